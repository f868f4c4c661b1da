/*
 * Drives IAPManager against the simulated store and checks what reaches the scripts, the device
 * and the ledger of open transactions. A test asks for a purchase through Lua, answers the waiting
 * device call with stage.Answer, and reads the journal, where the calls to GamePayHandle are
 * written. The Lua verifier closes the loop: when a receipt passes, it confirms the purchase from
 * inside the callback, and setting the global Verdict to 'refuse' stops that. The constructor adds
 * coins and gems, starts the store and clears the journal, so each test begins with an empty one.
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
    /// The verifier runs after the recorder script and puts a real PaymentVerification into
    /// GamePayHandle. Other names still fall through to the recorder's __index and are only noted.
    /// </summary>
    private readonly PlatformStage stage = new(Verifier);
    private readonly IAPManager store;

    public PurchaseTests()
    {
        store = stage.AddManager<IAPManager>(ManagerName.IAP);
        // Both products are added before LuaRefreshProduct, so the store starts with the two of
        // them. The frame after it lets the store's answer arrive, and what that wrote to the
        // journal is then cleared.
        stage.Run("local s = LuaHelper.GetIAPManager() s:LuaAddProduct('coins', 0) s:LuaAddProduct('gems', 0, 'payout-1') s:LuaRefreshProduct()");
        stage.Host.RunFrame();
        stage.Journal.Clear();
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The store receives the second argument as developerPayload and the third as accountId, so
    /// 'A' and 'O' come out in the opposite order in the JSON that the first test checks.
    /// </summary>
    private void Buy(string id) => stage.Run($"LuaHelper.GetIAPManager():LuaPurchaseButtonClick('{id}', 'A', 'O')");

    [Fact]
    public void A_purchase_that_verifies_is_confirmed_to_the_store_and_leaves_nothing_pending()
    {
        Buy("coins");
        var purchase = Assert.Single(stage.Device.Pending);
        Assert.Equal(["coins", """{"accountId":"O","developerPayload":"A"}"""], purchase.Arguments);

        // When Answer returns, the whole chain has run: the store's success, PaymentVerification
        // in Lua, LuaConfirmPendingPurchase and the confirmation sent to the store.
        stage.Answer("Store.InitiatePurchase", DeviceAnswer.Success);

        Assert.Equal(["GamePayHandle.PaymentVerification product:coins true"], stage.Journal);
        Assert.Equal("Store.ConfirmPendingPurchase(\"coins\")", stage.Calls[^1]);
        Assert.Empty(store.m_PendingProducts);
        Assert.False(store.m_PurchaseInProgress);
    }

    [Fact]
    public void A_purchase_that_fails_verification_stays_pending_and_unconfirmed()
    {
        // Verdict is nil until a test sets it, and only 'refuse' makes an otherwise good receipt
        // fail.
        stage.Run("Verdict = 'refuse'");
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", DeviceAnswer.Success);

        Assert.Equal(["GamePayHandle.PaymentVerification product:coins false"], stage.Journal);
        Assert.DoesNotContain(stage.Calls, c => c.StartsWith("Store.ConfirmPendingPurchase", StringComparison.Ordinal));
        Assert.Equal(["coins"], store.m_PendingProducts.Keys);
    }

    /// <summary>
    /// A cancel reaches the scripts as reason 4 and a failure without a reason as 5. A duplicate
    /// transaction goes to verification instead, with the product id and the receipt as strings, so
    /// the verifier notes it and returns without confirming.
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
        // The flag alone would not show that the store is free, so a second purchase has to get as
        // far as the device.
        Buy("gems");
        Assert.Equal("Store.InitiatePurchase", Assert.Single(stage.Device.Pending).Key);
    }

    [Fact]
    public void Requests_made_twice_too_early_or_for_an_unknown_id_are_answered_at_once_and_start_nothing()
    {
        Buy("coins");
        Buy("gems");
        Buy("nothing");
        // The coins purchase is still waiting, and the busy check comes before the id is looked
        // up: even the unknown id gets OnPurchasing. Only once the store is free does the same id
        // give OnPurchasingFail.
        Assert.Equal(["GamePayHandle.OnPurchasing gems", "GamePayHandle.OnPurchasing nothing"], stage.Journal);
        stage.Answer("Store.InitiatePurchase", DeviceAnswer.Cancel);
        stage.Journal.Clear();

        Buy("nothing");
        // Without a controller the manager counts as not initialised, so even the known id coins
        // is turned away.
        store.m_Controller = null;
        Buy("coins");

        Assert.Equal(["GamePayHandle.OnPurchasingFail nothing", "GamePayHandle.OnPurchasingInitializedFail false"], stage.Journal);
        Assert.Empty(stage.Device.Pending);
    }

    [Fact]
    public void A_later_completion_of_the_same_product_replaces_the_earlier_and_an_unknown_confirmation_does_nothing()
    {
        // Refusing keeps t-1 pending, so that the second completion has an entry to replace. A
        // confirmed purchase would have left the dictionary.
        stage.Run("Verdict = 'refuse'");
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", PlatformStage.With(DeviceAnswerKind.Success, ("transactionId", "t-1")));
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", PlatformStage.With(DeviceAnswerKind.Success, ("transactionId", "t-2")));
        // The count is taken before the unknown confirmation, so the comparison at the end shows
        // that this call sent nothing to the store.
        var confirmations = stage.Calls.Count(c => c.StartsWith("Store.ConfirmPendingPurchase", StringComparison.Ordinal));

        store.LuaConfirmPendingPurchase("never-bought");

        Assert.Equal("t-2", Assert.Single(store.m_PendingProducts).Value.TransactionId);
        Assert.Equal(confirmations, stage.Calls.Count(c => c.StartsWith("Store.ConfirmPendingPurchase", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_store_starts_again_with_every_product_added_and_a_failed_start_is_reported()
    {
        Assert.Equal("Store.Initialize([\"coins\", \"gems\"])", stage.Calls.Last(c => c.StartsWith("Store.Initialize", StringComparison.Ordinal)));
        Assert.Equal(["coins", "gems"], store.m_ProductDic.Keys.Order());

        // The scenario has to be in place before the refresh, since that is what starts the store
        // again. The reason AppNotKnown reaches the scripts as the number 2.
        stage.Device.Scenario = Engine.DeviceServices.DeviceScenario.Parse("""{"answers": {"Store.Initialize": {"answer": "failure", "reason": "AppNotKnown"}}}""", "test", PlatformServiceSet.Schema);
        store.LuaRefreshProduct();
        stage.Host.RunFrame();

        Assert.Equal(["GamePayHandle.OnInitializeFailed 2"], stage.Journal);
        Assert.True(stage.Logged("Is your App correctly uploaded on the relevant publisher console?"));
    }

    [Fact]
    public void A_product_lookup_before_the_store_is_ready_tells_the_scripts_and_an_unknown_id_is_an_error()
    {
        Assert.Equal("coins", store.GetProduct("coins")!.DefinitionId);
        Assert.Throws<KeyNotFoundException>(() => store.GetProduct("nothing"));

        // An unknown id throws while the store is ready, but with no controller the lookup returns
        // null and tells the scripts, even for an id that was found a moment ago.
        store.m_Controller = null;
        Assert.Null(store.GetProduct("coins"));
        Assert.Equal(["GamePayHandle.OnPurchasingInitializedFail false"], stage.Journal);
    }

    [Fact]
    public void A_restore_is_reported_to_the_scripts()
    {
        store.RestoreButtonClick();
        stage.Answer("Store.RestoreTransactions", DeviceAnswer.Failure);

        Assert.Equal(["GamePayHandle.OnTransactionsRestored false"], stage.Journal);
        Assert.Equal("Store.RestoreTransactions(\"AppleAppStore\")", stage.Device.CallsTo("Store.RestoreTransactions").Single().ToString());
    }

    /// <summary>
    /// The late answers end in the same calls and reason numbers as immediate ones: verification on
    /// success, 5 for a failure and 4 for a cancel.
    /// </summary>
    public static TheoryData<string, string> Approvals => new()
    {
        { """{"answer": "success", "after": 3}""", "GamePayHandle.PaymentVerification product:gems true" },
        { """{"answer": "failure", "after": 3}""", "GamePayHandle.OnPurchaseFailed gems 5" },
        { """{"answer": "cancel", "after": 3}""", "GamePayHandle.OnPurchaseFailed gems 4" },
    };

    [Theory]
    [MemberData(nameof(Approvals))]
    public void A_deferred_purchase_frees_the_store_and_completes_or_fails_when_its_approval_answers_later(string approval, string outcome)
    {
        // Three dollar signs make triple braces the mark for an inserted value, so the single and
        // double braces of the JSON stay literal.
        stage.Device.Scenario = DeviceScenario.Parse($$$"""
            {"answers": {"Store.InitiatePurchase": {"answer": "success", "deferred": true}, "Store.DeferredPurchase": {{{approval}}}}}
            """, "test", PlatformServiceSet.Schema);
        Buy("gems");
        stage.Host.RunFrame();

        Assert.StartsWith("GamePayHandle.OnDeferred gems SIM.", Assert.Single(stage.Journal));
        Assert.False(store.m_PurchaseInProgress);
        Assert.Equal("Store.DeferredPurchase", Assert.Single(stage.Device.Pending).Key);
        // No frame runs between this purchase and its answer, so the scenario, which would defer
        // it too, has not answered yet and the test can cancel it by hand.
        Buy("coins");
        Assert.Equal(2, stage.Device.Pending.Count);
        stage.Answer("Store.InitiatePurchase", DeviceAnswer.Cancel);

        // The approval is due after 3 seconds: 2.5 leaves it waiting, and 0.6 more makes 3.1 and
        // lets it answer.
        stage.Host.RunFor(2.5);
        Assert.Equal("Store.DeferredPurchase", Assert.Single(stage.Device.Pending).Key);
        stage.Host.RunFor(0.6);

        Assert.Empty(stage.Device.Pending);
        Assert.Equal(outcome, stage.Journal[^1]);
        // Only the approved purchase passes verification and is confirmed. The ledger ends up
        // empty in all three cases, so a refused approval is not asked about again.
        Assert.Equal(outcome.Contains("true", StringComparison.Ordinal) ? 1 : 0, stage.Device.CallsTo("Store.ConfirmPendingPurchase").Count());
        Assert.Empty(SimulatedStoreLedger.OfCurrentEngine().Read());
    }

    [Fact]
    public void A_deferred_purchase_still_awaiting_approval_is_asked_about_once_a_run_and_again_when_a_later_run_starts_the_store()
    {
        // The scenario gives no answer for Store.DeferredPurchase, so the question stays open. The
        // refresh below starts the store a second time in the same run and must not ask twice.
        stage.Device.Scenario = DeviceScenario.Parse("""{"answers": {"Store.InitiatePurchase": {"answer": "success", "deferred": true}}}""", "test", PlatformServiceSet.Schema);
        Buy("gems");
        stage.Host.RunFrame();
        store.LuaRefreshProduct();
        stage.Host.RunFrame();
        Assert.Equal("Store.DeferredPurchase", Assert.Single(stage.Device.Pending).Key);

        // The next run: a fresh device and store, the open transactions still in the data folder.
        PlatformServices.Reset();
        // The reset device starts with nothing pending, so the one call found next was made by
        // this start of the store, from the transaction kept in the ledger.
        store.LuaRefreshProduct();
        stage.Host.RunFrame();
        Assert.Equal("Store.DeferredPurchase", Assert.Single(stage.Device.Pending).Key);
        stage.Answer("Store.DeferredPurchase", DeviceAnswer.Success);

        Assert.Equal("GamePayHandle.PaymentVerification product:gems true", stage.Journal[^1]);
        Assert.Empty(SimulatedStoreLedger.OfCurrentEngine().Read());
    }

    [Fact]
    public void An_unconfirmed_purchase_is_delivered_again_at_every_store_start_until_the_scripts_confirm_it()
    {
        stage.Run("Verdict = 'refuse'");
        Buy("coins");
        stage.Answer("Store.InitiatePurchase", PlatformStage.With(DeviceAnswerKind.Success, ("transactionId", "t-7")));
        Assert.Equal("t-7", Assert.Single(SimulatedStoreLedger.OfCurrentEngine().Read()).TransactionId);

        // The purchase itself gives the first refusal and this start the second. With Verdict back
        // at nil the next start verifies and confirms, and the last start has nothing left to
        // deliver, hence three journal lines.
        store.LuaRefreshProduct();
        stage.Host.RunFrame();
        stage.Run("Verdict = nil");
        store.LuaRefreshProduct();
        stage.Host.RunFrame();
        store.LuaRefreshProduct();
        stage.Host.RunFrame();

        Assert.Equal(
        [
            "GamePayHandle.PaymentVerification product:coins false",
            "GamePayHandle.PaymentVerification product:coins false",
            "GamePayHandle.PaymentVerification product:coins true",
        ], stage.Journal);
        Assert.True(stage.Logged("the store delivers the unconfirmed purchase t-7 of coins again"));
        Assert.Single(stage.Device.CallsTo("Store.ConfirmPendingPurchase"));
        Assert.Empty(SimulatedStoreLedger.OfCurrentEngine().Read());
        Assert.Empty(store.m_PendingProducts);
    }

    [Fact]
    public void The_apps_catalogue_adds_its_valid_products_with_their_store_ids_before_the_scripts_add_theirs()
    {
        var resources = Directory.CreateTempSubdirectory("quorvale-catalogue-").FullName;
        var previous = Engine.Content.BuiltInResources.Root;
        File.WriteAllText(Path.Combine(resources, ProductCatalog.FileName), """
            {"products": [
              {"id": "pass", "type": 2, "storeIDs": {"GooglePlay": "com.example.pass.monthly", "AppleAppStore": "pass_monthly"}},
              {"id": "", "type": 0},
              {"id": "broken", "type": 7},
              {"id": "starter", "type": 1}
            ]}
            """);
        try
        {
            using var fresh = new PlatformStage(Verifier);
            // The root is set before the manager is added, because the manager reads the catalogue
            // as it starts. It is static, so the finally block puts the previous one back for
            // other tests.
            Engine.Content.BuiltInResources.Root = resources;
            var catalogued = fresh.AddManager<IAPManager>(ManagerName.IAP);

            // Positions count from 0: product 1 has an empty id and product 2 has type 7, and both
            // are left out with a log line while the rest still load.
            Assert.Equal(["pass", "starter"], catalogued.builder!.Products.Select(p => p.Id));
            Assert.Equal("com.example.pass.monthly", catalogued.GetProduct("pass")!.StoreSpecificId);
            Assert.Equal(StoreProductType.Subscription, catalogued.GetProduct("pass")!.Type);
            // This entry lists no store ids, so its own id serves as the store's.
            Assert.Equal("starter", catalogued.GetProduct("starter")!.StoreSpecificId);
            Assert.True(fresh.Logged("leaves out product 1"));
            Assert.True(fresh.Logged("leaves out product 2"));
        }
        finally
        {
            Engine.Content.BuiltInResources.Root = previous;
            Directory.Delete(resources, recursive: true);
        }
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", true)]
    [InlineData("3", false)]
    public void A_CloudMoolah_restore_counts_nothing_to_restore_as_success_and_an_unknown_state_as_failure(string state, bool success)
    {
        using var android = new PlatformStage(Verifier, platform: "Android");
        // The store is chosen before the manager is added, so that the manager finds CloudMoolah
        // selected when it starts.
        PlatformServices.UseStore("CloudMoolah");
        var moolah = android.AddManager<IAPManager>(ManagerName.IAP);
        android.Journal.Clear();

        moolah.RestoreButtonClick();
        // The device answers with success in every row, so only the state value decides what the
        // scripts are told: 0 and 1 give true, 3 gives false.
        android.Answer("Store.RestoreTransactionID", PlatformStage.With(DeviceAnswerKind.Success, ("state", state)));

        Assert.True(moolah.m_IsCloudMoolahStoreSelected);
        Assert.Equal([$"GamePayHandle.OnTransactionsRestored {(success ? "true" : "false")}"], android.Journal);
    }
}
