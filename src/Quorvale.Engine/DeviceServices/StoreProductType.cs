namespace Quorvale.Engine.DeviceServices;

/// <summary>The store's product kinds, with the codes scripts pass.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
