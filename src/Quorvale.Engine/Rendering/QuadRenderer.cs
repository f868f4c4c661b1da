using System.Numerics;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Rendering;

/// <summary>A textured quad in the world (one unit square by default) showing its material's main texture.</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override (Vector2 Min, Vector2 Max) LocalBounds => (-Size / 2f, Size / 2f);

    protected override (Asset? Texture, Rect Source) Picture =>
        SharedMaterial?.MainTexture is { } t ? (t, MaterialSource(SharedMaterial, t)) : (null, default);

    protected override Color Tint => Color.White;
}
