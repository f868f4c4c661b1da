using System.Diagnostics;

namespace Quorvale.Engine.Diagnostics;

/// <summary>
/// The developer's per-frame figures: how long each part of the frame took, the time spent in the game's scripts by
/// callback, and the gauges other parts report (the Lua heap, draw calls, textures, downloads in flight).
/// </summary>
/// <remarks>Off unless a developer turns it on (the profiler overlay, --profile); off, a frame pays one flag check.</remarks>
public sealed class FrameProfiler
{
    /// <summary>How many frames the profiler keeps for the overlay's graph.</summary>
    public const int KeptFrames = 240;

    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly Queue<FrameFigures> recent = new();
    private readonly Dictionary<string, long> scriptTicks = new(StringComparer.Ordinal);
    private readonly List<(string Name, Func<double> Read)> gauges = [];
    private readonly long[] phaseTicks = new long[PhaseCount];
    private long frameStart;
    private long phaseStart;
    private long scriptTotal;
    private int scriptDepth;

    private int users;

    /// <summary>True while anyone asked for figures (<see cref="Record"/>).</summary>
    public bool Enabled => users > 0;

    /// <summary>Records figures until the handle is disposed; the profiler runs while anyone holds one.</summary>
    public IDisposable Record()
    {
        users++;
        return new Recording(this);
    }

    /// <summary>The frames recorded last, oldest first.</summary>
    public IReadOnlyCollection<FrameFigures> Recent => recent;

    /// <summary>Raised on the main thread with each frame's figures, once the frame ended.</summary>
    public event Action<FrameFigures>? FrameEnded;

    /// <summary>Sets the figure read under a name at the end of each recorded frame ("lua heap KB"); a later one replaces it.</summary>
    public void AddGauge(string name, Func<double> read)
    {
        var at = gauges.FindIndex(g => g.Name == name);
        if (at >= 0)
        {
            gauges[at] = (name, read);
        }
        else
        {
            gauges.Add((name, read));
        }
    }

    /// <summary>A timestamp to hand back to <see cref="EndScript"/> around a call into the game's scripts.</summary>
    /// <remarks>Calls inside calls count once, for the outermost: the time is the scripts', not the sum of their nesting.</remarks>
    public long BeginScript()
    {
        scriptDepth++;
        return Stopwatch.GetTimestamp();
    }

    public void EndScript(long started, string callback)
    {
        if (--scriptDepth > 0)
        {
            return;
        }

        var ticks = Stopwatch.GetTimestamp() - started;
        scriptTotal += ticks;
        scriptTicks[callback] = scriptTicks.GetValueOrDefault(callback) + ticks;
    }

    internal void BeginFrame()
    {
        Array.Clear(phaseTicks);
        scriptTicks.Clear();
        scriptTotal = 0;
        frameStart = phaseStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the phase that ran since the last mark.</summary>
    internal void EndPhase(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        phaseTicks[(int)phase] += now - phaseStart;
        phaseStart = now;
    }

    internal void EndFrame(long frame)
    {
        var now = Stopwatch.GetTimestamp();
        var phases = new double[PhaseCount];
        for (var i = 0; i < PhaseCount; i++)
        {
            phases[i] = Milliseconds(phaseTicks[i]);
        }

        var callbacks = scriptTicks.OrderByDescending(c => c.Value).Select(c => KeyValuePair.Create(c.Key, Milliseconds(c.Value))).ToList();
        var read = gauges.Select(g => KeyValuePair.Create(g.Name, g.Read())).ToList();
        var figures = new FrameFigures(frame, Milliseconds(now - frameStart), phases, Milliseconds(scriptTotal), callbacks, read);
        recent.Enqueue(figures);
        while (recent.Count > KeptFrames)
        {
            recent.Dequeue();
        }

        FrameEnded?.Invoke(figures);
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private sealed class Recording(FrameProfiler profiler) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                profiler.users--;
            }
        }
    }
}
