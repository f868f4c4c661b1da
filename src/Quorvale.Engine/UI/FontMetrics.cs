using System.Runtime.CompilerServices;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Text;

namespace Quorvale.Engine.UI;

/// <summary>
/// Per-character advances and the vertical metrics of a font, in units of the font size (1 = one em). A character
/// the font lacks takes the advance of the fallback font that draws it. Without a readable font file: the built-in
/// fallback.
/// </summary>
public sealed class FontMetrics
{
    private static readonly ConditionalWeakTable<Font, FontMetrics> Cache = new();
    private readonly TrueTypeFace? face;

    private FontMetrics(TrueTypeFace? face, float ascender, float descender, float lineGap)
    {
        this.face = face;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascender { get; }

    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float Descender { get; }

    /// <summary>
    /// Extra space between one line's descent and the next line's ascent, in ems.
    /// </summary>
    public float LineGap { get; }

    /// <summary>Distance between two baselines, in ems.</summary>
    public float LineHeight => Ascender - Descender + LineGap;

    /// <summary>Metrics used when no font file is at hand: a fixed-pitch font of 0.6 em per character.</summary>
    public static FontMetrics BuiltIn { get; } = new(null, 0.8f, -0.2f, 0f);

    /// <summary>True when the font has its own glyph for a code point.</summary>
    public bool HasGlyph(int codepoint) => face is null || face.HasGlyph(codepoint);

    /// <summary>Horizontal advance of one character, in ems.</summary>
    public float Advance(int codepoint)
    {
        if (face is null)
        {
            return codepoint == '\t' ? 2.4f : 0.6f;
        }

        var (drawing, glyph) = FontFallbacks.Find(face, codepoint);
        return drawing!.Advance(glyph);
    }

    /// <summary>The metrics of a font asset (read once and kept with it); the built-in metrics for none.</summary>
    public static FontMetrics For(Font? font)
    {
        if (font is null)
        {
            return BuiltIn;
        }

        return Cache.GetValue(font, f =>
        {
            if (TrueTypeFace.For(f, out var problem) is { } read)
            {
                return Of(read);
            }

            EngineLog.Warning($"Font '{f.Name}' is not a readable TrueType file ({problem}); its text is measured with the built-in font.");
            return BuiltIn;
        });
    }

    /// <summary>Reads a TrueType font file.</summary>
    /// <exception cref="FormatException">The bytes are not a TrueType font this shell can draw.</exception>
    public static FontMetrics Read(byte[] ttf) => Of(TrueTypeFace.Read(ttf));

    private static FontMetrics Of(TrueTypeFace face) => new(face, face.Ascender, face.Descender, face.LineGap);
}
