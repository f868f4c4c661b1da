using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvale.Engine;

/// <summary>Reads PNG pictures into RGBA textures and writes textures as PNG (for content and screen captures).</summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Decodes any standard PNG (grey, RGB, palette, with or without alpha, 1 to 16 bits, interlaced or not).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed PNG.</exception>
    public static Texture Decode(byte[] png, string name = "")
    {
        if (!LooksLikePng(png))
        {
            throw new InvalidDataException($"'{name}' is not a PNG picture (bad signature).");
        }

        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        ushort[]? transparentKey = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (pos + 8 <= png.Length && !sawEnd)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (length < 0 || pos + 12 + length > png.Length)
            {
                throw new InvalidDataException($"'{name}': chunk {type} runs past the end of the file.");
            }

            var data = png.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    if (colorType == 3)
                    {
                        paletteAlpha = data.ToArray();
                    }
                    else
                    {
                        transparentKey = new ushort[data.Length / 2];
                        for (var i = 0; i < transparentKey.Length; i++)
                        {
                            transparentKey[i] = BinaryPrimitives.ReadUInt16BigEndian(data[(i * 2)..]);
                        }
                    }

                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }

            pos += 12 + length;
        }

        if (width <= 0 || height <= 0 || colorType < 0)
        {
            throw new InvalidDataException($"'{name}': the PNG has no valid header.");
        }

        if (colorType == 3 && palette is null)
        {
            throw new InvalidDataException($"'{name}': a palette PNG without a palette.");
        }

        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"'{name}': unknown PNG colour type {colorType}."),
        };
        var raw = Inflate(idat.ToArray(), name);
        var format = new Format(width, height, bitDepth, colorType, channels, palette, paletteAlpha, transparentKey);
        var pixels = new byte[width * height * 4];
        if (interlace == 0)
        {
            var offset = 0;
            DecodePass(raw, ref offset, format, width, height, (x, y) => (y * width + x) * 4, pixels, name);
        }
        else
        {
            int[] sx = [0, 4, 0, 2, 0, 1, 0], sy = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            var offset = 0;
            for (var p = 0; p < 7; p++)
            {
                var pw = (width - sx[p] + dx[p] - 1) / dx[p];
                var ph = (height - sy[p] + dy[p] - 1) / dy[p];
                if (pw <= 0 || ph <= 0)
                {
                    continue;
                }

                var pass = p;
                DecodePass(raw, ref offset, format, pw, ph, (x, y) => (((sy[pass] + y * dy[pass]) * width) + sx[pass] + x * dx[pass]) * 4, pixels, name);
            }
        }

        return new Texture(width, height, pixels) { Name = name };
    }

    /// <summary>Writes the texture as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(Texture texture)
    {
        var stride = texture.Width * 4;
        var filtered = new byte[(stride + 1) * texture.Height];
        for (var y = 0; y < texture.Height; y++)
        {
            filtered[y * (stride + 1)] = 0;
            Buffer.BlockCopy(texture.Pixels, y * stride, filtered, y * (stride + 1) + 1, stride);
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(filtered);
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)texture.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)texture.Height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static byte[] Inflate(byte[] data, string name)
    {
        try
        {
            using var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
            using var output = new MemoryStream();
            z.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"'{name}': the PNG's image data is corrupt ({ex.Message}).", ex);
        }
    }

    private sealed record Format(int Width, int Height, int BitDepth, int ColorType, int Channels, byte[]? Palette, byte[]? PaletteAlpha, ushort[]? TransparentKey)
    {
        public int BitsPerPixel => BitDepth * Channels;

        public int BytesPerPixel => Math.Max(1, BitsPerPixel / 8);
    }

    private static void DecodePass(byte[] raw, ref int offset, Format f, int w, int h, Func<int, int, int> target, byte[] pixels, string name)
    {
        var stride = (w * f.BitsPerPixel + 7) / 8;
        if (offset + (stride + 1) * h > raw.Length)
        {
            throw new InvalidDataException($"'{name}': the PNG's image data is shorter than its size says.");
        }

        var previous = new byte[stride];
        var current = new byte[stride];
        var bpp = f.BytesPerPixel;
        for (var y = 0; y < h; y++)
        {
            var filter = raw[offset];
            Buffer.BlockCopy(raw, offset + 1, current, 0, stride);
            offset += stride + 1;
            Unfilter(filter, current, previous, bpp, name);
            for (var x = 0; x < w; x++)
            {
                WritePixel(f, current, x, pixels, target(x, y));
            }

            (previous, current) = (current, previous);
        }
    }

    private static void Unfilter(byte filter, byte[] row, byte[] prior, int bpp, string name)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prior[i];
            int c = i >= bpp ? prior[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + a),
                2 => (byte)(row[i] + b),
                3 => (byte)(row[i] + ((a + b) >> 1)),
                4 => (byte)(row[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"'{name}': unknown PNG row filter {filter}."),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int Sample(Format f, byte[] row, int x, int channel)
    {
        var bit = (x * f.Channels + channel) * f.BitDepth;
        return f.BitDepth switch
        {
            16 => (row[bit / 8] << 8) | row[bit / 8 + 1],
            8 => row[bit / 8],
            _ => (row[bit / 8] >> (8 - f.BitDepth - bit % 8)) & ((1 << f.BitDepth) - 1),
        };
    }

    private static byte To8(Format f, int v) => f.BitDepth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << f.BitDepth) - 1)),
    };

    private static void WritePixel(Format f, byte[] row, int x, byte[] pixels, int i)
    {
        byte r, g, b, a = 255;
        switch (f.ColorType)
        {
            case 0:
                var grey = Sample(f, row, x, 0);
                r = g = b = To8(f, grey);
                if (f.TransparentKey is { Length: >= 1 } && f.TransparentKey[0] == grey)
                {
                    a = 0;
                }

                break;
            case 2:
                int sr = Sample(f, row, x, 0), sg = Sample(f, row, x, 1), sb = Sample(f, row, x, 2);
                (r, g, b) = (To8(f, sr), To8(f, sg), To8(f, sb));
                if (f.TransparentKey is { Length: >= 3 } k && k[0] == sr && k[1] == sg && k[2] == sb)
                {
                    a = 0;
                }

                break;
            case 3:
                var index = Sample(f, row, x, 0);
                if (index * 3 + 2 >= f.Palette!.Length)
                {
                    throw new InvalidDataException($"PNG palette index {index} is outside its palette of {f.Palette.Length / 3} colours.");
                }

                (r, g, b) = (f.Palette[index * 3], f.Palette[index * 3 + 1], f.Palette[index * 3 + 2]);
                if (f.PaletteAlpha is not null && index < f.PaletteAlpha.Length)
                {
                    a = f.PaletteAlpha[index];
                }

                break;
            case 4:
                r = g = b = To8(f, Sample(f, row, x, 0));
                a = To8(f, Sample(f, row, x, 1));
                break;
            default:
                (r, g, b, a) = (To8(f, Sample(f, row, x, 0)), To8(f, Sample(f, row, x, 1)), To8(f, Sample(f, row, x, 2)), To8(f, Sample(f, row, x, 3)));
                break;
        }

        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }
}
