using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>
/// The update screen: shows the update run's progress, sizes and questions from the update-screen messages, answers
/// through its tip-box buttons and hands over to the Lua game once its progress display reaches 1.
/// </summary>
public sealed partial class UpdatePanel : LuaBehaviour
{
    /// <summary>Step per fixed step of the progress display while downloading.</summary>
    private const float DownloadStep = 0.005f;

    /// <summary>Step per fixed step once the run has succeeded, so the bar finishes quickly.</summary>
    private const float SucceededStep = 0.03f;

    public SceneObject? tipMessageBox;
    public TextLabel? tipsText;
    public Button? TipsButton;
    public Button? OkButton;
    public Button? CancelButton;
    public TextLabel? OkText;
    public TextLabel? SureText;
    public TextLabel? CancelText;
    public TextLabel? LoadText;
    public TextLabel? CurFileSizeText;
    public TextLabel? FileSizeText;
    public TextLabel? PercentText;
    public TextLabel? CurGameVersionText;
    public Slider? mSlider;
    public SceneObject? BarHead;
    public SceneObject? TextPanel;
    public SceneObject? LoadFaked;
    public AudioSource? music;
    public float musicVolume = 1;

    /// <summary>The engine log line written once the Lua game has been started; scripted runs wait for it.</summary>
    public const string HandOverLine = "Update screen: content ready, the game has taken over.";

    private int boxStyle;
    private IProgress? valueFollowProgress;
    private float receivedMegabytes;
    private float totalMegabytes;
    private string? succeededText;
    private bool handedOver;
    private bool answerDownloadPrompt;

    /// <summary>The tip box's current style: 0 retry tip, 1 download question, 2 new-version question.</summary>
    public int BoxStyle => boxStyle;

    /// <summary>The smoothed progress display; none before the first frame and after the hand-over.</summary>
    public IProgress? ValueFollowProgress => valueFollowProgress;

    protected override void OnCreated()
    {
        tipMessageBoxActivite(0, false, "");
        mSlider?.SetValueWithoutNotify(0);
        SetActive(BarHead, false);
        SetActive(TextPanel, false);
        SetActive(PercentText?.SceneObject, true);
        RegisterMessage(this, MessageNames);
    }

    protected override void OnFirstFrame()
    {
        SetText(LoadText, Text("Lan5", Lan5Default));
        var version = Engine.Engine.Current.Settings.GetInt("GameVerValue");
        SetText(CurGameVersionText, "V1.0." + version.ToString(CultureInfo.InvariantCulture));
        SetProgress(0);

        // The registry would stop smoothing after an hour; a question may stay open longer than that, and a frozen
        // display would never reach 1 and never hand over. The object leaves the registry when it reaches 1.
        valueFollowProgress = AppRoot.InstanceOrNull?.progressFactory.Create(ProgressType.ValueFollow, float.PositiveInfinity);
        if (valueFollowProgress is ValueFollowProgress follow)
        {
            follow.SetParams(DownloadStep);
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (answerDownloadPrompt)
        {
            answerDownloadPrompt = false;
            if (boxStyle == 1)
            {
                EngineLog.Info("Download prompt answered with OK (accept-updates).");
                OnOKButtonFun();
            }
        }

        if (valueFollowProgress is null || handedOver)
        {
            return;
        }

        var p = valueFollowProgress.GetProgress();
        if (p < 1f)
        {
            SetProgress(p);
            return;
        }

        // The display stops short of 1 by less than a step; the finished bar shows full rather than 99%.
        SetProgress(1);
        valueFollowProgress = null;
        ShowReceived();
        if (succeededText is not null)
        {
            SetText(LoadText, succeededText);
        }

        handedOver = true;
        StopMusic();
        GameManager?.OnResourceInited();
        EngineLog.Info(HandOverLine);
    }

    /// <summary>Sets the tip box's style and buttons, shows or hides it, and sets its text (empty when hidden).</summary>
    public void tipMessageBoxActivite(int style, bool showOrHide, string? tips)
    {
        boxStyle = style;
        if (style is 1 or 2)
        {
            SetActive(TipsButton?.SceneObject, false);
            SetActive(OkButton?.SceneObject, true);
            SetActive(CancelButton?.SceneObject, true);
        }
        else if (style == 0)
        {
            SetActive(TipsButton?.SceneObject, true);
            SetActive(OkButton?.SceneObject, false);
            SetActive(CancelButton?.SceneObject, false);
        }

        SetActive(tipMessageBox, showOrHide);
        SetText(tipsText, showOrHide && !string.IsNullOrEmpty(tips) ? tips : "");
    }

    /// <summary>Shows a progress value on the bar and as a percentage with two decimals.</summary>
    public void SetProgress(float progress)
    {
        mSlider?.SetValueWithoutNotify(progress);
        SetText(PercentText, (progress * 100).ToString("f2", CultureInfo.CurrentCulture) + "%");
        ShowReceived();
    }

    /// <summary>The received size as the bar shows it: while the bar is still catching up, the share of the total it has reached.</summary>
    /// <remarks>The files arrive well ahead of the smoothed bar; the sizes would otherwise say "done" while the bar is at the start.</remarks>
    private void ShowReceived()
    {
        var shown = receivedMegabytes;
        if (totalMegabytes > 0 && valueFollowProgress is ValueFollowProgress { progress: var bar, realProgress: var target } && bar < target)
        {
            shown = Math.Min(receivedMegabytes, bar * totalMegabytes);
        }

        SetText(CurFileSizeText, string.Format(CultureInfo.CurrentCulture, "{0:N2}MB", shown));
    }

    public void OnOKButtonFun()
    {
        EngineLog.Info("boxStyle:" + boxStyle.ToString(CultureInfo.InvariantCulture));
        switch (boxStyle)
        {
            case 2:
                UpdateGame();
                break;
            case 1:
                tipMessageBoxActivite(0, false, "");
                GameManager?.OnLoadNewUpdate();
                break;
        }
    }

    public void OnCancelButtonFun()
    {
        switch (boxStyle)
        {
            case 2:
                tipMessageBoxActivite(0, false, "");
                GameManager?.OnContinueStartLoad();
                break;
            case 1:
                tipMessageBoxActivite(0, false, "");
                Util.ExitApp();
                break;
        }
    }

    /// <summary>The retry button: installs an announced application version, else retries the failed files or the whole run.</summary>
    public void TipsButtonFun()
    {
        Util.LogError("==========提示框按钮事件方法===========");
        if (AppConst.isNeedToDown)
        {
            InstallApplication(logAddress: false);
        }
        else if (AppConst.ResUpdate == 1)
        {
            EngineLog.Info("3");
            tipMessageBoxActivite(0, false, "");
            GameManager?.ReLoadGameFile();
        }
        else if (AppConst.ResUpdate == 0)
        {
            EngineLog.Info("2");
            tipMessageBoxActivite(0, false, "");
            GameManager?.ClickTipBtnReloadSource();
        }
    }

    /// <summary>Installs the newer application version the way the platform does it.</summary>
    public void UpdateGame() => InstallApplication(logAddress: true);

    public void PlayMusic()
    {
        if (music is null)
        {
            return;
        }

        music.Volume = musicVolume;
        music.Play();
    }

    public void StopMusic() => music?.Stop();

    public void LoadFakedShowCtrol(bool valueShow) => SetActive(LoadFaked, valueShow);

    /// <summary>The package name of an Android package address: its last part up to the first "."; null when that part is no ".apk".</summary>
    public static string? AndroidPackageName(string address)
    {
        var last = address[(address.LastIndexOf('/') + 1)..];
        if (!last.Contains(".apk", StringComparison.Ordinal))
        {
            return null;
        }

        var dot = last.IndexOf('.', StringComparison.Ordinal);
        return last[..dot];
    }

    private void InstallApplication(bool logAddress)
    {
        var app = Engine.Engine.Current.Application;
        switch (Util.GetRunPlatform())
        {
            case 1:
                app.OpenUrl(AppConst.PCExeUrl);
                Util.ExitApp();
                break;
            case 3:
                app.OpenUrl(AppConst.IOSUrl);
                break;
            case 2:
                if (logAddress)
                {
                    EngineLog.Info("============== " + AppConst.AndroidApkUrl);
                }

                if (AndroidPackageName(AppConst.AndroidApkUrl) is { } packageName)
                {
                    if (GameManager is { } driver)
                    {
                        driver.AndroidVerIsDowing = true;
                    }

                    facade.GetManager<DownProject>(ManagerName.DownProject)?.Begin(AppConst.AndroidApkUrl, packageName, true);
                }
                else
                {
                    app.OpenUrl(AppConst.AndroidApkUrl);
                    Util.ExitApp();
                }

                break;
        }
    }

    private static string Text(string key, string defaultText) =>
        AppLanguage.Instance.GetLanguage((int)Engine.Engine.Current.Device.Language, key, defaultText);

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);
}
