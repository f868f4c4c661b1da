namespace Quorvale.Engine.DeviceServices;

/// <summary>A canvas payment: the product, the action and the quantities.</summary>
public sealed record SocialPayment(
    string Product,
    string Action,
    int Quantity,
    int? QuantityMin,
    int? QuantityMax,
    string? RequestId,
    string? PricePointId,
    string? TestCurrency);
