using Quorvale.Engine.Content;

namespace Quorvale.Content.Publish;

/// <summary>Re-reads a published folder and reports every manifest line whose file is missing or differs.</summary>
/// <remarks>
/// The folder may be the published root or the content folder itself; "files.txt" is looked for in it and below it.
/// Every sub-game manifest that "files.txt" lists (a ".txt" file whose lines are all "name|md5|size") is checked as
/// well, against the sub-game's folder, and so is every patch "patches.txt" lists.
/// </remarks>
public static class ContentVerifier
{
    /// <summary>One mismatch: the manifest it came from, the file's name and what is wrong.</summary>
    public sealed record Problem(string Manifest, string Name, string What)
    {
        public override string ToString() => $"{Manifest}: {Name}: {What}";
    }

    /// <summary>The mismatches found; an empty list means every line matches.</summary>
    /// <exception cref="FileNotFoundException">No single "files.txt" in the folder.</exception>
    /// <exception cref="FormatException">"files.txt" holds a line that is not "name|md5|size".</exception>
    public static List<Problem> Verify(string folder)
    {
        var manifestPath = FindMainManifest(folder);
        var content = Path.GetDirectoryName(manifestPath)!;
        var problems = new List<Problem>();
        var lines = FileManifest.Parse(File.ReadAllText(manifestPath));
        Check(content, FileManifest.MainName, lines, problems);
        foreach (var (name, gameLines) in SubGameManifests(content, lines))
        {
            var gameFolder = Path.Combine(content, name[..^4].ToLowerInvariant());
            Check(gameFolder, name, gameLines, problems);
        }

        var index = Path.Combine(content, PatchIndex.FileName);
        if (File.Exists(index))
        {
            var (patches, refused) = PatchIndex.Read(File.ReadAllText(index));
            problems.AddRange(refused.Select(r => new Problem(PatchIndex.FileName, $"line {r.Line}", r.Reason)));
            Check(content, PatchIndex.FileName, patches.Select(p => new FileManifest.Line(p.PatchName, p.PatchMd5, p.PatchSize)).ToList(), problems);
        }

        return problems;
    }

    /// <summary>The sub-game manifests "files.txt" lists: its ".txt" files at the top whose lines are all "name|md5|size".</summary>
    internal static IEnumerable<(string Name, List<FileManifest.Line> Lines)> SubGameManifests(string content, List<FileManifest.Line> lines)
    {
        foreach (var line in lines.Where(l => l.Name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) && !l.Name.Contains('/')))
        {
            var path = Path.Combine(content, line.Name);
            if (File.Exists(path) && TryParse(path) is { } gameLines)
            {
                yield return (line.Name, gameLines);
            }
        }
    }

    internal static string FindMainManifest(string folder)
    {
        var direct = Path.Combine(folder, FileManifest.MainName);
        if (File.Exists(direct))
        {
            return direct;
        }

        var found = Directory.Exists(folder) ? Directory.GetFiles(folder, FileManifest.MainName, SearchOption.AllDirectories) : [];
        return found.Length == 1
            ? found[0]
            : throw new FileNotFoundException(found.Length == 0 ? $"no {FileManifest.MainName} in '{folder}'." : $"'{folder}' holds {found.Length} {FileManifest.MainName} files; name the content folder itself.");
    }

    private static List<FileManifest.Line>? TryParse(string path)
    {
        try
        {
            var lines = FileManifest.Parse(File.ReadAllText(path));
            return lines.Count > 0 && lines.All(l => l.Md5.Length == 32 && l.Md5.All(Uri.IsHexDigit)) ? lines : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static void Check(string folder, string manifest, List<FileManifest.Line> lines, List<Problem> problems)
    {
        foreach (var line in lines)
        {
            var path = Path.Combine(folder, line.Name);
            if (!File.Exists(path))
            {
                problems.Add(new Problem(manifest, line.Name, "missing"));
                continue;
            }

            var size = new FileInfo(path).Length;
            if (size != line.Size)
            {
                problems.Add(new Problem(manifest, line.Name, $"size {size}, manifest says {line.Size}"));
            }

            var md5 = FileManifest.Md5File(path);
            if (md5 != line.Md5)
            {
                problems.Add(new Problem(manifest, line.Name, $"digest {md5}, manifest says {line.Md5}"));
            }
        }
    }
}
