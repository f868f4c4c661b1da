namespace Quorvale.Engine.Diagnostics;

/// <summary>What one frame took and held, as the profiler recorded it.</summary>
/// <param name="Frame">The frame's number.</param>
/// <param name="Milliseconds">The whole frame, from its start to its end.</param>
/// <param name="Phases">Milliseconds in each <see cref="FramePhase"/>, indexed by it.</param>
/// <param name="ScriptMilliseconds">Time inside the game's scripts during the frame, whatever called them.</param>
/// <param name="ScriptCallbacks">That time by callback name, the longest first.</param>
/// <param name="Gauges">The figures other parts report (heap, drawing, textures, downloads), by name.</param>
public sealed record FrameFigures(
    long Frame,
    double Milliseconds,
    double[] Phases,
    double ScriptMilliseconds,
    IReadOnlyList<KeyValuePair<string, double>> ScriptCallbacks,
    IReadOnlyList<KeyValuePair<string, double>> Gauges)
{
    public double Phase(FramePhase phase) => Phases[(int)phase];
}
