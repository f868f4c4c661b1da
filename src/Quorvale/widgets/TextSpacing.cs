using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Widens a text's letter spacing: each glyph after the first moves sideways by the spacing times its number.</summary>
/// <remarks>The text control's geometry is one quad per drawn glyph, so characters that draw nothing do not advance the spacing.</remarks>
public sealed class TextSpacing : Component, ITextModifier
{
    /// <summary>Extra horizontal offset per character, in the text's local units.</summary>
    public float _textSpacing = 1.0f;

    /// <summary>Moves the glyph quads of a text as its geometry is rebuilt; the first glyph stays.</summary>
    public void ModifyMesh(List<GlyphQuad> vh)
    {
        if (!IsActiveAndEnabled || vh.Count < 2)
        {
            return;
        }

        for (var g = 1; g < vh.Count; g++)
        {
            var quad = vh[g];
            quad.Position.X += _textSpacing * g;
            vh[g] = quad;
        }
    }

    void ITextModifier.ModifyGlyphs(TextLabel label, List<GlyphQuad> glyphs) => ModifyMesh(glyphs);
}
