using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>A particle controller that first gives every renderer of its object and children one sorting order.</summary>
public sealed class DepthParticleSystemController : ParticleSystemController
{
    public int Depth = 1;

    private Renderer[] m_RenderList = [];

    protected override void PrepareRenderers()
    {
        m_RenderList = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var renderer in m_RenderList)
        {
            renderer.SortingOrder = Depth;
        }
    }
}
