using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Text;
using Quorvale.Engine.UI;
using EngineTexture = Quorvale.Engine.Assets.Texture;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Places the glyphs of text commands: each character from the label's font or the fallback that has it, its
/// picture made on demand in the glyph atlas at the drawn pixel size. Font bytes never reach raylib.
/// </summary>
internal sealed class GlyphPlacement
{
    private readonly GlyphAtlas atlas = new();

    /// <summary>
    /// The atlas page, the part of it and the window rectangle that draw a glyph command; false when the glyph
    /// draws nothing, and <paramref name="noFace"/> when no font file is at hand (raylib's own font then draws it).
    /// </summary>
    public bool Place(in DrawCommand command, out EngineTexture page, out Rect source, out Rect destination, out bool noFace)
    {
        page = null!;
        source = destination = default;
        var font = command.Font is { IsUnloaded: false } own ? own : DefaultFont.Get();
        var primary = font is null ? null : TrueTypeFace.For(font, out _);
        noFace = primary is null;
        if (primary is null)
        {
            return false;
        }

        var (face, glyph) = FontFallbacks.Find(primary, command.Codepoint);
        var pixelSize = command.FontSize;
        var slot = atlas.Get(face!, glyph, (int)MathF.Round(pixelSize));
        if (slot.Page is null)
        {
            return false;
        }

        var scale = pixelSize / slot.Size;
        var d = command.Destination;
        var baseline = d.Y + primary.Ascender * pixelSize;
        // Whole pixels keep glyphs drawn at their own size as sharp as they were made.
        var x = MathF.Round(d.X + slot.Left * scale);
        var y = MathF.Round(baseline + slot.Top * scale);
        page = slot.Page;
        source = slot.Source;
        destination = new Rect(x, y, slot.Source.Width * scale, slot.Source.Height * scale);
        return true;
    }
}
