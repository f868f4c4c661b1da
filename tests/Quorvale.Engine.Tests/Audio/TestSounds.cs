using System.Buffers.Binary;
using System.Text;

namespace Quorvale.Engine.Tests.Audio;

/// <summary>Builds small sound files in memory.</summary>
internal static class TestSounds
{
    /// <summary>A PCM WAV of silence; <paramref name="formatTag"/> 0xFFFE writes the extensible form.</summary>
    public static byte[] Wav(double seconds, int channels = 1, int rate = 8000, int bits = 16, ushort formatTag = 1)
    {
        var blockAlign = channels * bits / 8;
        var frames = (int)Math.Round(seconds * rate);
        var fmtSize = formatTag == 0xFFFE ? 40 : 16;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(4 + 8 + fmtSize + 8 + frames * blockAlign);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(fmtSize);
        w.Write(formatTag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (formatTag == 0xFFFE)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write(new byte[16]);
        }

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * blockAlign);
        w.Write(new byte[frames * blockAlign]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>An OGG Vorbis stream skeleton: the identification page, some audio pages and the last page's sample position.</summary>
    public static byte[] Ogg(long lastGranule, int channels = 2, int rate = 44100, bool trailingOpenPage = false)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        using var stream = new MemoryStream();
        Page(stream, 0, 0, id);
        Page(stream, 1, lastGranule / 2, new byte[200]);
        Page(stream, 2, lastGranule, new byte[100]);
        if (trailingOpenPage)
        {
            Page(stream, 3, -1, new byte[50]);
        }

        return stream.ToArray();
    }

    private static void Page(Stream stream, int sequence, long granule, byte[] body)
    {
        var header = new byte[27];
        Encoding.ASCII.GetBytes("OggS").CopyTo(header, 0);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(14), 0x51);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(18), sequence);
        var lacing = new List<byte>();
        var left = body.Length;
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }

        lacing.Add((byte)left);
        header[26] = (byte)lacing.Count;
        stream.Write(header);
        stream.Write(lacing.ToArray());
        stream.Write(body);
    }
}
