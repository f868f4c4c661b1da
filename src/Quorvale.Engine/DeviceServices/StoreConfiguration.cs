namespace Quorvale.Engine.DeviceServices;

/// <summary>What the store is started with: the products and the per-store settings (by name).</summary>
public sealed class StoreConfiguration
{
    public List<StoreProductDefinition> Products { get; } = new();

    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a product; a later definition with the same id replaces the earlier one.</summary>
    public void AddProduct(StoreProductDefinition product)
    {
        Products.RemoveAll(p => p.Id == product.Id);
        Products.Add(product);
    }
}
