using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>Checks, before an update is called a success, that the downloaded bundles open with the key this build descrambles them with.</summary>
/// <remarks>
/// A wrong key turns every bundle into noise, and the game would only find out after the hand-over, bundle by bundle.
/// One bundle answers for all: they are scrambled with the one key of the content project.
/// </remarks>
public static class ScrambleKeyCheck
{
    /// <summary>The tip a player reads when the bundles do not open.</summary>
    public const string PlayerTip = "The downloaded game data does not fit this version of the game. Please update the game, or try again later.";

    /// <summary>The tip a developer reads, naming the bundle and the setting.</summary>
    public static string DeveloperTip(string bundle) =>
        $"The downloaded bundles do not open with this build's key: {Path.GetFileName(bundle)} is no bundle once descrambled. " +
        "The setting Quorvale:StreamEncryptionKey must equal the content project's \"encryptKey\".";

    /// <summary>The local path of a downloaded bundle the key does not open; none when it opens, nothing is scrambled or nothing is there to check.</summary>
    public static string? FirstUnopened(Func<string, string> resourcePath)
    {
        if (!AppConst.EncryptABBol)
        {
            return null;
        }

        var main = resourcePath(BundleManifest.MainBundleName);
        if (string.IsNullOrEmpty(main) || !File.Exists(main))
        {
            return null;
        }

        // The manifest bundle is published unscrambled; it lists the scrambled ones.
        var bundle = Bundle.OpenFile(main);
        var manifest = bundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        bundle?.Unload(false);
        foreach (var name in manifest?.GetAllAssetBundles() ?? [])
        {
            var path = resourcePath(ResourceManager.NormaliseName(name));
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
            {
                return OpensAsArchive(path) ? null : path;
            }
        }

        return null;
    }

    // A bundle is a zip archive, whose first bytes are a local file header.
    private static bool OpensAsArchive(string path)
    {
        using var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, StreamEncryption.encryKey);
        Span<byte> head = stackalloc byte[4];
        return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual("PK\x03\x04"u8);
    }
}
