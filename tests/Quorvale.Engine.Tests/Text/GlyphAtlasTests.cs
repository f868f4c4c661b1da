/*
 * Turns font outlines into atlas pixels and checks the coverage that comes out, follows a
 * character one font lacks into the fallback font, and feeds a font with a spoiled table to the
 * asset decoder. The coverage test reads a slot's pixels back from its page through a helper that
 * takes their alpha. The parsed Latin face is shared by the tests, while each atlas is made inside
 * the test that uses it.
 */
using Quorvale.Engine.Content;
using Quorvale.Engine.Tests.UI;
using Quorvale.Engine.Text;
using Quorvale.Engine.UI;
using Quorvale.Testing;

namespace Quorvale.Engine.Tests.Text;

/// <summary>Glyph pictures made from the outlines in managed code, the fallback fonts, and damaged font files.</summary>
public sealed class GlyphAtlasTests
{
    private const string CjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private static readonly TrueTypeFace Latin = TrueTypeFace.Read(FontMetricsTests.BuiltInFreeFont(), "latin");

    public GlyphAtlasTests()
    {
        EngineLog.WriteToConsole = false;
    }

    [Fact]
    public void A_glyph_covers_exactly_its_outline_with_partly_covered_edge_pixels_and_open_holes()
    {
        var atlas = new GlyphAtlas();

        // The full block is a rectangle: its coverage adds up to its area, solid inside, partial only at the rim.
        var block = atlas.Get(Latin, Latin.GlyphIndex(0x2588), 37);
        var coverage = Coverage(block);
        var total = coverage.Cast<float>().Sum();
        var (width, height) = (coverage.GetLength(0), coverage.GetLength(1));
        // One pixel of rim on each side may be partly covered, so a 20 by 40 slot must add up to
        // between 18 * 38 = 684 and 800.
        Assert.InRange(total, (width - 2) * (height - 2), width * height);
        Assert.Equal(1f, coverage[width / 2, height / 2]);
        Assert.Contains(Enumerable.Range(0, height).Select(y => coverage[0, y]), c => c is > 0.05f and < 0.95f);

        // An O is solid on its ring and empty in its counter (the inner contour winds the other way).
        var o = Coverage(atlas.Get(Latin, Latin.GlyphIndex('O'), 64));
        var (ow, oh) = (o.GetLength(0), o.GetLength(1));
        Assert.Equal(0f, o[ow / 2, oh / 2]);
        // The middle row is scanned from the left edge up to the centre, so it crosses one side of
        // the ring, where at least one pixel must be fully covered.
        Assert.Equal(1f, Enumerable.Range(0, ow / 2).Max(x => o[x, oh / 2]));

        // The same glyph at the same size gives back the same slot object, another size gets its
        // own, and a space has no ink and so no page.
        Assert.Same(block, atlas.Get(Latin, Latin.GlyphIndex(0x2588), 37));
        Assert.NotSame(block, atlas.Get(Latin, Latin.GlyphIndex(0x2588), 38));
        Assert.Null(atlas.Get(Latin, Latin.GlyphIndex(' '), 37).Page);
    }

    [SkippableFact]
    public void A_character_the_font_lacks_is_drawn_and_measured_by_the_fallback_font()
    {
        Requires.File("fonts-droid-fallback", CjkFont);

        var (face, glyph) = FontFallbacks.Find(Latin, '中');
        Assert.NotSame(Latin, face);
        Assert.True(glyph > 0);
        Assert.Equal((Latin, Latin.GlyphIndex('A')), FontFallbacks.Find(Latin, 'A'));
        Assert.Equal(face!.Advance(glyph), FontMetrics.Read(FontMetricsTests.BuiltInFreeFont()).Advance('中'));
        // The search finds no glyph for this code point and ends with the face it began with and
        // glyph 0, the missing glyph.
        Assert.Equal((Latin, 0), FontFallbacks.Find(Latin, 0x10FFFD));
    }

    [SkippableFact]
    public void Ever_new_characters_keep_the_atlas_within_its_pages()
    {
        Requires.File("fonts-droid-fallback", CjkFont);
        var cjk = FontFallbacks.FindFallback('中')!;
        var atlas = new GlyphAtlas();

        for (var c = 0x4E00; c < 0x4E00 + 3000; c++)
        {
            var slot = atlas.Get(cjk, cjk.GlyphIndex(c), 48);
            Assert.NotNull(slot.Page);
            Assert.False(slot.Page!.IsUnloaded);
        }

        Assert.InRange(atlas.Pages.Count, 1, 8);
    }

    [Fact]
    public void A_font_whose_tables_are_damaged_is_refused_on_load_with_the_reason()
    {
        var bytes = FontMetricsTests.BuiltInFreeFont();
        var loca = TableOffset(bytes, "loca");
        // Bytes 16 to 63 lie a few entries into the table, so the reader has to check the offsets
        // themselves; the table directory stays intact.
        for (var i = 16; i < 64; i++)
        {
            bytes[loca + i] = 0xFF;
        }

        var refused = Assert.Throws<FormatException>(() => AssetDecoder.Decode(AssetKind.Font, bytes, "broken", (_, _) => null));
        Assert.Contains("broken", refused.Message);
        Assert.Contains("outside the 'glyf' table", refused.Message);
    }

    private static int TableOffset(byte[] font, string tag)
    {
        var count = (font[4] << 8) | font[5];
        for (var i = 0; i < count; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, with the table's offset
            // 8 bytes in: record 2 starts at 44 and its offset is read at 52.
            var record = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 8));
            }
        }

        throw new InvalidOperationException($"no '{tag}' table");
    }

    /// <summary>The glyph's coverage, 0..1, indexed [x, y].</summary>
    private static float[,] Coverage(GlyphSlot slot)
    {
        // Needs a slot with ink: a space has no page and would fail here.
        var page = slot.Page!;
        var s = slot.Source;
        var result = new float[(int)s.Width, (int)s.Height];
        for (var y = 0; y < s.Height; y++)
        {
            for (var x = 0; x < s.Width; x++)
            {
                result[x, y] = page.GetPixel((int)s.X + x, (int)s.Y + y).A;
            }
        }

        return result;
    }
}
