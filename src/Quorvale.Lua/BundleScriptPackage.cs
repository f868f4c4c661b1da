using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Lua;

/// <summary>A script package held in a content bundle: its text assets are the scripts of one script folder.</summary>
public sealed class BundleScriptPackage(Bundle bundle) : IScriptPackage
{
    public Bundle Bundle { get; } = bundle;

    /// <summary>The text asset's bytes; the asset is released straight away, the script keeps only its bytes.</summary>
    public byte[]? ReadText(string assetName)
    {
        if (Bundle.IsUnloaded)
        {
            return null;
        }

        var asset = Bundle.LoadAsset<TextAsset>(assetName);
        if (asset is null)
        {
            return null;
        }

        var bytes = asset.Bytes;
        asset.Unload();
        return bytes;
    }
}
