/*
 * Checks TextSpacing by comparing the left edges of a label's glyphs before and after the effect
 * is added. Lefts rebuilds the glyphs on each call, so the plain positions must be taken first;
 * the differences are then the shifts the effect made.
 */
using Quorvale.Engine.Hosts;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.widgets;

public sealed class TextSpacingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private TextLabel Label(string text)
    {
        var label = UiObjects.CreateRect("Label", null).SceneObject.AddComponent<TextLabel>();
        label.Rect.SizeDelta = new System.Numerics.Vector2(400, 40);
        label.Text = text;
        return label;
    }

    private static List<float> Lefts(TextLabel label) => label.BuildGlyphs().Select(g => g.Position.X).ToList();

    /// <summary>
    /// Glyph n, counted from 0, moves by n times the spacing: "abcd" at -1 gives 0, -1, -2, -3. The
    /// blank in "a b" yields no glyph, so b is number 1 and moves by 3, not 6.
    /// </summary>
    [Theory]
    [InlineData("abc", 2f, new[] { 0f, 2f, 4f })]
    [InlineData("a", 2f, new[] { 0f })]
    [InlineData("a b", 3f, new[] { 0f, 3f })]
    [InlineData("abcd", -1f, new[] { 0f, -1f, -2f, -3f })]
    public void Each_glyph_after_the_first_moves_by_the_spacing_times_its_number_and_blanks_do_not_count(string text, float spacing, float[] shifts)
    {
        var label = Label(text);
        var plain = Lefts(label);
        label.SceneObject.AddComponent<TextSpacing>()._textSpacing = spacing;

        var spaced = Lefts(label);

        Assert.Equal(shifts, spaced.Zip(plain, (s, p) => MathF.Round(s - p, 3)));
    }

    [Fact]
    public void A_disabled_effect_leaves_the_text_as_it_is_and_the_default_spacing_is_one_unit()
    {
        var label = Label("abc");
        var plain = Lefts(label);
        var effect = label.SceneObject.AddComponent<TextSpacing>();
        Assert.Equal(1f, effect._textSpacing);

        effect.Enabled = false;

        Assert.Equal(plain, Lefts(label));
        // Calling ModifyMesh directly, outside the label's own build, shows that the effect itself
        // checks whether it is enabled.
        var glyphs = label.BuildGlyphs();
        effect.ModifyMesh(glyphs);
        Assert.Equal(plain, glyphs.Select(g => g.Position.X));
    }
}
