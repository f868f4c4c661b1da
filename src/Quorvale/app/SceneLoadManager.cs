using System.Collections;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Platform;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Switches scenes for Lua: optionally behind the fading loading screen, from the scene's own bundle.</summary>
public sealed class SceneLoadManager : Manager
{
    private AsyncOperation<SceneTemplate>? m_LoadAsync;
    private LuaFunctionRef? m_LuaFunc;
    private bool m_IsShowFinished;
    private SceneLoadingPanel? m_LoadingPanel;
    private string m_SceneName = "";
    private Bundle? m_SceneBundle;
    private Routine? watch;

    /// <summary>True from an accepted load request until its scene stands (or failed).</summary>
    public bool IsLoading => watch is { IsRunning: true };

    /// <summary>The loading screen of the running load, or null.</summary>
    public SceneLoadingPanel? LoadingPanel => m_LoadingPanel;

    public void LoadSceneAsync(string name, LuaFunctionRef? func, bool showLoading)
    {
        m_IsShowFinished = !showLoading;
        LoadSceneAsync(name, func);
    }

    /// <summary>Loads a scene, behind the loading screen unless a preceding call asked for none; <paramref name="func"/> gets 1 when it stands, 0 when it fails.</summary>
    public void LoadSceneAsync(string name, LuaFunctionRef? func)
    {
        // A second request while one runs (its screen still fading in included) would start a second watch.
        if (m_LoadAsync is not null || IsLoading)
        {
            func?.Release();
            return;
        }

        m_SceneName = name;
        m_LuaFunc?.Release();
        m_LuaFunc = func;
        watch = StartRoutine(Watch());
        if (m_IsShowFinished)
        {
            BeginLoad();
        }
        else
        {
            m_LoadingPanel = SceneLoadingPanel.Show();
            if (m_LoadingPanel is null)
            {
                // No loading screen in the content: load without one rather than never.
                Util.LogWarning("SceneLoadingPanel not found; loading " + name + " without the loading screen.");
                m_IsShowFinished = true;
                BeginLoad();
            }
            else
            {
                m_LoadingPanel.Init(OnShowFinished, OnHideFinished);
                m_LoadingPanel.SceneObject.KeepAcrossSceneChanges();
            }
        }
    }

    private void OnShowFinished()
    {
        m_IsShowFinished = true;
        BeginLoad();
    }

    private void OnHideFinished() => m_LoadingPanel = null;

    private void BeginLoad()
    {
        try
        {
            var assets = BundleAssets.Current;
            m_SceneBundle = assets.LoadSceneBundle(m_SceneName.ToLowerInvariant());
            m_LoadAsync = SceneLoader.For(World.Engine).LoadSceneAsync(m_SceneName, m_SceneBundle, assets.AsResolver());
        }
        catch (Exception ex)
        {
            // A scene whose bundle cannot be opened ends the load as failed; otherwise the watch would wait for ever
            // and every later scene load would be ignored.
            Util.LogError("Scene " + m_SceneName + " failed to load: " + ex.Message);
            StopRoutine(watch);
            Finish(loaded: false);
        }
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            if (m_LoadAsync is null)
            {
                yield return Wait.EndOfFrame;
                continue;
            }

            var platform = World.Engine.Device.Platform;
            if (platform is DevicePlatform.IPhone or DevicePlatform.MacDesktop or DevicePlatform.MacEditor && m_LoadAsync.Progress >= 0.8f && m_LoadingPanel is not null)
            {
                m_LoadingPanel.IOSLoadingBgHandle();
            }

            if (m_LoadAsync.Progress < 1f)
            {
                yield return Wait.EndOfFrame;
                yield return Wait.EndOfFrame;
                continue;
            }

            if (m_LoadAsync.Result is null)
            {
                Util.LogError("Scene " + m_SceneName + " failed to load: " + m_LoadAsync.Error?.Message);
            }

            Finish(loaded: m_LoadAsync.Result is not null);
            yield break;
        }
    }

    /// <summary>Tells the script (1 when the scene stands, 0 when it failed), fades the screen out and returns to idle.</summary>
    private void Finish(bool loaded)
    {
        var callback = m_LuaFunc;
        m_LuaFunc = null;
        if (!LuaFunctionRef.IsNone(callback))
        {
            callback!.Call(loaded ? 1 : 0);
        }

        callback?.Release();
        m_LoadingPanel?.Reverse();
        m_SceneBundle?.Unload(false);
        m_SceneBundle = null;
        m_IsShowFinished = false;
        m_LoadAsync = null;
    }

    /// <summary>A scene name with a load callback; kept for scripts that build one.</summary>
    public sealed class SceneParam
    {
        public string SceneName { get; set; } = "";

        public Action<int>? LoadCallback { get; set; }

        public static SceneParam Create(string name, Action<int>? callback) => new() { SceneName = name, LoadCallback = callback };
    }
}
