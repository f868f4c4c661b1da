using System.Buffers.Binary;
using System.IO.Compression;
using Quorvale.Engine.Assets;
using StbImageSharp;
using StbImageWriteSharp;

namespace Quorvale.Engine.Content;

/// <summary>Reads PNG pictures into RGBA textures and writes textures as PNG (for content and screen captures).</summary>
public static class PngCodec
{
    /// <summary>The largest width or height a picture may declare.</summary>
    public const int MaxSide = 16384;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    // Deflate shrinks data at most about 1032 times, and a 1-bit picture packs 8 pixels a byte; more pixels than that
    // cannot come out of the compressed data a file holds, so a header that claims more is refused before any allocation.
    private const long MaxPixelsPerCompressedByte = 8 * 1032;
    private const long PixelAllowance = 1 << 16;

    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Decodes any standard PNG (grey, RGB, palette, with or without alpha, 1 to 16 bits, interlaced or not).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed PNG, a chunk fails its checksum, or the declared size cannot come from the file.</exception>
    public static Texture Decode(byte[] png, string name = "")
    {
        ArgumentNullException.ThrowIfNull(png);
        var (width, height) = CheckStructure(png, name);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}': the PNG does not decode: {ex.Message}", ex);
        }

        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
        {
            throw new InvalidDataException($"'{name}': the PNG decoded to {image.Width}x{image.Height}, its header says {width}x{height}.");
        }

        return new Texture(width, height, image.Data) { Name = name };
    }

    /// <summary>Writes the texture as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>Writes the texture as an 8-bit RGB PNG, leaving its alpha out (for screenshots, which are opaque).</summary>
    public static byte[] EncodeRgb(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rgba = texture.Pixels;
        var rgb = new byte[texture.Width * texture.Height * 3];
        for (int from = 0, to = 0; to < rgb.Length; from += 4, to += 3)
        {
            rgb[to] = rgba[from];
            rgb[to + 1] = rgba[from + 1];
            rgb[to + 2] = rgba[from + 2];
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgb, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }

    /// <summary>Walks the chunks, checks every checksum and bounds the declared size by the compressed data present.</summary>
    private static (int Width, int Height) CheckStructure(byte[] png, string name)
    {
        if (!LooksLikePng(png))
        {
            throw new InvalidDataException($"'{name}' is not a PNG picture (bad signature).");
        }

        long width = 0, height = 0, compressed = 0;
        int depth = 0, colour = 0, interlace = 0;
        var imageData = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (!sawEnd)
        {
            if (pos + 12 > png.Length)
            {
                throw new InvalidDataException($"'{name}': the PNG ends before its IEND chunk.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (length > int.MaxValue || pos + 12L + length > png.Length)
            {
                throw new InvalidDataException($"'{name}': a chunk at byte {pos} runs past the end of the file.");
            }

            var typeAndData = png.AsSpan(pos + 4, 4 + (int)length);
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + (int)length));
            if (Crc32(typeAndData) != stored)
            {
                throw new InvalidDataException($"'{name}': chunk {type} at byte {pos} fails its checksum.");
            }

            var data = typeAndData[4..];
            switch (type)
            {
                case "IHDR" when data.Length >= 13:
                    width = BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    (depth, colour, interlace) = (data[8], data[9], data[12]);
                    break;
                case "IDAT":
                    compressed += data.Length;
                    imageData.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }

            pos += 12 + (int)length;
        }

        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"'{name}': the PNG has no valid header.");
        }

        if (width > MaxSide || height > MaxSide)
        {
            throw new InvalidDataException($"'{name}': the PNG declares {width}x{height}; the largest side allowed is {MaxSide}.");
        }

        if (width * height > (compressed * MaxPixelsPerCompressedByte) + PixelAllowance)
        {
            throw new InvalidDataException($"'{name}': the PNG declares {width}x{height} pixels, more than its {compressed} bytes of image data can hold.");
        }

        var budget = ContentBudgets.Current.PictureMaxPixels;
        if (width * height > budget)
        {
            throw new InvalidDataException($"'{name}': the PNG has {width}x{height} pixels, more than the {budget} a picture may have (setting Engine:PictureMaxPixels).");
        }

        CheckImageDataSize(imageData, RawSize(width, height, depth, colour, interlace), name);
        return ((int)width, (int)height);
    }

    /// <summary>The bytes the image data must inflate to: each row of each interlace pass, with its filter byte.</summary>
    private static long RawSize(long width, long height, int depth, int colour, int interlace)
    {
        var channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        var bits = (long)channels * Math.Max(depth, 1);
        if (interlace == 0)
        {
            return height * (1 + ((width * bits) + 7) / 8);
        }

        long size = 0;
        foreach (var (x, y, dx, dy) in Adam7Passes)
        {
            var columns = width > x ? (width - x + dx - 1) / dx : 0;
            var rows = height > y ? (height - y + dy - 1) / dy : 0;
            size += columns > 0 ? rows * (1 + ((columns * bits) + 7) / 8) : 0;
        }

        return size;
    }

    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Inflates the image data as the decoder will, counting what comes out and keeping none of it: the decoder grows
    /// its buffer for as long as the data goes on, so data that inflates past the size the header gives is refused.
    /// </summary>
    private static void CheckImageDataSize(MemoryStream imageData, long expected, string name)
    {
        imageData.Position = 0;
        var buffer = new byte[64 * 1024];
        long produced = 0;
        try
        {
            using var inflater = new ZLibStream(imageData, CompressionMode.Decompress);
            int read;
            while ((read = inflater.Read(buffer)) > 0)
            {
                produced += read;
                if (produced > expected)
                {
                    throw new InvalidDataException($"'{name}': the PNG's image data inflates to more than the {expected} bytes its size needs.");
                }
            }
        }
        catch (InvalidDataException ex) when (produced <= expected)
        {
            throw new InvalidDataException($"'{name}': the PNG does not decode: its image data is damaged ({ex.Message})", ex);
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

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
}
