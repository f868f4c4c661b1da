using Quorvale.Content.Project;
using Quorvale.Content.Publish;

namespace Quorvale.Content.Signing;

/// <summary>Keeps private keys out of the folders that are published or shared with the content.</summary>
public static class KeyPlacement
{
    /// <summary>Why a private key must not be written or read at <paramref name="keyPath"/>, or null when the place is fine.</summary>
    /// <param name="guarded">Folders the key must not lie in (a build's source and output folders).</param>
    /// <remarks>
    /// Besides the folders named, any folder holding a content project (content.json) or a published manifest
    /// (files.txt), or lying below one, is refused: a key there would be committed with the source or served.
    /// </remarks>
    public static string? Refusal(string keyPath, params string[] guarded)
    {
        var full = Path.GetFullPath(keyPath);
        foreach (var folder in guarded)
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal))
            {
                return $"the private key {full} lies inside {root}, which is published or shared with the content; keep it elsewhere.";
            }
        }

        for (var dir = new DirectoryInfo(Path.GetDirectoryName(full)!); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, ContentProject.FileName)) || File.Exists(Path.Combine(dir.FullName, FileManifest.MainName)))
            {
                return $"the private key {full} lies inside {dir.FullName}, a content source or published folder; keep it elsewhere.";
            }
        }

        return null;
    }
}
