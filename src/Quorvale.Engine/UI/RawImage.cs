using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.UI;

/// <summary>A control that shows a whole texture or a camera's render texture, optionally a part of it.</summary>
public sealed class RawImage : UiGraphic
{
    /// <summary>A <see cref="Quorvale.Engine.Assets.Texture"/> or a <see cref="RenderTexture"/>.</summary>
    public Asset? Texture { get; set; }

    /// <summary>The part shown, as fractions of the texture (0..1, from the top-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Build(UiDrawContext context)
    {
        (int w, int h) = Texture switch
        {
            Quorvale.Engine.Assets.Texture t => (t.Width, t.Height),
            RenderTexture rt => (rt.Width, rt.Height),
            _ => (0, 0),
        };
        var source = new Rect(UvRect.X * w, UvRect.Y * h, UvRect.Width * w, UvRect.Height * h);
        context.Quad(this, Texture is { IsUnloaded: false } ? Texture : null, source, context.ToScreen(Rect.WorldRect), Color);
    }
}
