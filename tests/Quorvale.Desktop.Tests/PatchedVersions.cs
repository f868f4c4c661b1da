using Quorvale.Content.Build;
using Quorvale.Content.Signing;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Assets;

namespace Quorvale.Desktop.Tests;

/// <summary>
/// The sample hall with a multi-megabyte scrambled lobby bundle, built as successive versions that each change one
/// picture inside it; every version is kept below <see cref="History"/> for the next build's patches.
/// </summary>
internal sealed class PatchedVersions
{
    public const string Bundle = "hall/lobby.lo";

    private readonly string source;
    private readonly IReadOnlyList<string> baseUrls;

    private readonly SigningKey? signingKey;

    public PatchedVersions(string folder, string contentBase, SigningKey? signingKey = null)
    {
        this.signingKey = signingKey;
        Folder = folder;
        baseUrls = [contentBase];
        source = Path.Combine(folder, "source");
        foreach (var file in Directory.EnumerateFiles(EmbeddedDefault.SampleSource, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(source, Path.GetRelativePath(EmbeddedDefault.SampleSource, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "noise.png"), 1024, 768, 1);
    }

    public string Folder { get; }

    public string History => Path.Combine(Folder, "history");

    /// <summary>Builds the version into <paramref name="output"/> (and a kept copy), with patches from the kept versions; from version 2 on one picture changes.</summary>
    public BuildResult Build(int version, string output, int patchVersions = 3)
    {
        if (version > 1)
        {
            // Each version's picture has another size, so every byte of the bundle after it moves.
            WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "badge.png"), 30 + version, 29 + version, version);
        }

        var options = new BuildOptions
        {
            BaseUrls = baseUrls,
            ContentVersion = version,
            PreviousVersions = Directory.Exists(History) ? [History] : [],
            PatchVersions = patchVersions,
            SigningKey = signingKey,
        };
        var built = ContentBuilder.Build(source, output, options);
        var kept = Path.Combine(History, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var file in Directory.EnumerateFiles(built.OutputFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(kept, Path.GetRelativePath(built.OutputFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return built;
    }

    public static byte[] Published(BuildResult built, string name) => File.ReadAllBytes(Path.Combine(built.ContentFolder, name));

    private static void WriteNoise(string path, int width, int height, int seed)
    {
        var random = new Random(seed);
        var picture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                picture.SetPixel(x, y, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
            }
        }

        File.WriteAllBytes(path, PngCodec.Encode(picture));
    }
}
