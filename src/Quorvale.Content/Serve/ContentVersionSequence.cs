using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Content.Serve;

/// <summary>
/// The highest content version built from each content source, shared by every builder of it on this computer (the
/// program's embedded default and the content tool's watch), so that a client moving from one to the other always
/// sees the version go up and takes the change.
/// </summary>
/// <remarks>Kept outside the source, one small file per source folder, so a studio's folder is never written to.</remarks>
public sealed class ContentVersionSequence(string folder)
{
    /// <summary>The sequence of this computer's user, in the local application data folder.</summary>
    public static ContentVersionSequence ForUser { get; } = new(Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Quorvale", "content-versions"));

    /// <summary>The highest version recorded for the source, or null when none was.</summary>
    public int? Latest(string sourceFolder)
    {
        try
        {
            var lines = File.ReadAllLines(FileOf(sourceFolder));
            return lines.Length > 0 && int.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Records that <paramref name="version"/> of the source was built, unless a higher one already was.</summary>
    /// <remarks>A computer that cannot keep the record still builds and serves; only the shared count is lost.</remarks>
    public void Record(string sourceFolder, int version)
    {
        if (Latest(sourceFolder) >= version)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            var path = FileOf(sourceFolder);
            var temporary = $"{path}.{Environment.ProcessId}.tmp";
            File.WriteAllText(temporary, $"{version.ToString(CultureInfo.InvariantCulture)}\n{Normalised(sourceFolder)}\n");
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
    }

    private string FileOf(string sourceFolder) =>
        Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Normalised(sourceFolder))))[..32] + ".txt");

    private static string Normalised(string sourceFolder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder));
}
