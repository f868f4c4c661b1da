using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

/// <summary>Finds an asset of another bundle for a template or material reference; the run-time bundle manager supplies one.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when the bundle or asset cannot be found.</summary>
    Asset? Resolve(string bundle, string asset, Type assetType);
}
