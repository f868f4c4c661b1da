using Quorvale.Engine;
using Quorvale.Lua;
using Quorvale.Lua.Binding;

namespace Quorvale;

/// <summary>
/// Fences the game's scripts, which arrive by download: files only inside the data folder and the shipped content
/// folder, addresses only of the hosts the build settings name, no native code, no processes, no binary chunks, no
/// way to end the program. The build setting Quorvale:UnfencedScripts lifts it.
/// </summary>
/// <remarks>
/// The fence goes up after the shell's own scripts and before the first downloaded one. The checks are the
/// application's <see cref="AccessPolicy"/>, the one every exposed member that takes a path or address asks too.
/// </remarks>
public static class ScriptFence
{
    /// <summary>What a refused file names as the way to allow it.</summary>
    [LuaHide]
    public const string PathHint = " (the build setting " + BuildSettings.Section + ":" + nameof(BuildSettings.UnfencedScripts) + " allows it)";

    /// <summary>What a refused host names as the way to allow it.</summary>
    [LuaHide]
    public const string HostHint = " (the setting " + BuildSettings.Section + ":" + nameof(BuildSettings.ScriptHosts) + " allows more)";

    /// <summary>True when a script may open the file: it lies inside the data folder or the shipped content folder.</summary>
    /// <remarks>The fence asks the same for every file a script opens; scripts may ask it beforehand.</remarks>
    public static bool Reaches(string path) => Policy.Reaches(path);

    /// <summary>The application's policy, set from the build settings on first use.</summary>
    [LuaHide]
    public static AccessPolicy Policy
    {
        get
        {
            var policy = AccessPolicy.Current;
            return policy.IsConfigured ? policy : Configure(BuildSettings.Current);
        }
    }

    /// <summary>Sets the application's policy from the folders and the build settings.</summary>
    [LuaHide]
    public static AccessPolicy Configure(BuildSettings settings)
    {
        var policy = AccessPolicy.Current;
        policy.Configure(
            () => [Util.DataPath, Util.StreamingAssetsPath],
            AllowedHosts(settings),
            settings.ScriptPrivateAddresses,
            settings.UnfencedScripts,
            PathHint,
            HostHint);
        return policy;
    }

    /// <summary>Puts the fence up in the machine, unless the build settings lift it.</summary>
    [LuaHide]
    public static void Apply(LuaMachine machine, BuildSettings settings)
    {
        var policy = Configure(settings);
        if (settings.UnfencedScripts)
        {
            EngineLog.Warning($"Scripts are unfenced ({BuildSettings.Section}:{nameof(BuildSettings.UnfencedScripts)}): downloaded scripts may load native code, start processes and open any file.");
            return;
        }

        machine.Fence(policy, PathHint);
    }

    /// <summary>The content addresses, the game server and the extra hosts of the settings.</summary>
    private static IEnumerable<string> AllowedHosts(BuildSettings settings)
    {
        string[] addresses = [settings.ContentHost, settings.IOSTestHost, settings.VersionCheckAddress, settings.AndroidApkUrl, settings.PCExeUrl];
        foreach (var address in addresses.Concat(settings.ScriptHosts))
        {
            yield return address;
        }

        if (!string.IsNullOrWhiteSpace(settings.GameServerHost))
        {
            yield return $"{settings.GameServerHost}:{settings.GameServerPort}";
        }
    }
}
