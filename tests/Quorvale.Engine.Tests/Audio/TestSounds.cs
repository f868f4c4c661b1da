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

    /// <summary>A real OGG Vorbis file of the fixtures: "stereo-2s" (2 channels, 44.1 kHz, 2 s) or "mono-halfsecond" (1 channel, 32 kHz, 0.5 s).</summary>
    public static byte[] Ogg(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name + ".ogg"));
}
