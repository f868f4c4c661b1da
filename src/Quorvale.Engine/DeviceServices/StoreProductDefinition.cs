namespace Quorvale.Engine.DeviceServices;

/// <summary>A product the shell asks the store to sell: its id, kind, per-store ids and payouts.</summary>
public sealed record StoreProductDefinition(
    string Id,
    StoreProductType Type,
    IReadOnlyDictionary<string, string> StoreIds,
    IReadOnlyList<(string Subtype, int Quantity)> Payouts);
