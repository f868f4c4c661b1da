/*
 * Loads the texture before touching the target object, so a failed load is logged and leaves the
 * renderer's current picture in place.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Puts a texture from a bundle onto another object's renderer.</summary>
public sealed class TextureChange : Base
{
    public void ChangeTexByLoad(SceneObject? go, string abName, string name)
    {
        var texture = BundleAssets.Current.LoadAsset<Texture>(abName, name);
        if (texture is null)
        {
            Util.Log(" abName is null " + name);
            return;
        }

        // A null object or one without a renderer is skipped without a log entry, though the
        // texture is already loaded.
        if (go?.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material.MainTexture = texture;
        }
    }
}
