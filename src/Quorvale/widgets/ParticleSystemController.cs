using NLua;
using Quorvale.Engine;
using Quorvale.Engine.Effects;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Plays the particle systems of its object and children for a duration, then calls Lua back once and destroys the object.</summary>
public class ParticleSystemController : Component
{
    public bool PlayOnAwake = true;

    public bool DestoryByHand;

    public float Duration = 1f;

    private LuaFunctionRef? m_CallFunc;
    private bool m_IsPlay;
    private float m_CurTime;
    private List<ParticleSystem> m_ParticleList = new();
    private int m_ParticleListCount;

    /// <summary>Starts every particle system; <paramref name="func"/> replaces any earlier completion function.</summary>
    public void Play(LuaFunction? func)
    {
        m_IsPlay = true;
        m_CallFunc?.Release();
        m_CallFunc = func;
        foreach (var system in m_ParticleList)
        {
            system.Play();
        }
    }

    public void Play() => Play(null);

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

    protected override void OnCreated()
    {
        PrepareRenderers();
        m_ParticleList = ParticleSystems.Of(SceneObject);
        m_ParticleListCount = m_ParticleList.Count;
        if (PlayOnAwake)
        {
            Play(null);
            return;
        }

        foreach (var system in m_ParticleList)
        {
            system.PlayOnAwake = false;
            system.Stop();
        }
    }

    /// <summary>Runs before the particle systems are collected (the depth variant sorts its renderers there).</summary>
    protected virtual void PrepareRenderers()
    {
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

        var callback = m_CallFunc;
        m_CallFunc = null;
        if (!LuaFunctionRef.IsNone(callback))
        {
            callback!.Call();
            callback.Release();
        }

        if (!DestoryByHand)
        {
            GODestroy();
        }
    }

    protected override void OnDestroyed()
    {
        m_CallFunc?.Release();
        m_CallFunc = null;
    }

    /// <summary>How many particle systems it plays.</summary>
    public int ParticleSystemCount => m_ParticleListCount;
}
