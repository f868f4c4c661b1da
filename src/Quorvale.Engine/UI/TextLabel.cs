using System.Numerics;
using System.Text;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>A text control: a TrueType font at a size and style, aligned and optionally wrapped in its rectangle.</summary>
public class TextLabel : UiGraphic
{
    // Kept from frame to frame, so drawing a label allocates nothing once they have grown.
    private readonly List<GlyphQuad> drawGlyphs = new();
    private readonly List<(int Start, int Length)> lineBreaks = new();
    private string text = "";

    public TextLabel()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            if (SceneObject is not null)
            {
                RenderSystem.MarkLayoutDirty(World.Engine);
            }
        }
    }

    /// <summary>The font; the default font when null.</summary>
    public Font? Font { get; set; }

    /// <summary>Size in canvas units (one em).</summary>
    public float FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Break lines that are wider than the rectangle at spaces (or anywhere inside a long word).</summary>
    public bool WrapText { get; set; } = true;

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The font actually used.</summary>
    public Font? EffectiveFont => Font is { IsUnloaded: false } ? Font : DefaultFont.Get();

    public FontMetrics Metrics => FontMetrics.For(EffectiveFont);

    /// <summary>Advance of one character at this label's size, in canvas units.</summary>
    public float GetCharacterAdvance(char c) => GetCharacterAdvance((int)c);

    public float GetCharacterAdvance(int codepoint) => Metrics.Advance(codepoint) * FontSize;

    /// <summary>Width of a string on one line at this label's font and size.</summary>
    public float MeasureWidth(string value) => MeasureWidth(value.AsSpan());

    private float MeasureWidth(ReadOnlySpan<char> value)
    {
        var m = Metrics;
        var width = 0f;
        foreach (var rune in value.EnumerateRunes())
        {
            width += m.Advance(rune.Value) * FontSize;
        }

        return width;
    }

    /// <summary>Width the text needs without wrapping.</summary>
    public float PreferredWidth => Text.Split('\n').Select(MeasureWidth).DefaultIfEmpty(0f).Max();

    /// <summary>Height the text needs at the rectangle's current width.</summary>
    public float PreferredHeight => BreakLines(WrapText ? Rect.Size.X : float.PositiveInfinity, lineBreaks).Count * LineHeight;

    public float LineHeight => Metrics.LineHeight * FontSize * LineSpacing;

    /// <summary>The glyphs as they will be drawn, after every text modifier on the object had its say.</summary>
    public List<GlyphQuad> BuildGlyphs()
    {
        var glyphs = new List<GlyphQuad>();
        BuildGlyphs(glyphs);
        return glyphs;
    }

    private void BuildGlyphs(List<GlyphQuad> glyphs)
    {
        LayoutGlyphs(glyphs);
        var components = SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ITextModifier modifier and not Component { IsDestroyPending: true } and not Component { IsActiveAndEnabled: false })
            {
                modifier.ModifyGlyphs(this, glyphs);
            }
        }
    }

    internal override void Build(UiDrawContext context)
    {
        if (Text.Length == 0)
        {
            return;
        }

        var font = EffectiveFont;
        var m = Transform.LocalToWorld;
        BuildGlyphs(drawGlyphs);
        foreach (var g in drawGlyphs)
        {
            var a = Vector3.Transform(new Vector3(g.Position, 0), m);
            var b = Vector3.Transform(new Vector3(g.Position + g.Size, 0), m);
            var world = Quorvale.Engine.Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
            var screen = context.ToScreen(world);
            var pixelSize = FontSize * (g.Size.Y > 0 ? screen.Height / g.Size.Y : 1f);
            var color = context.Tint(g.Color * Tint);
            if (color.A <= 0)
            {
                continue;
            }

            context.Commands.Add(new DrawCommand(DrawKind.Glyph, null, default, screen, color, context.Clip, font, g.Codepoint, pixelSize, FontStyle, SceneObject, Material));
        }
    }

    private void LayoutGlyphs(List<GlyphQuad> glyphs)
    {
        glyphs.Clear();
        var rect = Rect.Rect;
        var metrics = Metrics;
        var lines = BreakLines(WrapText ? rect.Width : float.PositiveInfinity, lineBreaks);
        var lineHeight = LineHeight;
        var blockHeight = lines.Count * lineHeight;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + blockHeight) / 2f,
            _ => rect.Y + blockHeight,
        };
        var ascent = metrics.Ascender * FontSize;
        var descent = metrics.Descender * FontSize;
        // The extra space of a line spacing above 1 goes below each line, like a gap.
        var baseline = top - ascent;
        foreach (var (start, length) in lines)
        {
            var lineText = Text.AsSpan(start, length);
            var width = MeasureWidth(lineText);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2f,
                _ => rect.XMax - width,
            };
            var index = start;
            foreach (var rune in lineText.EnumerateRunes())
            {
                var advance = metrics.Advance(rune.Value) * FontSize;
                if (!Rune.IsWhiteSpace(rune))
                {
                    glyphs.Add(new GlyphQuad
                    {
                        CharIndex = index,
                        Codepoint = rune.Value,
                        Position = new Vector2(x, baseline + descent),
                        Size = new Vector2(advance, ascent - descent),
                        Color = Color,
                    });
                }

                x += advance;
                index += rune.Utf16SequenceLength;
            }

            baseline -= lineHeight;
        }
    }

    /// <summary>Splits the text into lines (start, length) that fit the width.</summary>
    private List<(int Start, int Length)> BreakLines(float maxWidth, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        var metrics = Metrics;
        var paragraphStart = 0;
        while (paragraphStart <= Text.Length)
        {
            var newline = Text.IndexOf('\n', paragraphStart);
            var paragraphEnd = newline < 0 ? Text.Length : newline;
            var lineStart = paragraphStart;
            var lastSpace = -1;
            var width = 0f;
            var i = paragraphStart;
            while (i < paragraphEnd)
            {
                var rune = Rune.GetRuneAt(Text, i);
                var advance = metrics.Advance(rune.Value) * FontSize;
                if (rune.Value == ' ')
                {
                    lastSpace = i;
                }

                if (width + advance > maxWidth + 0.01f && i > lineStart && rune.Value != ' ')
                {
                    var breakAt = lastSpace > lineStart ? lastSpace : i;
                    lines.Add((lineStart, breakAt - lineStart));
                    lineStart = breakAt == lastSpace ? breakAt + 1 : breakAt;
                    lastSpace = -1;
                    width = MeasureWidth(Text.AsSpan(lineStart, i - lineStart));
                    continue;
                }

                width += advance;
                i += rune.Utf16SequenceLength;
            }

            lines.Add((lineStart, paragraphEnd - lineStart));
            if (newline < 0)
            {
                break;
            }

            paragraphStart = newline + 1;
        }

        return lines;
    }
}
