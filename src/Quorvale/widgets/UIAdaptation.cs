using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Sizes its rectangle at creation to cover the screen while keeping the design aspect ratio.</summary>
public sealed class UIAdaptation : Component
{
    /// <summary>The rectangle to size; the component's own when none is set.</summary>
    public UiRect? targetRect;

    public float Design_Width = 1280f;

    public float Design_Height = 720f;

    public int Target_Width;

    public int Target_Height;

    protected override void OnCreated()
    {
        var screen = World.Engine.Screen;
        if (screen.Width <= 0 || screen.Height <= 0 || Design_Width <= 0f || Design_Height <= 0f)
        {
            return;
        }

        var design = Design_Width / Design_Height;
        var aspect = screen.Width / (float)screen.Height;
        if (design > aspect)
        {
            Target_Height = (int)(Design_Width / aspect);
            Target_Width = (int)(design * Target_Height);
        }
        else
        {
            Target_Width = (int)(aspect * Design_Height);
            Target_Height = (int)(Target_Width / design);
        }

        if ((targetRect ?? GetComponent<UiRect>()) is { } rect)
        {
            rect.SizeDelta = new Vector2(Target_Width, Target_Height);
        }
    }
}
