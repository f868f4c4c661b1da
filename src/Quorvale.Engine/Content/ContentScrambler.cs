using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvale.Engine.Content;

/// <summary>The content-package scrambling: every byte XOR one of the key's four bytes (least significant first), chosen by position.</summary>
/// <remarks>The packing side uses it directly; readers descramble through a stream that applies the same rule.</remarks>
public static class ContentScrambler
{
    /// <summary>Scrambles (or, being its own inverse, descrambles) bytes that start at file position 0.</summary>
    public static void Scramble(Span<byte> bytes, uint key) => Scramble(bytes, key, 0);

    /// <summary>Scrambles (or descrambles) bytes that start at <paramref name="filePosition"/> of their file.</summary>
    /// <remarks>Works a vector at a time: the key repeats every four bytes, and every vector width is a multiple of four.</remarks>
    public static void Scramble(Span<byte> bytes, uint key, long filePosition)
    {
        var head = (int)Math.Min(bytes.Length, (4 - (filePosition & 3)) & 3);
        for (var i = 0; i < head; i++)
        {
            bytes[i] ^= KeyByte(key, filePosition + i);
        }

        var rest = bytes[head..];
        var words = MemoryMarshal.Cast<byte, uint>(rest);
        var pattern = BitConverter.IsLittleEndian ? key : BinaryPrimitives.ReverseEndianness(key);
        var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
        var mask = new Vector<uint>(pattern);
        for (var i = 0; i < vectors.Length; i++)
        {
            vectors[i] ^= mask;
        }

        for (var i = vectors.Length * Vector<uint>.Count; i < words.Length; i++)
        {
            words[i] ^= pattern;
        }

        for (var i = words.Length * 4; i < rest.Length; i++)
        {
            rest[i] ^= (byte)(key >> (8 * (i & 3)));
        }
    }

    private static byte KeyByte(uint key, long position) => (byte)(key >> (int)(8 * (position & 3)));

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
