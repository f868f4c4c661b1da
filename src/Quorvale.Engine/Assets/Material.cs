using System.Numerics;

namespace Quorvale.Engine.Assets;

/// <summary>How a renderer draws: a shader name, a colour, a main texture with offset and scale, named values, a render queue.</summary>
public sealed class Material : Asset
{
    public string Shader { get; set; } = "Sprite";

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Lower queues draw first.</summary>
    public int RenderQueue { get; set; } = 3000;

    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets a named four-part value; "_MainTex_ST" is the main texture's scale (x, y) and offset (z, w).
    /// </summary>
    public void SetVector(string name, Vector4 value)
    {
        if (name == "_MainTex_ST")
        {
            MainTextureScale = new Vector2(value.X, value.Y);
            MainTextureOffset = new Vector2(value.Z, value.W);
            return;
        }

        Colors[name] = new Color(value.X, value.Y, value.Z, value.W);
    }

    /// <summary>A copy whose values can change without touching the shared material.</summary>
    public Material Clone()
    {
        var copy = new Material
        {
            Name = Name,
            Shader = Shader,
            Color = Color,
            MainTexture = MainTexture,
            MainTextureOffset = MainTextureOffset,
            MainTextureScale = MainTextureScale,
            RenderQueue = RenderQueue,
        };
        foreach (var (k, v) in Colors)
        {
            copy.Colors[k] = v;
        }

        foreach (var (k, v) in Floats)
        {
            copy.Floats[k] = v;
        }

        foreach (var (k, v) in Textures)
        {
            copy.Textures[k] = v;
        }

        return copy;
    }
}
