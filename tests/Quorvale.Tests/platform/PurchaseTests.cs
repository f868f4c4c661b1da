/*
 * Checks how IAPManager carries purchases between the simulated store and the Lua scripts, from
 * request through verification to confirmation, failure, deferral or restore. The constructor
 * registers two products and starts the store. Tests then buy through the same Lua call that
 * scripts use, answer the pending device call, and read the stage's journal for what the scripts
 * were told and its Calls for what the store was asked. Verification happens in the Verifier
 * script, which confirms by calling back into the manager, so one answered purchase runs from
 * store to manager to script and back.
 */
using Quorvale.Engine.DeviceServices;

namespace Quorvale.Tests.Platform;

public sealed class PurchaseTests : IDisposable
{
    // The scripts verify a purchase before confirming it: here a receipt naming its own transaction passes.
    private const string Verifier = """
        function GamePayHandle.PaymentVerification(product, receipt)
          if type(product) == 'string' then Note('GamePayHandle.PaymentVerification', product, receipt) return end
          local passes = string.find(product.Receipt, product.TransactionId, 1, true) ~= nil and Verdict ~= 'refuse'
          Note('GamePayHandle.PaymentVerification', product, passes)
          if passes then LuaHelper.GetIAPManager():LuaConfirmPendingPurchase(product.DefinitionId) end
        end
        """;

    /// <summary>
    /// Verifier is appended to the stage's recorder script. Its PaymentVerification becomes a real
    /// field of GamePayHandle, so the recorder's __index no longer answers for that name, and the
    /// function has to call Note itself to stay in the journal.
    /// </summary>
    private readonly PlatformStage stage = new(Verifier);
    private readonly IAPManager store;

    public PurchaseTests()
    {
        store = stage.AddManager<IAPManager>(ManagerName.IAP);
        // The products must be added before LuaRefreshProduct, which initialises the store with
        // the list gathered so far. Store.Initialize needs no Answer call; the frame that follows
        // is enough for it to complete.
        stage.Run("local s = LuaHelper.GetIAPManager() s:LuaAddProduct('coins', 0) s:LuaAddProduct('gems', 0, 'payout-1') s:LuaRefreshProduct()");
        stage.Host.RunFrame();
        // Drops whatever the start-up wrote, so tests can compare the whole journal with their own
        // lines.
        stage.Journal.Clear();
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Buying through Lua also covers the script binding. The second argument, 'A', reaches the
    /// store as developerPayload and the third, 'O', as accountId.
    /// </summary>
    private void Buy(string id) => stage.Run($"LuaHelper.GetIAPManager():LuaPurchaseButtonClick('{id}', 'A', 'O')");

    [Fact]
    public void A_purchase_that_verifies_is_confirmed_to_the_store_and_leaves_nothing_pending()
    {
        Buy("coins");
        var purchase = Assert.Single(stage.Device.Pending);
        Assert.Equal(["coins", """{"accountId":"O","developerPayload":"A"}"""], purchase.Arguments);

        // Answer also runs a frame, in which the manager hands the product to the script and the
        // script's confirmation comes back, so the checks below need no further waiting.
        stage.Answer("Store.InitiatePurchase", DeviceAnswer.Success);

        Assert.Equal(["GamePayHandle.PaymentVerification product:coins true"], stage.Journal);
        Assert.Equal("Store.ConfirmPendingPurchase(\"coins\")", stage.Calls[^1]);
        Assert.Empty(store.m_PendingProducts);
        Assert.False(store.m_PurchaseInProgress);
    }

    [Fact]
    public void A_purchase_that_fails_verification_stays_pending_and_unconfirmed()
    {
        // Verdict is a Lua global that the verifier reads on each call. It is nil until set, which
        // lets purchases pass.
        stage.Run("Verdict = 'refuse'");
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", DeviceAnswer.Success);

        Assert.Equal(["GamePayHandle.PaymentVerification product:coins false"], stage.Journal);
        Assert.DoesNotContain(stage.Calls, c => c.StartsWith("Store.ConfirmPendingPurchase", StringComparison.Ordinal));
        // The product stays in the dictionary under its id, which is what a later
        // LuaConfirmPendingPurchase would name.
        Assert.Equal(["coins"], store.m_PendingProducts.Keys);
    }

    /// <summary>
    /// A cancel and a plain failure reach the scripts as the product id with a numeric reason, 4 or
    /// 5. A duplicate transaction goes to PaymentVerification instead, with the id and receipt as
    /// strings; that takes the verifier's string branch, which notes the call and confirms nothing.
    /// </summary>
    public static TheoryData<DeviceAnswer, string> Failures => new()
    {
        { DeviceAnswer.Cancel, "GamePayHandle.OnPurchaseFailed coins 4" },
        { DeviceAnswer.Failure, "GamePayHandle.OnPurchaseFailed coins 5" },
        { PlatformStage.With(DeviceAnswerKind.Failure, ("reason", "DuplicateTransaction"), ("receipt", "r-9")), "GamePayHandle.PaymentVerification coins r-9" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_cancelled_declined_or_duplicate_purchase_is_reported_and_the_next_purchase_may_start(DeviceAnswer answer, string reported)
    {
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", answer);

        Assert.Equal([reported], stage.Journal);
        Assert.False(store.m_PurchaseInProgress);
        // A second purchase shows that the in-progress flag was really released: were it still
        // set, the request would be turned away and nothing would be pending.
        Buy("gems");
        Assert.Equal("Store.InitiatePurchase", Assert.Single(stage.Device.Pending).Key);
    }

    [Fact]
    public void Requests_made_twice_too_early_or_for_an_unknown_id_are_answered_at_once_and_start_nothing()
    {
        // This purchase is left unanswered to keep the manager busy. Even the unknown id then gets
        // OnPurchasing, so the busy check comes before the product lookup; once the manager is
        // free, the same id gets OnPurchasingFail.
        Buy("coins");
        Buy("gems");
        Buy("nothing");
        Assert.Equal(["GamePayHandle.OnPurchasing gems", "GamePayHandle.OnPurchasing nothing"], stage.Journal);
        stage.Answer("Store.InitiatePurchase", DeviceAnswer.Cancel);
        stage.Journal.Clear();

        Buy("nothing");
        // Without a controller the manager counts as not initialised, and even a known product is
        // refused.
        store.m_Controller = null;
        Buy("coins");

        Assert.Equal(["GamePayHandle.OnPurchasingFail nothing", "GamePayHandle.OnPurchasingInitializedFail false"], stage.Journal);
        Assert.Empty(stage.Device.Pending);
    }

    [Fact]
    public void A_later_completion_of_the_same_product_replaces_the_earlier_and_an_unknown_confirmation_does_nothing()
    {
        stage.Run("Verdict = 'refuse'");
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", PlatformStage.With(DeviceAnswerKind.Success, ("transactionId", "t-1")));
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", PlatformStage.With(DeviceAnswerKind.Success, ("transactionId", "t-2")));
        // Counted after both refused purchases, so the comparison below isolates what the unknown
        // confirmation does.
        var confirmations = stage.Calls.Count(c => c.StartsWith("Store.ConfirmPendingPurchase", StringComparison.Ordinal));

        store.LuaConfirmPendingPurchase("never-bought");

        // Pending purchases are keyed by product id, so t-2 overwrites t-1 and one entry remains.
        Assert.Equal("t-2", Assert.Single(store.m_PendingProducts).Value.TransactionId);
        Assert.Equal(confirmations, stage.Calls.Count(c => c.StartsWith("Store.ConfirmPendingPurchase", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_store_starts_again_with_every_product_added_and_a_failed_start_is_reported()
    {
        Assert.Equal("Store.Initialize([\"coins\", \"gems\"])", stage.Calls.Last(c => c.StartsWith("Store.Initialize", StringComparison.Ordinal)));
        // Sorted before comparing, because a dictionary promises no order for its keys.
        Assert.Equal(["coins", "gems"], store.m_ProductDic.Keys.Order());

        // Replacing the scenario makes the next initialisation fail by itself, again without an
        // Answer call.
        stage.Device.Scenario = Engine.DeviceServices.DeviceScenario.Parse("""{"answers": {"Store.Initialize": {"answer": "failure", "reason": "AppNotKnown"}}}""", "test");
        store.LuaRefreshProduct();
        stage.Host.RunFrame();

        Assert.Equal(["GamePayHandle.OnInitializeFailed 2"], stage.Journal);
        Assert.True(stage.Logged("Is your App correctly uploaded on the relevant publisher console?"));
    }

    [Fact]
    public void A_product_lookup_before_the_store_is_ready_tells_the_scripts_and_an_unknown_id_is_an_error()
    {
        Assert.Equal("coins", store.GetProduct("coins")!.DefinitionId);
        // An unknown id throws only while the store is ready; without a controller the lookup
        // returns null and tells the scripts instead.
        Assert.Throws<KeyNotFoundException>(() => store.GetProduct("nothing"));

        store.m_Controller = null;
        Assert.Null(store.GetProduct("coins"));
        Assert.Equal(["GamePayHandle.OnPurchasingInitializedFail false"], stage.Journal);
    }

    [Fact]
    public void A_deferred_purchase_and_a_restore_are_reported_to_the_scripts()
    {
        Buy("gems");
        // The answer is a success marked as deferred: the scripts hear OnDeferred, no verification
        // runs, and the product is not kept as pending.
        stage.Answer("Store.InitiatePurchase", PlatformStage.With(DeviceAnswerKind.Success, ("deferred", "true"), ("receipt", "r-ask")));
        store.RestoreButtonClick();
        stage.Answer("Store.RestoreTransactions", DeviceAnswer.Failure);

        Assert.Equal(["GamePayHandle.OnDeferred gems r-ask", "GamePayHandle.OnTransactionsRestored false"], stage.Journal);
        Assert.Equal("Store.RestoreTransactions(\"AppleAppStore\")", stage.Device.CallsTo("Store.RestoreTransactions").Single().ToString());
        Assert.Empty(store.m_PendingProducts);
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", true)]
    [InlineData("3", false)]
    public void A_CloudMoolah_restore_counts_nothing_to_restore_as_success_and_an_unknown_state_as_failure(string state, bool success)
    {
        using var android = new PlatformStage(Verifier, platform: "Android");
        // The order matters: the stage's constructor resets PlatformServices, so the store is
        // chosen after it, and before the manager is added and started.
        PlatformServices.UseStore("CloudMoolah");
        var moolah = android.AddManager<IAPManager>(ManagerName.IAP);
        android.Journal.Clear();

        moolah.RestoreButtonClick();
        android.Answer("Store.RestoreTransactionID", PlatformStage.With(DeviceAnswerKind.Success, ("state", state)));

        Assert.True(moolah.m_IsCloudMoolahStoreSelected);
        Assert.Equal([$"GamePayHandle.OnTransactionsRestored {(success ? "true" : "false")}"], android.Journal);
    }
}
