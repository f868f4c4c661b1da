using Quorvale.Engine.Animation;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Holds its object's animation still for a random moment, then lets it run and removes itself: copies of one animation fall out of step.</summary>
public sealed class RandomAnimation : Component
{
    public float fMin = 0.5f;

    public float fMax = 1.5f;

    private Animator? animator;
    private float waitLeft;

    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>();
        if (animator is not null)
        {
            animator.Speed = 0f;
        }

        waitLeft = fMin + (float)Random.Shared.NextDouble() * MathF.Max(0f, fMax - fMin);
    }

    protected override void OnFrame()
    {
        waitLeft -= (float)World.Engine.Clock.DeltaTime;
        if (waitLeft > 0f)
        {
            return;
        }

        if (animator is not null)
        {
            animator.Speed = 1f;
        }

        Destroy(this);
    }
}
