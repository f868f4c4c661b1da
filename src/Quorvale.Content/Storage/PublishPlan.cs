using Quorvale.Content.Publish;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Storage;

/// <summary>Every file of a built folder, in the stage it is published in.</summary>
public static class PublishPlan
{
    /// <summary>The folder's files sorted by stage, then by path.</summary>
    /// <exception cref="ContentBuildException">The folder is not a complete build: a manifest line does not match its file.</exception>
    /// <exception cref="FileNotFoundException">The folder holds no (or more than one) "files.txt".</exception>
    public static List<PublishItem> Describe(string folder)
    {
        folder = Path.GetFullPath(folder);
        var problems = ContentVerifier.Verify(folder);
        if (problems.Count > 0)
        {
            throw new ContentBuildException(
                folder,
                $"{problems.Count} manifest line(s) do not match their files (first: {problems[0]}); build the folder again before publishing it.");
        }

        var mainManifest = ContentVerifier.FindMainManifest(folder);
        var content = Path.GetDirectoryName(mainManifest)!;
        var subGameManifests = ContentVerifier.SubGameManifests(content, FileManifest.Parse(File.ReadAllText(mainManifest)))
            .Select(m => Path.Combine(content, m.Name))
            .ToHashSet(StringComparer.Ordinal);

        var patchIndex = Path.Combine(content, PatchIndex.FileName);
        PublishStage StageOf(string path)
        {
            var signed = path.EndsWith(MetadataSignature.Extension, StringComparison.Ordinal) ? path[..^MetadataSignature.Extension.Length] : path;
            if (!signed.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return PublishStage.Configuration;
            }

            return signed == mainManifest ? PublishStage.MainManifest
                : signed == patchIndex ? PublishStage.PatchIndex
                : subGameManifests.Contains(signed) ? PublishStage.SubGameManifest
                : PublishStage.Content;
        }

        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(path =>
            {
                var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
                var stage = StageOf(path);
                return new PublishItem(relative, path, new FileInfo(path).Length, FileManifest.Md5File(path), stage, ObjectHeaders.ContentType(relative), ObjectHeaders.CacheControl(stage));
            })
            .OrderBy(item => item.Stage)
            .ThenBy(item => item.RelativePath, StringComparer.Ordinal)
            .ToList();
    }
}
