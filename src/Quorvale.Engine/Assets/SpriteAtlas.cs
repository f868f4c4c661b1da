/*
 * Pairs a texture with its sprites, kept in the given order, and a case-sensitive name index built
 * once in the constructor.
 */
namespace Quorvale.Engine.Assets;

/// <summary>One texture cut into named sprites.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> byName;

    public SpriteAtlas(Texture texture, IEnumerable<Sprite> sprites)
    {
        Texture = texture;
        Sprites = sprites.ToList();
        byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in Sprites)
        {
            // A repeated name leaves the later sprite in the index, while the list keeps both.
            byName[sprite.Name] = sprite;
        }
    }

    public Texture Texture { get; }

    public IReadOnlyList<Sprite> Sprites { get; }

    public Sprite? GetSprite(string name) => byName.GetValueOrDefault(name);
}
