using Quorvale.Content.Publish;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Build;

/// <summary>An earlier published version a build makes patches from: its content folder and its content version.</summary>
public sealed record PreviousVersion(string ContentFolder, int ContentVersion)
{
    /// <summary>
    /// The versions in the given folders, newest first, one per content version: each folder is either a published
    /// output (it holds one "files.txt") or a folder whose sub-folders are published outputs.
    /// </summary>
    /// <exception cref="ContentBuildException">A folder holds no published version.</exception>
    public static List<PreviousVersion> Find(IEnumerable<string> folders)
    {
        var found = new List<PreviousVersion>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                throw new ContentBuildException(folder, "the earlier version's folder does not exist.");
            }

            var manifests = Directory.GetFiles(folder, FileManifest.MainName, SearchOption.AllDirectories);
            if (manifests.Length == 0)
            {
                throw new ContentBuildException(folder, $"holds no {FileManifest.MainName}: give a published output or a folder of them.");
            }

            foreach (var manifest in manifests)
            {
                var version = ManifestReader.ContentVersion(File.ReadAllText(manifest))
                    ?? throw new ContentBuildException(manifest, "names no content version on its first line.");
                found.Add(new PreviousVersion(Path.GetDirectoryName(Path.GetFullPath(manifest))!, version));
            }
        }

        return found.GroupBy(v => v.ContentVersion).Select(g => g.First()).OrderByDescending(v => v.ContentVersion).ToList();
    }
}
