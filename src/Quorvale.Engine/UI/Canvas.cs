using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>The root of a user-interface tree: its rectangle covers the screen, scaled by its canvas scaler.</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Root canvases with a higher order draw above lower ones and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public UiRect Rect => SceneObject.Rect();

    /// <summary>
    /// True for a root canvas of a docked panel: it covers the strip the engine keeps at the right of the window
    /// (<see cref="Engine.DockedWidth"/>), beside the game's screen instead of over it.
    /// </summary>
    public bool DockedRight { get; set; }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Makes a screen-space root canvas cover an area of the given size whose left edge is <paramref name="left"/> pixels into the window.</summary>
    internal void FitScreen(int width, int height, int left = 0)
    {
        if (!IsRootCanvas || RenderMode == CanvasRenderMode.WorldSpace)
        {
            return;
        }

        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler?.ComputeScale(width, height) ?? 1f;
        if (scale <= 0 || float.IsNaN(scale))
        {
            scale = 1f;
        }

        ScaleFactor = scale;
        var rect = Rect;
        var size = new Vector2(width / scale, height / scale);
        if (rect.Pivot != new Vector2(0.5f, 0.5f) || rect.AnchorMin != rect.AnchorMax)
        {
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.Anchor = new Vector2(0.5f, 0.5f);
        }

        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }

        var scale3 = new Vector3(scale, scale, 1f);
        if (Transform.LocalScale != scale3)
        {
            Transform.LocalScale = scale3;
        }

        var centre = new Vector3(left + (width / 2f), height / 2f, 0f);
        if (Vector3.DistanceSquared(Transform.Position, centre) > 1e-6f)
        {
            Transform.Position = centre;
        }
    }
}
