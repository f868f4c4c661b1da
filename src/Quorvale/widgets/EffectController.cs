using NLua;
using Quorvale.Engine;
using Quorvale.Engine.Effects;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Plays the particle systems of its object for a duration, then calls Lua back and destroys the object, always.</summary>
public sealed class EffectController : Component
{
    public bool PlayOnAwake = true;

    public float Duration;

    private LuaFunctionRef? m_CallFunc;
    private bool m_IsPlay;
    private float m_CurTime;
    private List<ParticleSystem> m_ParticleList = new();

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

    protected override void OnCreated()
    {
        m_ParticleList = ParticleSystems.Of(SceneObject);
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
        var callback = m_CallFunc;
        m_CallFunc = null;
        if (!LuaFunctionRef.IsNone(callback))
        {
            callback!.Call();
            callback.Release();
        }

        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        m_CallFunc?.Release();
        m_CallFunc = null;
    }
}
