/*
 * Drives start-up from the first frame to the running Lua game. OnFirstFrame prepares the device
 * values and the configuration address, then Init opens the update screen and creates the
 * ResourceUpdate that later calls are forwarded to. Its work advances through Tick on the fixed
 * step and ends in a completion callback. The usual callback, OnStandardCompletion, checks the
 * content, stores its version and tells the update screen; OnResourceInited then starts the
 * scripts, and uses isSuccessLoad to decide whether they receive the hall configuration.
 */
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>The start-up driver: opens the update screen, runs the hot update and hands over to the Lua game.</summary>
public sealed class GameManager : Manager
{
    /// <summary>
    /// Null until Init creates it. The forwarding methods allow for that: called earlier they do
    /// nothing, or return 0, the given file name or an empty list.
    /// </summary>
    private ResourceUpdate? resourceUpdate;
    private bool initialize;

    // Set once an update run has completed, so the hall is told its configuration only when the run that fetched it succeeded.
    private bool isSuccessLoad;
    /// <summary>
    /// Util.GetTimeStamp value at the last loss of focus; 0 until focus is first lost, so gaining
    /// focus at start-up reports no absence to the scripts.
    /// </summary>
    private double loseFocusTime;

    /// <summary>Address of the version configuration.</summary>
    public string configUrl = "";

    /// <summary>Addresses scripts may keep here; the shell neither fills nor reads it.</summary>
    public List<string> WebUrlList = new();

    /// <summary>Set once an application package download has been started from the update screen.</summary>
    public bool AndroidVerIsDowing;

    public ResourceUpdate? mResourceUpdate => resourceUpdate;

    /// <summary>True once the Lua game has been started.</summary>
    public bool IsInitialized => initialize;

    protected override void OnFirstFrame()
    {
        AppConst.EquipmentCode = Util.GetEquipmentCode();
        AndroidVerIsDowing = false;
        var screen = Engine.Engine.Current.Screen;
        // A height of zero keeps the previous ratio instead of dividing by it. A 1920 by 1080
        // screen gives about 1.78.
        AppConst.telePhoneScreenScal = screen.Height == 0 ? AppConst.telePhoneScreenScal : (float)screen.Width / screen.Height;
        // Counted from 1970 in local time, not UTC, so at UTC+8 it is 28800 above Unix time. It is
        // used only in the log line.
        var seconds = (long)(DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds;
        Util.LogWarning("当前时间：" + seconds);
        initialize = false;
        new IOSAndroidUrlConfig().InitAndroidConfigUrl();
        // Copied once; later loads and reloads reuse this copy, so changing
        // AppConst.AndroidConfigUrl afterwards does not affect them.
        configUrl = AppConst.AndroidConfigUrl;
        Init();
    }

    public void Init()
    {
        SceneObject.KeepAcrossSceneChanges();

        var panels = PanelManager;
        panels?.StartInit();
        panels?.OpenUpdatePanel();

        var dictionary = facade.GetManager<DictionaryManager>(ManagerName.Dictionary);
        dictionary?.OnInitDictionary();
        dictionary?.OnAddDictionary("loading", "1");

        facade.GetManager<AFEventManager>(ManagerName.AFEvent)?.OnTrackRichEvent("loading");

        var app = Engine.Engine.Current.Application;
        app.KeepAwake = true;
        // The game's rate is the least it runs at; a faster display gets a frame for each of its own.
        app.TargetFrameRate = Math.Max(AppConst.GameFrameRate, app.DisplayFrameRate);

        var root = AppRoot.GetInstance();
        // Must exist before OnCheckStartLoad, which would otherwise silently start nothing.
        resourceUpdate = new ResourceUpdate(root.timer, root.loader, facade);
        OnCheckStartLoad();
    }

    public void OnCheckStartLoad() => resourceUpdate?.StartLoad(configUrl, OnStandardCompletion);

    public void OnStartLoad() => OnCheckStartLoad();

    public void OnContinueStartLoad() => resourceUpdate?.ContinueStartLoad(OnStandardCompletion);

    public void OnLoadNewUpdate() => resourceUpdate?.LoadNewUpdate(OnStandardCompletion);

    /// <summary>
    /// Starts the load over after resetting the web list. Its completion enters the Lua game
    /// directly instead of going through OnStandardCompletion.
    /// </summary>
    public void ClickTipBtnReloadSource()
    {
        if (resourceUpdate is null)
        {
            return;
        }

        resourceUpdate.ResetWebList();
        resourceUpdate.StartLoad(configUrl, () =>
        {
            isSuccessLoad = true;
            OnResourceInited();
        });
    }

    public void ReLoadGameFile() => resourceUpdate?.ReLoadGameFile();

    public void ReLoadSingleGame() => resourceUpdate?.ReLoadGameFile();

    public void LoadSingleGame(string gameCvsTxt, string gameName) =>
        resourceUpdate?.LoadSingleGame(gameCvsTxt, gameName, OnSignGameLoadFailOrSucess);

    public int NeedLoadSingleGame(string gameCvsTxt) => resourceUpdate?.NeedLoadSingleGame(gameCvsTxt) ?? 0;

    /// <summary>
    /// Packs the outcome and name into one string for the scripts: success for "demo" arrives as
    /// "1_demo", failure as "0_demo".
    /// </summary>
    public void OnSignGameLoadFailOrSucess(string progressName, bool bol) =>
        Util.CallMethod("GlobalListener", "SignGameLoadState", (bol ? "1_" : "0_") + progressName);

    public string GetResourcePath(string fileName) => resourceUpdate?.GetResourcePath(fileName) ?? fileName;

    public List<string> GetLuaPathList() => resourceUpdate?.GetLuaPathList() ?? new List<string>();

    /// <summary>Hand-over to the Lua game once the content is current.</summary>
    public void OnResourceInited()
    {
        facade.SendMessage("LoadFakedCtrol", "0");
        ResManager?.Initialize();
        OnInitialize();
    }

    private void OnInitialize()
    {
        var lua = LuaManager;
        // The order matters: Lua is started before files run in it, and Game's OnInitOK is called
        // only after both scripts are loaded and the network manager is initialised.
        lua?.InitStart();
        lua?.DoFile("Logic/Game");
        lua?.DoFile("Logic/Network");
        NetManager?.OnInit();
        Util.CallMethod("Game", "OnInitOK", Array.Empty<object?>());
        if (isSuccessLoad)
        {
            Util.CallMethod("GlobalListener", "SetHallConfig", DownloadUrlManager.Instance.GetJsonString());
            Util.CallMethod("GlobalListener", "SetMainCtrl", DownloadUrlManager.Instance.ctrlName);
        }

        initialize = true;
    }

    /// <summary>Stores the content version, then tells the update screen the run succeeded.</summary>
    private void OnStandardCompletion()
    {
        // Null means the check found no unopened file. Otherwise the early return leaves the
        // stored version and isSuccessLoad unchanged, and the update screen gets a tip instead of
        // "UpdateSucceed".
        if (ScrambleKeyCheck.FirstUnopened(GetResourcePath) is { } unopened)
        {
            var tip = DeveloperMode.Current.On ? ScrambleKeyCheck.DeveloperTip(unopened) : ScrambleKeyCheck.PlayerTip;
            Engine.EngineLog.Error($"Update stopped: '{unopened}' does not open with the key of setting Quorvale:StreamEncryptionKey; it must equal the content project's \"encryptKey\".");
            facade.SendMessage("UpdateTips", tip);
            return;
        }

        isSuccessLoad = true;
        Engine.Engine.Current.Settings.SetInt("GameVerValue", AppConst.gameLoadResourceVer);
        var language = (int)Engine.Engine.Current.Device.Language;
        facade.SendMessage("UpdateSucceed", AppLanguage.Instance.GetLanguage(language, "Lan9", "Download successful!"));
    }

    /// <summary>
    /// Does nothing until Init has created the updater.
    /// </summary>
    protected override void OnFixedStep() => resourceUpdate?.Tick();

    protected override void OnPause(bool paused) => OnApplicationPause(paused);

    protected override void OnFocus(bool focused) => OnApplicationFocus(focused);

    public void OnApplicationPause(bool pause)
    {
        resourceUpdate?.OnApplicationPause(pause);
        Util.CallMethod("GlobalListener", "OnApplicationPauseManager", pause);
    }

    public void OnApplicationFocus(bool focus)
    {
        resourceUpdate?.OnApplicationFocus(focus);
        if (!focus)
        {
            loseFocusTime = Util.GetTimeStamp();
        }
        else if (loseFocusTime > 0)
        {
            // Passes the length of the absence: focus lost at 1000 and regained at 1030 gives 30.
            Util.CallMethod("GlobalListener", "OnApplicationFocusManager", Util.GetTimeStamp() - loseFocusTime);
        }
    }

    protected override void OnDestroyed()
    {
        // Lua closes last, after downloads are stopped and the network manager is unloaded.
        resourceUpdate?.StopDownloads();
        NetManager?.Unload();
        LuaManager?.Close();
        Util.Log("~GameManager was destroyed");
    }
}
