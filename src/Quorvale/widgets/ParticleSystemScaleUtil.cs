using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Hands its object to the script's <c>ParticleScalerUtil.SetScale</c> on its first frame, then removes itself.</summary>
public sealed class ParticleSystemScaleUtil : Component
{
    protected override void OnFirstFrame()
    {
        Util.CallMethod("ParticleScalerUtil", "SetScale", SceneObject);
        Destroy(this);
    }
}
