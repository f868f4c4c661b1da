using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.UI;

/// <summary>State while a canvas is turned into draw commands.</summary>
internal sealed class UiDrawContext
{
    public UiDrawContext(List<DrawCommand> commands, float screenHeight)
    {
        Reset(commands, screenHeight);
    }

    public List<DrawCommand> Commands { get; private set; } = null!;

    public float ScreenHeight { get; private set; }

    /// <summary>Ready for another frame's drawing.</summary>
    public void Reset(List<DrawCommand> commands, float screenHeight)
    {
        Commands = commands;
        ScreenHeight = screenHeight;
        Clip = null;
        GroupAlpha = 1f;
    }

    /// <summary>Clip in screen pixels, or null.</summary>
    public Rect? Clip { get; set; }

    /// <summary>Product of the canvas groups above the control.</summary>
    public float GroupAlpha { get; set; } = 1f;

    /// <summary>A world (canvas pixel, y up) rectangle in screen pixels (y down).</summary>
    public Rect ToScreen(Rect world) => new(world.X, ScreenHeight - world.YMax, world.Width, world.Height);

    public Color Tint(Color color) => color.WithAlpha(color.A * GroupAlpha);

    public void Quad(UiGraphic owner, Asset? texture, Rect source, Rect screenDestination, Color color)
    {
        if (screenDestination.Width <= 0 || screenDestination.Height <= 0 || color.A <= 0)
        {
            return;
        }

        Commands.Add(new DrawCommand(DrawKind.Quad, texture, source, screenDestination, Tint(color * owner.Tint), Clip, Owner: owner.SceneObject, Material: owner.Material));
    }
}
