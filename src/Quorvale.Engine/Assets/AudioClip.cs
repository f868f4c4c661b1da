namespace Quorvale.Engine;

/// <summary>Encoding of a sound file.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>A sound as its encoded file bytes plus what the headers say (channels, rate, length).</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] encoded, AudioFormat format, int channels, int sampleRate, double lengthSeconds)
    {
        Encoded = encoded;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Length = lengthSeconds;
    }

    public byte[] Encoded { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public double Length { get; }
}
