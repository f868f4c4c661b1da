/*
 * Turns the canvas hierarchy into a flat back-to-front list and then into draw commands. Draw
 * sorts the root canvases, has Collect flatten each into nodes carrying the clip, alpha and input
 * flags inherited from above, and lets each graphic build its commands in that order. The lists
 * and the context in the scratch are reused between calls, so a result there lasts only until the
 * next one.
 */
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Walks the canvases of a world in drawing order (back to front).</summary>
internal static class UiTree
{
    /// <summary>Root canvases of the given kind, lowest sorting order first.</summary>
    public static List<Canvas> RootCanvases(World world)
    {
        var canvases = new List<Canvas>();
        RootCanvases(world, canvases);
        return canvases;
    }

    /// <summary>As above, into a list the caller keeps; equal sorting orders keep their creation order.</summary>
    public static void RootCanvases(World world, List<Canvas> into)
    {
        world.FindComponents(into);
        into.RemoveAll(IsNotRoot);
        // Insertion sort, because List.Sort is not stable. The strict comparison moves only larger
        // orders, so 2, 0, 2 becomes 0, 2, 2 with both 2s in their former order.
        for (var i = 1; i < into.Count; i++)
        {
            var canvas = into[i];
            var j = i - 1;
            for (; j >= 0 && into[j].SortingOrder > canvas.SortingOrder; j--)
            {
                into[j + 1] = into[j];
            }

            into[j + 1] = canvas;
        }
    }

    private static readonly Predicate<Canvas> IsNotRoot = c => !c.IsRootCanvas;

    public static void Collect(Canvas canvas, float screenHeight, List<UiNode> into)
    {
        Visit(canvas.Transform, null, 1f, true, true, screenHeight, into);
    }

    /// <summary>
    /// Depth first, parent before children, so children draw over it. Clip, alpha and flags are
    /// passed by value, so a change reaches only this object and its descendants: two nested groups
    /// of alpha 0.5 give 0.25.
    /// </summary>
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

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { Enabled: true, IsDestroyPending: false } graphic)
            {
                into.Add(new UiNode(graphic, clip, alpha, blocks, interactable));
            }
        }

        // Comes after the object's own graphics are added, so a mask clips its descendants but not
        // itself.
        if (obj.GetComponent<RectMask>() is { Enabled: true } && obj.GetComponent<UiRect>() is { } rect)
        {
            var w = rect.WorldRect;
            // Flips y up to y down: with a screen height of 600, a top edge at 500 becomes Y 100.
            var screen = new Rect(w.X, screenHeight - w.YMax, w.Width, w.Height);
            clip = clip is { } c ? Intersect(c, screen) : screen;
        }

        // Collecting changes nothing in the tree, so the children are walked in place.
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], clip, alpha, blocks, interactable, screenHeight, into);
        }
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        // Clamping to x0 keeps the width from going negative: spans 0..10 and 20..30 give x0 = 20,
        // x1 = 20 and width 0.
        var x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax));
        var y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Turns every canvas into draw commands.</summary>
    /// <param name="scratch">Lists the caller keeps from frame to frame, so drawing allocates nothing once they have grown.</param>
    public static void Draw(World world, float screenHeight, List<DrawCommand> commands, UiDrawScratch scratch)
    {
        var nodes = scratch.Nodes;
        var context = scratch.Context;
        context.Reset(commands, screenHeight);
        RootCanvases(world, scratch.Canvases);
        foreach (var canvas in scratch.Canvases)
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            // The node list is shared by the canvases, so it must be emptied or earlier ones would
            // be drawn again.
            nodes.Clear();
            Collect(canvas, screenHeight, nodes);
            foreach (var node in nodes)
            {
                context.Clip = node.ScreenClip;
                context.GroupAlpha = node.GroupAlpha;
                // One failing graphic is logged and the others still draw; commands it added
                // before failing stay in the list.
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
