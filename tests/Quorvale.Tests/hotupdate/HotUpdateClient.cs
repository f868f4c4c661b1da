using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The whole shell started headless against a content server, with a recorder in place of the update screen.</summary>
public sealed class HotUpdateClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public HotUpdateClient(string serverUrl, string dataFolder, string contentFolder, string platform = "LinuxDesktop", bool acceptUpdates = false, Action<EngineOptions>? configure = null, int gameServerPort = 0, Action<BuildSettings>? build = null)
    {
        var settings = new BuildSettings
        {
            ContentHost = serverUrl,
            AcceptUpdates = acceptUpdates,
            GameServerHost = gameServerPort > 0 ? "127.0.0.1" : "",
            GameServerPort = gameServerPort,
        };
        build?.Invoke(settings);
        ShellStart.Prepare(settings);
        ResetProcessState();
        var options = new EngineOptions
        {
            DataFolder = dataFolder,
            ContentFolder = contentFolder,
            Device = new DeviceOverrides { Platform = platform, Language = "English" },
        };
        configure?.Invoke(options);
        Host = new HeadlessHost(options);
        // As the headless program does: the screen lays out and takes pointers from the first frame.
        RenderSystem.For(Host.Engine);
        ShellStart.BuildFirstScene();
        Screen = new SceneObject("UpdateScreen").AddComponent<UpdateScreenRecorder>();
        Assert.True(Host.RunUntil(() => Facade.Instance.GetManager<GameManager>(ManagerName.Game)?.mResourceUpdate is not null, 5), "the start-up driver never created the update engine");
    }

    public HeadlessHost Host { get; }

    public UpdateScreenRecorder Screen { get; }

    public GameManager Game => Facade.Instance.GetManager<GameManager>(ManagerName.Game)!;

    public ResourceUpdate Update => Game.mResourceUpdate!;

    public Engine.Engine Engine => Host.Engine;

    /// <summary>Runs frames (with real time for the transfers) until the update screen has received the message.</summary>
    public void WaitFor(string message, int count = 1) =>
        Assert.True(Host.RunUntilRealTime(() => Screen.Count(message) >= count, Patience), $"\"{message}\" never came; the screen saw: {string.Join(", ", Screen.Story())}");

    public void WaitUntil(Func<bool> condition, string what) => WaitUntil(condition, () => what);

    /// <summary>As above, with a description made after the wait, so it can tell what the run came to.</summary>
    public void WaitUntil(Func<bool> condition, Func<string> describe) =>
        Assert.True(Host.RunUntilRealTime(condition, Patience), describe() + "; the screen saw: " + string.Join(", ", Screen.Story()));

    /// <summary>Runs a few more fixed steps so anything still to come would have come.</summary>
    public void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>The update screen the panel manager opened from its template (the test needs <see cref="UpdateScreenTemplates"/>).</summary>
    public UpdatePanel Panel =>
        Facade.Instance.GetManager<PanelManager>(ManagerName.Panel)?.UpdatePanelObject?.GetComponent<UpdatePanel>()
        ?? throw new InvalidOperationException("the update screen was not opened with its component");

    /// <summary>Presses the update screen's tips (retry) button, shown with a failure tip, as a player would.</summary>
    public void PressTipsButton() => Press(Panel.TipsButton, "tips button");

    /// <summary>
    /// Clicks the middle of a button through the input device, the screen's layout and the hit test, then runs the
    /// frame that delivers it; fails when the button is hidden or something else lies over it.
    /// </summary>
    public void Press(Button? button, string what)
    {
        Assert.True(button is not null && button.SceneObject.ActiveInHierarchy, $"the {what} is not on show");
        var render = RenderSystem.For(Engine);
        render.UpdateLayout();
        var rect = button.SceneObject.GetComponent<UiRect>()!.WorldRect;
        var point = new Vector2(rect.X + (rect.Width / 2), Engine.Screen.Height - (rect.Y + (rect.Height / 2)));
        var hit = render.Events.RaycastScreen(point);
        Assert.True(Within(hit?.Transform, button.Transform), $"the {what} at {point} is covered by {hit?.Name ?? "nothing"}");
        Host.InputBackend.Feed(input => input.Click(point));
        Host.RunFrame();
    }

    private static bool Within(Transform? transform, Transform ancestor)
    {
        for (; transform is not null; transform = transform.Parent)
        {
            if (transform == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts a GlobalListener into the Lua machine that records the sub-game notifications in order.</summary>
    public void ListenInLua() => Lua.DoString("""
        GlobalListener = {}
        events = {}
        function GlobalListener.SignGameLoadProgress(text) events[#events + 1] = "progress " .. text end
        function GlobalListener.SignGameLoadState(text) events[#events + 1] = "state " .. text end
        """, "listener");

    /// <summary>What the Lua listener has recorded so far.</summary>
    public List<string> LuaEvents()
    {
        var text = (string?)Lua.DoString("return table.concat(events, '\\n')", "events")?[0] ?? "";
        return text.Length == 0 ? new List<string>() : text.Split('\n').ToList();
    }

    private Quorvale.Lua.LuaMachine Lua => Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Machine!;

    /// <summary>Destroys the scene first, so no application root outlives this client in the process.</summary>
    public void Dispose()
    {
        EndScene(Host);
        Host.Dispose();
    }

    public static void EndScene(HeadlessHost host)
    {
        foreach (var root in host.World.Roots.ToArray())
        {
            SceneObject.Destroy(root);
        }

        host.RunFrame();
    }

    /// <summary>The configuration table and the language texts belong to the process; each client starts as a new process would.</summary>
    private static void ResetProcessState()
    {
        AppConst.UpdateMode = true;
        AppConst.ResUpdate = 0;
        AppConst.isNeedToDown = false;
        AppConst.gameLoadResourceVer = 0;
        AppConst.AndroidCurVersion = AppConst.AndroidServerVersion = "v1.0.1";
        AppConst.PCCurVersion = AppConst.PCServerVersion = "v1.0.1";
        AppLanguage.Instance.ClearAll();
        DownloadUrlManager.Discard();
    }
}
