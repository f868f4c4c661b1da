using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The store of the simulated device. Starting succeeds unless the scenario says otherwise; each purchase waits for an
/// answer: success completes it with a receipt "orderId|productId|signature" (the signature the lower-case hex
/// HMAC-SHA256 of "orderId|productId" under the receipt key, which only the store and the game server know), failure
/// declines it (or the "reason" the answer names), cancel is
/// the user's cancel; a success with "deferred": "true" is the Apple store waiting for approval. Answer values "title",
/// "price" and "currency" shape the products it describes.
/// </summary>
public sealed class SimulatedStore(SimulatedDevice device, string receiptKey, string selectedStore = "GooglePlay") : IStoreService
{
    private const string Service = "Store";
    private readonly SimulatedDevice device = device;
    private readonly byte[] receiptKey = Encoding.UTF8.GetBytes(receiptKey);

    public string SelectedStore { get; } = selectedStore;

    public string LastStoreSpecificErrorCode { get; private set; } = "Unknown";

    public string? LastPurchaseFailureDescription { get; private set; }

    public void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        var ids = configuration.Products.Select(p => p.Id).ToArray();
        device.Ask(Service, "Initialize", [ids], answer =>
        {
            if (answer.Succeeded)
            {
                listener.OnInitialized(new Controller(this, listener, configuration.Products.Select(p => Describe(p, answer)).ToList()));
                return;
            }

            var fallback = ids.Length == 0 ? StoreInitializationFailure.NoProductsAvailable : StoreInitializationFailure.PurchasingUnavailable;
            listener.OnInitializeFailed(ParseEnum(answer.ValueOrNull("reason"), fallback));
        }, DeviceAnswer.Success);
    }

    public void RestoreTransactions(string store, Action<bool>? done) =>
        device.Ask(Service, "RestoreTransactions", [store], answer => done?.Invoke(answer.Succeeded), DeviceAnswer.Success);

    public void RestoreTransactionId(Action<int> done) =>
        device.Ask(Service, "RestoreTransactionID", [], answer => done(answer.Kind switch
        {
            DeviceAnswerKind.Success => int.Parse(answer.Value("state", "1"), CultureInfo.InvariantCulture),
            DeviceAnswerKind.Failure => 2,
            _ => 0,
        }), DeviceAnswer.Success);

    /// <summary>The receipt this store gives for an order of a product.</summary>
    public string Receipt(string orderId, string productId)
    {
        var signed = orderId + "|" + productId;
        return signed + "|" + Convert.ToHexStringLower(HMACSHA256.HashData(receiptKey, Encoding.UTF8.GetBytes(signed)));
    }

    private static StoreProduct Describe(StoreProductDefinition definition, DeviceAnswer answer) => new()
    {
        DefinitionId = definition.Id,
        StoreSpecificId = definition.StoreIds.Values.FirstOrDefault() ?? definition.Id,
        Type = definition.Type,
        LocalizedTitle = answer.Value("title", definition.Id),
        LocalizedDescription = "Simulated product " + definition.Id,
        IsoCurrencyCode = answer.Value("currency", "USD"),
        LocalizedPrice = decimal.Parse(answer.Value("price", "0.99"), CultureInfo.InvariantCulture),
        LocalizedPriceString = "$" + answer.Value("price", "0.99"),
    };

    private static T ParseEnum<T>(string? text, T fallback) where T : struct, Enum =>
        text is not null && Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value) ? value : fallback;

    private void Purchase(IStoreListener listener, StoreProduct product, string payload)
    {
        device.Ask(Service, "InitiatePurchase", [product.DefinitionId, payload], answer =>
        {
            if (answer.Succeeded)
            {
                // Order ids are unique across runs: a game server credits an order only once.
                var transaction = answer.Value("transactionId", "SIM." + Guid.NewGuid().ToString("N"));
                product.TransactionId = transaction;
                product.Receipt = answer.Value("receipt", Receipt(transaction, product.DefinitionId));
                if (answer.Value("deferred", "false") == "true")
                {
                    listener.OnDeferred(product);
                    return;
                }

                if (listener.ProcessPurchase(product))
                {
                    device.Record(Service, "ConfirmPendingPurchase", product.DefinitionId);
                }

                return;
            }

            var reason = answer.Kind == DeviceAnswerKind.Cancel
                ? PurchaseFailureReason.UserCancelled
                : ParseEnum(answer.ValueOrNull("reason"), PurchaseFailureReason.PaymentDeclined);
            LastStoreSpecificErrorCode = answer.Value("storeError", reason == PurchaseFailureReason.UserCancelled ? "UserCancelled" : "PaymentDeclined");
            LastPurchaseFailureDescription = answer.ValueOrNull("description");
            if (reason == PurchaseFailureReason.DuplicateTransaction)
            {
                product.Receipt ??= answer.Value("receipt", "");
            }

            listener.OnPurchaseFailed(product, reason);
        });
    }

    private sealed class Controller(SimulatedStore store, IStoreListener listener, List<StoreProduct> products) : IStoreController
    {
        public IReadOnlyList<StoreProduct> Products => products;

        public StoreProduct? WithId(string id) => products.FirstOrDefault(p => p.DefinitionId == id);

        public void InitiatePurchase(StoreProduct product, string developerPayload) => store.Purchase(listener, product, developerPayload);

        public void ConfirmPendingPurchase(StoreProduct product) => store.device.Record(Service, "ConfirmPendingPurchase", product.DefinitionId);
    }
}
