/*
 * Gathers what the engine knows about the machine once, at construction, taking each fact from the
 * options when given and detecting it otherwise. The data folder is made first, because the cache
 * and asset paths are built from it. Network reachability is the exception: it is worked out again
 * on every read. Platform, model, identity and language can be replaced later, while the folders
 * stay fixed.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Engine.Platform;

/// <summary>Facts about the device: platform, model, identity, language, folders and network; read off the machine unless overridden.</summary>
public sealed class Device
{
    /// <summary>
    /// Kept as text and matched on each read of Network; null leaves the answer to the system.
    /// </summary>
    private readonly string? networkOverride;

    internal Device(EngineOptions options)
    {
        var o = options.Device;
        Platform = ParseOr(o.Platform, DetectPlatform());
        Model = string.IsNullOrWhiteSpace(o.Model) ? DetectModel() : o.Model!;
        UniqueId = string.IsNullOrWhiteSpace(o.UniqueId) ? DetectUniqueId() : o.UniqueId!;
        Language = ParseOr(o.Language, DetectLanguage(CultureInfo.CurrentUICulture));
        networkOverride = o.Network;

        PersistentDataFolder = CreateDataFolder(options);
        // This path and the next are only put together here; neither folder is created by this
        // constructor.
        TemporaryCacheFolder = Path.Combine(PersistentDataFolder, "cache");
        ApplicationDataPath = Path.Combine(PersistentDataFolder, "Assets");
        ContentFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(options.ContentFolder) ? Path.Combine(AppContext.BaseDirectory, "Content") : options.ContentFolder);
    }

    public DevicePlatform Platform { get; set; }

    /// <summary>
    /// Worked out on each read, so it follows a later change of Platform, as IsEditor does.
    /// </summary>
    public bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.IPhone;

    public bool IsEditor => Platform is DevicePlatform.WindowsEditor or DevicePlatform.MacEditor;

    public string Model { get; set; }

    public string UniqueId { get; set; }

    public SystemLanguage Language { get; set; }

    /// <summary>Writable per-user folder that survives updates.</summary>
    public string PersistentDataFolder { get; }

    /// <summary>Writable folder the system may clear.</summary>
    public string TemporaryCacheFolder { get; }

    /// <summary>The program's own data location (on the desktop a folder inside the data folder).</summary>
    public string ApplicationDataPath { get; }

    /// <summary>Read-only content shipped beside the program.</summary>
    public string ContentFolder { get; }

    /// <summary>
    /// The override must match exactly, including case; other text falls through to the system
    /// check. That check only tells connected from not connected, so a carrier network is reported
    /// through the override alone.
    /// </summary>
    public NetworkReachability Network => networkOverride switch
    {
        "None" => NetworkReachability.NotReachable,
        "LocalArea" => NetworkReachability.ViaLocalAreaNetwork,
        "Carrier" => NetworkReachability.ViaCarrierDataNetwork,
        _ => NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable,
    };

    public static SystemLanguage DetectLanguage(CultureInfo culture)
    {
        var name = culture.Name;
        // Chinese is settled first because the enum splits it by script, which the region or
        // script tag reveals: zh-TW and zh-Hant give Traditional, zh-CN gives Simplified.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        // The parent culture drops the region: de-DE leads to "German" rather than "German
        // (Germany)". The invariant culture, whose code is "iv", counts as English.
        var english = culture.TwoLetterISOLanguageName switch
        {
            "iv" or "en" => "English",
            _ => culture.Parent.EnglishName,
        };
        // Enum names hold no spaces, so they are removed before the lookup; a language without a
        // member becomes Unknown.
        return Enum.TryParse<SystemLanguage>(english.Replace(" ", ""), ignoreCase: true, out var lang) ? lang : SystemLanguage.Unknown;
    }

    /// <summary>
    /// Blank or unrecognised text yields the fallback, and case is ignored, so "android" selects
    /// Android.
    /// </summary>
    private static T ParseOr<T>(string? text, T fallback) where T : struct, Enum =>
        !string.IsNullOrWhiteSpace(text) && Enum.TryParse<T>(text, ignoreCase: true, out var value) ? value : fallback;

    private static DevicePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return DevicePlatform.WindowsDesktop;
        }

        return OperatingSystem.IsMacOS() ? DevicePlatform.MacDesktop : DevicePlatform.LinuxDesktop;
    }

    /// <summary>
    /// Uses the product name Linux exposes for the hardware. Where that file is missing, empty or
    /// unreadable, the system description and architecture stand in, so a failed read does not stop
    /// construction.
    /// </summary>
    private static string DetectModel()
    {
        const string productFile = "/sys/devices/virtual/dmi/id/product_name";
        try
        {
            if (File.Exists(productFile))
            {
                var product = File.ReadAllText(productFile).Trim();
                if (product.Length > 0)
                {
                    return product;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";
    }

    /// <summary>
    /// Derives a repeatable identity from the first machine-id file that can be read, or from the
    /// machine name when none can. The result is 40 lowercase hex digits, the first 20 bytes of the
    /// hash; changing the prefix or the length would give every device a new identity.
    /// </summary>
    private static string DetectUniqueId()
    {
        string source = Environment.MachineName;
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            // Caught inside the loop, so an unreadable first file still lets the second be tried.
            try
            {
                if (File.Exists(file))
                {
                    source = File.ReadAllText(file).Trim();
                    break;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        // Hashed so the raw machine identity never leaves the machine.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("quorvale-device:" + source)))[..40];
    }

    /// <summary>Makes (when missing) and names the data folder an engine with these options keeps its files in.</summary>
    /// <exception cref="IOException">The folder cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be made.</exception>
    public static string CreateDataFolder(EngineOptions options)
    {
        // A relative folder is resolved against the current directory here, so later changes of
        // that directory do not move the data.
        var folder = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataFolder) ? DefaultDataFolder() : options.DataFolder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The Create option matters on a fresh account: without it GetFolderPath returns an empty
    /// string when the base folder does not exist, and the combined path would be relative.
    /// </summary>
    private static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quorvale");
}
