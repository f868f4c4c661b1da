namespace Quorvale.Engine.DeviceServices;

/// <summary>The store's product kinds, with the codes scripts pass.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>Why a purchase failed, with the codes relayed to scripts.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>Why the store could not start, with the codes relayed to scripts.</summary>
public enum StoreInitializationFailure
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>One product as the store describes it, with the receipt of its last purchase.</summary>
public sealed class StoreProduct
{
    public string DefinitionId { get; init; } = "";

    public string StoreSpecificId { get; init; } = "";

    public StoreProductType Type { get; init; }

    public bool Enabled { get; init; } = true;

    public bool AvailableToPurchase { get; init; } = true;

    public string LocalizedTitle { get; init; } = "";

    public string LocalizedDescription { get; init; } = "";

    public string IsoCurrencyCode { get; init; } = "";

    public decimal LocalizedPrice { get; init; }

    public string LocalizedPriceString { get; init; } = "";

    public string? TransactionId { get; set; }

    public string? Receipt { get; set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}

/// <summary>A product the shell asks the store to sell: its id, kind, per-store ids and payouts.</summary>
public sealed record StoreProductDefinition(
    string Id,
    StoreProductType Type,
    IReadOnlyDictionary<string, string> StoreIds,
    IReadOnlyList<(string Subtype, int Quantity)> Payouts);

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
