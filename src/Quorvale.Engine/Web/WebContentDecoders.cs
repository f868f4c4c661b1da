namespace Quorvale.Engine;

/// <summary>How downloaded bytes become pictures and bundles; the content readers plug their codecs in here.</summary>
public static class WebContentDecoders
{
    /// <summary>Decodes picture bytes into a texture, or gives null when they are no picture.</summary>
    public static Func<byte[], Texture?>? TextureCodec { get; set; }

    /// <summary>Opens bundle bytes (the second argument names their source for log lines), or gives null when they are no bundle.</summary>
    public static Func<byte[], string, object?>? BundleOpener { get; set; }

    internal static Texture? DecodeTexture(byte[] bytes, out string error)
    {
        error = "";
        if (TextureCodec is not { } codec)
        {
            error = "No picture decoder is installed";
            return null;
        }

        var texture = codec(bytes);
        if (texture is null)
        {
            error = "The downloaded data is not a picture";
        }

        return texture;
    }

    internal static object? OpenBundle(byte[] bytes, string source)
    {
        if (BundleOpener is not { } open)
        {
            EngineLog.Error($"Cannot open the bundle downloaded from {source}: no bundle reader is installed.");
            return null;
        }

        return open(bytes, source);
    }
}
