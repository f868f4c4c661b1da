using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Content.Publish;

/// <summary>The "name|md5|size" manifests: "files.txt" of the main content and one per sub-game.</summary>
public static class FileManifest
{
    public const string MainName = "files.txt";

    /// <summary>One line: the name relative to the manifest's folder, 32 lower-case hex digits, the size in bytes.</summary>
    public sealed record Line(string Name, string Md5, long Size);

    /// <summary>The lines for every file below <paramref name="folder"/> accepted by <paramref name="include"/>, sorted by name.</summary>
    public static List<Line> Describe(string folder, Func<string, bool> include)
    {
        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(include)
            .Order(StringComparer.Ordinal)
            .Select(n => Describe(folder, n))
            .ToList();
    }

    public static Line Describe(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        return new Line(name, Md5File(path), new FileInfo(path).Length);
    }

    /// <summary>The manifest's bytes; the first line also names the content version the manifest belongs to.</summary>
    public static byte[] Write(IEnumerable<Line> lines, int contentVersion)
    {
        var text = new StringBuilder();
        var first = true;
        foreach (var line in lines)
        {
            text.Append(line.Name).Append('|').Append(line.Md5).Append('|').Append(line.Size.ToString(CultureInfo.InvariantCulture));
            if (first)
            {
                text.Append('|').Append(Quorvale.Engine.Content.ManifestReader.ContentVersionField).Append(contentVersion.ToString(CultureInfo.InvariantCulture));
                first = false;
            }

            text.Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads the lines clients read, with the client's own reader; any line a client would refuse is an error.</summary>
    /// <exception cref="FormatException">The line number and what is wrong.</exception>
    public static List<Line> Parse(string text)
    {
        var (entries, problems) = Quorvale.Engine.Content.ManifestReader.Read(text);
        if (problems.Count > 0)
        {
            throw new FormatException(problems[0].ToString());
        }

        return entries.Select(e => new Line(e.name, e.md5, e.size)).ToList();
    }

    public static string Md5File(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
