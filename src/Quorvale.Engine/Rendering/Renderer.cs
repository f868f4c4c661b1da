using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Rendering;

/// <summary>Something drawn in the world by the cameras that see its layer, through a material.</summary>
public abstract class Renderer : Component
{
    private Material? sharedMaterial;
    private Material? ownMaterial;

    /// <summary>The material as assigned (possibly shared with other renderers).</summary>
    public Material? SharedMaterial
    {
        get => ownMaterial ?? sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use so changes stay local.</summary>
    public Material Material
    {
        get => ownMaterial ??= sharedMaterial?.Clone() ?? new Material { Name = SceneObject.Name + " (Instance)" };
        set
        {
            sharedMaterial = value;
            ownMaterial = value;
        }
    }

    /// <summary>Order among renderers of the same render queue (higher draws later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Lower-left and upper-right corners of the drawn quad in local units.</summary>
    protected abstract (Vector2 Min, Vector2 Max) LocalBounds { get; }

    /// <summary>Texture and source rectangle (texture pixels from the top-left), or no texture for plain colour.</summary>
    protected abstract (Asset? Texture, Rect Source) Picture { get; }

    protected abstract Color Tint { get; }

    /// <summary>False for renderers whose drawing does not stand at their object's position.</summary>
    internal virtual bool CullsByPosition => true;

    internal virtual void Build(Camera camera, int width, int height, Rect clip, List<DrawCommand> into)
    {
        var (min, max) = LocalBounds;
        var m = Transform.LocalToWorld;
        var corners = new[] { new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), new Vector2(max.X, min.Y) };
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(c, 0), m), width, height);
            lo = Vector2.Min(lo, new Vector2(s.X, s.Y));
            hi = Vector2.Max(hi, new Vector2(s.X, s.Y));
        }

        var (texture, source) = Picture;
        var color = Tint * (SharedMaterial?.Color ?? Color.White);
        if (hi.X - lo.X <= 0 || hi.Y - lo.Y <= 0 || color.A <= 0 || texture is { IsUnloaded: true })
        {
            return;
        }

        into.Add(new DrawCommand(DrawKind.Quad, texture, source, Rect.FromMinMax(lo, hi), color, clip, Owner: SceneObject, Material: SharedMaterial));
    }

    /// <summary>The source rectangle of a material's main texture after its offset and scale (tiling is clamped).</summary>
    protected static Rect MaterialSource(Material material, Texture texture)
    {
        var o = material.MainTextureOffset;
        var s = material.MainTextureScale;
        // Offsets count from the bottom of the picture; the source rectangle from its top.
        var x = o.X * texture.Width;
        var h = s.Y * texture.Height;
        var y = texture.Height - o.Y * texture.Height - h;
        return new Rect(x, y, s.X * texture.Width, h);
    }
}
