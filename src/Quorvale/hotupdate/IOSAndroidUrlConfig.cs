/*
 * Copies the chosen platform's configuration address and content base from the build settings into
 * static AppConst fields.
 */
namespace Quorvale;

/// <summary>The built-in address sets (configuration address and content base) applied at start-up.</summary>
public sealed class IOSAndroidUrlConfig
{
    private readonly BuildSettings settings;

    public IOSAndroidUrlConfig(BuildSettings? settings = null)
    {
        // Resolved once here, so replacing BuildSettings.Current later does not reach this
        // instance.
        this.settings = settings ?? BuildSettings.Current;
    }

    public void InitAndroidConfigUrl()
    {
        AppConst.AndroidConfigUrl = settings.AndroidConfigUrl;
        AppConst.WebUrl = AppConst.WebUrl1 = AppConst.WebUrl2 = settings.AndroidContentBase;
        AppConst.Channel_id_CS = 0;
    }

    public void InitIOSConfigUrl()
    {
        AppConst.IOSConfigUrl = settings.IOSConfigUrl;
        // The Android method writes these same three fields, so whichever of the two runs last
        // decides them.
        AppConst.WebUrl = AppConst.WebUrl1 = AppConst.WebUrl2 = settings.IOSContentBase;
        AppConst.Channel_id_CS = 0;
    }

    public void InitWinConfigUrl()
    {
    }
}
