using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>
/// A user-interface rectangle: anchors and pivot in its parent rectangle, a size and an anchored position.
/// UI space has y pointing up; the rectangle writes its pivot into the transform's local position.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private Vector2 lastWritten;
    private Transform? lastParent;
    private bool hooked;
    private bool writing;

    /// <summary>Lower-left anchor, 0..1 of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; Apply(); }
    }

    /// <summary>Upper-right anchor, 0..1 of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; Apply(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set { anchorMin = value; anchorMax = value; Apply(); }
    }

    /// <summary>The point the rectangle is placed, scaled and rotated by, 0..1 of its own size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; Apply(); }
    }

    /// <summary>Size beyond what the anchors span (equal to the size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { sizeDelta = value; Apply(); }
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Hook();
            return anchoredPosition;
        }
        set { anchoredPosition = value; Apply(); }
    }

    /// <summary>The rectangle's own width and height.</summary>
    public Vector2 Size
    {
        get => ParentSize * (anchorMax - anchorMin) + sizeDelta;
        set => SizeDelta = value - ParentSize * (anchorMax - anchorMin);
    }

    public float Width
    {
        get => Size.X;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => Size.Y;
        set => Size = new Vector2(Size.X, value);
    }

    /// <summary>The rectangle in its own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            var (a, b, c, d) = Corners();
            return [a, b, c, d];
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle in world (canvas pixel) space, y up.</summary>
    public Rect WorldRect
    {
        get
        {
            var (a, b, c, d) = Corners();
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    // The bounds are asked of every node every frame (drawing, hit tests), so the corners stay on the stack.
    private (Vector2, Vector2, Vector2, Vector2) Corners()
    {
        Hook();
        var r = Rect;
        var m = Transform.LocalToWorld;
        return (
            ToWorld(new Vector2(r.X, r.Y), m),
            ToWorld(new Vector2(r.X, r.YMax), m),
            ToWorld(new Vector2(r.XMax, r.YMax), m),
            ToWorld(new Vector2(r.XMax, r.Y), m));
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) whatever the anchors span.</summary>
    public void SetSize(int axis, float size) => Size = axis == 0 ? new Vector2(size, Size.Y) : new Vector2(Size.X, size);

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Apply();
    }

    /// <summary>Converts a world point into this rectangle's local space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var inverse);
        var v = Vector3.Transform(new Vector3(world, 0), inverse);
        return new Vector2(v.X, v.Y);
    }

    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(WorldToLocal(world));

    protected override void OnCreated() => Hook();

    protected override void OnDestroyed()
    {
        if (hooked)
        {
            Transform.Changed -= OnTransformChanged;
        }
    }

    internal Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        var min = pr.Min + pr.Size * anchorMin;
        var max = pr.Min + pr.Size * anchorMax;
        return Vector2.Lerp(min, max, pivot);
    }

    private void Hook()
    {
        if (hooked)
        {
            return;
        }

        hooked = true;
        lastParent = Transform.Parent;
        Transform.Changed += OnTransformChanged;
        WritePosition();
    }

    /// <summary>Re-derives this rectangle's placement and its children's after a change.</summary>
    internal void Apply()
    {
        Hook();
        WritePosition();
        // Indexed: a foreach over the read-only list would box its enumerator on every move of every rectangle.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponent<UiRect>()?.Apply();
        }

        RenderSystem.MarkLayoutDirty(World.Engine);
    }

    private void WritePosition()
    {
        var p = AnchorReference() + anchoredPosition;
        lastWritten = p;
        lastParent = Transform.Parent;
        if (new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) == p)
        {
            return;
        }

        writing = true;
        try
        {
            Transform.LocalPosition = new Vector3(p, Transform.LocalPosition.Z);
        }
        finally
        {
            writing = false;
        }
    }

    private void OnTransformChanged(Transform changed)
    {
        if (writing || IsDestroyed)
        {
            return;
        }

        if (Transform.Parent != lastParent)
        {
            // A new parent: the rectangle keeps its anchored position in the new parent's space.
            Apply();
            return;
        }

        var local = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        if (local == lastWritten)
        {
            return;
        }

        // Someone moved the transform itself (a tween, a drag): the anchored position follows.
        anchoredPosition = local - AnchorReference();
        lastWritten = local;
        RenderSystem.MarkLayoutDirty(World.Engine);
    }

    private static Vector2 ToWorld(Vector2 local, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
