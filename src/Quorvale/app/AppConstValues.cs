/*
 * Stores the settings that AppConst exposes, with the initial values a new application sees.
 * Current asks the running AppInstance for its service and supplies a factory, so the initializers
 * below run when that factory creates the object. The fields are plain and public: a write takes
 * effect at once, with no validation, locking or change notice.
 */
using Quorvale.Engine;

namespace Quorvale;

/// <summary>The values behind AppConst's settable members, one set per application.</summary>
public sealed class AppConstValues
{
    /// <summary>The current application's values.</summary>
    public static AppConstValues Current => AppInstance.Current.Service(() => new AppConstValues());

    /// <summary>
    /// The initial values apply until build settings, version configuration or a script overwrite
    /// them.
    /// </summary>
    public bool UpdateMode = true;

    public string ExtName = ".lo";

    public string AssetDir = "Content";

    public string MatBundleName = "Mat";

    public string SoundBundleName = "sound";

    /// <summary>
    /// Starts equal to SoundBundleName but is stored separately, so changing one leaves the other
    /// as it was.
    /// </summary>
    public string CommonSoundBundleName = "sound";

    public string ShareSoundBundleName = "sharesound";

    public string WebUrl = "";

    public string WebUrl1 = "";

    public string WebUrl2 = "";

    public string UserId = "";

    public string SocketAddress = "";

    public int SocketPort = 0;

    public int IOSISNative = 1;

    public int LanguageMode = 1;

    public int IOSIsUSAToExamine = 1;

    public int Channel_id_CS = 0;

    public string IOSConfigUrl = "_faoYAT5";

    public string AndroidConfigUrl = "66";

    public string AndroidCurVersion = "v1.0.1";

    public string PCCurVersion = "v1.0.1";

    public string IOSCurVersion = "v1.0.1";

    public string AndroidServerVersion = "v1.0.1";

    public string PCServerVersion = "v1.0.1";

    public string IOSServerVersion = "v1.0.1";

    public bool isNeedToDown = false;

    /// <summary>
    /// The three check texts start empty and receive one shared value in
    /// AppConst.ApplyBuildSettings.
    /// </summary>
    public string VerCheckUrlAndroid = "";

    public string VerCheckUrlIos = "";

    public string VerCheckUrlPC = "";

    public string AndroidApkUrl = "";

    public string PCExeUrl = "";

    public string IOSUrl = "";

    public string AESEncryptKey = "";

    public string AESEncryptIV = "";

    /// <summary>
    /// An int, unlike the bool below it; the matching AppConst property must keep the same type.
    /// </summary>
    public int AESEncryptBol = 1;

    public bool EncryptABBol = true;

    public int payEnvironment = 1;

    public int CreateOrderEnvironment = 1;

    public int GetGoodsEnvironment = 1;

    public string EmaillEnvironment = "";

    public string FeedBackEnvironment = "";

    public int DesignWidth = 1;

    public int DesignHeight = 1;

    public int WriteLog = 1;

    public int WriteToFile = 1;

    public string EquipmentCode = "";

    public string LoadAssetBundlePath = "";

    public int gameLoadResourceVer = 0;

    public string gameLuauseStr1 = "";

    public string gameLuauseStr2 = "";

    public int gameIsUpdate = 0;

    public int ResUpdate = 0;

    public string curIosShenheGame = "NewDovrane";

    public int company = 0;

    public float telePhoneScreenScal = 1.77f;

    public string WinConfigUrl = "66";
}
