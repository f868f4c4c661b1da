using System.Numerics;

namespace Quorvale.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the target with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keeps the colours already there (a camera drawn over another).</summary>
    DepthOnly,

    Nothing,
}

/// <summary>
/// Draws the world renderers whose layer is in its culling mask, looking down its local -z axis, into the
/// screen or a render texture. Cameras with a lower depth draw first.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>One bit per layer (bit n draws layer n); every layer by default.</summary>
    public int CullingMask { get; set; } = -1;

    public float Depth { get; set; }

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Part of the target drawn into, as fractions (0..1) from the bottom-left.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>The pixel rectangle of this camera on a target of the given size (origin top-left).</summary>
    public RectInt PixelRect(int targetWidth, int targetHeight)
    {
        var v = ViewportRect;
        var x = (int)MathF.Round(v.X * targetWidth);
        var w = (int)MathF.Round(v.Width * targetWidth);
        var h = (int)MathF.Round(v.Height * targetHeight);
        var y = targetHeight - (int)MathF.Round(v.Y * targetHeight) - h;
        return new RectInt(x, y, w, h);
    }

    /// <summary>A world point on a target of the given size, in pixels (origin top-left); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int targetWidth, int targetHeight)
    {
        var area = PixelRect(targetWidth, targetHeight);
        Matrix4x4.Invert(Transform.LocalToWorld, out var view);
        var p = Vector3.Transform(world, view);
        var depth = -p.Z;
        var aspect = area.Height > 0 ? area.Width / (float)area.Height : 1f;
        float nx, ny;
        if (Orthographic)
        {
            nx = p.X / (OrthographicSize * aspect);
            ny = p.Y / OrthographicSize;
        }
        else
        {
            var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            var d = MathF.Max(depth, 1e-5f);
            nx = p.X * f / (aspect * d);
            ny = p.Y * f / d;
        }

        return new Vector3(area.X + (nx + 1f) / 2f * area.Width, area.Y + (1f - ny) / 2f * area.Height, depth);
    }

    /// <summary>The camera's draws onto a target of the given size: renderers by render queue, then far to near.</summary>
    internal void Draw(World world, int targetWidth, int targetHeight, List<DrawCommand> into)
    {
        var area = PixelRect(targetWidth, targetHeight);
        var clip = new Rect(area.X, area.Y, area.Width, area.Height);
        var visible = new List<(Renderer Renderer, int Queue, float Depth, int Order)>();
        var order = 0;
        foreach (var renderer in world.FindComponents<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled || !DrawsLayer(renderer.SceneObject.Layer))
            {
                continue;
            }

            var depth = WorldToScreenPoint(renderer.Transform.Position, targetWidth, targetHeight).Z;
            if (depth < NearClip || depth > FarClip)
            {
                continue;
            }

            visible.Add((renderer, renderer.SharedMaterial?.RenderQueue ?? 3000, depth, order++));
        }

        foreach (var (renderer, _, _, _) in visible
                     .OrderBy(v => v.Queue)
                     .ThenBy(v => v.Renderer.SortingOrder)
                     .ThenByDescending(v => v.Depth)
                     .ThenBy(v => v.Order))
        {
            try
            {
                renderer.Build(this, targetWidth, targetHeight, clip, into);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Drawing {renderer.GetType().Name} on '{renderer.SceneObject.Name}' failed");
            }
        }
    }
}
