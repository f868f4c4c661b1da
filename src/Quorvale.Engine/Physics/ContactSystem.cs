using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Physics;

/// <summary>Finds overlapping colliders on every fixed step and tells both objects when contacts begin, last and end.</summary>
public sealed class ContactSystem
{
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> live = new();
    private Dictionary<(int, int), Touch> touching = new();

    // The contacts of the step before; the two tables swap every step, so a step allocates none.
    private Dictionary<(int, int), Touch> spare = new();

    internal ContactSystem()
    {
    }

    internal void Register(Collider collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
        }
    }

    internal void Unregister(Collider collider) => colliders.Remove(collider);

    /// <summary>Runs after the components' fixed step; contacts of colliders that left since the last step end here.</summary>
    /// <remarks>An object being destroyed leaves at once, without waiting for the end of the frame, and hears nothing more.</remarks>
    internal void Step()
    {
        var now = spare;
        now.Clear();
        live.Clear();
        foreach (var collider in colliders)
        {
            if (collider.IsActiveAndEnabled && !Leaving(collider.SceneObject))
            {
                live.Add(collider);
            }
        }

        for (var i = 0; i < live.Count; i++)
        {
            for (var j = i + 1; j < live.Count; j++)
            {
                var a = live[i];
                var b = live[j];
                if (a.IsFlat != b.IsFlat || a.SceneObject == b.SceneObject || !Overlaps(a, b))
                {
                    continue;
                }

                var kind = a.IsTrigger || b.IsTrigger ? ContactKind.Trigger : ContactKind.Collision;
                now[Key(a, b)] = a.InstanceId < b.InstanceId ? new Touch(a, b, kind) : new Touch(b, a, kind);
            }
        }

        var before = touching;
        touching = now;
        foreach (var (key, old) in before)
        {
            if (!now.TryGetValue(key, out var current) || current.Kind != old.Kind)
            {
                Raise(old, ContactPhase.Exit);
            }
        }

        foreach (var (key, current) in now)
        {
            var lasting = before.TryGetValue(key, out var old) && old.Kind == current.Kind;
            Raise(current, lasting ? ContactPhase.Stay : ContactPhase.Enter);
        }

        before.Clear();
        spare = before;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        try
        {
            return a.Overlaps(b);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Overlap test of '{a.SceneObject.Name}' and '{b.SceneObject.Name}' failed");
            return false;
        }
    }

    /// <summary>True when the object or one of its parents is destroyed or about to be.</summary>
    private static bool Leaving(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroyPending || t.SceneObject.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private static (int, int) Key(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private static void Raise(Touch touch, ContactPhase phase)
    {
        Deliver(new Contact(phase, touch.Kind, touch.A, touch.B));
        Deliver(new Contact(phase, touch.Kind, touch.B, touch.A));
    }

    private static void Deliver(Contact contact)
    {
        var own = contact.Collider.SceneObject;
        if (Leaving(own))
        {
            return;
        }

        foreach (var component in own.Components.ToArray())
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            if (contact.Collider.IsFlat && component is IContactListener2D flat)
            {
                World.Guard(component, "2-D contact", () => flat.OnContact2D(contact));
            }
            else if (!contact.Collider.IsFlat && component is IContactListener3D solid)
            {
                World.Guard(component, "3-D contact", () => solid.OnContact3D(contact));
            }
        }
    }

    private readonly record struct Touch(Collider A, Collider B, ContactKind Kind);
}
