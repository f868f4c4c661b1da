namespace Quorvale.Engine.Assets;

/// <summary>Encoding of a sound file.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
}
