/*
 * Checks the spline helper in two stages, as callers use it: PathControlPointGenerator turns way
 * points into control points by adding one at either end, and Interp evaluates those for t from 0
 * to 1. PointList does both in one call and returns samples. Expected values are worked out by
 * hand or taken from Interp itself.
 */
using System.Numerics;

namespace Quorvale.Tests.widgets;

public sealed class PointControllerTests
{
    /// <summary>
    /// Compares by distance, since spline arithmetic in floats rarely lands exactly on a point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The added ends mirror the neighbouring point: 0 - 10 = -10 and 10 + 10 = 20.
    /// </summary>
    [Fact]
    public void A_straight_two_point_path_is_mirrored_at_both_ends_and_runs_evenly()
    {
        var c = PointController.PathControlPointGenerator([new Vector3(0, 0, 0), new Vector3(10, 0, 0)]);

        Assert.Equal(new[] { new Vector3(-10, 0, 0), Vector3.Zero, new Vector3(10, 0, 0), new Vector3(20, 0, 0) }, c);
        Near(new Vector3(5, 0, 0), PointController.Interp(c, 0.5f));
    }

    /// <summary>
    /// Four way points make three segments, so way point i lies at t = i / 3.
    /// </summary>
    [Fact]
    public void The_spline_starts_on_the_first_way_point_and_ends_on_the_last_through_every_one()
    {
        Vector3[] path = [new(0, 0, 0), new(3, 4, 0), new(6, 0, 2), new(9, 4, 1)];
        var c = PointController.PathControlPointGenerator(path);

        Near(path[0], PointController.Interp(c, 0f));
        Near(path[1], PointController.Interp(c, 1f / 3f));
        Near(path[2], PointController.Interp(c, 2f / 3f));
        Near(path[3], PointController.Interp(c, 1f));
    }

    /// <summary>
    /// Three way points times 4 gives 12 samples. Sampling starts at t = 1/12, not 0, so the start
    /// point is left out and the last sample is t = 1.
    /// </summary>
    [Fact]
    public void A_point_list_has_the_asked_samples_per_way_point_and_ends_on_the_path_end()
    {
        Vector3[] path = [new(0, 0, 0), new(5, 5, 0), new(10, 0, 0)];
        var c = PointController.PathControlPointGenerator(path);

        var points = PointController.PointList(path, 4);

        Assert.Equal(12, points.Length);
        Near(PointController.Interp(c, 1f / 12f), points[0]);
        Near(path[2], points[^1]);
    }

    /// <summary>
    /// When first and last way points coincide, the added ends wrap round to path[3] and path[1]
    /// instead of being mirrored, which keeps the joint smooth.
    /// </summary>
    [Fact]
    public void A_closed_path_has_the_same_tangent_on_both_sides_of_its_closing_point()
    {
        Vector3[] path = [new(0, 0, 0), new(4, 0, 0), new(4, 4, 0), new(0, 4, 0), new(0, 0, 0)];
        var c = PointController.PathControlPointGenerator(path);
        const float h = 1e-3f;

        var leaving = (PointController.Interp(c, h) - PointController.Interp(c, 0f)) / h;
        var arriving = (PointController.Interp(c, 1f) - PointController.Interp(c, 1f - h)) / h;

        Assert.Equal(path[3], c[0]);
        Assert.Equal(path[1], c[^1]);
        // Both sides follow the chord from the point before the close to the point after it.
        var chord = (path[1] - path[3]) * 0.5f * (c.Length - 3);
        // Seven controls give 7 - 3 = 4 segments, so the chord (4, -4, 0) times 0.5 times 4 is (8,
        // -8, 0). The loose tolerance absorbs the error of the finite difference.
        Near(chord, leaving, 0.25f);
        Near(chord, arriving, 0.25f);
    }

    /// <summary>
    /// Two way points and four controls are the smallest accepted inputs, so one and three are
    /// refused.
    /// </summary>
    [Fact]
    public void Too_short_paths_are_refused_with_the_count()
    {
        var path = Assert.Throws<ArgumentException>(() => PointController.PathControlPointGenerator([Vector3.One]));
        var controls = Assert.Throws<ArgumentException>(() => PointController.Interp([Vector3.One, Vector3.One, Vector3.One], 0.5f));

        Assert.Contains("has 1", path.Message);
        Assert.Contains("has 3", controls.Message);
    }
}
