using System.Globalization;
using System.Text;

namespace Quorvale.Engine.Content;

/// <summary>
/// "patches.txt" beside "files.txt": for a file of the current version, the patches that turn an earlier version of
/// it into this one. Clients that do not read it download whole files as before.
/// </summary>
/// <remarks>
/// One line per patch: "name|from md5|to md5|patch name|patch size|patch md5|form". The names are relative to the
/// folder of "files.txt"; the form is "scrambled" when the patch was made between the descrambled bytes (the client
/// descrambles its copy, applies the patch and scrambles the result), else "plain".
/// </remarks>
public static class PatchIndex
{
    public const string FileName = "patches.txt";

    /// <summary>The folder below the content folder the patches are published in.</summary>
    public const string Folder = "patches";

    public const string ScrambledForm = "scrambled";

    public const string PlainForm = "plain";

    /// <summary>The lines a client can use; every refused line is in the problems and no entry.</summary>
    public static (List<PatchEntry> Entries, List<ManifestProblem> Problems) Read(string content)
    {
        var entries = new List<PatchEntry>();
        var problems = new List<ManifestProblem>();
        var number = 0;
        foreach (var raw in content.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            if (Parse(line, out var entry) is { } reason)
            {
                problems.Add(new ManifestProblem(number, line, reason));
            }
            else
            {
                entries.Add(entry!);
            }
        }

        return (entries, problems);
    }

    public static byte[] Write(IEnumerable<PatchEntry> entries)
    {
        var text = new StringBuilder();
        foreach (var e in entries)
        {
            text.Append(e.Name).Append('|').Append(e.FromMd5).Append('|').Append(e.ToMd5).Append('|')
                .Append(e.PatchName).Append('|').Append(e.PatchSize.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(e.PatchMd5).Append('|').Append(e.Descrambled ? ScrambledForm : PlainForm).Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Where the patch from one version of a file to another is published, relative to the content folder.</summary>
    public static string PatchName(string fromMd5, string toMd5) => $"{Folder}/{fromMd5}-{toMd5}.zst";

    private static string? Parse(string line, out PatchEntry? entry)
    {
        entry = null;
        var f = line.Split('|');
        if (f.Length != 7)
        {
            return "expected name|from md5|to md5|patch name|patch size|patch md5|form";
        }

        if (ContentPaths.UnsafeReason(f[0]) is { } badName)
        {
            return $"name \"{f[0]}\" {badName}";
        }

        if (ContentPaths.UnsafeReason(f[3]) is { } badPatch)
        {
            return $"patch name \"{f[3]}\" {badPatch}";
        }

        if (!ManifestReader.IsDigest(f[1]) || !ManifestReader.IsDigest(f[2]) || !ManifestReader.IsDigest(f[5]))
        {
            return "a digest is not 32 hexadecimal digits";
        }

        if (!long.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
        {
            return $"patch size \"{f[4]}\" is not a number of bytes";
        }

        if (f[6] is not (ScrambledForm or PlainForm))
        {
            return $"form \"{f[6]}\" is neither {ScrambledForm} nor {PlainForm}";
        }

        entry = new PatchEntry(f[0], f[1].ToLowerInvariant(), f[2].ToLowerInvariant(), f[3], size, f[5].ToLowerInvariant(), f[6] == ScrambledForm);
        return null;
    }
}

/// <summary>One patch of "patches.txt": it turns the file <see cref="Name"/> with digest <see cref="FromMd5"/> into the one with <see cref="ToMd5"/>.</summary>
/// <param name="Descrambled">The patch was made between descrambled bytes.</param>
public sealed record PatchEntry(string Name, string FromMd5, string ToMd5, string PatchName, long PatchSize, string PatchMd5, bool Descrambled);
