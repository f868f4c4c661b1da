/*
 * Runs Lua event handlers and routines on a headless host, where frames advance only when a test
 * asks for them. The constructor puts a LuaLooper in the scene and gives it the machine; scripts
 * then subscribe or start routines through the Looper table, the host runs frames, and Eval reads
 * back the Lua globals they wrote.
 */
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

public sealed class LooperTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly LuaMachine machine = new();
    private readonly LuaLooper looper;

    public LooperTests()
    {
        looper = new SceneObject("Lua").AddComponent<LuaLooper>();
        looper.Machine = machine;
    }

    /// <summary>
    /// The host goes first, while the machine its looper holds is still open; the log closes last.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        machine.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Gives the first result, or null when the chunk failed or returned nil.
    /// </summary>
    private object? Eval(string code) => machine.DoString(code)?[0];

    [Fact]
    public void EventsReachSubscribersInFrameOrder()
    {
        // The late handler is added with an owner, which it receives as its argument in place of
        // the frame time.
        machine.DoString("""
            Seen = {}
            local owner = { tag = "late" }
            Looper.FixedStepEvent:Add(function(dt) Seen[#Seen + 1] = "fixed" end)
            Looper.FrameEvent:Add(function(dt) Seen[#Seen + 1] = "frame" end)
            Looper.LateFrameEvent:Add(function(self) Seen[#Seen + 1] = self.tag end, owner)
            """);
        host.RunFrames(2);
        Assert.Equal("fixed,frame,late,fixed,frame,late", Eval("return table.concat(Seen, ',')"));
    }

    [Fact]
    public void AFailingSubscriberIsLoggedAndTheOthersAndNextFrameRun()
    {
        machine.DoString("""
            Count = 0
            Looper.FrameEvent:Add(function() error("handler broke") end)
            Looper.FrameEvent:Add(function() Count = Count + 1 end)
            """);
        host.RunFrames(3);
        Assert.Equal(3L, Eval("return Count"));
        // Three frames give three errors: a failing handler stays subscribed and is called again.
        Assert.Equal(3, log.Errors.Count(e => e.Contains("handler broke") && e.Contains("stack traceback:")));
    }

    [Fact]
    public void RoutinesWaitForFramesSecondsFixedStepsAndConditions()
    {
        // StartRoutine runs the body at once up to its first wait, hence "start@0" before any
        // frame, and passes "start" on as tag.
        machine.DoString("""
            Steps = {}
            Flag = false
            Looper.StartRoutine(function(tag)
              Steps[#Steps + 1] = tag .. "@" .. Looper.frameCount
              Looper.WaitFrames(2)
              Steps[#Steps + 1] = "frames@" .. Looper.frameCount
              Looper.WaitFixedStep()
              Steps[#Steps + 1] = "fixed"
              Looper.WaitSeconds(0.1)
              Steps[#Steps + 1] = "seconds"
              Looper.WaitUntil(function() return Flag end)
              Steps[#Steps + 1] = "until"
            end, "start")
            """);
        // Twelve frames cover the two-frame, fixed-step and 0.1-second waits; the last wait holds
        // because Flag is still false.
        host.RunFrames(12);
        Assert.Equal("start@0,frames@2,fixed,seconds", Eval("return table.concat(Steps, ',')"));
        machine.DoString("Flag = true");
        host.RunFrame();
        Assert.Equal("start@0,frames@2,fixed,seconds,until", Eval("return table.concat(Steps, ',')"));
    }

    [Fact]
    public void AWaitAskedBeforeTheLoopersFirstFrameCountsFromThatMoment()
    {
        // Without a machine the looper sits out two seconds of host time, so its clock could be
        // stale when the routine asks to wait.
        looper.Machine = null;
        host.RunFor(2);
        looper.Machine = machine;
        machine.DoString("""
            Woke = nil
            Looper.StartRoutine(function() Looper.WaitSeconds(1) Woke = Looper.time end)
            """);
        // The wait begins at 2 seconds and ends at 3: at 2.9 the routine still sleeps, at 3.1 it
        // has woken. Counting from zero would have woken it on the first frame.
        host.RunFor(0.9);
        Assert.Null(Eval("return Woke"));
        host.RunFor(0.2);
        Assert.InRange(Convert.ToDouble(Eval("return Woke")), 3.0, 3.1);
    }

    [Fact]
    public void RoutineErrorsAreLoggedWithTracebackAndStopOnlyThatRoutine()
    {
        machine.DoString("""
            Alive = 0
            Looper.StartRoutine(function() Looper.WaitFrames(1) error("routine broke") end)
            Looper.StartRoutine(function() while true do Alive = Alive + 1 Looper.WaitFrames(1) end end)
            """);
        host.RunFrames(3);
        // One count from the immediate start plus one for each of three frames, unaffected by the
        // other routine's error.
        Assert.Equal(4L, Eval("return Alive"));
        Assert.Single(log.Errors, e => e.Contains("routine broke") && e.Contains("stack traceback:"));
        // Called from a plain chunk there is no routine to suspend, so the wait is an error.
        Assert.Null(machine.DoString("Looper.WaitFrames(1)"));
        Assert.Contains(log.Errors, e => e.Contains("must be called inside a routine"));
    }

    [Fact]
    public void DestroyingTheLooperDropsSubscriptions()
    {
        machine.DoString("Count = 0 Looper.FrameEvent:Add(function() Count = Count + 1 end)");
        host.RunFrame();
        // The one count from the frame before must stand, and the event must hold no subscriber
        // afterwards.
        Component.Destroy(looper);
        host.RunFrames(2);
        Assert.Equal(1L, Eval("return Count"));
        Assert.Equal(0L, Eval("return Looper.FrameEvent:Count()"));
    }
}
