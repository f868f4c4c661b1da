/*
 * Plays animation clips on a headless host, where time advances by a set step per frame, and
 * checks poses, event times and warnings. Animated builds an object with an Animator and a
 * Receiver; running the host advances the clip, which moves the object and calls the Receiver, and
 * that writes to the Journal. Engine log lines are gathered in a list for the test on bad input.
 * Journal and the log event are static, so the constructor clears the one and Dispose unsubscribes
 * from the other.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Engine.Animation;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Static because receivers are created by the engine, through AddComponent or a template, and
    /// get no reference to the test. xUnit runs the tests of one class in turn, so they do not mix
    /// their entries.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly HeadlessHost host;
    private readonly List<LogLine> log = new();

    public AnimatorTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += log.Add;
        Journal.Clear();
        // Made after the log subscription, so lines written while it starts are gathered too.
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        // The event outlives the test, so a handler left behind would keep this list alive and
        // growing. Removal works because two delegates for the same method of the same list are
        // equal.
        EngineLog.LineWritten -= log.Add;
        host.Dispose();
    }

    private sealed class Receiver : Component
    {
        public Action<Receiver>? OnHit { get; set; }

        public void Hit(string parameter)
        {
            // Records the time of the frame, not the event's time in the clip, so events passed in
            // one frame carry the same time. The entry is written before OnHit, so an event that
            // stops the clip is still recorded.
            Journal.Add($"{parameter}@{World.Engine.Clock.Time:0.00}");
            OnHit?.Invoke(this);
        }

        // Not a receiver: events only reach methods taking one string.
        public void Miss() => Journal.Add("miss");
    }

    /// <summary>
    /// Moves x from 0 to 10 in one second, so x is ten times the clip time. The events are listed
    /// out of time order, while the tests expect "start" before "half".
    /// </summary>
    private static AnimClip Slide(bool loop) => new()
    {
        Name = "slide",
        Loop = loop,
        Tracks = { new ClipTrack { Property = "position.x", Curve = Curve.Linear(0, 0, 1, 10) } },
        Events = { new ClipEvent { Time = 0.5f, Function = "Hit", Parameter = "half" }, new ClipEvent { Time = 0f, Function = "Hit", Parameter = "start" } },
    };

    private (SceneObject Obj, Animator Animator) Animated(params AnimClip[] clips)
    {
        var obj = new SceneObject("hero");
        obj.AddComponent<Receiver>();
        var animator = obj.AddComponent<Animator>();
        animator.Clips.AddRange(clips);
        return (obj, animator);
    }

    [Fact]
    public void A_clip_played_once_moves_its_object_raises_its_events_and_stops_on_the_last_pose()
    {
        var (obj, animator) = Animated(Slide(loop: false));
        obj.Transform.LocalPosition = new Vector3(0, 3, 0);
        animator.AutoPlay = "slide";

        // A frame lasts 0.02 seconds, so this is 25 frames. The first already advances the clip,
        // which puts clip time at 0.5 and x at 5.
        host.RunFor(0.5);
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);
        // The clip has no track for y, so the value set before must survive.
        Assert.Equal(3f, obj.Transform.LocalPosition.Y);

        host.RunFor(1.0);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 4);
        Assert.False(animator.IsPlaying);
        Assert.Equal(new[] { "start@0.02", "half@0.50" }, Journal);
    }

    [Fact]
    public void A_looping_clip_wraps_and_raises_its_events_on_every_pass_at_its_speed()
    {
        var (obj, animator) = Animated(Slide(loop: true));
        animator.Speed = 2f;
        host.RunFrame();
        Assert.True(animator.Play("slide"));

        // Play came at 0.02 on the clock. In 1.3 seconds at double speed the clip covers 2.6, two
        // full passes and 0.6, hence x = 6. Clip time 0.5 is reached at 0.27, which falls between
        // frames, so "half" is recorded at 0.28.
        host.RunFor(1.3);

        Assert.True(animator.IsPlaying);
        Assert.Equal(6f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(new[] { "start@0.04", "half@0.28", "start@0.52", "half@0.78", "start@1.02", "half@1.28" }, Journal);
    }

    [Fact]
    public void One_long_frame_raises_every_event_it_passes_in_order()
    {
        var (_, animator) = Animated(Slide(loop: true));
        host.RunFrame();
        animator.Play("slide");
        // One step of 2.2 seconds passes clip times 0, 0.5, 1, 1.5 and 2, then leaves the clip 0.2
        // into its third pass.
        host.FrameTime = 2.2;

        host.RunFrame();

        // Drops the time after the @, which is the same for the whole frame.
        Assert.Equal(new[] { "start", "half", "start", "half", "start" }, Journal.Select(j => j[..j.IndexOf('@')]));
        Assert.Equal(0.2f, animator.ClipTime, 3);
    }

    [Fact]
    public void A_receiver_that_stops_the_clip_stops_the_remaining_events()
    {
        var (obj, animator) = Animated(Slide(loop: true));
        // Stops the animator from inside its own event, while later events of the same long frame
        // are still due. Only the first may reach the journal, at 0.02 + 2.2 = 2.22.
        obj.GetComponent<Receiver>()!.OnHit = r => r.GetComponent<Animator>()!.Stop();
        host.RunFrame();
        animator.Play("slide");
        host.FrameTime = 2.2;

        host.RunFrame();

        Assert.Equal(new[] { "start@2.22" }, Journal);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Children_are_animated_by_path_in_rotation_scale_colour_and_activity()
    {
        // The infinite tangent makes the activity track a step: 0 until 0.5, then 1. Paths start
        // below the animated object, and a track without a path acts on the object itself.
        var (obj, animator) = Animated(new AnimClip
        {
            Name = "show",
            Tracks =
            {
                new ClipTrack { Path = "Badge", Property = "active", Curve = new Curve(new CurveKey(0, 0, 0, float.PositiveInfinity), new CurveKey(0.5f, 1)) },
                new ClipTrack { Path = "Badge/Glow", Property = "color.a", Curve = Curve.Linear(0, 0, 1, 1) },
                new ClipTrack { Property = "rotation.z", Curve = Curve.Linear(0, 0, 1, 180) },
                new ClipTrack { Property = "rotation.x", Curve = Curve.Constant(0, 1, 120) },
                new ClipTrack { Property = "scale.y", Curve = Curve.Linear(0, 1, 1, 3) },
            },
        });
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(obj.Transform);
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(badge.Transform);
        var tint = glow.AddComponent<Image>();
        // Three different values for red, green and blue, so a track that wrote more than alpha
        // would show.
        tint.Color = new Color(1, 0.5f, 0.25f, 1);
        host.RunFrame();

        animator.Play("show");
        // No frame has run since Play, so Play itself must apply the first pose.
        Assert.False(badge.ActiveSelf);
        host.RunFor(0.75);

        // 0.75 is not a whole number of 0.02 steps, so the expected values are worked out from the
        // time actually reached.
        var t = animator.ClipTime;
        Assert.True(badge.ActiveSelf);
        Assert.Equal((1f, 0.5f, 0.25f), (tint.Color.R, tint.Color.G, tint.Color.B));
        Assert.Equal(t, tint.Color.A, 4);
        Assert.Equal(1f + 2f * t, obj.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, obj.Transform.LocalScale.X);
        // Euler angles past 90 degrees read back as another triple; the clip must keep its own, frame after frame.
        for (var frame = 0; frame < 2; frame++)
        {
            var z = 180f * animator.ClipTime;
            var expected = Quaternion.CreateFromAxisAngle(Axes.Right, 120f * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Axes.Forward, z * MathF.PI / 180f);
            // A quaternion and its negative are the same rotation, so the size of the dot product
            // is compared, not its sign.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation)) > 0.9999f, $"rotation at z = {z}");
            host.RunFrame();
        }
    }

    [Fact]
    public void Unknown_clips_properties_children_and_receivers_are_reported_not_thrown()
    {
        // Unknown property groups, an unknown axis, a missing child and a colour on an object
        // without an image, together with an event whose method takes no string.
        var (_, animator) = Animated(new AnimClip
        {
            Name = "odd",
            Length = 1,
            Tracks =
            {
                new ClipTrack { Property = "wobble.x", Curve = Curve.Constant(0, 1, 1) },
                new ClipTrack { Property = "position.q", Curve = Curve.Constant(0, 1, 1) },
                new ClipTrack { Path = "Nobody", Property = "position.x", Curve = Curve.Constant(0, 1, 1) },
                new ClipTrack { Property = "color.r", Curve = Curve.Constant(0, 1, 1) },
            },
            Events = { new ClipEvent { Time = 0.1f, Function = "Miss", Parameter = "x" } },
        });
        host.RunFrame();

        Assert.False(animator.Play("absent"));
        // Bad tracks do not keep a clip from playing; only an unknown name makes Play return
        // false.
        Assert.True(animator.Play("odd"));
        host.RunFor(0.2);

        var warnings = log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        Assert.Contains(warnings, w => w.Contains("no clip named 'absent'"));
        Assert.Contains(warnings, w => w.Contains("'wobble.x'"));
        Assert.Contains(warnings, w => w.Contains("'position.q'"));
        Assert.Contains(warnings, w => w.Contains("missing child 'Nobody'"));
        Assert.Contains(warnings, w => w.Contains("Miss") && w.Contains("no receiver"));
        // Miss exists on the Receiver but has no string parameter, so it must not have been
        // called.
        Assert.Empty(Journal);
    }

    [Fact]
    public void Clips_read_from_json_play_like_the_clips_they_were_written_from()
    {
        var json = JsonSerializer.Serialize(new List<AnimClip> { Slide(loop: false) });
        var (obj, animator) = Animated();
        animator.Clips = JsonSerializer.Deserialize<List<AnimClip>>(json)!;
        host.RunFrame();

        animator.Play("slide");
        host.RunFor(0.6);

        // Duration is derived from the clip, so it must not be stored with it.
        Assert.DoesNotContain("Duration", json);
        Assert.Equal(6f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(2, Journal.Count);
    }

    [Fact]
    public void A_template_carries_clips_and_their_curves_into_a_playing_animator()
    {
        // Lets the template below name this private test component by its type name.
        ComponentTypes.Register(typeof(Receiver));
        var template = TemplateFormat.Parse(
            """
            {"root": {"name": "door", "components": [
              {"type": "Receiver"},
              {"type": "Animator", "fields": {"AutoPlay": "open", "Clips": [{
                "Name": "open", "Loop": false,
                "Tracks": [{"Property": "position.y", "Curve": {"Keys": [
                  {"Time": 1, "Value": 4, "InTangent": 4, "OutTangent": 4},
                  {"Time": 0, "Value": 0, "InTangent": 4, "OutTangent": 4}], "PostWrap": "Loop"}}],
                "Events": [{"Time": 1, "Function": "Hit", "Parameter": "opened"}]}]}}]}}
            """,
            "door.json");

        // The keys are listed latest first and must be sorted on reading. Their tangents of 4 make
        // a straight line from 0 to 4, so y is 2 halfway.
        var door = template.Instantiate();
        host.RunFor(0.5);
        var halfway = door.Transform.LocalPosition.Y;
        host.RunFor(1.0);

        Assert.Equal(2f, halfway, 3);
        // The curve wraps with Loop but the clip does not, so the end pose must stay at 4 and not
        // fall back to the curve's start.
        Assert.Equal(4f, door.Transform.LocalPosition.Y, 4);
        Assert.Equal(new[] { "opened@1.02" }, Journal);
    }
}
