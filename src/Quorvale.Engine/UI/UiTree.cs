using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.UI;

/// <summary>One control in drawing order with the clip and group state above it.</summary>
internal readonly record struct UiNode(UiGraphic Graphic, Rect? ScreenClip, float GroupAlpha, bool BlocksRaycasts, bool Interactable);

/// <summary>Walks the canvases of a world in drawing order (back to front).</summary>
internal static class UiTree
{
    /// <summary>Root canvases of the given kind, lowest sorting order first.</summary>
    public static List<Canvas> RootCanvases(World world) =>
        world.FindComponents<Canvas>()
            .Where(c => c.IsRootCanvas)
            .Select((c, i) => (c, i))
            .OrderBy(p => p.c.SortingOrder)
            .ThenBy(p => p.i)
            .Select(p => p.c)
            .ToList();

    public static void Collect(Canvas canvas, float screenHeight, List<UiNode> into)
    {
        Visit(canvas.Transform, null, 1f, true, true, screenHeight, into);
    }

    private static void Visit(Transform t, Rect? clip, float alpha, bool blocks, bool interactable, float screenHeight, List<UiNode> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }

        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }

        foreach (var graphic in obj.GetComponents<UiGraphic>())
        {
            if (graphic.Enabled)
            {
                into.Add(new UiNode(graphic, clip, alpha, blocks, interactable));
            }
        }

        if (obj.GetComponent<RectMask>() is { Enabled: true } && obj.GetComponent<UiRect>() is { } rect)
        {
            var w = rect.WorldRect;
            var screen = new Rect(w.X, screenHeight - w.YMax, w.Width, w.Height);
            clip = clip is { } c ? Intersect(c, screen) : screen;
        }

        foreach (var child in t.Children.ToArray())
        {
            Visit(child, clip, alpha, blocks, interactable, screenHeight, into);
        }
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax));
        var y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Turns every canvas into draw commands.</summary>
    public static void Draw(World world, float screenHeight, List<DrawCommand> commands)
    {
        var nodes = new List<UiNode>();
        var context = new UiDrawContext(commands, screenHeight);
        foreach (var canvas in RootCanvases(world))
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            nodes.Clear();
            Collect(canvas, screenHeight, nodes);
            foreach (var node in nodes)
            {
                context.Clip = node.ScreenClip;
                context.GroupAlpha = node.GroupAlpha;
                try
                {
                    node.Graphic.Build(context);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"Drawing {node.Graphic.GetType().Name} on '{node.Graphic.SceneObject.Name}' failed");
                }
            }
        }
    }
}
