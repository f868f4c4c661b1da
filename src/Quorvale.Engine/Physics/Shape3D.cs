/*
 * Carries either solid in one value, so callers branch on IsBox: a box is read through its axes
 * and Half, a sphere through Center and Radius alone.
 */
using System.Numerics;

namespace Quorvale.Engine.Physics;

/// <summary>A world-space sphere or oriented box.</summary>
internal readonly record struct Shape3D(bool IsBox, Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half, float Radius)
{
    public static Shape3D Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half) =>
        new(true, center, axisX, axisY, axisZ, half, 0f);

    public static Shape3D Sphere(Vector3 center, float radius) =>
        new(false, center, Axes.Right, Axes.Up, Axes.Forward, Vector3.Zero, radius);
}
