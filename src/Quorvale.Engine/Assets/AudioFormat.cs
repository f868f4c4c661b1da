namespace Quorvale.Engine;

/// <summary>Encoding of a sound file.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
}
