using Quorvale.Engine.Audio;

namespace Quorvale.Engine.Assets;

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

    /// <summary>Raised when the decoded sound is released, so devices drop what they decoded from this clip.</summary>
    public event Action<AudioClip>? AudioDataUnloaded;

    public byte[] Encoded { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public double Length { get; }

    /// <summary>True while a device may keep the decoded sound of this clip; playing the clip loads it again.</summary>
    public bool IsAudioDataLoaded { get; private set; }

    /// <summary>Reads the headers of WAV or OGG Vorbis bytes into a clip.</summary>
    public static AudioClip Decode(string name, byte[] encoded) => AudioClipDecoder.Decode(name, encoded);

    public void LoadAudioData()
    {
        if (!IsUnloaded)
        {
            IsAudioDataLoaded = true;
        }
    }

    /// <summary>Frees the decoded sound; the clip keeps its encoded bytes and can be played again.</summary>
    public void UnloadAudioData()
    {
        if (!IsAudioDataLoaded)
        {
            return;
        }

        IsAudioDataLoaded = false;
        AudioDataUnloaded?.Invoke(this);
    }
}
