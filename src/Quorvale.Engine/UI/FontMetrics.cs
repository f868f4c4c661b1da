/*
 * Parses the big-endian tables of a font file into an advance lookup and line metrics, all divided
 * by the font's units per em so that callers only scale by font size. For is the cached entry
 * point and falls back to the built-in metrics when parsing fails, while Read parses directly and
 * lets its exceptions out. Read finds the tables, takes the vertical metrics and advances, then
 * has ReadCharacterMap link code points to glyph indices. The resulting lookups hold the parsed
 * arrays and map, so the file bytes are not consulted again.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.UI;

/// <summary>
/// Per-character advances and the vertical metrics of a font, in units of the font size (1 = one em).
/// Read from a TrueType file's cmap, hmtx, head and hhea tables, or the built-in fallback.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>
    /// Keys are held weakly, so an entry lasts as long as its font and does not keep the font
    /// alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Font, FontMetrics> Cache = new();
    private readonly Func<int, float> advance;

    private FontMetrics(float ascender, float descender, float lineGap, Func<int, float> advance, Func<int, bool> hasGlyph)
    {
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advance = advance;
        HasGlyph = hasGlyph;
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

    /// <summary>True when the font has its own glyph for a code point.</summary>
    public Func<int, bool> HasGlyph { get; }

    /// <summary>Metrics used when no font file is at hand: a fixed-pitch font of 0.6 em per character.</summary>
    public static FontMetrics BuiltIn { get; } = new(0.8f, -0.2f, 0f, c => c switch
    {
        '\t' => 2.4f,
        _ => 0.6f,
    }, _ => true);

    /// <summary>Horizontal advance of one character, in ems.</summary>
    public float Advance(int codepoint) => advance(codepoint);

    /// <summary>The metrics of a font asset (read once and kept with it); the built-in metrics for none.</summary>
    public static FontMetrics For(Font? font)
    {
        if (font is null)
        {
            return BuiltIn;
        }

        // The fallback is cached like a successful result, so an unreadable font is not parsed
        // again on each request.
        return Cache.GetValue(font, f =>
        {
            try
            {
                // Truncated or corrupt data surfaces as the range exceptions caught below, because
                // spans check every slice and read. Exceptions of other types pass through to the
                // caller.
                return Read(f.TtfBytes);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                EngineLog.Warning($"Font '{f.Name}' is not a readable TrueType file ({ex.Message}); its text is measured with the built-in font.");
                return BuiltIn;
            }
        });
    }

    /// <summary>Reads a TrueType (or OpenType with TrueType outlines) file.</summary>
    public static FontMetrics Read(byte[] ttf)
    {
        var data = ttf.AsSpan();
        if (data.Length < 12)
        {
            throw new FormatException("the file is shorter than a font header");
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new FormatException($"0x{version:X8} is not a TrueType signature");
        }

        var tables = new Dictionary<string, (int Offset, int Length)>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var i = 0; i < count; i++)
        {
            // Table records are 16 bytes each and follow a 12-byte header, so record 2 starts at
            // byte 44. The tag comes first, the offset at 8 and the length at 12.
            var rec = data.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }

        // Checked up front because the dictionary lookups below would otherwise throw
        // KeyNotFoundException, which For does not catch.
        foreach (var needed in new[] { "head", "hhea", "hmtx", "cmap" })
        {
            if (!tables.ContainsKey(needed))
            {
                throw new FormatException($"the '{needed}' table is missing");
            }
        }

        var head = data.Slice(tables["head"].Offset);
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        // Every metric is divided by this value, so zero has to be rejected first. With 2048 units
        // per em, an advance of 1024 becomes 0.5 em.
        if (unitsPerEm <= 0)
        {
            throw new FormatException("unitsPerEm is 0");
        }

        var hhea = data.Slice(tables["hhea"].Offset);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]) / unitsPerEm;
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]) / unitsPerEm;
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]) / unitsPerEm;
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        // At least one entry is needed: the first serves as the advance for unmapped characters,
        // and the last is reused for higher glyphs.
        if (metricCount == 0)
        {
            throw new FormatException("the font has no horizontal metrics");
        }

        var advances = new float[metricCount];
        var hmtx = data.Slice(tables["hmtx"].Offset, metricCount * 4);
        for (var i = 0; i < metricCount; i++)
        {
            // Each 4-byte entry starts with the advance; the other two bytes are not needed here.
            advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]) / unitsPerEm;
        }

        // The slice begins at the table's own start because the subtable offsets inside it count
        // from there.
        var map = ReadCharacterMap(data.Slice(tables["cmap"].Offset).ToArray());
        var missing = advances[0];
        return new FontMetrics(ascender, descender, lineGap, cp =>
        {
            if (!map.TryGetValue(cp, out var glyph))
            {
                return missing;
            }

            // Glyphs beyond the last entry share its advance: with 3 entries, glyph 7 uses entry
            // 2.
            return advances[Math.Min(glyph, advances.Length - 1)];
        }, map.ContainsKey);
    }

    private static Dictionary<int, int> ReadCharacterMap(byte[] cmap)
    {
        var span = cmap.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
        int best = -1, bestScore = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = span.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            // Format 12 ranks above format 4 because it can reach code points past 0xFFFF.
            // Unsupported subtables score -1 and so can never replace the starting value.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, _, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            // The strict comparison keeps the first of several equally ranked subtables.
            if (score > bestScore)
            {
                bestScore = score;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new FormatException("no Unicode character map of format 4 or 12");
        }

        var map = new Dictionary<int, int>();
        var table = span[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(table) == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            for (var g = 0; g < groups; g++)
            {
                var grp = table.Slice(16 + g * 12, 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(grp);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                // Glyphs run in step with the characters: a group starting at 65 with glyph 36
                // maps 67 to 38. The upper limit stops a corrupt end value from running past the
                // last Unicode code point.
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                {
                    map[c] = glyph + (c - start);
                }
            }

            return map;
        }

        // The file stores twice the segment count. Four parallel arrays follow, with 2 padding
        // bytes after the first; for 3 segments they start at 14, 22, 28 and 34.
        var segCount = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        var ends = 14;
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        for (var s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + s * 2)..]);
            // 0xFFFF is skipped since the closing segment uses it as an end marker, not as a
            // character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from the position of its own entry in the array,
                    // which is why that position is part of the sum.
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                // Glyph 0 means the character is missing. Leaving it out makes HasGlyph false and
                // gives it the default advance.
                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }

        return map;
    }
}
