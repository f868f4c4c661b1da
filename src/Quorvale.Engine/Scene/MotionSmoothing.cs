using System.Numerics;

namespace Quorvale.Engine.Scene;

/// <summary>
/// Draws what fixed steps move where it is at the drawn moment: an object moved during a fixed step is drawn between
/// where that step found it and where it left it, by how far the clock has run into the next step. So a reel at a
/// steady speed moves the same distance every frame, whether a frame holds one fixed step, two or none. Only the
/// drawing sees the in-between place; scripts, hit tests and the transform itself keep the stepped one.
/// </summary>
public sealed class MotionSmoothing
{
    private readonly List<Entry> moved = new();
    private long step = -1;
    private bool applied;

    /// <summary>How many objects the last fixed step moved.</summary>
    public int MovedCount => moved.Count;

    /// <summary>A new fixed step begins: the objects the last one moved are where it left them from now on.</summary>
    internal void BeginStep(long fixedStep)
    {
        step = fixedStep;
        moved.Clear();
    }

    /// <summary>An object made during a fixed step has no earlier place: it is drawn where the step leaves it.</summary>
    internal void Made(Transform transform)
    {
        transform.SmoothedStep = step;
        transform.SmoothedIndex = -1;
    }

    /// <summary>Called by a transform whose local position a fixed step changes; the first change of a step keeps where it started.</summary>
    internal void Moving(Transform transform, Vector3 from)
    {
        if (transform.SmoothedStep == step)
        {
            return;
        }

        transform.SmoothedStep = step;
        transform.SmoothedIndex = moved.Count;
        moved.Add(new Entry(transform, from));
    }

    /// <summary>The transform's last move was a jump: it is drawn at its new place at once.</summary>
    internal void Jumped(Transform transform)
    {
        if (transform.SmoothedStep == step && (uint)transform.SmoothedIndex < (uint)moved.Count && moved[transform.SmoothedIndex].Transform == transform)
        {
            moved[transform.SmoothedIndex] = new Entry(transform, transform.LocalPosition);
        }
    }

    /// <summary>Offsets every moved object for drawing; <paramref name="intoNextStep"/> is 0..1 of the step the clock has run past the last one.</summary>
    internal void Apply(float intoNextStep)
    {
        var behind = 1f - Math.Clamp(intoNextStep, 0f, 1f);
        for (var i = 0; i < moved.Count; i++)
        {
            var (transform, from) = moved[i];
            transform.DrawOffset = (from - transform.LocalPosition) * behind;
        }

        applied = moved.Count > 0;
    }

    /// <summary>Puts every object back at its stepped place once the frame is drawn.</summary>
    internal void Clear()
    {
        if (!applied)
        {
            return;
        }

        for (var i = 0; i < moved.Count; i++)
        {
            moved[i].Transform.DrawOffset = Vector3.Zero;
        }

        applied = false;
    }

    private readonly record struct Entry(Transform Transform, Vector3 From);
}
