using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

/// <summary>Somewhere assets are loaded from by name: a bundle or the built-in resources.</summary>
public interface IAssetSource
{
    Asset? Load(string assetName, Type type);
}
