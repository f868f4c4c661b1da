using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.Effects;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as camera-facing quads of its material's main
/// texture (a soft round dot when the material has none), tinted by each particle's colour over its life.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static readonly Lazy<Texture> SoftDot = new(MakeSoftDot);

    private ParticleSystem? system;

    /// <summary>How much a stretched particle lengthens with its size (kept for effects that scale it).</summary>
    public float LengthScale { get; set; } = 1f;

    /// <summary>How much a stretched particle lengthens with its speed (kept for effects that scale it).</summary>
    public float VelocityScale { get; set; }

    protected override (Vector2 Min, Vector2 Max) LocalBounds => (Vector2.Zero, Vector2.Zero);

    protected override (Asset? Texture, Rect Source) Picture => (null, default);

    protected override Color Tint => Color.White;

    // Particles fly away from their object: each is checked against the view on its own.
    internal override bool CullsByPosition => false;

    internal override void Build(Camera camera, int width, int height, Rect clip, List<DrawCommand> into)
    {
        system ??= GetComponent<ParticleSystem>();
        if (system is null || system.ParticleCount == 0)
        {
            return;
        }

        var texture = SharedMaterial?.MainTexture ?? SoftDot.Value;
        var source = new Rect(0, 0, texture.Width, texture.Height);
        var tint = SharedMaterial?.Color ?? Color.White;
        var projector = camera.Projector(width, height);
        var sizeCurve = system.SizeOverLifetime;
        var endColor = system.EndColor;
        foreach (ref readonly var p in system.Particles)
        {
            var t = p.LifeFraction;
            var size = p.StartSize * (sizeCurve?.Evaluate(t) ?? 1f);
            var (centre, pixelsPerUnit, depth) = projector.Project(p.Position);
            if (depth < camera.NearClip || depth > camera.FarClip || size <= 0f)
            {
                continue;
            }

            var half = size * pixelsPerUnit * 0.5f;
            var color = Lerp(p.StartColor, p.StartColor * endColor, t) * tint;
            if (color.A <= 0f)
            {
                continue;
            }

            into.Add(new DrawCommand(DrawKind.Quad, texture, source, new Rect(centre.X - half, centre.Y - half, half * 2f, half * 2f), color, clip, Owner: SceneObject, Material: SharedMaterial));
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Texture MakeSoftDot()
    {
        const int side = 32;
        var dot = new Texture(side, side) { Name = "soft dot" };
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var dx = (x + 0.5f) / side * 2f - 1f;
                var dy = (y + 0.5f) / side * 2f - 1f;
                var fall = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                dot.SetPixel(x, y, new Color(1f, 1f, 1f, fall * fall));
            }
        }

        return dot;
    }
}
