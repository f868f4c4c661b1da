using Quorvale.Engine.Effects;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>What the particle-effect controllers share: the particle systems they play, the play time and the completion function.</summary>
public abstract class ParticlePlayback : Component
{
    public bool PlayOnAwake = true;

    private LuaFunctionRef? m_CallFunc;

    /// <summary>True once playing started.</summary>
    protected bool m_IsPlay;

    /// <summary>Seconds counted since playing started.</summary>
    protected float m_CurTime;

    /// <summary>The object's own particle system (if any) followed by those of the object and all its children.</summary>
    protected List<ParticleSystem> m_ParticleList = new();

    /// <summary>Starts every particle system; <paramref name="func"/> replaces any earlier completion function.</summary>
    public void Play(LuaFunctionRef? func)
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
        PrepareRenderers();
        m_ParticleList = new List<ParticleSystem>();
        if (GetComponent<ParticleSystem>() is { } own)
        {
            m_ParticleList.Add(own);
        }

        m_ParticleList.AddRange(SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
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

    /// <summary>Calls the completion function once, if one is set, and forgets it.</summary>
    protected void CallBack()
    {
        var callback = m_CallFunc;
        m_CallFunc = null;
        if (!LuaFunctionRef.IsNone(callback))
        {
            callback!.Call();
            callback.Release();
        }
    }

    protected override void OnDestroyed()
    {
        m_CallFunc?.Release();
        m_CallFunc = null;
    }
}
