using System.Buffers.Binary;
using System.Text;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Tests.Content;

/// <summary>Small, real content files for bundle tests: pictures, sounds and texts built in memory.</summary>
internal static class ContentFixtures
{
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A PNG whose pixel (x, y) has red = x and green = y, so sprite rectangles can be checked by colour.</summary>
    public static byte[] Png(int width, int height)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color(x / 255f, y / 255f, 0.5f));
            }
        }

        return PngCodec.Encode(texture);
    }

    /// <summary>A 16-bit PCM WAV of the given length filled with silence.</summary>
    public static byte[] Wav(int channels, int rate, double seconds)
    {
        var frames = (int)(rate * seconds);
        var data = frames * channels * 2;
        var bytes = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(bytes, 8);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(bytes, 36);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }
}
