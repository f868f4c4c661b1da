using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Shows a part of a picture: each call gives the renderer a fresh copy of the material with the main texture offset.</summary>
public sealed class SetTextureOffset : Component
{
    public Material? mat;

    public Material? m;

    public void ChangeTexOffset(float x, float y)
    {
        if (mat is null)
        {
            return;
        }

        m = mat.Clone();
        m.MainTextureOffset = new Vector2(x, y);
        if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material = m;
        }
    }
}
