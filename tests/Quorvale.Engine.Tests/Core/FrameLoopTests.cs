/*
 * Pins down when the engine calls components, resumes routines and applies destruction. Components
 * and a frame stage write short marks into one static journal, and the tests compare it with the
 * expected order or look for single marks. The constructor clears that journal before each test
 * and starts a fresh headless host. Nothing happens until a test runs frames on the host, so
 * objects are set up first and checked afterwards.
 */
using System.Collections;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test; that
    /// is also why it must be cleared for each test.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly HeadlessHost host;

    public FrameLoopTests()
    {
        EngineLog.WriteToConsole = false;
        Journal.Clear();
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        public string Label { get; set; } = "r";

        /// <summary>
        /// This runs while the component is being added to an active object, before the caller can
        /// set Label, so it logs the default "r".
        /// </summary>
        protected override void OnCreated() => Journal.Add($"{Label}:created");

        protected override void OnFirstFrame() => Journal.Add($"{Label}:first");

        protected override void OnFixedStep() => Journal.Add($"{Label}:fixed");

        protected override void OnFrame() => Journal.Add($"{Label}:frame");

        protected override void OnLateFrame() => Journal.Add($"{Label}:late");

        protected override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
    }

    private sealed class RoutineStarter : Component
    {
        public Func<IEnumerator>? Body { get; set; }

        /// <summary>
        /// Body is read only at the first frame, which leaves time to assign it after AddComponent.
        /// </summary>
        protected override void OnFirstFrame() => StartRoutine(Body!());
    }

    private sealed class Presenter : IFrameStage
    {
        public void BeginFrame(Engine engine) => Journal.Add("input");

        public void Present(Engine engine) => Journal.Add("draw");
    }

    [Fact]
    public void One_frame_runs_its_stages_in_the_documented_order()
    {
        host.Engine.AddStage(new Presenter());
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        obj.AddComponent<RoutineStarter>().Body = () => Waits();
        host.RunFrames(3);

        // Starting a routine runs it at once to its first yield, so "fixed" comes before
        // "r:fixed". The end-of-frame wait resumes after drawing. The null yielded during the
        // second frame's fixed stage does not resume in that frame's own frame stage, only in the
        // third.
        Assert.Equal(
            new[]
            {
                "r:created",
                "input", "r:first", "fixed", "r:fixed", "fixed-routine", "r:frame", "r:late", "draw", "end-routine",
                "input", "r:fixed", "fixed-routine", "r:frame", "r:late", "draw",
                "input", "r:fixed", "r:frame", "frame-routine", "r:late", "draw",
            },
            Journal);

        static IEnumerator Waits()
        {
            Journal.Add("fixed");
            yield return Wait.FixedStep;
            Journal.Add("fixed-routine");
            yield return Wait.EndOfFrame;
            Journal.Add("end-routine");
            yield return Wait.FixedStep;
            Journal.Add("fixed-routine");
            yield return null;
            Journal.Add("frame-routine");
        }
    }

    [Fact]
    public void Seconds_and_operations_resume_routines_in_the_frame_stage()
    {
        var op = new AsyncOperation<int>();
        double resumedAt = -1;
        var obj = new SceneObject("a");
        obj.AddComponent<RoutineStarter>().Body = () => Body();
        host.RunFor(0.5);
        // The wait may overshoot by less than 0.02 seconds but must not end early; 1e-9 absorbs
        // rounding.
        Assert.True(resumedAt >= 0.3 - 1e-9 && resumedAt < 0.32, $"resumed at {resumedAt}");
        Assert.DoesNotContain("op", Journal);
        // Completing the operation only marks it done; the routine goes on in the next frame.
        op.Complete(7);
        host.RunFrame();
        Assert.Contains("op", Journal);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.3);
            resumedAt = host.Engine.Clock.Time;
            yield return op;
            Journal.Add("op");
        }
    }

    [Fact]
    public void Destroy_is_applied_at_the_end_of_the_frame_and_stops_routines()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("b");
        child.Transform.SetParent(obj.Transform);
        child.AddComponent<Recorder>().Label = "child";
        var ticks = 0;
        obj.AddComponent<RoutineStarter>().Body = () => Forever();
        host.RunFrame();

        SceneObject.Destroy(obj);
        // Between the call and the end of the frame the object is not yet destroyed, but lookups
        // already miss it.
        Assert.False(obj.IsDestroyed);
        Assert.Null(host.World.Find("a"));
        host.RunFrame();

        Assert.True(obj.IsDestroyed && child.IsDestroyed);
        Assert.Null(host.World.Find("a"));
        Assert.Contains("child:destroyed", Journal);
        // Read after the destroying frame, so any later tick would mean the routine outlived its
        // object.
        var after = ticks;
        host.RunFrames(3);
        Assert.Equal(after, ticks);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated_and_paths_find_children()
    {
        var root = new SceneObject("Canvas");
        var layer = new SceneObject("Layer1");
        layer.Transform.SetParent(root.Transform);
        // Deactivated before the component is added, so creation itself is put off; the later
        // "l:created" shows that Label was already set by then.
        layer.SetActive(false);
        layer.AddComponent<Recorder>().Label = "l";
        host.RunFrames(2);
        Assert.Empty(Journal);
        Assert.Null(host.World.Find("Canvas/Layer1"));

        layer.SetActive(true);
        host.RunFrame();
        Assert.Equal(new[] { "l:created", "l:first", "l:fixed", "l:frame", "l:late" }, Journal);
        // An object is found by its full path and also by its bare name.
        Assert.Same(layer, host.World.Find("Canvas/Layer1"));
        Assert.Same(layer, host.World.Find("Layer1"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        void Listen(LogLine line)
        {
            if (line.Level == LogLevel.Error)
            {
                errors.Add(line.Message);
            }
        }

        EngineLog.LineWritten += Listen;
        try
        {
            var obj = new SceneObject("a");
            // Added before the recorder on the same object, so "r:late" shows that the throw
            // stopped neither the other component nor the later stages.
            obj.AddComponent<Thrower>();
            obj.AddComponent<Recorder>();
            host.RunFrame();
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting lines from
            // other tests.
            EngineLog.LineWritten -= Listen;
        }

        Assert.Contains(errors, e => e.Contains("Thrower") && e.Contains("boom"));
        Assert.Contains("r:late", Journal);
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Objects_kept_across_scene_changes_survive_a_scene_clear()
    {
        var kept = new SceneObject("GameManager");
        kept.KeepAcrossSceneChanges();
        var scene = new SceneObject("Level");
        // As with a single Destroy, the effect is checked after a frame has run.
        host.World.DestroySceneObjects();
        host.RunFrame();
        Assert.False(kept.IsDestroyed);
        Assert.True(scene.IsDestroyed);
    }

    [Fact]
    public void Shutting_the_engine_down_destroys_every_object_the_lasting_ones_too()
    {
        var lasting = new SceneObject("lasting");
        lasting.KeepAcrossSceneChanges();
        lasting.AddComponent<Recorder>().Label = "kept";
        new SceneObject("plain").AddComponent<Recorder>().Label = "plain";
        host.RunFrame();

        // xUnit disposes the test class afterwards, so the host is disposed twice here and must
        // accept that.
        host.Dispose();

        Assert.Contains("kept:destroyed", Journal);
        Assert.Contains("plain:destroyed", Journal);
        Assert.True(lasting.IsDestroyed);
    }
}
