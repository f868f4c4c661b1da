using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Swaps its renderer's shared material; the index operations are kept for scripts that call them and change nothing.</summary>
public sealed class SetTextureIndex : Component
{
    /// <summary>The renderer's shared material becomes <paramref name="obj"/> when it is a material, otherwise none.</summary>
    public void SetMat(object? obj)
    {
        if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.SharedMaterial = obj as Material;
        }
    }

    public void ResetMatTex()
    {
        if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.SharedMaterial = null;
        }
    }

    public void Init(int index)
    {
    }

    public void ChangeTexIndex(int index)
    {
    }

    public void SetDefaultTex()
    {
    }
}
