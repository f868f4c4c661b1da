using Quorvale.Content.Build;

namespace Quorvale.Tests.LuaBridge;

/// <summary>Builds a content source holding only scripts with the content tool, and gives the published script packages.</summary>
internal static class ScriptContent
{
    /// <summary>Builds <paramref name="scripts"/> (path below lua/ to text) and returns the content folder the packages were published in.</summary>
    public static string Build(string folder, bool scramble, params (string Path, string Text)[] scripts)
    {
        var source = Path.Combine(folder, "source");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "content.json"), $$"""{ "baseUrls": ["http://127.0.0.1:9/"], "encryptAssetBundles": {{(scramble ? "true" : "false")}} }""");
        foreach (var (path, text) in scripts)
        {
            var file = Path.Combine(source, "lua", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        return ContentBuilder.Build(source, Path.Combine(folder, "published")).ContentFolder;
    }
}
