using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Plays the particle systems of its object and children for a duration, then calls Lua back once and destroys the object.</summary>
public class ParticleSystemController : ParticlePlayback
{
    public bool DestoryByHand;

    public float Duration = 1f;

    /// <summary>How many particle systems it plays.</summary>
    public int ParticleSystemCount => m_ParticleList.Count;

    public void Pause()
    {
        foreach (var system in m_ParticleList)
        {
            system.Pause();
        }
    }

    /// <summary>Stops every particle system and destroys the scene object.</summary>
    public void GODestroy()
    {
        foreach (var system in m_ParticleList)
        {
            system.Stop();
        }

        SceneObject.Destroy(SceneObject);
    }

    protected override void OnFrame()
    {
        if (Duration <= 0f || !m_IsPlay)
        {
            return;
        }

        m_CurTime += (float)World.Engine.Clock.DeltaTime;
        if (m_CurTime < Duration)
        {
            return;
        }

        CallBack();
        if (!DestoryByHand)
        {
            GODestroy();
        }
    }
}
