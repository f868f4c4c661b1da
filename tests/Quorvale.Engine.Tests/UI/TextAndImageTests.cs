/*
 * Checks text layout, image slicing and filling, and canvas scaling. Text tests call BuildGlyphs
 * for positions relative to the label's centre, with y growing upwards; drawing tests run a frame
 * and read the commands recorded by the backend, in screen pixels with y growing downwards. Labels
 * use the font supplied by FontMetricsTests, so expected widths are computed from the label's own
 * advances instead of being fixed numbers. The scaler test changes the engine's screen size and
 * updates the layout without drawing.
 */
using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public sealed class TextAndImageTests : UiFixture
{
    /// <summary>
    /// Shifts glyph i right by 10 * i, so the first stays put and the gap between neighbours grows
    /// by 10. The changed quad is stored back so that the list holds the new position.
    /// </summary>
    private sealed class Spacing : Component, ITextModifier
    {
        public void ModifyGlyphs(TextLabel label, List<GlyphQuad> glyphs)
        {
            for (var i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                g.Position.X += 10 * i;
                glyphs[i] = g;
            }
        }
    }

    private TextLabel Label(string text, float width, float height)
    {
        var label = Box("Label", null, 400, 300, width, height).SceneObject.AddComponent<TextLabel>();
        label.Font = new Font(FontMetricsTests.BuiltInFreeFont()) { Name = "test" };
        label.Text = text;
        label.FontSize = 20;
        return label;
    }

    [Fact]
    public void Advances_come_from_the_font_and_long_lines_wrap_at_spaces()
    {
        var label = Label("Wide words wrap here", 120, 200);
        Assert.True(label.GetCharacterAdvance('W') > label.GetCharacterAdvance('i'));
        // A string's width is the plain sum of its advances, with no adjustment between the pair.
        Assert.Equal(label.MeasureWidth("Wi"), label.GetCharacterAdvance('W') + label.GetCharacterAdvance('i'), 3);

        var glyphs = label.BuildGlyphs();
        // Glyphs on the same line share a y, so grouping by it recovers the lines. Spaces produce
        // no glyph, which is why the first line reads "Widewords".
        var lines = glyphs.GroupBy(g => g.Position.Y).Select(l => new string(l.Select(g => (char)g.Codepoint).ToArray())).ToList();
        Assert.True(lines.Count >= 2, string.Join("|", lines));
        // Positions count from the centre, so a label 120 wide ends at 60; the 0.01 allows for
        // rounding.
        Assert.All(glyphs, g => Assert.True(g.Position.X + g.Size.X <= 60 + 0.01f, $"'{(char)g.Codepoint}' ends at {g.Position.X + g.Size.X}"));
        Assert.Equal("Widewords", lines[0]);
        Assert.StartsWith("wrap", lines[1]);
        Assert.Equal(lines.Count * label.LineHeight, label.PreferredHeight, 3);

        label.LineSpacing = 2;
        var spaced = label.BuildGlyphs().Select(g => g.Position.Y).Distinct().ToList();
        // The metric is a fraction of the font size, hence the factor 20. The first line has the
        // larger y, so the difference is positive.
        Assert.Equal(2 * label.Metrics.LineHeight * 20, spaced[0] - spaced[1], 2);
    }

    [Fact]
    public void Alignment_places_the_block_and_modifiers_move_glyphs_before_drawing()
    {
        var label = Label("ab", 200, 100);
        label.Alignment = TextAlignment.MiddleCenter;
        var width = label.MeasureWidth("ab");
        var glyphs = label.BuildGlyphs();
        // Centred text starts half its width left of the origin. Right-aligned text in a label 200
        // wide ends at 100, so it starts at 100 - width.
        Assert.Equal(-width / 2, glyphs[0].Position.X, 3);

        label.Alignment = TextAlignment.UpperRight;
        Assert.Equal(100 - width, label.BuildGlyphs()[0].Position.X, 3);

        label.SceneObject.AddComponent<Spacing>();
        var moved = label.BuildGlyphs();
        Assert.Equal(label.GetCharacterAdvance('a') + 10, moved[1].Position.X - moved[0].Position.X, 3);

        // At canvas scale 1 the drawn distance equals the one in the glyph list, which shows that
        // the modifier also acts on what is rendered.
        Host.RunFrame();
        var drawn = Backend.LastFrame!.ScreenCommands.Where(c => c.Kind == DrawKind.Glyph).ToList();
        Assert.Equal(['a', 'b'], drawn.Select(c => (char)c.Codepoint));
        Assert.Equal(20f, drawn[0].FontSize, 3);
        Assert.Equal(label.GetCharacterAdvance('a') + 10, drawn[1].Destination.X - drawn[0].Destination.X, 2);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_a_filled_image_shows_its_fraction()
    {
        var texture = new Texture(30, 30);
        var sprite = new Sprite(texture, new Rect(0, 0, 30, 30), border: new Vector4(10, 10, 10, 10));
        var image = Box("Frame", null, 400, 300, 300, 100).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        Host.RunFrame();
        var quads = Backend.LastFrame!.ScreenCommands.Where(c => c.Owner == image.SceneObject).ToList();
        // The frame covers 250 to 550 by 250 to 350. Its nine pieces run from the top-left corner
        // to the bottom-right, and the corners stay 10 by 10 although the image is stretched to
        // 300 by 100.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Rect(250, 250, 10, 10), quads[0].Destination);
        Assert.Equal(new Rect(0, 0, 10, 10), quads[0].Source);
        Assert.Equal(new Rect(540, 340, 10, 10), quads[8].Destination);

        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        // Origin 1 fills from the right: a quarter of 300 is 75, starting at 550 - 75 = 475. The
        // source is cut by the same fraction, 7.5 of 30 starting at 22.5, so the picture is not
        // squeezed.
        image.FillOrigin = 1;
        Host.RunFrame();
        var fill = Backend.LastFrame!.ScreenCommands.Single(c => c.Owner == image.SceneObject);
        Assert.Equal(new Rect(475, 250, 75, 100), fill.Destination);
        Assert.Equal(new Rect(22.5f, 0, 7.5f, 30), fill.Source);
    }

    /// <summary>
    /// The reference is 1280 by 720, so a 2560 by 720 screen has ratios 2 and 1. Match 0 takes the
    /// width's ratio, 1 the height's, and 0.5 their geometric mean, the square root of 2. Expand
    /// takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(640, 360, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.5f)]
    [InlineData(2560, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(2560, 720, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(2560, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421f)]
    [InlineData(2560, 720, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(2560, 720, ScreenMatchMode.Shrink, 0f, 2f)]
    public void The_canvas_scaler_matches_the_reference_resolution(int width, int height, ScreenMatchMode mode, float match, float scale)
    {
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Host.Engine.Screen.Width = width;
        Host.Engine.Screen.Height = height;
        Render.UpdateLayout();

        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width / scale, height / scale).X, Canvas.Rect.Size.X, 1);
        var corner = Box("Corner", null, 0, 0, 10, 10);
        // With its pivot at the top left, the box placed at 0, 0 has that corner on the canvas's
        // own. World coordinates are in screen pixels, so its top is at the full screen height
        // whatever the scale.
        corner.Pivot = new Vector2(0, 1);
        Render.UpdateLayout();
        Assert.Equal(new Vector2(0, height), new Vector2(corner.WorldRect.X, corner.WorldRect.YMax));
    }
}
