using System.Globalization;

namespace Quorvale.Engine;

/// <summary>The content-package scrambling: every byte XOR one of the key's four bytes (least significant first), chosen by position.</summary>
/// <remarks>The packing side uses it directly; readers descramble through a stream that applies the same rule.</remarks>
public static class ContentScrambler
{
    /// <summary>Scrambles (or, being its own inverse, descrambles) bytes that start at file position 0.</summary>
    public static void Scramble(Span<byte> bytes, uint key)
    {
        Span<byte> k = [(byte)key, (byte)(key >> 8), (byte)(key >> 16), (byte)(key >> 24)];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= k[i & 3];
        }
    }

    /// <summary>Reads a key written in decimal or as "0x" hexadecimal.</summary>
    public static bool TryParseKey(string? text, out uint key)
    {
        key = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var t = text.Trim();
        return t.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(t[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out key)
            : uint.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out key);
    }
}
