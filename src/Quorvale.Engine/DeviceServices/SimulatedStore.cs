using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The store of the simulated device. Starting succeeds unless the scenario says otherwise; each purchase waits for an
/// answer: success completes it with a receipt "orderId|productId|signature" (the signature the lower-case hex
/// HMAC-SHA256 of "orderId|productId" under the receipt key, which only the store and the game server know), failure
/// declines it (or the "reason" the answer names), cancel is the user's cancel. A success with "deferred": "true" is a
/// purchase awaiting approval: a call "Store.DeferredPurchase" then waits, and its success approves it, anything else
/// declines it. Completed purchases stay open in the <see cref="SimulatedStoreLedger"/> until the game confirms them,
/// and every start of the store delivers the open ones again. Answer values "title", "price" and "currency" shape the
/// products it describes.
/// </summary>
public sealed class SimulatedStore(SimulatedDevice device, string receiptKey, string selectedStore = "GooglePlay") : IStoreService
{
    private const string Service = "Store";
    private readonly SimulatedDevice device = device;
    private readonly byte[] receiptKey = Encoding.UTF8.GetBytes(receiptKey);
    private readonly HashSet<string> awaitingApproval = new(StringComparer.Ordinal);

    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
    [
        DeviceCallSchema.Asks(Service + ".Initialize", AnswerValue.OneOf<StoreInitializationFailure>("reason"), AnswerValue.Text("title"), AnswerValue.Number("price"), AnswerValue.Text("currency")),
        DeviceCallSchema.Asks(Service + ".RestoreTransactions"),
        DeviceCallSchema.Asks(Service + ".RestoreTransactionID", AnswerValue.OneOf("state", "0", "1", "2", "3")),
        DeviceCallSchema.Asks(Service + ".InitiatePurchase", AnswerValue.Text("transactionId"), AnswerValue.Text("receipt"), AnswerValue.Flag("deferred"),
            AnswerValue.OneOf<PurchaseFailureReason>("reason"), AnswerValue.Text("storeError"), AnswerValue.Text("description")),
        DeviceCallSchema.Asks(Service + ".DeferredPurchase", AnswerValue.OneOf<PurchaseFailureReason>("reason"), AnswerValue.Text("storeError"), AnswerValue.Text("description")),
        DeviceCallSchema.Tells(Service + ".ConfirmPendingPurchase"),
    ];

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
                var controller = new Controller(this, listener, configuration.Products.Select(p => Describe(p, answer)).ToList());
                listener.OnInitialized(controller);
                DeliverOpenTransactions(listener, controller);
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

    private StoreProduct Describe(StoreProductDefinition definition, DeviceAnswer answer) => new()
    {
        DefinitionId = definition.Id,
        StoreSpecificId = definition.StoreIds.GetValueOrDefault(SelectedStore) ?? definition.Id,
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
            if (!answer.Succeeded)
            {
                Fail(listener, product, answer);
                return;
            }

            // Order ids are unique across runs: a game server credits an order only once.
            var transaction = answer.Value("transactionId", "SIM." + Guid.NewGuid().ToString("N"));
            product.TransactionId = transaction;
            product.Receipt = answer.Value("receipt", Receipt(transaction, product.DefinitionId));
            if (answer.Value("deferred", "false") == "true")
            {
                SimulatedStoreLedger.OfCurrentEngine().Put(new(product.DefinitionId, transaction, product.Receipt, Deferred: true));
                listener.OnDeferred(product);
                AwaitApproval(listener, product, transaction, product.Receipt);
                return;
            }

            Complete(listener, product);
        });
    }

    // The purchase stays open at the store until the game confirms it (or the listener confirms it at once).
    private void Complete(IStoreListener listener, StoreProduct product)
    {
        SimulatedStoreLedger.OfCurrentEngine().Put(new(product.DefinitionId, product.TransactionId!, product.Receipt ?? "", Deferred: false));
        if (listener.ProcessPurchase(product))
        {
            Confirm(product);
        }
    }

    private void Confirm(StoreProduct product)
    {
        device.Record(Service, "ConfirmPendingPurchase", product.DefinitionId);
        if (product.TransactionId is { } transaction)
        {
            SimulatedStoreLedger.OfCurrentEngine().Remove(transaction);
        }
    }

    // Whoever may approve a deferred purchase (a parent, a bank) answers later: its own pending call.
    private void AwaitApproval(IStoreListener listener, StoreProduct product, string transaction, string receipt)
    {
        if (!awaitingApproval.Add(transaction))
        {
            return;
        }

        device.Ask(Service, "DeferredPurchase", [product.DefinitionId, transaction], answer =>
        {
            awaitingApproval.Remove(transaction);
            product.TransactionId = transaction;
            product.Receipt = receipt;
            if (answer.Succeeded)
            {
                Complete(listener, product);
                return;
            }

            SimulatedStoreLedger.OfCurrentEngine().Remove(transaction);
            Fail(listener, product, answer);
        });
    }

    private void DeliverOpenTransactions(IStoreListener listener, Controller controller)
    {
        foreach (var open in SimulatedStoreLedger.OfCurrentEngine().Read())
        {
            // A store delivers a transaction only to an app that sells its product now.
            if (controller.WithId(open.ProductId) is not { } product)
            {
                continue;
            }

            if (open.Deferred)
            {
                AwaitApproval(listener, product, open.TransactionId, open.Receipt);
                continue;
            }

            EngineLog.Info($"Simulated device: the store delivers the unconfirmed purchase {open.TransactionId} of {open.ProductId} again.");
            product.TransactionId = open.TransactionId;
            product.Receipt = open.Receipt;
            if (listener.ProcessPurchase(product))
            {
                Confirm(product);
            }
        }
    }

    private void Fail(IStoreListener listener, StoreProduct product, DeviceAnswer answer)
    {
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
    }

    private sealed class Controller(SimulatedStore store, IStoreListener listener, List<StoreProduct> products) : IStoreController
    {
        public IReadOnlyList<StoreProduct> Products => products;

        public StoreProduct? WithId(string id) => products.FirstOrDefault(p => p.DefinitionId == id);

        public void InitiatePurchase(StoreProduct product, string developerPayload) => store.Purchase(listener, product, developerPayload);

        public void ConfirmPendingPurchase(StoreProduct product) => store.Confirm(product);
    }
}
