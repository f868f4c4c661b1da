namespace Quorvale.Engine.Assets;

/// <summary>Something loaded from a bundle or the built-in resources: a texture, a sprite, a clip, a template...</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>Set when the asset has been unloaded; drawing or playing it then does nothing.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Per-backend data (a GPU texture, a decoded sound) kept with the asset and freed on unload.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised once when the asset is unloaded, so backends can free their handles.</summary>
    public event Action<Asset>? Unloaded;

    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        Unloaded?.Invoke(this);
        BackendHandle = null;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
