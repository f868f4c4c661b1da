/*
 * Checks PngCodec with a round trip and with hand-made files that lie about their size, checksum
 * or data. Png assembles a file from any header size and data, using Chunk, Crc and Deflate, so it
 * can produce files an encoder would not write. Each crafted file must fail with
 * InvalidDataException naming the file and the reason. The allocation made on the way is measured
 * too, because a reader could refuse a file correctly and still have reserved the memory it
 * claims.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Tests.Content;

public sealed class PngCodecTests
{
    [Fact]
    public void A_texture_written_as_png_reads_back_pixel_for_pixel()
    {
        var texture = new Texture(5, 3);
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            // 37 is odd, so the 60 values stay distinct after wrapping at 256, and a swapped or
            // shifted byte shows.
            texture.Pixels[i] = (byte)(i * 37);
        }

        var back = PngCodec.Decode(PngCodec.Encode(texture), "round");

        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(texture.Pixels, back.Pixels);
    }

    /// <summary>
    /// A raw row is one filter byte plus four bytes a pixel: 2 x (1 + 8) = 18 for a 2x2 picture and
    /// 5 for a 1x1. The cut at 40 falls inside the IDAT chunk, since the signature and IHDR take 8
    /// + 25 = 33 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> CraftedFiles => new()
    {
        // 100 bytes that claim a 60000 x 60000 picture: refused from the header, nothing of that size is allocated.
        { "huge side", Png(60000, 60000, Deflate(new byte[16])), "largest side allowed" },
        { "more pixels than the data can hold", Png(16000, 16000, Deflate(new byte[16])), "more than its" },
        { "flipped checksum", FlipLastByteOfFirstChunk(Png(2, 2, Deflate(new byte[2 * (1 + 8)]))), "fails its checksum" },
        { "cut short", Png(2, 2, Deflate(new byte[2 * (1 + 8)]))[..40], "ends before its IEND" },
        { "garbage data", Png(4, 4, [1, 2, 3, 4, 5]), "does not decode" },

        // 33 KB that pass the size check and would decode to 1 GiB: past the pixel budget before anything is inflated.
        { "more pixels than the budget", Png(16384, 16384, RandomBytes(33_000)), "(setting Engine:PictureMaxPixels)" },

        // A 1x1 picture whose data inflates to 64 MB, which the decoder would buffer whole.
        { "image data that inflates past the size", Png(1, 1, Deflate(new byte[64 * 1024 * 1024])), "inflates to more than the 5 bytes" },
    };

    [Theory]
    [MemberData(nameof(CraftedFiles))]
    public void Crafted_files_fail_with_the_readers_own_error_and_a_bounded_allocation(string what, byte[] png, string reason)
    {
        // This counter covers the current thread and includes memory already collected, so neither
        // parallel tests nor a collection can hide or add to the decoder's allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, "crafted"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("'crafted'", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.True(allocated < 4 * 1024 * 1024, $"{what}: decoding {png.Length} bytes allocated {allocated} bytes");
    }

    /// <summary>
    /// Writes 8-bit RGBA headers and does not compare the data with the claimed size, which lets a
    /// row pair a huge picture with a few bytes.
    /// </summary>
    private static byte[] Png(int width, int height, byte[] idat)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so the inner block must
        // end before the output is read.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        return output.ToArray();
    }

    private static byte[] FlipLastByteOfFirstChunk(byte[] png)
    {
        // Skips the 8-byte signature, 8 bytes of length and type and 13 of header data; adding 3
        // gives index 32, the last checksum byte.
        png[8 + 8 + 13 + 3] ^= 0xFF;
        return png;
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc([.. typeBytes, .. data]));
        output.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit, so the test files do not depend on the codec's
    /// own checksum code.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
