/*
 * Runs the shell's start-up on a headless host and checks what it leaves behind: the managers on
 * the GameManager object, their registration in the Facade, the application settings, and the
 * pause and focus calls into Lua. The constructor creates the host and then calls Prepare; a test
 * follows with BuildFirstScene and a few frames before it looks at the result. The Facade,
 * AppConst and BuildSettings are reached through static members, so they are not tied to one test
 * object.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.App;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// These names are both the expected component order and the keys for Facade lookups, so their
    /// spelling has to match the registration exactly. TimeManager is the key of a component whose
    /// type is TimerManager, which the order check below translates.
    /// </summary>
    private static readonly string[] ManagerOrder =
    {
        "LuaManager", "PanelManager", "SoundManager", "SceneLoadManager", "TPAtlasManager", "TimeManager",
        "NetworkManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "GameManager", "CameraManager",
        "DownProject", "NotificationMessageScripts", "AFEventManager", "DictionaryManager", "IAPManager",
        "FireBaseManager", "GooglePlayManger", "FacebookManager", "GameCenterManager",
    };

    private readonly HeadlessHost host;

    public StartUpTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
        ShellStart.Prepare(new BuildSettings());
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_up_adds_the_21_managers_in_order_with_or_without_a_generator(bool withGenerator)
    {
        // The generator has to exist before the scene is built, because start-up adds an AppView
        // to it when it is there. Without one, the null-conditional check further down yields
        // false, which equals withGenerator.
        var generator = withGenerator ? new SceneObject("GlobalGenerator") : null;
        ShellStart.BuildFirstScene();
        host.RunFrames(3);

        var managers = SceneObject.Find("GameManager")!.Components.OfType<Manager>().ToList();
        Assert.Equal(ManagerOrder, managers.Select(m => m.GetType().Name == "TimerManager" ? "TimeManager" : m.GetType().Name));
        foreach (var name in ManagerOrder)
        {
            // The lookup by name must return the very component at the same position, not another
            // instance of its type.
            Assert.Same(managers[Array.IndexOf(ManagerOrder, name)], Facade.Instance.GetManager(name));
        }

        Assert.NotNull(SceneObject.Find("GameManager")!.GetComponent<PayCallback>());
        Assert.Equal(withGenerator, generator?.GetComponent<AppView>() is not null);
        Assert.True(Facade.Instance.HasCommand("DispatchMessage"));
        Assert.True(Facade.Instance.IsStarted);
    }

    [Fact]
    public void Starting_a_second_time_adds_no_manager_twice()
    {
        ShellStart.BuildFirstScene();
        host.RunFrames(2);
        // Runs the start-up command directly, on top of the managers the first start added. The
        // count must stay at 21.
        new StartUpCommand().Execute(new Message("StartUp", null));
        host.RunFrames(1);

        Assert.Equal(ManagerOrder.Length, SceneObject.Find("GameManager")!.Components.OfType<Manager>().Count());
    }

    [Fact]
    public void The_start_up_driver_stores_the_equipment_code_and_frame_rate_and_keeps_the_managers()
    {
        ShellStart.BuildFirstScene();
        host.RunFrames(3);

        var game = Facade.Instance.GetManager<GameManager>("GameManager")!;
        Assert.NotNull(game.mResourceUpdate);
        Assert.False(game.IsInitialized);
        Assert.Equal(Util.GetEquipmentCode(), AppConst.EquipmentCode);
        // Guards the comparison above, which two empty codes would also satisfy.
        Assert.NotEqual("", AppConst.EquipmentCode);
        Assert.Equal(60, host.Engine.Application.TargetFrameRate);
        Assert.True(host.Engine.Application.KeepAwake);
        Assert.True(SceneObject.Find("GameManager")!.KeepsAcrossScenes);
        Assert.Equal(BuildSettings.Current.AndroidConfigUrl, game.configUrl);
    }

    [Fact]
    public void Pause_and_focus_reach_the_scripts_and_every_gain_is_measured_from_the_last_loss()
    {
        ShellStart.BuildFirstScene();
        host.RunFrames(3);
        var lua = Facade.Instance.GetManager<LuaManager>("LuaManager")!.Machine!;
        // The listeners are plain functions that get the value as their first argument. The time
        // away depends on the clock, so the script records only its type and that it is not
        // negative.
        lua.DoString("""
            Seen = {}
            GlobalListener = {
              OnApplicationPauseManager = function(paused) Seen[#Seen + 1] = "pause " .. tostring(paused) end,
              OnApplicationFocusManager = function(away) Seen[#Seen + 1] = "away " .. type(away) .. (away >= 0 and " ok" or " negative") end,
            }
            """);
        var app = host.Engine.Application;

        // This gain is no change and adds nothing. The loss that follows adds no entry either; the
        // next gain adds the first "away", and the direct call to OnApplicationFocus adds the
        // second, measured from the same loss.
        app.ReportFocus(true);
        host.RunFrame();
        app.ReportFocus(false);
        host.RunFrame();
        app.ReportFocus(true);
        host.RunFrame();
        // The window reports a change only; scripts may call the operation again themselves.
        Facade.Instance.GetManager<GameManager>("GameManager")!.OnApplicationFocus(true);
        app.ReportPause(true);
        host.RunFrame();
        app.ReportPause(false);
        host.RunFrame();

        var seen = (string)lua.DoString("return table.concat(Seen, ',')")![0]!;
        Assert.Equal("away number ok,away number ok,pause true,pause false", seen);
    }
}
