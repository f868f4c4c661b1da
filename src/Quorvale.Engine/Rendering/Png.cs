/*
 * Converts pictures between texture pixels in memory and PNG bytes. Encoding writes the signature,
 * then a header, one compressed data chunk and an end chunk, each framed and checksummed by the
 * chunk writer. Decoding runs in two stages: it first walks the chunks, gathering header fields,
 * palette, transparency and compressed data, then inflates that data row by row, undoes each row's
 * filter and widens its pixels to RGBA. The two directions share only the signature; the checksum
 * table, built once when the class is initialised, serves writing.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvale.Engine.Rendering;

/// <summary>Writes textures as PNG files and reads 8-bit PNG pictures (grey, RGB, RGBA, with or without palette) back.</summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture texture)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        // Eight bits per channel and colour type 6 (RGBA) match the four bytes per pixel written
        // below. The three header bytes left at zero select the standard compression and filtering
        // and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is copied into the data chunk, because it
        // writes its last block and trailer only then.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = texture.Width * 4;
            for (var y = 0; y < texture.Height; y++)
            {
                // Each row starts with its filter number; 0 means the bytes follow unchanged.
                z.WriteByte(0);
                z.Write(texture.Pixels, y * stride, stride);
            }
        }

        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public static void Save(Texture texture, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, Encode(texture));
    }

    public static Texture Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new FormatException("Not a PNG file (bad signature).");
        }

        // Without a header chunk these stay zero: colour type 0 passes the channel switch, and the
        // size check then reports the missing header.
        int width = 0, height = 0, colorType = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var data = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (length < 0 || at + 12 + length > png.Length)
            {
                throw new FormatException($"PNG chunk '{type}' runs past the end of the file.");
            }

            var body = png.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    colorType = body[9];
                    if (body[8] != 8 || body[12] != 0)
                    {
                        throw new FormatException($"Only 8-bit, non-interlaced PNG pictures are read (bit depth {body[8]}, interlace {body[12]}).");
                    }

                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    // A picture's compressed stream may be split over several data chunks, even in
                    // the middle of a row, so the bodies are joined before inflating.
                    data.Write(body);
                    break;
            }

            // The 12 covers the length, type and checksum fields, four bytes each, around the
            // body.
            at += 12 + length;
        }

        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new FormatException($"PNG colour type {colorType} is not supported."),
        };
        if (width <= 0 || height <= 0)
        {
            throw new FormatException("PNG file has no picture header.");
        }

        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var stride = width * channels;
        // The row above the first one counts as all zeros, which a new array already is.
        var previous = new byte[stride];
        var row = new byte[stride];
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            var filter = z.ReadByte();
            // If the data ends early this throws EndOfStreamException, before the -1 that ReadByte
            // returned can reach the filter switch.
            z.ReadExactly(row);
            Unfilter(filter, row, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var p = x * channels;
                switch (colorType)
                {
                    case 0:
                        texture.Pixels[o] = texture.Pixels[o + 1] = texture.Pixels[o + 2] = row[p];
                        texture.Pixels[o + 3] = 255;
                        break;
                    case 2:
                        row.AsSpan(p, 3).CopyTo(texture.Pixels.AsSpan(o));
                        texture.Pixels[o + 3] = 255;
                        break;
                    case 3:
                        var index = row[p];
                        // The last byte of the entry must exist: with a 6-byte palette, index 1
                        // ends at byte 5 and passes, while index 2 would need byte 8 and is
                        // refused.
                        if (palette is null || index * 3 + 2 >= palette.Length)
                        {
                            throw new FormatException($"PNG palette index {index} is out of range.");
                        }

                        palette.AsSpan(index * 3, 3).CopyTo(texture.Pixels.AsSpan(o));
                        // The transparency table may be shorter than the palette; entries beyond
                        // its end are opaque.
                        texture.Pixels[o + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                        break;
                    case 4:
                        texture.Pixels[o] = texture.Pixels[o + 1] = texture.Pixels[o + 2] = row[p];
                        texture.Pixels[o + 3] = row[p + 1];
                        break;
                    default:
                        row.AsSpan(p, 4).CopyTo(texture.Pixels.AsSpan(o));
                        break;
                }
            }

            (previous, row) = (row, previous);
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Restores a row in place, going left to right so that the bytes at i - bpp are already
    /// restored when they are used. The previous row must be restored too. Sums wrap to a byte as
    /// the format requires, but the average is taken on ints first: left 200 and up 100 give 150.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + (left + up) / 2),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new FormatException($"PNG row filter {filter} is unknown."),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to left + up - upLeft, with ties going to left, then up. For 50,
    /// 60 and 50 the estimate is 60, the distances are 10, 0 and 10, and up wins. The tie order is
    /// part of the format, so changing it would corrupt pictures.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        output.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(body);
        // The checksum covers type and body but not the length. Chaining the two calls gives the
        // same result as one pass over the joined bytes; the starting value and final inversion
        // belong here, not in Crc.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc);
        output.Write(sum);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit of the byte, lowest bit first, using the bit-reversed CRC-32
                // polynomial; this order matches the right shift in Crc.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
