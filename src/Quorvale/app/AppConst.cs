namespace Quorvale;

/// <summary>The shell's configuration table: build defaults, overwritten by the version configuration and by scripts.</summary>
/// <remarks>Plain public static fields on purpose: scripts read and write them by name.</remarks>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;
    public const int AppId = 1;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Quorvale";
    public const string TempDir = "TempFolder/";
    public const string AppPrefix = "Quorvale_";

    public static bool UpdateMode = true;
    public static string ExtName = ".lo";
    public static string AssetDir = "Content";
    public static string MatBundleName = "Mat";
    public static string SoundBundleName = "sound";
    public static string CommonSoundBundleName = "sound";
    public static string ShareSoundBundleName = "sharesound";

    public static string WebUrl = "";
    public static string WebUrl1 = "";
    public static string WebUrl2 = "";

    public static string UserId = "";
    public static string SocketAddress = "";
    public static int SocketPort = 0;
    public static int IOSISNative = 1;
    public static int LanguageMode = 1;
    public static int IOSIsUSAToExamine = 1;
    public static int Channel_id_CS = 0;

    public static string IOSConfigUrl = "_faoYAT5";
    public static string AndroidConfigUrl = "66";

    public static string AndroidCurVersion = "v1.0.1";
    public static string PCCurVersion = "v1.0.1";
    public static string IOSCurVersion = "v1.0.1";
    public static string AndroidServerVersion = "v1.0.1";
    public static string PCServerVersion = "v1.0.1";
    public static string IOSServerVersion = "v1.0.1";

    public static bool isNeedToDown = false;

    public static string VerCheckUrlAndroid = "";
    public static string VerCheckUrlIos = "";
    public static string VerCheckUrlPC = "";

    public static string AndroidApkUrl = "";
    public static string PCExeUrl = "";
    public static string IOSUrl = "";

    public static string AESEncryptKey = "";
    public static string AESEncryptIV = "";
    public static int AESEncryptBol = 1;
    public static bool EncryptABBol = true;

    public static int payEnvironment = 1;
    public static int CreateOrderEnvironment = 1;
    public static int GetGoodsEnvironment = 1;
    public static string EmaillEnvironment = "";
    public static string FeedBackEnvironment = "";

    public static int DesignWidth = 1;
    public static int DesignHeight = 1;
    public static int WriteLog = 1;
    public static int WriteToFile = 1;

    public static string EquipmentCode = "";
    public static string LoadAssetBundlePath = "";
    public static int gameLoadResourceVer = 0;
    public static string gameLuauseStr1 = "";
    public static string gameLuauseStr2 = "";
    public static int gameIsUpdate = 0;
    public static int ResUpdate = 0;
    public static string curIosShenheGame = "NewDovrane";
    public static int company = 0;
    public static float telePhoneScreenScal = 1.77f;
    public static string WinConfigUrl = "66";

    /// <summary>Development root: the application data path followed by "/Quorvale".</summary>
    public static string FrameworkRoot => Engine.Engine.Current.Device.ApplicationDataPath.Replace('\\', '/') + "/" + AppName;

    /// <summary>Puts the build settings' values into the fields they seed.</summary>
    /// <exception cref="FormatException">The bundle scrambling key is not a number.</exception>
    public static void ApplyBuildSettings(BuildSettings settings)
    {
        StreamEncryption.encryKey = settings.ParseStreamEncryptionKey();
        VerCheckUrlAndroid = VerCheckUrlIos = VerCheckUrlPC = "Welcom to Quorvale!|" + settings.VersionCheckAddress + "|0";
        AndroidApkUrl = settings.AndroidApkUrl;
        PCExeUrl = settings.PCExeUrl;
        IOSUrl = settings.IOSStoreUrl;
        AESEncryptKey = settings.AESEncryptKey;
        AESEncryptIV = settings.AESEncryptIV;
        SocketAddress = settings.GameServerHost;
        SocketPort = settings.GameServerPort;
        EmaillEnvironment = settings.TestHost;
        FeedBackEnvironment = settings.TestHost;
    }
}
