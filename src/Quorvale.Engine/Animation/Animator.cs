/*
 * Plays one clip at a time by writing curve values into scene objects and calling methods named by
 * the clip's events. Play sorts the events, resolves the tracks into bindings and applies the pose
 * at time 0; after that each frame goes through Advance, which raises the events passed and then
 * applies the pose at the new time. Event receivers may call Play or Stop on this same animator,
 * so Advance compares a run counter after each delivery and gives up its own step when the counter
 * has moved.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Animation;

/// <summary>Plays clips on its object by name, once or looping, and delivers the clips' events to the object's components.</summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Shared by all animators and keyed by component type and method name; null is stored too, so
    /// a type without the method is searched only once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    private readonly List<Binding> bindings = new();
    /// <summary>
    /// A copy in time order, made by Play; changes to the clip's event list take effect at the next
    /// Play.
    /// </summary>
    private ClipEvent[] events = [];
    private float speed = 1f;
    /// <summary>
    /// True after a start or a loop wrap, when an event exactly at the start of the step has not
    /// been raised yet.
    /// </summary>
    private bool eventsFromStart;
    /// <summary>
    /// Goes up with every successful Play and every Stop, so a step in progress can tell that its
    /// run has ended.
    /// </summary>
    private int playCount;

    /// <summary>The clips this animator can play; templates fill it.</summary>
    public List<AnimClip> Clips { get; set; } = new();

    /// <summary>Name of a clip to play on the first frame; empty plays nothing.</summary>
    public string AutoPlay { get; set; } = "";

    /// <summary>Clip seconds per second of game time; 0 holds the pose.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            // NaN needs its own test because NaN < 0 is false.
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Animator on '{Name}' plays forwards only; its speed must be 0 or more.");
            }

            speed = value;
        }
    }

    public AnimClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip (within one pass of a looping clip).</summary>
    public float ClipTime { get; private set; }

    public bool IsPlaying { get; private set; }

    public AnimClip? FindClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Starts the clip from its beginning and shows its first pose at once; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = FindClip(name);
        if (clip is null)
        {
            EngineLog.Warning($"Animator on '{Name}' has no clip named '{name}' (clips: {string.Join(", ", Clips.Select(c => c.Name))}).");
            return false;
        }

        playCount++;
        CurrentClip = clip;
        ClipTime = 0f;
        IsPlaying = true;
        // Play raises no events itself; those at time 0 come with the next Advance, even one of 0
        // seconds.
        eventsFromStart = true;
        // RaiseEvents stops at the first event past its range, so it needs this order. The sort is
        // stable: events at the same time keep their order in the list.
        events = clip.Events.OrderBy(e => e.Time).ToArray();
        Bind(clip);
        Apply(0f);
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop()
    {
        playCount++;
        IsPlaying = false;
    }

    /// <summary>Moves the clip on by <paramref name="seconds"/> of clip time, raising the events passed on the way.</summary>
    public void Advance(float seconds)
    {
        var clip = CurrentClip;
        if (!IsPlaying || clip is null || seconds < 0f)
        {
            return;
        }

        var run = playCount;
        var duration = clip.Duration;
        var from = ClipTime;
        var to = from + seconds;
        // A looping clip of zero duration must not enter the loop below, since subtracting 0 would
        // never end it; it is handled as a clip that plays once.
        if (clip.Loop && duration > 0f)
        {
            // Each turn finishes one pass. With a duration of 2, a step of 1 from 1.5 raises the
            // events in (1.5, 2], then those in [0, 0.5], and ends at 0.5. Landing exactly on 2
            // does not wrap yet, so the last pose is shown and the next step wraps.
            while (to > duration)
            {
                // On false, ClipTime and the pose are left untouched, because they may already
                // belong to a clip the receiver started.
                if (!RaiseEvents(clip, from, duration, run))
                {
                    return;
                }

                to -= duration;
                from = 0f;
                eventsFromStart = true;
            }

            if (!RaiseEvents(clip, from, to, run))
            {
                return;
            }

            ClipTime = to;
            Apply(to);
            return;
        }

        // Time stops at the duration, so a long step still shows the exact last pose and raises no
        // event beyond it.
        var end = Math.Min(to, duration);
        if (!RaiseEvents(clip, from, end, run))
        {
            return;
        }

        ClipTime = end;
        Apply(end);
        // Only the playing flag changes; CurrentClip and ClipTime stay readable after the end.
        if (to >= duration)
        {
            IsPlaying = false;
        }
    }

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(AutoPlay))
        {
            Play(AutoPlay);
        }
    }

    /// <summary>
    /// Speed is applied only here; a direct call of Advance takes clip seconds unscaled.
    /// </summary>
    protected override void OnFrame() => Advance((float)World.Engine.Clock.DeltaTime * speed);

    /// <summary>Raises the events in (from, to], or [from, to] right after a start; false when a receiver replaced or stopped the clip.</summary>
    private bool RaiseEvents(AnimClip clip, float from, float to, int run)
    {
        var inclusive = eventsFromStart;
        // Cleared before any delivery: a receiver that calls Play sets it again, and clearing it
        // later would lose the new clip's events at time 0.
        eventsFromStart = false;
        foreach (var e in events)
        {
            if (e.Time > to)
            {
                break;
            }

            // An event at 0.5 is raised by the step that ends at 0.5 and skipped by the one that
            // starts there, so it is not raised twice.
            if (e.Time < from || (e.Time == from && !inclusive))
            {
                continue;
            }

            Deliver(clip, e);
            if (run != playCount || IsDestroyPending)
            {
                return false;
            }
        }

        return true;
    }

    private void Deliver(AnimClip clip, ClipEvent e)
    {
        var delivered = false;
        // Works on a snapshot, so a receiver may add or remove components during the delivery.
        foreach (var component in SceneObject.Components.ToArray())
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            // Non-public methods count as well, but reflection does not find private methods
            // declared on a base class.
            var method = Receivers.GetOrAdd((component.GetType(), e.Function), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]));
            if (method is null)
            {
                continue;
            }

            // Set before the call, so a receiver that throws still counts and only its exception
            // is logged, not a missing receiver.
            delivered = true;
            try
            {
                method.Invoke(component, [e.Parameter]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException, $"Animation event {e.Function}(\"{e.Parameter}\") of clip '{clip.Name}' failed in {component.GetType().Name} on '{Name}'");
            }
        }

        if (!delivered)
        {
            EngineLog.Warning($"Animation event {e.Function} at {e.Time}s of clip '{clip.Name}' on '{Name}' has no receiver: no component has a method {e.Function}(string).");
        }
    }

    /// <summary>
    /// Resolves names and paths once per Play, so children added or renamed later are not looked up
    /// until the next one. "position.x" splits into "position" and channel 0; "active" has no
    /// letter and takes channel 0; "position" alone gives -1 and is skipped with a warning.
    /// </summary>
    private void Bind(AnimClip clip)
    {
        bindings.Clear();
        foreach (var track in clip.Tracks)
        {
            var dot = track.Property.IndexOf('.');
            var baseName = dot < 0 ? track.Property : track.Property[..dot];
            var channelName = dot < 0 ? null : track.Property[(dot + 1)..];
            var property = AnimatedProperties.Find(baseName);
            var channel = property?.ChannelIndex(channelName) ?? -1;
            if (property is null || channel < 0)
            {
                EngineLog.Warning($"Clip '{clip.Name}' on '{Name}' animates unknown property '{track.Property}'; the track is skipped.");
                continue;
            }

            var target = string.IsNullOrEmpty(track.Path) ? SceneObject : Transform.Find(track.Path)?.SceneObject;
            if (target is null)
            {
                EngineLog.Warning($"Clip '{clip.Name}' on '{Name}' animates missing child '{track.Path}'; the track is skipped.");
                continue;
            }

            // Tracks of the same property on the same target share a binding, so "position.x" and
            // "position.y" are read and written together. If two tracks key the same channel, the
            // later one wins.
            var binding = bindings.FirstOrDefault(b => b.Target == target && b.Property == property);
            if (binding is null)
            {
                binding = new Binding(target, property);
                bindings.Add(binding);
            }

            binding.Channels.Add((channel, track.Curve));
        }
    }

    private void Apply(float time)
    {
        foreach (var binding in bindings)
        {
            if (binding.Target.IsDestroyed)
            {
                continue;
            }

            // Channels without a track keep this starting value. Normally it is read afresh, so a
            // clip keying only "position.x" leaves y to other code; a property that keeps its own
            // value starts from the last written one instead.
            var start = binding.Property.KeepsOwnValue && binding.Written is { } kept ? kept : binding.Property.Read(binding.Target);
            if (start is not { } value)
            {
                continue;
            }

            foreach (var (channel, curve) in binding.Channels)
            {
                value = WithChannel(value, channel, curve.Evaluate(time));
            }

            binding.Property.Write(binding.Target, value);
            binding.Written = value;
        }
    }

    /// <summary>
    /// The vector is a copy, so the changed one has to be returned; channels 0 to 3 are X, Y, Z and
    /// W.
    /// </summary>
    private static Vector4 WithChannel(Vector4 v, int channel, float value)
    {
        v[channel] = value;
        return v;
    }

    private sealed class Binding(SceneObject target, AnimatedProperty property)
    {
        public SceneObject Target { get; } = target;

        public AnimatedProperty Property { get; } = property;

        public List<(int Channel, Curve Curve)> Channels { get; } = new();

        /// <summary>
        /// Null until the first pose of a run, which therefore starts from the object's actual
        /// value.
        /// </summary>
        public Vector4? Written { get; set; }
    }
}
