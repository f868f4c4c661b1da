/*
 * Checks reading metrics from a real TrueType file and the behaviour on bytes that are no font.
 * BuiltInFreeFont supplies the font and is public because the text tests build their labels from
 * it too.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public sealed class FontMetricsTests
{
    /// <summary>
    /// Where this file is absent the default font's bytes are used, and the exception is thrown
    /// only if that yields none either.
    /// </summary>
    private const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>A real TrueType file: the machine's DejaVu Sans (installed by .ci/run), else the default font found.</summary>
    public static byte[] BuiltInFreeFont() =>
        File.Exists(DejaVuPath) ? File.ReadAllBytes(DejaVuPath) : DefaultFont.Get()?.TtfBytes ?? throw new InvalidOperationException("No TrueType font on this machine.");

    [Fact]
    public void A_TrueType_file_gives_per_character_advances_and_vertical_metrics()
    {
        var metrics = FontMetrics.Read(BuiltInFreeFont());

        // Metrics are fractions of the font size and the descender is negative, below the
        // baseline. The ranges are wide because the font differs between machines.
        Assert.InRange(metrics.Ascender, 0.6f, 1.2f);
        Assert.InRange(metrics.Descender, -0.4f, -0.05f);
        Assert.True(metrics.Advance('W') > metrics.Advance('i'));
        Assert.True(metrics.HasGlyph('A'));
        Assert.False(metrics.HasGlyph(0x10FFFD));
        // Two code points without a glyph share one fallback advance.
        Assert.Equal(metrics.Advance(0x10FFFD), metrics.Advance(0x10FFFC));
    }

    /// <summary>
    /// An empty array and 13 arbitrary bytes both make Read throw, whereas For absorbs the failure
    /// and returns the shared built-in instance.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void Bytes_that_are_no_font_are_refused_and_a_label_falls_back_to_the_built_in_metrics(byte[] bytes)
    {
        Assert.Throws<FormatException>(() => FontMetrics.Read(bytes));
        EngineLog.WriteToConsole = false;
        Assert.Same(FontMetrics.BuiltIn, FontMetrics.For(new Font(bytes) { Name = "broken" }));
    }
}
