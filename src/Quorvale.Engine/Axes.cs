using System.Numerics;

namespace Quorvale.Engine;

/// <summary>The world's unit axes: right, up and forward, in 3-D and on the 2-D plane.</summary>
public static class Axes
{
    public static readonly Vector3 Right = new(1f, 0f, 0f);

    public static readonly Vector3 Up = new(0f, 1f, 0f);

    public static readonly Vector3 Forward = new(0f, 0f, 1f);

    public static readonly Vector2 Right2 = new(1f, 0f);

    public static readonly Vector2 Up2 = new(0f, 1f);
}
