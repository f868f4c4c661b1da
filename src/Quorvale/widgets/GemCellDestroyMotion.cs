using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tweens;

namespace Quorvale;

/// <summary>The hop-and-fall of a destroyed gem: up and sideways, then 2 units below its start, then back to the script's pool.</summary>
public abstract class GemCellDestroyMotion : View
{
    public Transform? m_Target;

    /// <summary>How far sideways the gem may land (a random value in [-h, h]).</summary>
    protected abstract float Spread { get; }

    protected abstract float RiseSeconds { get; }

    protected abstract float FallSeconds { get; }

    /// <summary>The script's pool table that takes the gem back.</summary>
    protected abstract string PoolTable { get; }

    public void Destroy(Transform? target)
    {
        if (target is null)
        {
            return;
        }

        m_Target = target;
        var start = target.Position;
        var dx = (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * Spread;
        var dy = 0.4f + (float)Random.Shared.NextDouble() * 0.4f;
        var gem = target.SceneObject;
        Tweening.Sequence()
            .Append(target.TweenMove(new Vector3(start.X + dx * 0.5f, start.Y + dy, start.Z), RiseSeconds).SetEase(Ease.OutSine))
            .Append(target.TweenMove(new Vector3(start.X + dx, start.Y - 2f, start.Z), FallSeconds).SetEase(Ease.Linear)
                .OnComplete(() => Util.CallMethod(PoolTable, "Destroy", gem)));
    }
}
