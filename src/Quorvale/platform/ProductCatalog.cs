using System.Text.Json;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;

namespace Quorvale;

/// <summary>
/// The products shipped with the app, added to the store's configuration before the scripts add theirs: the file
/// "IAPProductCatalog.json" of the built-in resources, <c>{"products": [{"id": "coins", "type": 0, "storeIDs":
/// {"GooglePlay": "com.example.coins"}}]}</c> (type 0 consumable, 1 non-consumable, 2 subscription). A missing file is
/// an empty catalogue; a product without an id or with an unknown type is left out with a warning.
/// </summary>
public static class ProductCatalog
{
    public const string FileName = "IAPProductCatalog.json";

    /// <summary>The catalogue's valid products, in its order.</summary>
    public static IReadOnlyList<StoreProductDefinition> Load()
    {
        var path = Path.Combine(BuiltInResources.Root, FileName);
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (!document.RootElement.TryGetProperty("products", out var products) || products.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Warning($"The product catalogue {path} has no list \"products\"; it adds nothing.");
                return [];
            }

            var valid = new List<StoreProductDefinition>();
            var index = 0;
            foreach (var product in products.EnumerateArray())
            {
                if (Read(product) is { } definition)
                {
                    valid.Add(definition);
                }
                else
                {
                    EngineLog.Warning($"The product catalogue {path} leaves out product {index}: it needs an \"id\", a \"type\" of 0, 1 or 2 and \"storeIDs\" of texts.");
                }

                index++;
            }

            return valid;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The product catalogue {path} cannot be read ({ex.Message}); it adds nothing.");
            return [];
        }
    }

    private static StoreProductDefinition? Read(JsonElement product)
    {
        if (product.ValueKind != JsonValueKind.Object
            || !product.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString())
            || !product.TryGetProperty("type", out var type) || !type.TryGetInt32(out var kind) || kind is < 0 or > 2)
        {
            return null;
        }

        var stores = new Dictionary<string, string>(StringComparer.Ordinal);
        if (product.TryGetProperty("storeIDs", out var storeIds))
        {
            if (storeIds.ValueKind != JsonValueKind.Object || storeIds.EnumerateObject().Any(s => s.Value.ValueKind != JsonValueKind.String))
            {
                return null;
            }

            foreach (var store in storeIds.EnumerateObject())
            {
                stores[store.Name] = store.Value.GetString()!;
            }
        }

        return new StoreProductDefinition(id.GetString()!, (StoreProductType)kind, stores, []);
    }
}
