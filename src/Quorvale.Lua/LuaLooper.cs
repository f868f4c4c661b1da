using Quorvale.Engine;
using Quorvale.Engine.Scene;

namespace Quorvale.Lua;

/// <summary>
/// The component that drives a machine's looper: it raises the scripts' <c>Looper.FrameEvent</c>,
/// <c>Looper.LateFrameEvent</c> and <c>Looper.FixedStepEvent</c> and resumes their routines, from the frame loop.
/// </summary>
public sealed class LuaLooper : Component
{
    /// <summary>The machine whose looper this component drives; none stops the events.</summary>
    public LuaMachine? Machine { get; set; }

    private LuaMachine? Live => Machine is { IsDisposed: false } machine ? machine : null;

    protected override void OnFrame() => Live?.LoopFrame(Time.DeltaTime, Time.Now, Time.FrameCount);

    protected override void OnLateFrame() => Live?.LoopLateFrame();

    protected override void OnFixedStep() => Live?.LoopFixedStep(Time.FixedDeltaTime);

    protected override void OnDestroyed()
    {
        Live?.LoopClear();
        Machine = null;
    }
}
