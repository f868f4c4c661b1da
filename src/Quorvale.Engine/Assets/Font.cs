namespace Quorvale.Engine.Assets;

/// <summary>A TrueType font file; backends and text layout read its glyphs from the bytes.</summary>
public sealed class Font : Asset
{
    public Font(byte[] ttfBytes)
    {
        TtfBytes = ttfBytes;
    }

    public byte[] TtfBytes { get; }
}
