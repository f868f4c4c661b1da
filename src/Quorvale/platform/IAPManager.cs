/*
 * Carries purchases between the Lua scripts and the platform's store. OnCreated gathers the
 * product definitions in builder and starts the store with this object as its listener; the
 * controller that OnInitialized then receives is what buying, confirming and product lookup depend
 * on, and until it arrives they are refused or do nothing. Scripts call in through the public
 * methods and hear back through Send, while the store answers through the listener methods. One
 * flag, m_PurchaseInProgress, admits a single purchase at a time, and m_PendingProducts keeps
 * delivered purchases until the scripts confirm them.
 */
using System.Text.Json;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Platform;

namespace Quorvale;

/// <summary>
/// Sells the store's products: every completed purchase goes to the scripts (<c>GamePayHandle.PaymentVerification</c>)
/// and stays pending at the store until the scripts, having verified it, confirm it.
/// </summary>
public sealed class IAPManager : Manager, IStoreListener
{
    private const string PayHandle = "GamePayHandle";

    /// <summary>
    /// Null until OnInitialized runs. A failed initialization does not touch it, so a controller
    /// from an earlier success stays in use.
    /// </summary>
    public IStoreController? m_Controller;
    public bool m_IsGooglePlayStoreSelected;
    public bool m_IsSamsungAppsStoreSelected;
    public bool m_IsCloudMoolahStoreSelected;
    /// <summary>
    /// Set just before a purchase is handed to the store and cleared by its three possible answers:
    /// ProcessPurchase, OnPurchaseFailed and OnDeferred. A new answer path must clear it too, or
    /// later purchases are refused.
    /// </summary>
    public bool m_PurchaseInProgress;
    public Dictionary<string, StoreProduct> m_ProductDic = new();
    public StoreConfiguration? builder;
    /// <summary>
    /// Keyed by product id, so a second delivery of the same id replaces the first.
    /// </summary>
    public Dictionary<string, StoreProduct> m_PendingProducts = new();

    /// <summary>
    /// Read anew at each use, so a store service that has been replaced is picked up; the three
    /// store flags keep the values OnCreated gave them.
    /// </summary>
    private static IStoreService Store => PlatformServices.Store;

    protected override void OnCreated()
    {
        var settings = BuildSettings.Current;
        builder = new StoreConfiguration();
        builder.Settings["TestStoreDialogs"] = "StandardUser";
        builder.Settings["MicrosoftMockBilling"] = "false";
        var android = Engine.Engine.Current.Device.Platform == DevicePlatform.Android;
        m_IsGooglePlayStoreSelected = android && Store.SelectedStore == "GooglePlay";
        builder.Settings["CloudMoolahAppKey"] = settings.CloudMoolahAppKey;
        builder.Settings["CloudMoolahHashKey"] = settings.CloudMoolahHashKey;
        builder.Settings["CloudMoolahMode"] = "Production";
        m_IsCloudMoolahStoreSelected = android && Store.SelectedStore == "CloudMoolah";
        foreach (var product in ProductCatalog.Load())
        {
            builder.AddProduct(product);
        }

        builder.Settings["SamsungAppsMode"] = "Production";
        m_IsSamsungAppsStoreSelected = android && Store.SelectedStore == "SamsungApps";
        builder.Settings["TizenGroupId"] = "543146971565";
        // Comes last so that the catalogue, the settings and the store flags are in place before
        // the store can call the listener back.
        Store.Initialize(this, builder);
    }

    /// <summary>
    /// Only changes builder; LuaRefreshProduct is the call that hands the enlarged configuration to
    /// the store again.
    /// </summary>
    public void LuaAddProduct(string id, int type) => AddProduct(id, type, []);

    /// <summary>
    /// The order number travels as the product's one payout, with quantity 1: "N7" gives [("N7",
    /// 1)].
    /// </summary>
    public void LuaAddProduct(string id, int type, string orderNo) => AddProduct(id, type, [(orderNo, 1)]);

    public void LuaRefreshProduct()
    {
        if (builder is not null)
        {
            Store.Initialize(this, builder);
        }
    }

    public void LuaPurchaseButtonClick(string productID, string accountid, string orderNo) => PurchaseButtonClick(productID, accountid, orderNo);

    public void PurchaseButtonClick(string productID, string accountid, string orderNo)
    {
        // Each refusal below returns before the flag is set, so a rejected click never blocks the
        // next one.
        if (m_PurchaseInProgress)
        {
            Send("OnPurchasing", productID);
            return;
        }

        if (m_Controller is null)
        {
            Send("OnPurchasingInitializedFail", false);
            return;
        }

        var product = m_Controller.WithId(productID);
        if (product is null)
        {
            Send("OnPurchasingFail", productID);
            return;
        }

        // Must precede InitiatePurchase: if the store answered within that call, setting the flag
        // afterwards would undo the clearing and leave it stuck on.
        m_PurchaseInProgress = true;
        // The member names cross the parameters: the store's "accountId" carries the order number.
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["accountId"] = orderNo, ["developerPayload"] = accountid });
        // With accountid "A1" and orderNo "N7" the payload is
        // {"accountId":"N7","developerPayload":"A1"}.
        m_Controller.InitiatePurchase(product, payload);
    }

    public void LuaConfirmPendingPurchase(string productID)
    {
        // The controller is tested first so that an entry is not removed when nothing can confirm
        // it. Removal makes a repeated confirmation, or one for an unknown id, do nothing.
        if (m_Controller is not null && m_PendingProducts.Remove(productID, out var product))
        {
            m_Controller.ConfirmPendingPurchase(product);
        }
    }

    /// <summary>The store's product for an id; none (after telling the scripts) before the store is ready.</summary>
    /// <exception cref="KeyNotFoundException">The store does not know the id.</exception>
    public StoreProduct? GetProduct(string productID)
    {
        if (m_Controller is null)
        {
            Send("OnPurchasingInitializedFail", false);
            return null;
        }

        if (m_ProductDic.Count == 0)
        {
            FillProducts(m_Controller);
        }

        return m_ProductDic.TryGetValue(productID, out var product)
            ? product
            : throw new KeyNotFoundException($"The store has no product \"{productID}\".");
    }

    public void RestoreButtonClick()
    {
        // At most one Android flag can be set, since each needs a different SelectedStore.
        if (m_IsCloudMoolahStoreSelected)
        {
            Store.RestoreTransactionId(state =>
            {
                Util.Log("restoreTransactionIDState = " + RestoreStateName(state));
                // State 0, nothing to restore, counts as success like 1; 2 and any other number
                // report false.
                OnTransactionsRestored(state is 0 or 1);
            });
        }
        else if (m_IsSamsungAppsStoreSelected)
        {
            Store.RestoreTransactions("SamsungApps", OnTransactionsRestored);
        }
        else if (Engine.Engine.Current.Device.Platform == DevicePlatform.WindowsDesktop && Store.SelectedStore == "WindowsStore")
        {
            // No callback is passed, so this branch itself sends the scripts no
            // OnTransactionsRestored.
            Store.RestoreTransactions("WindowsStore", null);
        }
        else if (m_IsGooglePlayStoreSelected)
        {
            Store.RestoreTransactions("GooglePlay", OnTransactionsRestored);
        }
        else
        {
            // Also reached on Android when the selected store is none of the three flagged ones.
            Store.RestoreTransactions("AppleAppStore", OnTransactionsRestored);
        }
    }

    public void OnInitialized(IStoreController controller)
    {
        m_Controller = controller;
        foreach (var item in controller.Products.Where(p => p.AvailableToPurchase))
        {
            Util.Log(string.Join(" - ", item.LocalizedTitle, item.LocalizedDescription, item.IsoCurrencyCode,
                item.LocalizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), item.LocalizedPriceString, item.TransactionId, item.Receipt));
        }

        // Takes in products that cannot be bought at present as well, unlike the log loop above.
        FillProducts(controller);
        foreach (var item in controller.Products)
        {
            Util.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "id: {0}\nstore-specific id: {1}\ntype: {2}\nenabled: {3}\n",
                item.DefinitionId, item.StoreSpecificId, item.Type, item.Enabled ? "enabled" : "disabled"));
        }
    }

    public void OnInitializeFailed(StoreInitializationFailure error)
    {
        Util.Log("Billing failed to initialize!");
        // Scripts get the reason as a number whatever it is; the switch below only chooses a log
        // line.
        Send("OnInitializeFailed", (int)error);
        switch (error)
        {
            case StoreInitializationFailure.PurchasingUnavailable:
                Util.LogError("Billing disabled!");
                break;
            case StoreInitializationFailure.NoProductsAvailable:
                Util.Log("No products available for purchase!");
                break;
            case StoreInitializationFailure.AppNotKnown:
                Util.LogError("Is your App correctly uploaded on the relevant publisher console?");
                break;
        }
    }

    public bool ProcessPurchase(StoreProduct e)
    {
        m_PurchaseInProgress = false;
        // Stored before the scripts are told, so that their handler can already confirm the
        // purchase.
        m_PendingProducts[e.DefinitionId] = e;
        Send("PaymentVerification", e);
        return false;
    }

    public void OnPurchaseFailed(StoreProduct item, PurchaseFailureReason r)
    {
        Util.Log("Purchase failed: " + item.DefinitionId);
        Util.Log(r.ToString());
        Util.Log("Store specific error code: " + Store.LastStoreSpecificErrorCode);
        if (Store.LastPurchaseFailureDescription is { } description)
        {
            Util.Log("Purchase failure description message: " + description);
        }

        if (r == PurchaseFailureReason.DuplicateTransaction)
        {
            // Here PaymentVerification receives an id and a receipt, whereas ProcessPurchase
            // passes it the product object alone.
            Send("PaymentVerification", item.DefinitionId, item.Receipt);
        }
        else
        {
            Send("OnPurchaseFailed", item.DefinitionId, (int)r);
        }

        m_PurchaseInProgress = false;
    }

    /// <summary>
    /// The store holds the purchase for approval: the payment sheet is closed, so another purchase may start; the
    /// approval or the decline arrives later as a completion or a failure.
    /// </summary>
    public void OnDeferred(StoreProduct item)
    {
        m_PurchaseInProgress = false;
        Send("OnDeferred", item.DefinitionId, item.Receipt);
    }

    public void OnTransactionsRestored(bool success) => Send("OnTransactionsRestored", success);

    private static string RestoreStateName(int state) => state switch
    {
        0 => "NoTransactionToRestore",
        1 => "RestoreSucceed",
        2 => "RestoreFailed",
        _ => "NotKnown",
    };

    private static void Send(string function, params object?[] arguments) => Util.CallMethod(PayHandle, function, arguments);

    private void AddProduct(string id, int type, IReadOnlyList<(string, int)> payouts)
    {
        var stores = new Dictionary<string, string> { ["GooglePlay"] = id, ["AppleAppStore"] = id };
        // The cast does not check that the number names a product type. Without a builder the
        // product is silently dropped.
        builder?.AddProduct(new StoreProductDefinition(id, (StoreProductType)type, stores, payouts));
    }

    private void FillProducts(IStoreController controller)
    {
        // Clearing first drops products the new controller no longer lists; for a repeated id the
        // last one wins.
        m_ProductDic.Clear();
        foreach (var item in controller.Products)
        {
            m_ProductDic[item.DefinitionId] = item;
        }
    }
}
