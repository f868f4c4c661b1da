using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Plays the particle systems of its object for a duration, then calls Lua back and destroys the object, always.</summary>
public sealed class EffectController : ParticlePlayback
{
    public float Duration;

    protected override void OnFrame()
    {
        if (!m_IsPlay)
        {
            return;
        }

        m_CurTime += (float)World.Engine.Clock.DeltaTime;
        if (m_CurTime < Duration)
        {
            return;
        }

        m_IsPlay = false;
        CallBack();
        SceneObject.Destroy(SceneObject);
    }
}
