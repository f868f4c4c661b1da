/*
 * Turns the bytes of a TrueType glyph into the line segments that a rasteriser fills. Read clears
 * the previous result and calls Append, which sends a simple glyph to AppendSimple and a composite
 * one to AppendComposite; the latter calls Append again for each component with a combined
 * transform. AppendSimple decodes points into lists and AppendContour walks them, emitting
 * segments through Line and Curve. The lists, the point total and Segments belong to the instance
 * and are reused, so one instance serves one Read at a time and its segments last only until the
 * next.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Quorvale.Engine.Text;

/// <summary>
/// Reads a glyph's TrueType outline (simple or composite) into straight line segments in font units, y up.
/// Damaged outlines end in a <see cref="FormatException"/>, never in a read outside the glyph's bytes.
/// </summary>
internal sealed class GlyphOutline
{
    /// <summary>
    /// Also what ends a composite that names itself as a component, directly or through others.
    /// </summary>
    private const int MaxDepth = 8;
    /// <summary>
    /// Contour ends are 16-bit, so one simple glyph has at most 65536 points and passes; only the
    /// sum over a composite's components can exceed this.
    /// </summary>
    private const int MaxPoints = 1 << 16;
    private const byte OnCurve = 0x01;
    private const byte XShort = 0x02;
    private const byte YShort = 0x04;
    private const byte Repeat = 0x08;
    /// <summary>
    /// Its meaning depends on XShort: with it, the bit gives the sign of a one-byte step; without
    /// it, the bit says x does not change. YSameOrPositive pairs with YShort the same way.
    /// </summary>
    private const byte XSameOrPositive = 0x10;
    private const byte YSameOrPositive = 0x20;

    private readonly List<Vector2> points = new();
    private readonly List<bool> onCurve = new();
    /// <summary>
    /// Points counted over all components of the current Read, unlike the points list, which is
    /// refilled for each simple glyph.
    /// </summary>
    private int pointsRead;

    /// <summary>Segments as (from, to) pairs, in font units.</summary>
    public List<(Vector2 From, Vector2 To)> Segments { get; } = new();

    /// <summary>Replaces the segments with the outline of one glyph.</summary>
    public void Read(TrueTypeFace face, int glyph)
    {
        Segments.Clear();
        pointsRead = 0;
        try
        {
            Append(face, glyph, Matrix3x2.Identity, 0);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Spans check their bounds, so a short or damaged glyph surfaces here as one exception
            // type that callers can handle. Segments may already hold part of the outline by then.
            throw new FormatException($"glyph {glyph} reaches past its own bytes", ex);
        }
    }

    private void Append(TrueTypeFace face, int glyph, Matrix3x2 transform, int depth)
    {
        var bytes = face.GlyphData(glyph);
        if (bytes.Length == 0)
        {
            return;
        }

        // The glyph header is this signed count and four 16-bit bounds, which are not used; the
        // data after it therefore starts at byte 10.
        var contours = BinaryPrimitives.ReadInt16BigEndian(bytes);
        if (contours >= 0)
        {
            AppendSimple(bytes, contours, transform);
        }
        else
        {
            AppendComposite(face, bytes, transform, depth);
        }
    }

    private void AppendSimple(ReadOnlySpan<byte> bytes, int contourCount, Matrix3x2 transform)
    {
        if (contourCount == 0)
        {
            return;
        }

        Span<int> ends = contourCount <= 256 ? stackalloc int[contourCount] : new int[contourCount];
        for (var i = 0; i < contourCount; i++)
        {
            ends[i] = BinaryPrimitives.ReadUInt16BigEndian(bytes[(10 + i * 2)..]);
            // Strictly rising ends give each contour at least one point and make the last end the
            // highest point index. Ends 3 and 7 mean 8 points, in contours 0..3 and 4..7.
            if (i > 0 && ends[i] <= ends[i - 1])
            {
                throw new FormatException("contour ends are out of order");
            }
        }

        var pointCount = ends[^1] + 1;
        pointsRead += pointCount;
        if (pointsRead > MaxPoints)
        {
            throw new FormatException($"the outline has more than {MaxPoints} points");
        }

        var at = 10 + contourCount * 2;
        var instructionLength = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
        // Skips the hinting instructions, which are not run; the flags follow them.
        at += 2 + instructionLength;

        Span<byte> flags = pointCount <= 1024 ? stackalloc byte[pointCount] : new byte[pointCount];
        for (var i = 0; i < pointCount;)
        {
            var flag = bytes[at++];
            flags[i++] = flag;
            if ((flag & Repeat) != 0)
            {
                var repeats = bytes[at++];
                // The count is of extra copies: flag 0x09 followed by 3 fills four entries. The
                // second condition stops a run that would pass the last point.
                for (var r = 0; r < repeats && i < pointCount; r++)
                {
                    flags[i++] = flag;
                }
            }
        }

        points.Clear();
        onCurve.Clear();
        var x = 0;
        for (var i = 0; i < pointCount; i++)
        {
            x += Coordinate(bytes, ref at, flags[i], XShort, XSameOrPositive);
            // The x steps of all points come before the y steps, so x is parked here
            // untransformed; the transform may mix both axes and has to wait for y.
            points.Add(new Vector2(x, 0));
            onCurve.Add((flags[i] & OnCurve) != 0);
        }

        var y = 0;
        for (var i = 0; i < pointCount; i++)
        {
            y += Coordinate(bytes, ref at, flags[i], YShort, YSameOrPositive);
            points[i] = Vector2.Transform(new Vector2(points[i].X, y), transform);
        }

        var first = 0;
        foreach (var end in ends)
        {
            AppendContour(first, end);
            first = end + 1;
        }
    }

    /// <summary>
    /// Reads one step relative to the previous point and moves the offset by 1, 0 or 2 bytes. For
    /// x, flag 0x12 with byte 5 gives 5, flag 0x02 with byte 5 gives -5, flag 0x10 gives 0 and
    /// reads nothing, and neither bit means a signed 16-bit step.
    /// </summary>
    private static int Coordinate(ReadOnlySpan<byte> bytes, ref int at, byte flag, byte shortBit, byte sameOrPositiveBit)
    {
        if ((flag & shortBit) != 0)
        {
            var value = bytes[at++];
            return (flag & sameOrPositiveBit) != 0 ? value : -value;
        }

        if ((flag & sameOrPositiveBit) != 0)
        {
            return 0;
        }

        var delta = BinaryPrimitives.ReadInt16BigEndian(bytes[at..]);
        at += 2;
        return delta;
    }

    /// <summary>Turns one contour of on- and off-curve points into segments, splitting each curve into a few lines.</summary>
    private void AppendContour(int first, int last)
    {
        if (last <= first)
        {
            return;
        }

        // Start on an on-curve point; between two off-curve points lies an implied on-curve point halfway.
        Vector2 start;
        // The range of points still to walk. A real point used as the start is left out of it; an
        // implied start leaves both neighbours in, since each is still needed as a control point.
        int from, to;
        if (onCurve[first])
        {
            (start, from, to) = (points[first], first + 1, last);
        }
        else if (onCurve[last])
        {
            (start, from, to) = (points[last], first, last - 1);
        }
        else
        {
            (start, from, to) = ((points[first] + points[last]) / 2, first, last);
        }

        var pen = start;
        Vector2? control = null;
        for (var i = from; i <= to; i++)
        {
            var point = points[i];
            if (onCurve[i])
            {
                pen = control is { } c ? Curve(pen, c, point) : Line(pen, point);
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    // Two controls in a row share an implied on-curve point: controls at (0, 0)
                    // and (10, 0) end this curve at (5, 0).
                    pen = Curve(pen, c, (c + point) / 2);
                }

                control = point;
            }
        }

        // Closes the contour back to its start, using up a control point left pending by the loop.
        _ = control is { } close ? Curve(pen, close, start) : Line(pen, start);
    }

    private Vector2 Line(Vector2 from, Vector2 to)
    {
        // Zero-length segments are dropped, but the end is still returned so the caller's pen
        // moves on.
        if (from != to)
        {
            Segments.Add((from, to));
        }

        return to;
    }

    private Vector2 Curve(Vector2 from, Vector2 control, Vector2 to)
    {
        // Enough pieces that each is under a few font units of error at any drawn size.
        var bend = (from - 2 * control + to).Length();
        // From (0, 0) by control (100, 100) to (200, 0) the bend is 200, so sqrt(25) gives 5
        // pieces. A straight, even curve gets 1, and the cap of 16 is reached at a bend of 2048.
        var pieces = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend / 8f)), 1, 16);
        var previous = from;
        for (var i = 1; i <= pieces; i++)
        {
            var t = i / (float)pieces;
            var u = 1 - t;
            var point = u * u * from + 2 * u * t * control + t * t * to;
            previous = Line(previous, point);
        }

        return to;
    }

    private void AppendComposite(TrueTypeFace face, ReadOnlySpan<byte> bytes, Matrix3x2 transform, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new FormatException($"composite glyphs nest deeper than {MaxDepth}");
        }

        const ushort argsAreWords = 0x0001, argsAreOffsets = 0x0002, hasScale = 0x0008, moreComponents = 0x0020;
        const ushort hasXYScale = 0x0040, hasTwoByTwo = 0x0080;
        var at = 10;
        ushort flags;
        do
        {
            flags = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            var component = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            at += 4;
            float dx, dy;
            if ((flags & argsAreWords) != 0)
            {
                dx = BinaryPrimitives.ReadInt16BigEndian(bytes[at..]);
                dy = BinaryPrimitives.ReadInt16BigEndian(bytes[(at + 2)..]);
                at += 4;
            }
            else
            {
                dx = (sbyte)bytes[at];
                dy = (sbyte)bytes[at + 1];
                at += 2;
            }

            if ((flags & argsAreOffsets) == 0)
            {
                // Components placed by matching points are rare; they are drawn where they stand.
                dx = dy = 0;
            }

            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & hasScale) != 0)
            {
                a = d = F2Dot14(bytes, at);
                at += 2;
            }
            else if ((flags & hasXYScale) != 0)
            {
                a = F2Dot14(bytes, at);
                d = F2Dot14(bytes, at + 2);
                at += 4;
            }
            else if ((flags & hasTwoByTwo) != 0)
            {
                a = F2Dot14(bytes, at);
                b = F2Dot14(bytes, at + 2);
                c = F2Dot14(bytes, at + 4);
                d = F2Dot14(bytes, at + 6);
                at += 8;
            }

            // Row-vector order: the component's own scale, then its offset, then the parent's
            // transform. With scale 0.5 and dx 100, x = 200 becomes 200 before the parent applies.
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            Append(face, component, local * transform, depth + 1);
        }
        while ((flags & moreComponents) != 0);
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits, from -2 to just under 2: 0x4000 is 1 and 0x2000 is
    /// 0.5.
    /// </summary>
    private static float F2Dot14(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadInt16BigEndian(bytes[at..]) / 16384f;
}
