using System.Text;

namespace Quorvale.Engine.Assets;

/// <summary>Raw bytes from a bundle (scripts, lists, descriptors); <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(byte[] bytes)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}
