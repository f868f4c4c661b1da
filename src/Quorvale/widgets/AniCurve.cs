using Quorvale.Engine.Animation;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Carries one designer-made easing curve from the object template for scripts to evaluate.</summary>
public sealed class AniCurve : Component
{
    public Curve curve = new();
}
