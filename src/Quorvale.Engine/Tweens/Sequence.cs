namespace Quorvale.Engine.Tweens;

/// <summary>Tweens placed on one time line: appended one after another, joined to run together, or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> items = new();
    private float length;
    private float lastStart;

    internal Sequence()
        : base(0)
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Length of the time line.</summary>
    public override float Duration => length;

    public Sequence Append(Tween tween) => Insert(length, tween);

    /// <summary>Starts a tween together with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    public Sequence AppendInterval(float seconds)
    {
        length += MathF.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => Append(new CallbackTween(callback));

    public Sequence Insert(float at, Tween tween)
    {
        if (float.IsPositiveInfinity(tween.FullDuration))
        {
            throw new ArgumentException("A tween that loops for ever cannot be placed in a sequence.", nameof(tween));
        }

        TweenRunner.Detach(tween);
        items.Add((MathF.Max(0, at), tween));
        lastStart = MathF.Max(0, at);
        length = MathF.Max(length, lastStart + tween.FullDuration);
        return this;
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float eased)
    {
        var time = eased * length;
        foreach (var (start, tween) in items.OrderBy(i => i.Start))
        {
            if (time >= start)
            {
                tween.GoTo(time - start);
            }
        }
    }

    protected override void OnKilled()
    {
        foreach (var (_, tween) in items)
        {
            tween.Kill();
        }
    }

    /// <summary>A zero-length step that runs a callback when the time line reaches it.</summary>
    private sealed class CallbackTween(Action callback) : Tween(0)
    {
        protected override void Begin() => callback();

        protected override void Apply(float eased)
        {
        }
    }
}
