using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Platform;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Path rules, digests, time stamps, the device code, Lua calls and small scene helpers for the shell and scripts.</summary>
/// <remarks>Scripts may create an instance for the two per-object focus and pause relays; everything else is static.</remarks>
public sealed class Util
{
    private const string EquipmentCodeKey = "EquipmentCode";
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private double loseFocusTime;

    private static Engine.Engine Current => Engine.Engine.Current;

    private static Device Device => Current.Device;

    // ---- Paths ----

    /// <summary>The writable data folder; every downloaded file lives below it.</summary>
    public static string DataPath
    {
        get
        {
            var game = AppConst.AppName.ToLowerInvariant();
            return Device.Platform switch
            {
                DevicePlatform.Android => Device.PersistentDataFolder + "/" + game + "/",
                DevicePlatform.IPhone => Device.TemporaryCacheFolder + "/" + game + "/",
                DevicePlatform.MacEditor => Device.ApplicationDataPath[..(Device.ApplicationDataPath.LastIndexOf('/') + 1)] + game + "/",
                DevicePlatform.WindowsDesktop => Device.PersistentDataFolder + "/" + game + "/",
                _ => ReplaceLast(Device.ApplicationDataPath, "Assets", "Download/"),
            };
        }
    }

    /// <summary>The package's read-only content folder.</summary>
    public static string StreamingAssetsPath => Device.ContentFolder + "/";

    /// <summary>The package-content location in the form the platform addresses it.</summary>
    public static string AppContentPath() => Device.Platform switch
    {
        DevicePlatform.IPhone => Device.ApplicationDataPath + "/Raw/",
        DevicePlatform.Android => "jar:file://" + Device.ApplicationDataPath + "!/assets/",
        _ => Device.ApplicationDataPath + "/" + AppConst.AssetDir + "/",
    };

    /// <summary>A "file://" address of the content scripts and loaders read from.</summary>
    public static string GetRelativePath()
    {
        if (Device.IsEditor)
        {
            return "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/" + AppConst.AssetDir + "/";
        }

        return Device.IsMobile ? "file:///" + DataPath : "file://" + Device.ContentFolder + "/";
    }

    /// <summary>The text of a file inside the data or content folder (see <see cref="ScriptFence"/>).</summary>
    /// <exception cref="AccessRefusedException">The path is not text or lies outside those folders.</exception>
    public static string GetFileText(string path) => File.ReadAllText(ScriptFence.Policy.CheckPath(path, "Util.GetFileText"));

    /// <summary>Development check of the editor's content and binding folders: 0 when fine, -1 content missing, -2 bindings missing.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Device.IsEditor)
        {
            return 0;
        }

        var content = Device.ContentFolder;
        if (!Directory.Exists(content) || !Directory.EnumerateFileSystemEntries(content).Any() || !File.Exists(Path.Combine(content, "files.txt")))
        {
            return -1;
        }

        var bindings = AppConst.FrameworkRoot + "/Bindings/Generated";
        if (!Directory.Exists(bindings) || !Directory.EnumerateFileSystemEntries(bindings).Any())
        {
            return -2;
        }

        return 0;
    }

    // ---- Digests ----

    /// <summary>MD5 of the UTF-8 bytes of the text, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of the bytes of a file inside the data or content folder, as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="AccessRefusedException">The path is not text or lies outside those folders.</exception>
    public static string md5file(string file) => md5file(ScriptFence.Policy.CheckPath(file, "Util.md5file"), out _);

    /// <summary>MD5 of the file's bytes and the file's length.</summary>
    public static string md5file(string file, out long size)
    {
        try
        {
            using var stream = File.OpenRead(file);
            size = stream.Length;
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    // ---- Time ----

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded to a whole number (halves to even).</summary>
    public static double GetTimeStamp() => Math.Round((DateTime.UtcNow - UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Milliseconds since 1970-01-01 UTC, truncated.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - UnixEpoch).TotalMilliseconds;

    /// <summary>Local date and time as year_month_day_hour_minute_second without leading zeros.</summary>
    public static string DateTimeString
    {
        get
        {
            var now = DateTime.Now;
            return string.Join("_", now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        }
    }

    /// <summary>The local time's tick count folded into 32 bits (low half XOR high half).</summary>
    public static int DateTimeToInt()
    {
        var ticks = DateTime.Now.Ticks;
        return unchecked((int)ticks ^ (int)(ticks >> 32));
    }

    // ---- Device and network ----

    /// <summary>0 web player, 1 Windows desktop, 2 Android, 3 iOS, 4 any other desktop, 5 the editor.</summary>
    public static int GetRunPlatform() => Device.Platform switch
    {
        DevicePlatform.WebPlayer => 0,
        DevicePlatform.WindowsDesktop => 1,
        DevicePlatform.Android => 2,
        DevicePlatform.IPhone => 3,
        DevicePlatform.WindowsEditor or DevicePlatform.MacEditor => 5,
        _ => 4,
    };

    public static bool isApplePlatform => Device.Platform is DevicePlatform.IPhone or DevicePlatform.MacEditor or DevicePlatform.MacDesktop;

    /// <summary>1 on the phone models whose name contains "iPhone10", else 0.</summary>
    public static int getPhoneType() => Device.Model.Contains("iPhone10", StringComparison.Ordinal) ? 1 : 0;

    /// <summary>The device UUID handed over by the native side; setting it refreshes the equipment code.</summary>
    public static string UUID
    {
        get => NativeUuid.Current.Value;
        set
        {
            NativeUuid.Current.Value = value ?? "";
            AppConst.EquipmentCode = GetEquipmentCode();
        }
    }

    /// <summary>The device code: stored on first use and never changed afterwards.</summary>
    public static string GetEquipmentCode()
    {
        var settings = Current.Settings;
        var stored = settings.GetString(EquipmentCodeKey, "");
        if (stored.Length > 0)
        {
            return stored;
        }

        var uuid = NativeUuid.Current.Value;
        var code = uuid.Length > 0 ? uuid : Device.UniqueId;
        settings.SetString(EquipmentCodeKey, code);
        return code;
    }

    public static bool NetAvailable => Device.Network != NetworkReachability.NotReachable;

    public static bool IsWifi => Device.Network == NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>1 no network, 2 local-area network, 3 carrier data network.</summary>
    public static int CheckNetWork() => Device.Network switch
    {
        NetworkReachability.ViaLocalAreaNetwork => 2,
        NetworkReachability.ViaCarrierDataNetwork => 3,
        _ => 1,
    };

    public static bool CheckEnvironment() => true;

    public static void HandheldVibrate(int milliseconds, int amplitude) => AndroidAuxiliary.OnVibrate(milliseconds, amplitude);

    // The haptic presets have no device behind them yet; scripts call them unconditionally.
    public static void HapticLight()
    {
    }

    public static void HapticMedium()
    {
    }

    public static void HapticHeavy()
    {
    }

    public static void ExitApp() => Current.Application.Quit();

    // ---- Values and randomness ----

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimals, halves to even.</summary>
    public static float Float(object o) => MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A uniform integer in [min, max); bounds given the wrong way round are taken the right way round.</summary>
    public static int RandomInt(int min, int max) => max < min ? Random.Shared.Next(max, min) : Random.Shared.Next(min, max);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public static float RandomFloat(float min, float max)
    {
        const long steps = 1L << 24;
        var unit = Random.Shared.NextInt64(0, steps + 1) / (double)steps;
        return (float)(min + (max - min) * unit);
    }

    /// <summary>The part of the id after its last "_" (the whole id when it has none; none for none).</summary>
    public static string? Uid(string? uid) => uid?[(uid.LastIndexOf('_') + 1)..];

    public static byte[] StringToBytes(string str) => Encoding.UTF8.GetBytes(str);

    // ---- Scene objects ----

    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go?.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.SceneObject;

    /// <summary>The object at the path below the parent of <paramref name="go"/>.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go?.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode) => go?.Parent?.Find(subnode)?.SceneObject;

    public static T? Get<T>(SceneObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Component? go, string subnode) where T : class => Child(go?.Transform, subnode)?.GetComponent<T>();

    /// <summary>Replaces every component T on the object with one new T.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go is null)
        {
            return null;
        }

        foreach (var existing in go.GetComponents<T>())
        {
            Component.Destroy(existing);
        }

        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.SceneObject);

    /// <summary>Destroys every child object, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null)
        {
            return;
        }

        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.Destroy(go.GetChild(i).SceneObject);
        }
    }

    public static void ClearChild(SceneObject? go) => ClearChild(go?.Transform);

    /// <summary>Collects managed garbage, unloads the assets nothing refers to any more, then collects the Lua machine's garbage.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Current.App.LooseAssets.UnloadUnused(Current.World);
        Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    /// <summary>Sets how a canvas scaler matches the screen (width, height, expand or shrink).</summary>
    public static void SetScreenMatchMode(Engine.UI.CanvasScaler canvasScaler, Engine.UI.ScreenMatchMode mode) => canvasScaler.ScreenMatchMode = mode;

    /// <summary>
    /// Renders the camera once at the rectangle's size, writes the opaque picture as PNG to <paramref name="filepath"/>
    /// (replacing a file there) and gives it. The file must lie in the data folder (a relative name is taken from
    /// there): scripts come from a content server and must not write elsewhere; another path is refused with a log line.
    /// </summary>
    public static Texture? CaptureCamera(Engine.Rendering.Camera camera, Rect rect, string filepath)
    {
        string target;
        try
        {
            target = AccessPolicy.CheckPathIn(DataPath, filepath, "CaptureCamera");
        }
        catch (AccessRefusedException)
        {
            LogError("CaptureCamera refused '" + filepath + "': pictures are written inside the data folder " + DataPath);
            return null;
        }

        return Engine.Rendering.CameraCapture.CaptureToPng(camera, rect, target);
    }

    // ---- Lua ----

    /// <summary>Calls the Lua function module.func; none without calling anything when no Lua manager runs.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(module + "." + func, args);

    public void OnApplicationPause(bool pause) => CallMethod("GlobalListener", "OnApplicationPause", pause);

    /// <summary>On a gain after a loss, tells the scripts how many milliseconds the application was away.</summary>
    public void OnApplicationFocus(bool focus)
    {
        if (!focus)
        {
            loseFocusTime = GetTimeStamp();
            return;
        }

        if (loseFocusTime > 0)
        {
            CallMethod("GlobalListener", "OnApplicationFocus", GetTimeStamp() - loseFocusTime);
        }
    }

    // ---- Logging ----

    public static void Log(string str) => GameLogger.Log(str);

    public static void Log(object? obj)
    {
        if (obj is not null)
        {
            GameLogger.Log(obj.ToString() ?? "");
        }
    }

    public static void LogWarning(string str) => GameLogger.LogWarning(str);

    public static void LogWarning(object? obj)
    {
        if (obj is not null)
        {
            GameLogger.LogWarning(obj.ToString() ?? "");
        }
    }

    public static void LogWarning(string format, params string[] args) => GameLogger.LogWarning(Fill(format, args));

    public static void LogError(string str) => GameLogger.LogError(str);

    public static void LogError(object? obj)
    {
        if (obj is not null)
        {
            GameLogger.LogError(obj.ToString() ?? "");
        }
    }

    public static void ShowLog(bool show) => GameLogger.WriteLog = show;

    public static void PrintLogToFile(bool printBol) => GameLogger.WriteToFile = printBol;

    private static string Fill(string format, string[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            // A broken format from a script still logs what it was given rather than failing the caller.
            return format + " " + string.Join(", ", args);
        }
    }

    private static string ReplaceLast(string text, string oldValue, string newValue)
    {
        // Only the final occurrence names the data folder; an "Assets" higher up the path belongs to the user.
        var at = text.LastIndexOf(oldValue, StringComparison.Ordinal);
        return at < 0 ? text : text[..at] + newValue + text[(at + oldValue.Length)..];
    }
}
