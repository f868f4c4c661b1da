using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// Downloads a new application package into the data folder and hands it to the package installer. A download that
/// fails, ends with an HTTP error or brings a body of another size than announced is not kept or installed: the status
/// label says so and, while the player still waits on it, the update screen asks again (try again, or go on without
/// the new version).
/// </summary>
public sealed class DownProject : Manager
{
    private const string StatusObjectName = "TipsText";
    private const string DownloadingText = "下载中，请稍后......";

    /// <summary>The status label, found when a download begins.</summary>
    public TextLabel? text1;

    /// <summary>Starts downloading <paramref name="downFileUrl"/> as the package <paramref name="packageName"/>; the installer is started with the retry flag true.</summary>
    /// <remarks>An address that is not http or https to a host the settings allow fails as a download does.</remarks>
    public void Begin(string downFileUrl, string packageName, bool bReTry)
    {
        text1 = SceneObject.Find(StatusObjectName)?.GetComponent<TextLabel>();
        StartRoutine(DownFileFun(downFileUrl, packageName, true));
    }

    /// <summary>The package's place: the data folder, the package name and ".apk".</summary>
    public static string PackagePath(string packageName) =>
        Path.Combine(Engine.Engine.Current.Device.PersistentDataFolder, packageName + ".apk");

    public IEnumerator DownFileFun(string url, string packageName, bool bReTry)
    {
        SetStatus(DownloadingText);
        if (packageName.Length == 0 || Path.GetFileName(packageName) != packageName || packageName is "." or "..")
        {
            Fail(url, $"the package name \"{packageName}\" is not a file name");
            yield break;
        }

        try
        {
            ScriptFence.Policy.CheckAddress(url, "DownProject");
        }
        catch (AccessRefusedException ex)
        {
            Fail(url, ex.Message);
            yield break;
        }

        using var download = WebFileDownload.Start(url, PackagePath(packageName));
        yield return download.Completion;
        if (!download.Succeeded)
        {
            Fail(url, download.Error);
            yield break;
        }

        SetStatus("下载完成");
        EngineLog.Info($"The application package {url} was stored at {download.TargetPath} ({download.DownloadedBytes} bytes).");
        Setup(packageName, bReTry);
    }

    public void Setup(string packageName, bool bReTry) => InstallAPK(PackagePath(packageName), bReTry);

    /// <summary>Starts the package installer on the file; false (logged) when it cannot be started.</summary>
    public bool InstallAPK(string path, bool bReTry)
    {
        try
        {
            path = AccessPolicy.CheckPathIn(Engine.Engine.Current.Device.PersistentDataFolder, path, "DownProject.InstallAPK");
            var flags = bReTry ? Array.Empty<string>() : ["FLAG_ACTIVITY_NEW_TASK"];
            var intent = new PackageInstallIntent(
                "android.intent.action.VIEW",
                new Uri(Path.GetFullPath(path)).AbsoluteUri,
                "application/vnd.android.package-archive",
                flags,
                bReTry ? null : "com.android.packageinstaller",
                bReTry ? null : "com.android.packageinstaller.PackageInstallerActivity");
            PlatformServices.Installer.StartActivity(intent);
            SetStatus("安装完成");
            EngineLog.Info("Install New Apk Ok");
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Error Install APK:" + ex.Message + " -- " + ex.StackTrace + "  bRetry=" + (bReTry ? "True" : "False"));
            return false;
        }
    }

    private void Fail(string url, string reason)
    {
        EngineLog.Error($"The application package {url} was not downloaded: {reason}.");
        // Only a player still waiting on this download is asked again; one who went on with the content is left alone.
        if (text1 is not { SceneObject.ActiveInHierarchy: true, Text: DownloadingText })
        {
            return;
        }

        var text = AppLanguage.Instance.GetLanguage((int)Engine.Engine.Current.Device.Language, "Lan2", "Failed to download resources, please check the  internet connection");
        // The new-version question again, with the failure: OK tries the download again, cancel goes on with the content.
        facade.SendMessage("NewVersion_TIPS", text);
        SetStatus(text);
    }

    private void SetStatus(string text)
    {
        if (text1 is not null)
        {
            text1.Text = text;
        }
    }
}
