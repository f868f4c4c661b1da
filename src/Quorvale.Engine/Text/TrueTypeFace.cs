/*
 * Parses a font's bytes once into lookup tables, then answers glyph queries from them. For keeps
 * the outcome per Font and calls Read, which runs the constructor: it indexes the table directory,
 * takes the metrics, then builds the advances, outline starts and character map. The order
 * matters, since later steps rely on the glyph count, em size and 'glyf' bounds found earlier.
 * Failed checks throw FormatException, and Read turns an access past the end into the same type. A
 * face keeps the byte array it was given, so that array must not change afterwards.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Text;

/// <summary>
/// A TrueType font read and checked in managed code: vertical metrics, advances, the character map and the glyph
/// outlines. Fonts come from downloaded content, so every offset is checked before it is followed and no font byte
/// ever reaches a native library.
/// </summary>
public sealed class TrueTypeFace
{
    /// <summary>More glyphs than the format can number, or more code points than Unicode has, mean a damaged file.</summary>
    private const int MaxCodepoint = 0x10FFFF;

    /// <summary>
    /// Each value is either the TrueTypeFace or, for a font that failed to read, the message
    /// string. Keys are held weakly, so an entry does not keep its Font alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Font, object> Faces = new();
    private readonly byte[] data;
    /// <summary>
    /// May be shorter than GlyphCount; glyphs past the end share the last entry.
    /// </summary>
    private readonly float[] advances;
    private readonly Dictionary<int, int> characterMap;
    private readonly int glyfOffset;
    private readonly int glyfLength;
    /// <summary>
    /// Byte offsets into 'glyf', one more than there are glyphs and never decreasing, so entry i +
    /// 1 ends glyph i.
    /// </summary>
    private readonly int[] glyphStarts;

    private TrueTypeFace(byte[] data, string name)
    {
        // Assigned first because U16 and I16 read the field, and ReadTables already uses U16.
        this.data = data;
        Name = name;
        var tables = ReadTables(data);
        var head = Table(tables, "head", 54);
        var hhea = Table(tables, "hhea", 36);
        var maxp = Table(tables, "maxp", 6);
        var cmap = Table(tables, "cmap", 4);
        // Tested before 'loca' is requested: a CFF font normally lacks that table too, and would
        // be reported as missing 'loca' instead of getting this clearer reason.
        if (!tables.ContainsKey("glyf") && tables.ContainsKey("CFF "))
        {
            throw new FormatException("it has PostScript (CFF) outlines; only fonts with TrueType outlines are drawn");
        }

        var loca = Table(tables, "loca", 2);
        (glyfOffset, glyfLength) = Table(tables, "glyf", 0);

        UnitsPerEm = U16(head.Offset + 18);
        if (UnitsPerEm is < 16 or > 16384)
        {
            throw new FormatException($"unitsPerEm {UnitsPerEm} is outside 16..16384");
        }

        var longOffsets = I16(head.Offset + 50) switch
        {
            0 => false,
            1 => true,
            var other => throw new FormatException($"indexToLocFormat {other} is neither 0 nor 1"),
        };

        GlyphCount = U16(maxp.Offset + 4);
        if (GlyphCount == 0)
        {
            throw new FormatException("the font has no glyphs");
        }

        // A float, so the divisions below keep their fractions: 1900 units at 2048 per em give
        // about 0.93, where integers would give 0.
        float em = UnitsPerEm;
        Ascender = I16(hhea.Offset + 4) / em;
        Descender = I16(hhea.Offset + 6) / em;
        LineGap = I16(hhea.Offset + 8) / em;
        advances = ReadAdvances(tables, U16(hhea.Offset + 34), em);
        glyphStarts = ReadGlyphStarts(loca, longOffsets);
        characterMap = CharacterMap.Read(data, cmap.Offset, cmap.Length, GlyphCount);
    }

    /// <summary>The font's asset or file name, for log lines.</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    public int GlyphCount { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascender { get; }

    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float Descender { get; }

    public float LineGap { get; }

    /// <summary>How many code points the character map gives a glyph.</summary>
    public int CodepointCount => characterMap.Count;

    /// <summary>Reads and checks a font file.</summary>
    /// <exception cref="FormatException">The bytes are not a TrueType font this shell can draw; the message says why.</exception>
    public static TrueTypeFace Read(byte[] bytes, string name = "")
    {
        try
        {
            return new TrueTypeFace(bytes, name);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // Slices and big-endian reads throw this when they run off the data, so the parsing
            // code can follow an offset without a test of its own at each step.
            throw new FormatException($"a table reaches past the end of the file ({ex.ParamName})", ex);
        }
    }

    /// <summary>The face of a font asset, read once and kept with it; null (and the reason) when it does not read.</summary>
    public static TrueTypeFace? For(Font font, out string? problem)
    {
        // A failure is cached as well, so a broken font is not parsed again on each call.
        // Exceptions other than FormatException pass through, and then nothing is stored.
        var held = Faces.GetValue(font, f =>
        {
            try
            {
                return Read(f.TtfBytes, f.Name);
            }
            catch (FormatException ex)
            {
                return ex.Message;
            }
        });
        problem = held as string;
        return held as TrueTypeFace;
    }

    /// <summary>The glyph of a code point, or 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => characterMap.GetValueOrDefault(codepoint);

    /// <summary>
    /// The map never holds glyph 0, so this is true exactly when GlyphIndex returns something other
    /// than 0.
    /// </summary>
    public bool HasGlyph(int codepoint) => characterMap.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a glyph, in ems.</summary>
    public float Advance(int glyph) => advances[Math.Min((uint)glyph, (uint)advances.Length - 1)];

    /// <summary>The stored bytes of a glyph's outline (empty for a glyph without one, such as a space).</summary>
    internal ReadOnlySpan<byte> GlyphData(int glyph)
    {
        // As unsigned values, negative numbers become huge and are refused by the same comparison.
        // Passing it also guarantees that glyphStarts has an entry at glyph + 1.
        if ((uint)glyph >= (uint)GlyphCount)
        {
            return default;
        }

        var start = glyphStarts[glyph];
        return data.AsSpan(glyfOffset + start, glyphStarts[glyph + 1] - start);
    }

    /// <summary>
    /// Maps each tag to its byte range, from 16-byte records that start at byte 12, so record 2
    /// lies at byte 44. If a tag occurs twice, the later record wins.
    /// </summary>
    private Dictionary<string, (int Offset, int Length)> ReadTables(byte[] bytes)
    {
        if (bytes.Length < 12)
        {
            throw new FormatException("the file is shorter than a font header");
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (version == 0x74746366)
        {
            throw new FormatException("it is a font collection (.ttc); give one font of it as .ttf");
        }

        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new FormatException($"0x{version:X8} is not a TrueType signature");
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(bytes, record, 4);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(record + 12));
            // Subtracting avoids the wrap-around of an unsigned sum: offset 100 plus length
            // 0xFFFFFFF0 would wrap to 84 and seem to fit. The bound also makes the casts to int
            // below exact.
            if (offset > (uint)bytes.Length || length > (uint)bytes.Length - offset)
            {
                throw new FormatException($"the '{tag}' table reaches past the end of the file");
            }

            tables[tag] = ((int)offset, (int)length);
        }

        return tables;
    }

    /// <summary>
    /// The minimum length covers the fixed fields the caller reads next, so those reads cannot
    /// stray into a neighbouring table: 'head' must have 54 bytes and is read up to byte 51.
    /// </summary>
    private static (int Offset, int Length) Table(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var table))
        {
            throw new FormatException($"the '{tag}' table is missing");
        }

        if (table.Length < minLength)
        {
            throw new FormatException($"the '{tag}' table is {table.Length} bytes, shorter than its {minLength}-byte header");
        }

        return table;
    }

    private float[] ReadAdvances(Dictionary<string, (int Offset, int Length)> tables, int metricCount, float em)
    {
        var hmtx = Table(tables, "hmtx", metricCount * 4);
        // Without at least one entry, Advance would have no last value to fall back on.
        if (metricCount == 0)
        {
            throw new FormatException("the font has no horizontal metrics");
        }

        // Surplus metrics are dropped. If there are fewer than glyphs, Advance clamps the index:
        // with 3 metrics, glyph 10 uses entry 2.
        var result = new float[Math.Min(metricCount, GlyphCount)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = U16(hmtx.Offset + i * 4) / em;
        }

        return result;
    }

    private int[] ReadGlyphStarts((int Offset, int Length) loca, bool longOffsets)
    {
        var entrySize = longOffsets ? 4 : 2;
        if (loca.Length < (GlyphCount + 1) * entrySize)
        {
            throw new FormatException($"the 'loca' table holds fewer than the {GlyphCount + 1} entries the glyph count needs");
        }

        var starts = new int[GlyphCount + 1];
        for (var i = 0; i <= GlyphCount; i++)
        {
            var at = loca.Offset + i * entrySize;
            // Short entries store half the offset, so 50 means byte 100. A long holds every
            // unsigned 32-bit value, so a huge offset fails the check below instead of turning
            // negative.
            long start = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : U16(at) * 2L;
            // A start equal to glyfLength is valid, because the final entry marks the end of the
            // last glyph, and two equal starts mean an empty outline. GlyphData relies on this
            // check for its slice.
            if (start > glyfLength || (i > 0 && start < starts[i - 1]))
            {
                throw new FormatException($"glyph {i} starts at {start}, outside the 'glyf' table or before the glyph before it");
            }

            starts[i] = (int)start;
        }

        return starts;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

    /// <summary>The Unicode character map (format 4 or 12), checked against the table's length and the glyph count.</summary>
    private static class CharacterMap
    {
        public static Dictionary<int, int> Read(byte[] data, int offset, int length, int glyphCount)
        {
            // Offsets below are relative to this slice, so a read past the table throws even where
            // the file goes on.
            var cmap = data.AsSpan(offset, length);
            int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
            int best = -1, bestScore = -1;
            for (var i = 0; i < count; i++)
            {
                var record = cmap.Slice(4 + i * 8, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
                var at = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
                // Room is needed for the two-byte format field. A record that fails is skipped, so
                // another can still serve. The subtraction cannot wrap, as the constructor demands
                // at least 4 bytes.
                if (at > (uint)length - 2)
                {
                    continue;
                }

                int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)at..]);
                // Format 12 ranks first because it can reach code points above 0xFFFF, which
                // format 4 cannot.
                var score = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, _, 12) => 3,
                    (3, 1, 4) or (0, _, 4) => 2,
                    _ => -1,
                };
                // Strictly greater, so the first of equal candidates wins and an unsupported one,
                // at -1, never replaces the initial value.
                if (score > bestScore)
                {
                    bestScore = score;
                    best = (int)at;
                }
            }

            if (best < 0)
            {
                throw new FormatException("no Unicode character map of format 4 or 12");
            }

            // Runs to the end of 'cmap' rather than to the subtable's declared length; the readers
            // check against that limit.
            var table = cmap[best..];
            var map = new Dictionary<int, int>();
            if (BinaryPrimitives.ReadUInt16BigEndian(table) == 12)
            {
                ReadFormat12(table, glyphCount, map);
            }
            else
            {
                ReadFormat4(table, glyphCount, map);
            }

            return map;
        }

        private static void ReadFormat12(ReadOnlySpan<byte> table, int glyphCount, Dictionary<int, int> map)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            // The read above needs 16 bytes, so the subtraction cannot go negative. A 40-byte
            // table holds at most (40 - 16) / 12 = 2 groups.
            if (groups > (uint)(table.Length - 16) / 12)
            {
                throw new FormatException($"the character map declares {groups} groups, more than its table holds");
            }

            // Groups are sorted and do not overlap, so the whole map costs at most one step per code point.
            var next = 0L;
            for (var g = 0; g < groups; g++)
            {
                var group = table.Slice(16 + g * 12, 12);
                long start = BinaryPrimitives.ReadUInt32BigEndian(group);
                long end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                long glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                if (start < next || end < start || end > MaxCodepoint)
                {
                    throw new FormatException($"character map group {g} ({start}..{end}) is out of order or past Unicode");
                }

                for (var c = start; c <= end; c++)
                {
                    // Glyphs run on with the code points: a group from 65 with first glyph 10
                    // gives 67 glyph 12. Glyph 0 and numbers outside the font are left out, so
                    // those code points count as missing.
                    var index = glyph + (c - start);
                    if (index > 0 && index < glyphCount)
                    {
                        map[(int)c] = (int)index;
                    }
                }

                // After a group 65..90, the next must start at 91 or later.
                next = end + 1;
            }
        }

        private static void ReadFormat4(ReadOnlySpan<byte> table, int glyphCount, Dictionary<int, int> map)
        {
            var segCount = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
            const int ends = 14;
            // The extra 2 skips the padding word after the end codes. With two segments, starts is
            // 20, deltas 24 and rangeOffsets 28, and the arrays end at 32.
            var starts = ends + segCount * 2 + 2;
            var deltas = starts + segCount * 2;
            var rangeOffsets = deltas + segCount * 2;
            // Sliced only for the bounds check: it throws before any segment is read if the four
            // arrays do not fit.
            _ = table[..(rangeOffsets + segCount * 2)];
            for (var s = 0; s < segCount; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + s * 2)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + s * 2)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + s * 2)..]);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // The mask makes the sum wrap at 65536: 65 with delta -29 gives 36, and 5
                        // with delta -10 gives 65531.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The range offset counts from its own position in the array. With
                        // rangeOffsets 28, segment 0, offset 4 and the segment's second character,
                        // the entry is at 28 + 4 + 2 = 34.
                        var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                        if (at + 2 > table.Length)
                        {
                            // An entry past the table leaves just this code point unmapped.
                            continue;
                        }

                        glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                        // Zero means no glyph and must stay zero; adding the delta would turn it
                        // into an unrelated glyph.
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }

                    if (glyph > 0 && glyph < glyphCount)
                    {
                        map[c] = glyph;
                    }
                }
            }
        }
    }
}
