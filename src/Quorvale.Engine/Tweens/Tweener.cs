/*
 * Moves one value through delegates: Begin reads the start once through the getter, then each
 * Apply writes the blend of start and End through the setter.
 */
namespace Quorvale.Engine.Tweens;

/// <summary>A tween of one value between its start (read when it begins) and an end.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start = default!;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        End = end;
    }

    public T End { get; }

    protected override void Begin() => start = getter();

    protected override void Apply(float eased)
    {
        // A sequence or Complete reaches this without the runner's own target check, so it is
        // repeated before the setter runs.
        if (TargetGone)
        {
            Kill();
            return;
        }

        setter(lerp(start, End, eased));
    }
}
