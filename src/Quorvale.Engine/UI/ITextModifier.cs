namespace Quorvale.Engine.UI;

/// <summary>A component that changes a label's glyphs (colour, place) just before they are drawn.</summary>
public interface ITextModifier
{
    void ModifyGlyphs(TextLabel label, List<GlyphQuad> glyphs);
}
