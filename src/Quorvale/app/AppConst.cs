/*
 * Gives the rest of the program and its scripts a static face on settings that really belong to
 * one application. The settable properties keep nothing themselves: a read or write goes to the
 * field of the same name on AppConstValues.Current, looked up at that moment. ApplyBuildSettings
 * copies a BuildSettings object into some of those fields, and must run while the intended
 * application is current, since its writes land in whichever one is. The constants stand apart,
 * being fixed at compile time and the same for all applications.
 */
namespace Quorvale;

/// <summary>The shell's configuration table: build defaults, overwritten by the version configuration and by scripts.</summary>
/// <remarks>Scripts read and write the members by name; each application keeps its own values (<see cref="AppConstValues"/>).</remarks>
public static class AppConst
{
    /// <summary>
    /// Constants are copied into the code that uses them when it is compiled, so neither
    /// configuration nor scripts can change them at run time, and assemblies that use them must be
    /// rebuilt after an edit.
    /// </summary>
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;
    public const int AppId = 1;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Quorvale";
    /// <summary>
    /// The trailing slash lets a file name be appended directly: "TempFolder/" + "a.txt" gives
    /// "TempFolder/a.txt".
    /// </summary>
    public const string TempDir = "TempFolder/";
    public const string AppPrefix = "Quorvale_";

    /// <summary>
    /// Getter and setter look up Current separately, so a read followed by a write could reach two
    /// applications if the current one changes in between. Adding a setting takes a field in
    /// AppConstValues and a property of the same name and type here. Because scripts go by name, a
    /// rename compiles in C# but breaks the scripts that use the old spelling.
    /// </summary>
    public static bool UpdateMode { get => AppConstValues.Current.UpdateMode; set => AppConstValues.Current.UpdateMode = value; }
    public static string ExtName { get => AppConstValues.Current.ExtName; set => AppConstValues.Current.ExtName = value; }
    public static string AssetDir { get => AppConstValues.Current.AssetDir; set => AppConstValues.Current.AssetDir = value; }
    public static string MatBundleName { get => AppConstValues.Current.MatBundleName; set => AppConstValues.Current.MatBundleName = value; }
    public static string SoundBundleName { get => AppConstValues.Current.SoundBundleName; set => AppConstValues.Current.SoundBundleName = value; }
    public static string CommonSoundBundleName { get => AppConstValues.Current.CommonSoundBundleName; set => AppConstValues.Current.CommonSoundBundleName = value; }
    public static string ShareSoundBundleName { get => AppConstValues.Current.ShareSoundBundleName; set => AppConstValues.Current.ShareSoundBundleName = value; }

    /// <summary>
    /// ApplyBuildSettings leaves these three alone, so they stay as AppConstValues starts them
    /// until configuration or a script writes them.
    /// </summary>
    public static string WebUrl { get => AppConstValues.Current.WebUrl; set => AppConstValues.Current.WebUrl = value; }
    public static string WebUrl1 { get => AppConstValues.Current.WebUrl1; set => AppConstValues.Current.WebUrl1 = value; }
    public static string WebUrl2 { get => AppConstValues.Current.WebUrl2; set => AppConstValues.Current.WebUrl2 = value; }

    public static string UserId { get => AppConstValues.Current.UserId; set => AppConstValues.Current.UserId = value; }
    /// <summary>
    /// Host and port are separate values that ApplyBuildSettings fills together. Code that moves to
    /// another server must write both, or the new host is paired with the old port.
    /// </summary>
    public static string SocketAddress { get => AppConstValues.Current.SocketAddress; set => AppConstValues.Current.SocketAddress = value; }
    public static int SocketPort { get => AppConstValues.Current.SocketPort; set => AppConstValues.Current.SocketPort = value; }
    public static int IOSISNative { get => AppConstValues.Current.IOSISNative; set => AppConstValues.Current.IOSISNative = value; }
    public static int LanguageMode { get => AppConstValues.Current.LanguageMode; set => AppConstValues.Current.LanguageMode = value; }
    public static int IOSIsUSAToExamine { get => AppConstValues.Current.IOSIsUSAToExamine; set => AppConstValues.Current.IOSIsUSAToExamine = value; }
    public static int Channel_id_CS { get => AppConstValues.Current.Channel_id_CS; set => AppConstValues.Current.Channel_id_CS = value; }

    /// <summary>
    /// These start as short non-empty strings, so a test for emptiness does not tell whether
    /// configuration has replaced them.
    /// </summary>
    public static string IOSConfigUrl { get => AppConstValues.Current.IOSConfigUrl; set => AppConstValues.Current.IOSConfigUrl = value; }
    public static string AndroidConfigUrl { get => AppConstValues.Current.AndroidConfigUrl; set => AppConstValues.Current.AndroidConfigUrl = value; }

    /// <summary>
    /// The three current versions and the three server versions start out equal, at "v1.0.1". A
    /// comparison made before either side is written therefore finds no difference.
    /// </summary>
    public static string AndroidCurVersion { get => AppConstValues.Current.AndroidCurVersion; set => AppConstValues.Current.AndroidCurVersion = value; }
    public static string PCCurVersion { get => AppConstValues.Current.PCCurVersion; set => AppConstValues.Current.PCCurVersion = value; }
    public static string IOSCurVersion { get => AppConstValues.Current.IOSCurVersion; set => AppConstValues.Current.IOSCurVersion = value; }
    public static string AndroidServerVersion { get => AppConstValues.Current.AndroidServerVersion; set => AppConstValues.Current.AndroidServerVersion = value; }
    public static string PCServerVersion { get => AppConstValues.Current.PCServerVersion; set => AppConstValues.Current.PCServerVersion = value; }
    public static string IOSServerVersion { get => AppConstValues.Current.IOSServerVersion; set => AppConstValues.Current.IOSServerVersion = value; }

    /// <summary>
    /// A plain stored flag that starts false; writing the version strings above does not update it.
    /// </summary>
    public static bool isNeedToDown { get => AppConstValues.Current.isNeedToDown; set => AppConstValues.Current.isNeedToDown = value; }

    /// <summary>
    /// Holds a bar-separated text rather than a bare address once ApplyBuildSettings has run, so
    /// readers must split it before using the address.
    /// </summary>
    public static string VerCheckUrlAndroid { get => AppConstValues.Current.VerCheckUrlAndroid; set => AppConstValues.Current.VerCheckUrlAndroid = value; }
    public static string VerCheckUrlIos { get => AppConstValues.Current.VerCheckUrlIos; set => AppConstValues.Current.VerCheckUrlIos = value; }
    public static string VerCheckUrlPC { get => AppConstValues.Current.VerCheckUrlPC; set => AppConstValues.Current.VerCheckUrlPC = value; }

    public static string AndroidApkUrl { get => AppConstValues.Current.AndroidApkUrl; set => AppConstValues.Current.AndroidApkUrl = value; }
    public static string PCExeUrl { get => AppConstValues.Current.PCExeUrl; set => AppConstValues.Current.PCExeUrl = value; }
    public static string IOSUrl { get => AppConstValues.Current.IOSUrl; set => AppConstValues.Current.IOSUrl = value; }

    /// <summary>
    /// ApplyBuildSettings copies the key and the IV as they come, without checking their length or
    /// form. AES needs the pair that the data was encrypted with, so the two should change
    /// together.
    /// </summary>
    public static string AESEncryptKey { get => AppConstValues.Current.AESEncryptKey; set => AppConstValues.Current.AESEncryptKey = value; }
    public static string AESEncryptIV { get => AppConstValues.Current.AESEncryptIV; set => AppConstValues.Current.AESEncryptIV = value; }
    /// <summary>
    /// This switch is an int while EncryptABBol is a bool, so scripts and configuration must write
    /// a number to one and a truth value to the other.
    /// </summary>
    public static int AESEncryptBol { get => AppConstValues.Current.AESEncryptBol; set => AppConstValues.Current.AESEncryptBol = value; }
    public static bool EncryptABBol { get => AppConstValues.Current.EncryptABBol; set => AppConstValues.Current.EncryptABBol = value; }

    /// <summary>
    /// The first three of this group are numbers and the last two are strings that
    /// ApplyBuildSettings sets to the test host, although the names share one ending.
    /// </summary>
    public static int payEnvironment { get => AppConstValues.Current.payEnvironment; set => AppConstValues.Current.payEnvironment = value; }
    public static int CreateOrderEnvironment { get => AppConstValues.Current.CreateOrderEnvironment; set => AppConstValues.Current.CreateOrderEnvironment = value; }
    public static int GetGoodsEnvironment { get => AppConstValues.Current.GetGoodsEnvironment; set => AppConstValues.Current.GetGoodsEnvironment = value; }
    public static string EmaillEnvironment { get => AppConstValues.Current.EmaillEnvironment; set => AppConstValues.Current.EmaillEnvironment = value; }
    public static string FeedBackEnvironment { get => AppConstValues.Current.FeedBackEnvironment; set => AppConstValues.Current.FeedBackEnvironment = value; }

    /// <summary>
    /// Both start at 1 rather than 0, so a ratio taken before the real size is written does not
    /// divide by zero.
    /// </summary>
    public static int DesignWidth { get => AppConstValues.Current.DesignWidth; set => AppConstValues.Current.DesignWidth = value; }
    public static int DesignHeight { get => AppConstValues.Current.DesignHeight; set => AppConstValues.Current.DesignHeight = value; }
    public static int WriteLog { get => AppConstValues.Current.WriteLog; set => AppConstValues.Current.WriteLog = value; }
    public static int WriteToFile { get => AppConstValues.Current.WriteToFile; set => AppConstValues.Current.WriteToFile = value; }

    public static string EquipmentCode { get => AppConstValues.Current.EquipmentCode; set => AppConstValues.Current.EquipmentCode = value; }
    public static string LoadAssetBundlePath { get => AppConstValues.Current.LoadAssetBundlePath; set => AppConstValues.Current.LoadAssetBundlePath = value; }
    public static int gameLoadResourceVer { get => AppConstValues.Current.gameLoadResourceVer; set => AppConstValues.Current.gameLoadResourceVer = value; }
    public static string gameLuauseStr1 { get => AppConstValues.Current.gameLuauseStr1; set => AppConstValues.Current.gameLuauseStr1 = value; }
    public static string gameLuauseStr2 { get => AppConstValues.Current.gameLuauseStr2; set => AppConstValues.Current.gameLuauseStr2 = value; }
    public static int gameIsUpdate { get => AppConstValues.Current.gameIsUpdate; set => AppConstValues.Current.gameIsUpdate = value; }
    public static int ResUpdate { get => AppConstValues.Current.ResUpdate; set => AppConstValues.Current.ResUpdate = value; }
    public static string curIosShenheGame { get => AppConstValues.Current.curIosShenheGame; set => AppConstValues.Current.curIosShenheGame = value; }
    public static int company { get => AppConstValues.Current.company; set => AppConstValues.Current.company = value; }
    public static float telePhoneScreenScal { get => AppConstValues.Current.telePhoneScreenScal; set => AppConstValues.Current.telePhoneScreenScal = value; }
    public static string WinConfigUrl { get => AppConstValues.Current.WinConfigUrl; set => AppConstValues.Current.WinConfigUrl = value; }

    /// <summary>Development root: the application data path followed by "/Quorvale".</summary>
    public static string FrameworkRoot => Engine.Engine.Current.Device.ApplicationDataPath.Replace('\\', '/') + "/" + AppName;

    /// <summary>Puts the build settings' values into the fields they seed.</summary>
    /// <exception cref="FormatException">The bundle scrambling key is not a number.</exception>
    public static void ApplyBuildSettings(BuildSettings settings)
    {
        // Comes first because parsing can throw. A malformed key then leaves the settings below
        // unwritten instead of half applied.
        StreamEncryption.encryKey = settings.ParseStreamEncryptionKey();
        // Assigns from right to left, giving the three platforms the same text. An address of
        // "host/check" yields "Welcom to Quorvale!|host/check|0", which splits at the bars into
        // three parts with the address second. A bar inside the address would shift the parts
        // after it.
        VerCheckUrlAndroid = VerCheckUrlIos = VerCheckUrlPC = "Welcom to Quorvale!|" + settings.VersionCheckAddress + "|0";
        AndroidApkUrl = settings.AndroidApkUrl;
        PCExeUrl = settings.PCExeUrl;
        IOSUrl = settings.IOSStoreUrl;
        AESEncryptKey = settings.AESEncryptKey;
        AESEncryptIV = settings.AESEncryptIV;
        SocketAddress = settings.GameServerHost;
        SocketPort = settings.GameServerPort;
        // One setting feeds both members; to point them at different hosts, write one of them
        // again after this call.
        EmaillEnvironment = settings.TestHost;
        FeedBackEnvironment = settings.TestHost;
    }
}
