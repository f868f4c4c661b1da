/*
 * Keeps a product's descriptive data fixed after initialisation, while its transaction id and
 * receipt stay writable so a purchase can be recorded on the same instance.
 */
namespace Quorvale.Engine.DeviceServices;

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

    /// <summary>
    /// Setting this leaves Receipt, and so HasReceipt, unchanged.
    /// </summary>
    public string? TransactionId { get; set; }

    public string? Receipt { get; set; }

    /// <summary>
    /// Worked out from Receipt on each read: null or "" gives false, while any other text, even a
    /// single space, gives true.
    /// </summary>
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}
