using System.Numerics;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Rendering;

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

    /// <summary>Projects many world points onto a target of the given size with one view computed once.</summary>
    internal Projection Projector(int targetWidth, int targetHeight)
    {
        var area = PixelRect(targetWidth, targetHeight);
        Matrix4x4.Invert(Transform.LocalToWorld, out var view);
        var aspect = area.Height > 0 ? area.Width / (float)area.Height : 1f;
        return new Projection(view, area, aspect, Orthographic, OrthographicSize, 1f / MathF.Tan(FieldOfView * MathF.PI / 360f));
    }

    /// <summary>A camera's view onto one target, for projecting many points.</summary>
    internal readonly record struct Projection(Matrix4x4 View, RectInt Area, float Aspect, bool Orthographic, float OrthographicSize, float Focal)
    {
        /// <summary>The point in target pixels, how many pixels one world unit spans there, and its distance in front.</summary>
        public (Vector2 Screen, float PixelsPerUnit, float Depth) Project(Vector3 world)
        {
            var p = Vector3.Transform(world, View);
            var depth = -p.Z;
            float nx, ny, unitsToNdc;
            if (Orthographic)
            {
                unitsToNdc = 1f / OrthographicSize;
                nx = p.X * unitsToNdc / Aspect;
                ny = p.Y * unitsToNdc;
            }
            else
            {
                var d = MathF.Max(depth, 1e-5f);
                unitsToNdc = Focal / d;
                nx = p.X * unitsToNdc / Aspect;
                ny = p.Y * unitsToNdc;
            }

            var screen = new Vector2(Area.X + (nx + 1f) / 2f * Area.Width, Area.Y + (1f - ny) / 2f * Area.Height);
            return (screen, unitsToNdc * Area.Height / 2f, depth);
        }
    }

    /// <summary>The ray from the camera through a point of a target of the given size, in pixels (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen, int targetWidth, int targetHeight)
    {
        var area = PixelRect(targetWidth, targetHeight);
        var aspect = area.Height > 0 ? area.Width / (float)area.Height : 1f;
        var nx = area.Width > 0 ? (screen.X - area.X) / area.Width * 2f - 1f : 0f;
        var ny = area.Height > 0 ? 1f - (screen.Y - area.Y) / area.Height * 2f : 0f;
        var m = Transform.LocalToWorld;
        Vector3 origin, direction;
        if (Orthographic)
        {
            origin = Vector3.Transform(new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, 0f), m);
            direction = Vector3.TransformNormal(-Axes.Forward, m);
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            origin = Transform.Position;
            direction = Vector3.TransformNormal(new Vector3(nx * tan * aspect, ny * tan, -1f), m);
        }

        return new Ray(origin, Vector3.Normalize(direction));
    }

    // By render queue, sorting order, far to near, then creation order: a total order, so the sort needs no stability.
    private static readonly Comparison<(Renderer Renderer, int Queue, float Depth, int Order)> DrawingOrder = (a, b) =>
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c == 0)
        {
            c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        }

        if (c == 0)
        {
            c = b.Depth.CompareTo(a.Depth);
        }

        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    // Kept from frame to frame, so drawing allocates nothing once they have grown.
    private readonly List<(Renderer Renderer, int Queue, float Depth, int Order)> visibleScratch = new();
    private readonly List<Renderer> renderersScratch = new();

    /// <summary>The camera's draws onto a target of the given size: renderers by render queue, then far to near.</summary>
    internal void Draw(World world, int targetWidth, int targetHeight, List<DrawCommand> into)
    {
        var area = PixelRect(targetWidth, targetHeight);
        var clip = new Rect(area.X, area.Y, area.Width, area.Height);
        var visible = visibleScratch;
        visible.Clear();
        world.FindComponents(renderersScratch);
        var order = 0;
        foreach (var renderer in renderersScratch)
        {
            if (!renderer.IsActiveAndEnabled || !DrawsLayer(renderer.SceneObject.Layer))
            {
                continue;
            }

            var depth = WorldToScreenPoint(renderer.Transform.Position, targetWidth, targetHeight).Z;
            if (renderer.CullsByPosition && (depth < NearClip || depth > FarClip))
            {
                continue;
            }

            visible.Add((renderer, renderer.SharedMaterial?.RenderQueue ?? 3000, depth, order++));
        }

        renderersScratch.Clear();
        visible.Sort(DrawingOrder);
        foreach (var (renderer, _, _, _) in visible)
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

        visible.Clear();
    }
}
