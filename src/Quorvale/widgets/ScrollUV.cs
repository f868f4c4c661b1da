using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Scrolls its renderer's main texture upwards at a speed, wrapping to the start once a whole picture has passed.</summary>
public sealed class ScrollUV : Component
{
    public float speed = 0.5f;

    public float offset;

    private Material? material;

    protected override void OnCreated() => material = GetComponent<Renderer>()?.Material;

    protected override void OnFrame()
    {
        offset += speed * (float)World.Engine.Clock.DeltaTime;
        if (offset >= 1f)
        {
            offset = 0f;
        }

        material?.SetVector("_MainTex_ST", new Vector4(1f, 1f, 0f, offset));
    }
}
