using System.Text;
using System.Text.RegularExpressions;

namespace Quorvale.Content.Build;

/// <summary>Checks a source's scripts before they are packaged: each must compile, and the names they give as literals should exist.</summary>
/// <remarks>
/// A syntax error stops the build with the file and line. Literal names are only warned about, since a script may
/// build a name at run time or load content published elsewhere: <c>CreatePanel("Shop")</c> needs the bundle
/// shop.lo holding the template ShopPanel; the sound manager's calls with a literal bundle and clip
/// (<c>PlaySound("demo", "chime")</c>) and <c>LoadAsset("bundle", "asset")</c> need that bundle and asset.
/// </remarks>
public static partial class ScriptChecker
{
    /// <exception cref="ContentBuildException">A script does not compile; the message gives its line.</exception>
    public static void CheckSyntax(ContentSource source, Func<string, byte[]> read)
    {
        foreach (var file in source.Scripts.SelectMany(p => p.Files))
        {
            if (Lua.LuaSyntax.Check(read(file), "@" + file) is { } message)
            {
                var match = CompilerMessage().Match(message);
                throw new ContentBuildException(file, match.Success ? $"line {match.Groups[1].Value}: {match.Groups[2].Value}" : message);
            }
        }
    }

    /// <summary>One line per literal bundle, panel or sound name that this content does not hold.</summary>
    public static IReadOnlyList<string> MissingNames(ContentSource source, Func<string, byte[]> read, Func<string, string, bool> hasAsset, Func<string, bool> hasBundle)
    {
        var warnings = new List<string>();
        foreach (var file in source.Scripts.SelectMany(p => p.Files))
        {
            var lines = Encoding.UTF8.GetString(read(file)).Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var code = WithoutComment(lines[i]);
                var where = $"{file}:{i + 1}";
                foreach (Match panel in CreatePanelCall().Matches(code))
                {
                    var name = panel.Groups[1].Value;
                    var bundle = name.ToLowerInvariant() + Engine.Content.BundleNames.Extension;
                    if (!hasBundle(bundle))
                    {
                        warnings.Add($"{where}: CreatePanel(\"{name}\") opens the bundle {bundle}, which this content does not have (a folder bundles/.../{name.ToLowerInvariant()}/ or games/GAME/{name.ToLowerInvariant()}/).");
                    }
                    else if (!hasAsset(bundle, name + "Panel"))
                    {
                        warnings.Add($"{where}: CreatePanel(\"{name}\") takes the template {name}Panel from {bundle}, which has none ({name}Panel.json).");
                    }
                }

                foreach (Match call in AssetCall().Matches(code))
                {
                    var (method, bundleName, asset) = (call.Groups[1].Value, call.Groups[2].Value, call.Groups[3].Value);
                    var bundle = Engine.Content.BundleNames.Normalise(bundleName);
                    if (!hasBundle(bundle))
                    {
                        warnings.Add($"{where}: {method}(\"{bundleName}\", \"{asset}\") names the bundle {bundle}, which this content does not have.");
                    }
                    else if (!hasAsset(bundle, asset))
                    {
                        warnings.Add($"{where}: {method}(\"{bundleName}\", \"{asset}\"): the bundle {bundle} has no asset '{asset}'.");
                    }
                }
            }
        }

        return warnings;
    }

    private static string WithoutComment(string line)
    {
        var dash = line.IndexOf("--", StringComparison.Ordinal);
        return dash < 0 ? line : line[..dash];
    }

    [GeneratedRegex(@"^[^:]*:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex CompilerMessage();

    [GeneratedRegex(@"CreatePanel\s*\(\s*""([^""]+)""")]
    private static partial Regex CreatePanelCall();

    [GeneratedRegex(@"\b(PlaySound|Play|PlayEffect|PlayBacksound|PlayFadeSound|PlayWithChangeBG|LoadAudioClip|LoadAsset)\s*\(\s*""([^""]+)""\s*,\s*""([^""]+)""")]
    private static partial Regex AssetCall();
}
