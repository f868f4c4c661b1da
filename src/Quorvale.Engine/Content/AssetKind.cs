namespace Quorvale.Engine.Content;

/// <summary>What an asset entry of a bundle or a built-in resource holds; decides its decoder and CLR type.</summary>
public enum AssetKind
{
    Text,
    Template,
    Scene,
    Texture,
    Sprite,
    Atlas,
    Audio,
    Font,
    Material,
    Manifest,
}
