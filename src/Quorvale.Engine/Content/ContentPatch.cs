using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Quorvale.Engine.Content;

/// <summary>Binary patches between two versions of a content file: zstd frames compressed with the old file as reference.</summary>
/// <remarks>
/// The old file is loaded as a raw-content dictionary and the window covers both files, so every stretch the new file
/// shares with the old one becomes a back-reference, wherever it moved to; long-distance matching finds them across
/// multi-megabyte bundles.
/// </remarks>
public static class ContentPatch
{
    private const int MinWindowLog = 20;

    private const int MaxWindowLog = 31;

    public static byte[] Make(ReadOnlySpan<byte> old, ReadOnlySpan<byte> updated, int level = 19)
    {
        using var compressor = new Compressor(level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(old.Length + (long)updated.Length));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        if (old.Length > 0)
        {
            compressor.LoadDictionary(old);
        }

        return compressor.Wrap(updated).ToArray();
    }

    /// <summary>The new file from the old one and a patch; the result is at most <paramref name="maxSize"/> bytes.</summary>
    /// <exception cref="InvalidDataException">The patch is damaged, was made from another old file, or makes more than <paramref name="maxSize"/> bytes.</exception>
    public static byte[] Apply(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, long maxSize)
    {
        if (maxSize < 0 || maxSize > Array.MaxLength)
        {
            throw new InvalidDataException($"a patched file of {maxSize} bytes is beyond what a patch may make");
        }

        using var decompressor = new Decompressor();
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog(old.Length + maxSize));
        if (old.Length > 0)
        {
            decompressor.LoadDictionary(old);
        }

        try
        {
            return decompressor.Unwrap(patch, (int)maxSize).ToArray();
        }
        catch (ZstdException ex)
        {
            throw new InvalidDataException($"the patch does not apply: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The published bytes of the new version from the published bytes of the old one, descrambling and scrambling
    /// again with <paramref name="key"/> when the patch was made between descrambled bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The patch does not apply to <paramref name="local"/>.</exception>
    public static byte[] ApplyPublished(PatchEntry entry, byte[] local, ReadOnlySpan<byte> patch, long maxSize, uint key)
    {
        if (entry.Descrambled)
        {
            local = (byte[])local.Clone();
            ContentScrambler.Scramble(local, key);
        }

        var result = Apply(local, patch, maxSize);
        if (entry.Descrambled)
        {
            ContentScrambler.Scramble(result, key);
        }

        return result;
    }

    private static int WindowLog(long bytes)
    {
        var log = MinWindowLog;
        while (log < MaxWindowLog && (1L << log) < bytes)
        {
            log++;
        }

        return log;
    }
}
