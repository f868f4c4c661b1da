namespace Quorvale.Engine.Diagnostics;

/// <summary>The parts of a frame the profiler times, in the order the frame runs them.</summary>
public enum FramePhase
{
    /// <summary>Input, window events and the work other threads handed back.</summary>
    Input,

    /// <summary>The fixed steps that were due.</summary>
    Fixed,

    /// <summary>Every-frame calls and the routines waiting on the frame.</summary>
    Update,

    /// <summary>Late-frame calls and sound.</summary>
    Late,

    /// <summary>Laying out the interface and building the draw list.</summary>
    Layout,

    /// <summary>Drawing the list in the window.</summary>
    Draw,

    /// <summary>End-of-frame routines and the objects destroyed during the frame.</summary>
    End,
}
