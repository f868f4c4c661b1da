/*
 * Checks that AudioClip.Decode reads format, channel count, sample rate and length from WAV and
 * OGG Vorbis bytes, and that it refuses bytes it cannot use. Two theories take their rows from
 * static data, one of good files and one of bad files paired with the expected reason, while two
 * facts cover a cut-off WAV and an altered OGG. The bytes come from TestSounds, except for the
 * ADPCM file, which is assembled here chunk by chunk.
 */
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Tests.Audio;

public sealed class AudioClipDecoderTests
{
    public static TheoryData<byte[], AudioFormat, int, int, double> Files => new()
    {
        { TestSounds.Wav(0.5, channels: 1, rate: 8000, bits: 8), AudioFormat.Wav, 1, 8000, 0.5 },
        { TestSounds.Wav(1.2, channels: 2, rate: 22050, bits: 16), AudioFormat.Wav, 2, 22050, 1.2 },
        { TestSounds.Wav(0.1, channels: 2, rate: 48000, bits: 24, formatTag: 0xFFFE), AudioFormat.Wav, 2, 48000, 0.1 },
        { TestSounds.Ogg("stereo-2s"), AudioFormat.Ogg, 2, 44100, 2.0 },
        { TestSounds.Ogg("mono-halfsecond"), AudioFormat.Ogg, 1, 32000, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Headers_give_format_channels_rate_and_length(byte[] bytes, AudioFormat format, int channels, int rate, double length)
    {
        var clip = AudioClip.Decode("c", bytes);

        Assert.Equal(("c", format, channels, rate), (clip.Name, clip.Format, clip.Channels, clip.SampleRate));
        Assert.Equal(length, clip.Length, 6);
        // The clip keeps the caller's array itself, so changing that array afterwards would change
        // the clip.
        Assert.Same(bytes, clip.Encoded);
    }

    [Fact]
    public void A_truncated_wav_keeps_the_samples_it_holds()
    {
        // The plain PCM header takes 44 bytes and a 16-bit mono frame 2, so the 8000 bytes kept
        // hold 4000 frames, or 0.5 s at 8000 Hz, although the header still declares a full second.
        var bytes = TestSounds.Wav(1.0, rate: 8000);
        var clip = AudioClip.Decode("cut", bytes[..(44 + 8000)]);

        Assert.Equal(0.5, clip.Length, 6);
    }

    public static TheoryData<byte[], string> BadFiles => new()
    {
        { new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "neither a WAV nor an OGG" },
        { TestSounds.Wav(0.5)[..36], "no data chunk" },
        { "RIFF\0\0\0\0WAVEdata\0\0\0\0"u8.ToArray(), "no usable format chunk" },
        { TestSounds.Ogg("mono-halfsecond")[..20], "not a readable Vorbis stream" },

        // 80 bytes of ADPCM whose fact chunk declares six days, which the player would size its buffer by.
        { AdpcmDeclaring(uint.MaxValue), "more than the 900 s a sound may last (setting Engine:SoundMaxSeconds)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_files_fail_with_the_clip_name_and_the_reason(byte[] bytes, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("door", bytes));

        Assert.Contains("'door'", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The length of this file is taken from the fact chunk: 4294967295 frames at 8000 Hz is about
    /// 536871 s, far over the 900 s limit, with only 16 bytes of data behind it.
    /// </summary>
    private static byte[] AdpcmDeclaring(uint frames)
    {
        using var wav = new MemoryStream();
        using var writer = new BinaryWriter(wav);
        writer.Write("RIFF"u8);
        writer.Write(72);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((ushort)2);
        writer.Write((ushort)1);
        writer.Write(8000);
        writer.Write(4000);
        writer.Write((ushort)256);
        writer.Write((ushort)4);
        writer.Write("fact"u8);
        writer.Write(4);
        writer.Write(frames);
        writer.Write("data"u8);
        writer.Write(16);
        writer.Write(new byte[16]);
        return wav.ToArray();
    }

    [Fact]
    public void An_ogg_stream_of_another_codec_is_refused()
    {
        // The first Ogg page has a 27-byte header and one segment length, so the packet starts at
        // 28 with its type byte, and the six letters of "vorbis" at 29 are overwritten.
        var bytes = TestSounds.Ogg("mono-halfsecond");
        "OpusHe"u8.CopyTo(bytes.AsSpan(28 + 1));

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("voice", bytes));
        Assert.Contains("not a readable Vorbis stream", error.Message);
    }
}
