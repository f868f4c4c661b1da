using Quorvale.Engine;
using Microsoft.Extensions.Configuration;

namespace Quorvale;

/// <summary>Values fixed per build (addresses, keys, store ids), read from quorvale.json, the environment and the command line.</summary>
/// <remarks>Keys live in the "Quorvale" section; environment variables use the QUORVALE_ prefix (QUORVALE_Quorvale__AESEncryptKey).</remarks>
public sealed class BuildSettings
{
    public const string Section = "Quorvale";

    /// <summary>Host (scheme, name, port) that serves the Android version configuration and content.</summary>
    public string ContentHost { get; set; } = "http://cdn.quorvale.example";

    /// <summary>Local-network test server of the iOS address set.</summary>
    public string IOSTestHost { get; set; } = "http://ios-test.quorvale.example";

    /// <summary>Address named in the version-check texts scripts read.</summary>
    public string VersionCheckAddress { get; set; } = "http://lan.quorvale.example:8080";

    public string AndroidApkUrl { get; set; } = "http://lan.quorvale.example:8080/Quorvale.apk";

    public string PCExeUrl { get; set; } = "http://lan.quorvale.example:8080/Quorvale.exe";

    public string IOSStoreUrl { get; set; } = "https://apps.apple.com/app/id0000000000";

    /// <summary>Test host handed to scripts for mail and feedback.</summary>
    public string TestHost { get; set; } = "test.quorvale.example";

    /// <summary>Developer key of the attribution service (a secret: never logged).</summary>
    public string AttributionDevKey { get; set; } = "Tq7LmW2vRx9NbZk4HcYp3D";

    /// <summary>Store identifier given to the attribution service.</summary>
    public string AttributionAppId { get; set; } = "id0000000000";

    /// <summary>The application's product name (the title of its notifications).</summary>
    public string ProductName { get; set; } = "Quorvale";

    /// <summary>App key of the CloudMoolah store, 32 lowercase hexadecimal digits (a secret: never logged).</summary>
    public string CloudMoolahAppKey { get; set; } = "7a1c2e8b05f94d6a3b7e19c0f2d8a465";

    /// <summary>Hash key of the CloudMoolah store, two lowercase letters (a secret: never logged).</summary>
    public string CloudMoolahHashKey { get; set; } = "qv";

    /// <summary>Key the simulated store signs its receipts with; the sample game server checks them with the same key (a secret: never logged).</summary>
    public string SimulatedStoreReceiptKey { get; set; } = "quorvale-simulated-store";

    /// <summary>The app's Google OAuth web client id, handed to scripts with every Google sign-in result.</summary>
    public string GoogleClientId { get; set; } = "0000000000-0123456789abcdefghijklmnopqrstuv.apps.googleusercontent.com";

    /// <summary>Answers the update screen's download prompt with OK, for unattended runs.</summary>
    public bool AcceptUpdates { get; set; }

    /// <summary>AES key of signed server messages (a secret: never logged).</summary>
    public string AESEncryptKey { get; set; } = "7395028461739502";

    /// <summary>AES initialisation vector of signed server messages (a secret: never logged).</summary>
    public string AESEncryptIV { get; set; } = "7395028461739502";

    /// <summary>Key the content bundles are scrambled with: decimal or "0x" hex, as the content tool's "encryptKey".</summary>
    public string StreamEncryptionKey { get; set; } = "0x3c59d2b4";

    /// <summary>Game server host the scripts connect to (seeds <see cref="AppConst.SocketAddress"/>); empty when the scripts choose it.</summary>
    public string GameServerHost { get; set; } = "";

    /// <summary>Game server port (seeds <see cref="AppConst.SocketPort"/>).</summary>
    public int GameServerPort { get; set; }

    /// <summary>Server events delivered to the scripts per frame at most.</summary>
    public int SocketEventsPerFrame { get; set; } = 1;

    /// <summary>Seconds a connect to the game server may take before the scripts hear event 104.</summary>
    public double GameServerConnectSeconds { get; set; } = 10;

    /// <summary>Bytes of server messages that may wait for the scripts; past it the connection is closed with the usual disconnect event.</summary>
    public long SocketQueueMaxBytes { get; set; } = SocketEventQueue.DefaultMaxBytes;

    /// <summary>Queued downloads that may start in one fixed step: 20 fills the loader pool at once, 1 starts one per step.</summary>
    public int LoaderStartsPerStep { get; set; } = 20;

    /// <summary>Queued downloads that may start within any one second of game time; 0 sets no limit beyond the per-step one.</summary>
    public int LoaderStartsPerSecond { get; set; }

    /// <summary>Files a download group transfers at once, each over a connection of its own.</summary>
    public int DownloadConnections { get; set; } = 20;

    /// <summary>Attempts at the same address after a file's transfer failed for a passing reason, before it moves to the next address.</summary>
    public int DownloadRetries { get; set; } = 3;

    /// <summary>Starts over which the kept file digests are all re-checked by hashing; 1 hashes every file on every start.</summary>
    public int DigestCacheRounds { get; set; } = 8;

    /// <summary>Largest version configuration accepted, in bytes; a longer answer is refused before it is read whole.</summary>
    public long VersionConfigMaxBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest manifest accepted, in bytes; a larger one is refused before it is read or kept.</summary>
    public long ManifestMaxBytes { get; set; } = Quorvale.Engine.Content.ManifestLimits.Default.MaxBytes;

    /// <summary>Most lines a manifest may have; a longer one is refused before it is read or kept.</summary>
    public int ManifestMaxLines { get; set; } = Quorvale.Engine.Content.ManifestLimits.Default.MaxLines;

    /// <summary>Longest manifest line, in characters; a longer line is refused with a log line quoting its start.</summary>
    public int ManifestMaxLineLength { get; set; } = Quorvale.Engine.Content.ManifestLimits.Default.MaxLineLength;

    /// <summary>Which Lua machine runs the scripts (setting Lua:Machine): auto, luajit or lua54.</summary>
    public string LuaMachine { get; private set; } = "auto";

    /// <summary>
    /// Seconds a call from the shell into Lua may run before the watchdog stops it with a Lua error (setting
    /// Lua:WatchdogSeconds); 0 lets a call run for ever.
    /// </summary>
    public double LuaWatchdogSeconds { get; private set; } = 5;

    /// <summary>The key of <see cref="LuaWatchdogSeconds"/>.</summary>
    public const string LuaWatchdogSecondsKey = "Lua:WatchdogSeconds";

    /// <summary>The key of <see cref="LuaHeapMegabytes"/>.</summary>
    public const string LuaHeapMegabytesKey = "Lua:HeapMegabytes";

    /// <summary>
    /// Megabytes the Lua heap may take while scripts run (setting Lua:HeapMegabytes); past it an allocation fails inside
    /// Lua as "not enough memory". 0 sets no budget.
    /// </summary>
    public long LuaHeapMegabytes { get; private set; } = Lua.LuaHeapBudget.DefaultMegabytes;

    /// <summary>
    /// Public keys the content must be signed with, by key id (base64 of the P-256 SubjectPublicKeyInfo). Empty: the
    /// content is taken unsigned. Two ids during a key rotation.
    /// </summary>
    public Dictionary<string, string> TrustedKeys { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Accept a signed content version older than one accepted before (a studio rolling its content back).</summary>
    public bool AllowContentDowngrade { get; set; }

    /// <summary>Lets the game's scripts load native code, start processes and open any file (development tools only).</summary>
    public bool UnfencedScripts { get; set; }

    /// <summary>
    /// Hosts the game's scripts may reach besides the content addresses and the game server: addresses
    /// ("https://host:port"), "host:port", "host:*" for any port, or a bare host for the default http and https ports.
    /// </summary>
    public List<string> ScriptHosts { get; set; } = [];

    /// <summary>Lets the game's scripts reach any loopback, private or link-local address given as a number, without naming it in <see cref="ScriptHosts"/>.</summary>
    public bool ScriptPrivateAddresses { get; set; }

    /// <summary>The Android set's version configuration address.</summary>
    public string AndroidConfigUrl => ContentHost.TrimEnd('/') + "/QuorvaleResThree/AndroidGameLoadFileTw.xml";

    /// <summary>The Android set's content base address.</summary>
    public string AndroidContentBase => ContentHost.TrimEnd('/') + "/QuorvaleResThree/Android/";

    public string IOSConfigUrl => IOSTestHost.TrimEnd('/') + "/QuorvaleSors/IOSGameLoadFile.txt";

    public string IOSContentBase => IOSTestHost.TrimEnd('/') + "/ios/";

    /// <summary>The settings in force for the current application; replaced when the program loads its configuration.</summary>
    public static BuildSettings Current
    {
        get => AppInstance.Current.Service(() => new BuildSettings());
        set => AppInstance.Current.Attach(value);
    }

    /// <summary>Reads the "Quorvale" section; missing keys keep their defaults.</summary>
    public static BuildSettings From(IConfiguration configuration)
    {
        var settings = new BuildSettings();
        configuration.GetSection(Section).Bind(settings);
        settings.LuaMachine = configuration[Lua.LuaMachineChoice.SettingKey] ?? settings.LuaMachine;
        settings.LuaWatchdogSeconds = configuration.GetValue(LuaWatchdogSecondsKey, settings.LuaWatchdogSeconds);
        settings.LuaHeapMegabytes = configuration.GetValue(LuaHeapMegabytesKey, settings.LuaHeapMegabytes);
        return settings;
    }

    /// <summary>quorvale.json beside the program, then QUORVALE_ environment variables, then the command line.</summary>
    public static IConfiguration LoadConfiguration(string baseFolder, string[] args) =>
        new ConfigurationBuilder()
            .SetBasePath(baseFolder)
            .AddJsonFile("quorvale.json", optional: true)
            .AddEnvironmentVariables("QUORVALE_")
            .AddCommandLine(args)
            .Build();

    /// <summary>The bundle scrambling key as a number.</summary>
    /// <exception cref="FormatException">The setting is not a decimal or "0x" hex number.</exception>
    public uint ParseStreamEncryptionKey() =>
        Engine.Content.ContentScrambler.TryParseKey(StreamEncryptionKey, out var key)
            ? key
            : throw new FormatException(
                $"Setting {Section}:{nameof(StreamEncryptionKey)} is not a number: use decimal digits or 0x followed by hex digits.");

    /// <summary>A text for logs that names the settings but hides the secrets.</summary>
    public override string ToString() =>
        $"ContentHost={ContentHost}, IOSTestHost={IOSTestHost}, AttributionAppId={AttributionAppId}, secrets=(hidden)";
}
