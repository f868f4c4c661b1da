using Quorvale.Engine.Content;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The Lua host's script reader in zip mode: opens the downloaded script packages (descrambled when stored scrambled) and reads scripts from them.</summary>
public sealed class LuaLoader : LuaFileReader
{
    public LuaLoader()
    {
        beZip = true;
    }

    /// <summary>Opens the script package at the local path <paramref name="bundleName"/> and registers it under its package key; anything else registers nothing.</summary>
    public void AddBundle(string bundleName)
    {
        // Only a file with the package extension can be registered, so nothing else is even opened.
        if (!bundleName.EndsWith(AppConst.ExtName, StringComparison.Ordinal) || !File.Exists(bundleName))
        {
            return;
        }

        Bundle? bundle;
        if (AppConst.EncryptABBol)
        {
            using var stream = new EncryptionStream(bundleName, FileMode.Open, FileAccess.Read, StreamEncryption.encryKey);
            bundle = Bundle.OpenStream(stream, bundleName);
        }
        else
        {
            bundle = Bundle.OpenFile(bundleName);
        }

        if (bundle is not null)
        {
            AddSearchBundle(PackageKey(bundleName), new BundleScriptPackage(bundle));
        }
    }

    /// <summary>The key of a script package: its path after the "lua/" folder that holds the packages, without ".lo", lower case, "lua_" in front unless it is "lua".</summary>
    /// <remarks>The packages' folder is the last "lua" folder of the path, so a data folder that is itself called "lua" changes nothing.</remarks>
    public static string PackageKey(string bundleName)
    {
        var rest = bundleName.StartsWith("lua/", StringComparison.Ordinal) ? bundleName[4..]
            : bundleName.LastIndexOf("/lua/", StringComparison.Ordinal) is var at and >= 0 ? bundleName[(at + 5)..]
            : bundleName;
        var name = rest.Replace(".lo", "").ToLowerInvariant();
        if (name != "lua")
        {
            name = "lua_" + name;
        }

        return name.ToLowerInvariant();
    }
}
