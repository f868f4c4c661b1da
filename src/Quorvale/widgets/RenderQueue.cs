using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Sets the render queue of the shared materials of its object's and children's renderers, once or every frame.</summary>
public sealed class RenderQueue : Component
{
    public int renderQueue = 3000;

    public bool runOnlyOnce = true;

    protected override void OnFrame()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (renderer.SharedMaterial is { } material)
            {
                material.RenderQueue = renderQueue;
            }
        }

        if (runOnlyOnce)
        {
            Enabled = false;
        }
    }
}
