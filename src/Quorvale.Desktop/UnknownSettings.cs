using System.Collections;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Quorvale.Engine;
using Quorvale.Lua;

namespace Quorvale.Desktop;

/// <summary>Finds the keys in the program's settings sections that nothing reads (a typo in quorvale.json, an environment variable or the command line) and names the nearest known key.</summary>
/// <remarks>
/// The settings come merged from every source, so one look covers them all. The keys a section knows are the
/// properties of the type it binds to (nested types included), or the list of the keys read one by one.
/// </remarks>
internal static class UnknownSettings
{
    private static readonly (string Section, Type? Bound, string[] Keys)[] Sections =
    [
        (BuildSettings.Section, typeof(BuildSettings), []),
        ("Window", typeof(DesktopSettings), []),
        ("Engine", typeof(EngineOptions), []),
        ("Lua", null, [LuaMachineChoice.SettingKey, BuildSettings.LuaWatchdogSecondsKey, BuildSettings.LuaHeapMegabytesKey]),
        ("Device", null, ["Device:OverlayOpen", "Device:Scenario", "Device:Store"]),
    ];

    /// <summary>Logs one warning per unknown key.</summary>
    public static void Warn(IConfiguration configuration)
    {
        foreach (var warning in Find(configuration))
        {
            EngineLog.Warning(warning);
        }
    }

    /// <summary>One sentence per unknown key, naming it and the nearest known key.</summary>
    public static IEnumerable<string> Find(IConfiguration configuration)
    {
        foreach (var (section, bound, keys) in Sections)
        {
            var known = bound is null ? keys : KnownPaths(section, bound).ToArray();
            foreach (var key in Unknown(configuration.GetSection(section), known))
            {
                var nearest = known.SelectMany(Prefixes).Distinct().MinBy(candidate => Distance(key, candidate));
                yield return $"Unknown setting '{key}': nothing reads it; the nearest known key is '{nearest}'.";
            }
        }
    }

    // Every leaf key under the section that is neither known nor inside a known key that holds a list or a map.
    private static IEnumerable<string> Unknown(IConfigurationSection node, string[] known)
    {
        foreach (var child in node.GetChildren())
        {
            if (known.Any(k => string.Equals(k, child.Path, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            var inside = known.Any(k => k.StartsWith(child.Path + ":", StringComparison.OrdinalIgnoreCase));
            if (!inside)
            {
                yield return child.Path;
                continue;
            }

            foreach (var deeper in Unknown(child, known))
            {
                yield return deeper;
            }
        }
    }

    // The settable properties of a settings type as keys; a nested settings type adds its own under its name.
    private static IEnumerable<string> KnownPaths(string prefix, Type type)
    {
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is not { IsPublic: true })
            {
                continue;
            }

            var path = prefix + ":" + property.Name;
            var kind = property.PropertyType;
            if (kind.IsClass && kind != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(kind))
            {
                foreach (var nested in KnownPaths(path, kind))
                {
                    yield return nested;
                }
            }
            else
            {
                yield return path;
            }
        }
    }

    // "Engine:Device:Platform" and the nested section above it, "Engine:Device": a misspelt section is nearest to a section.
    private static IEnumerable<string> Prefixes(string key)
    {
        for (var colon = key.IndexOf(':', key.IndexOf(':') + 1); colon > 0; colon = key.IndexOf(':', colon + 1))
        {
            yield return key[..colon];
        }

        yield return key;
    }

    // Edit distance, ignoring case (settings keys ignore it too).
    private static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var substitution = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitution, Math.Min(previous[j] + 1, current[j - 1] + 1));
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}
