namespace Quorvale.Engine.Content;

/// <summary>
/// The most that reading one piece of downloaded content may make the shell produce: the bytes a bundle's entries
/// decompress to, the pixels of one picture and the length of one sound. Bundles and pictures are counted as the data
/// comes out, not taken from what the file declares, so a small file that unpacks to gigabytes is refused partway
/// with a log line.
/// </summary>
public sealed class ContentBudgets
{
    /// <summary>The bundle budget when no setting names one (Engine:BundleMaxDecompressedMegabytes).</summary>
    public const long DefaultBundleMegabytes = 256;

    /// <summary>The picture budget when no setting names one (Engine:PictureMaxPixels): 4096 by 4096.</summary>
    public const long DefaultPicturePixels = 4096L * 4096;

    /// <summary>The sound budget when no setting names one (Engine:SoundMaxSeconds): a quarter of an hour.</summary>
    public const double DefaultSoundSeconds = 900;

    private static readonly ContentBudgets Defaults = new();

    /// <summary>Bytes all entries read from one bundle may decompress to, its index included.</summary>
    public long BundleMaxDecompressedBytes { get; init; } = DefaultBundleMegabytes * 1024 * 1024;

    /// <summary>Pixels one picture may have.</summary>
    public long PictureMaxPixels { get; init; } = DefaultPicturePixels;

    /// <summary>
    /// Seconds one sound may last: a sound is decoded whole when it first plays, into memory its declared length
    /// sizes, and a few bytes of compressed silence can declare days.
    /// </summary>
    public double SoundMaxSeconds { get; init; } = DefaultSoundSeconds;

    /// <summary>The current application's budgets, which its engine sets from its options; the defaults outside any.</summary>
    public static ContentBudgets Current => AppInstance.CurrentOrNull?.FindService<ContentBudgets>() ?? Defaults;
}
