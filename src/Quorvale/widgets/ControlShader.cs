using Quorvale.Engine.Assets;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Gives the image on its object its own copy of a material, with a texture and a random seed.</summary>
public sealed class ControlShader : Base
{
    /// <summary>The material copied (set in the template).</summary>
    public Material? mat;

    /// <summary>The copy made by the last <see cref="Init"/>.</summary>
    public Material? m;

    public void Init(Texture? tex)
    {
        var seed = Random.Shared.Next(1, 100);
        var copy = mat?.Clone() ?? new Material();
        copy.Floats["_Random"] = seed;
        if (tex is null)
        {
            copy.Textures.Remove("_MainTex");
        }
        else
        {
            copy.Textures["_MainTex"] = tex;
        }

        copy.MainTexture = tex;
        m = copy;
        if (GetComponent<Image>() is { } image)
        {
            image.Material = copy;
        }
    }

    public void ChangeTex(Texture? texture) => Init(texture);

    public void ChangeTexByLoad(string abName, string name) => Init(BundleAssets.Current.LoadAsset<Texture>(abName, name));
}
