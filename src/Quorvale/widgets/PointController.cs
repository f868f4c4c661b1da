using System.Numerics;

namespace Quorvale;

/// <summary>Smooth Catmull-Rom paths through way points, sampled at one parameter or as an evenly spaced list.</summary>
public static class PointController
{
    // Two points closer than this are the same point: a path that ends where it starts is a loop.
    private const float SamePointDistance = 0.00001f;

    /// <summary>The way points with one mirrored point added before the start and one after the end.</summary>
    public static Vector3[] PathControlPointGenerator(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length < 2)
        {
            throw new ArgumentException($"A path needs at least two way points; this one has {path.Length}.", nameof(path));
        }

        var n = path.Length;
        var c = new Vector3[n + 2];
        Array.Copy(path, 0, c, 1, n);
        c[0] = c[1] + (c[1] - c[2]);
        c[n + 1] = c[n] + (c[n] - c[n - 1]);
        if (Vector3.Distance(c[1], c[n]) < SamePointDistance)
        {
            c[0] = c[n - 1];
            c[n + 1] = c[2];
        }

        return c;
    }

    /// <summary>The point of the spline through pts[1] to pts[^2] at <paramref name="t"/> from 0 (start) to 1 (end).</summary>
    public static Vector3 Interp(Vector3[] pts, float t)
    {
        ArgumentNullException.ThrowIfNull(pts);
        var m = pts.Length;
        if (m < 4)
        {
            throw new ArgumentException($"A control-point array needs at least four points; this one has {m}.", nameof(pts));
        }

        var sections = m - 3;
        var s = sections * t;
        var i = (int)Math.Clamp(MathF.Floor(s), 0, m - 4);
        var u = s - i;
        var a = pts[i];
        var b = pts[i + 1];
        var c = pts[i + 2];
        var d = pts[i + 3];
        return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u)
            + (2f * a - 5f * b + 4f * c - d) * (u * u)
            + (-a + c) * u
            + 2f * b);
    }

    /// <summary><paramref name="pointSize"/> samples per way point along the spline; the last is the path's end.</summary>
    public static Vector3[] PointList(Vector3[] path, int pointSize)
    {
        var c = PathControlPointGenerator(path);
        var count = Math.Max(0, pointSize * path.Length);
        var points = new Vector3[count];
        for (var j = 1; j <= count; j++)
        {
            points[j - 1] = Interp(c, (float)j / count);
        }

        return points;
    }
}
