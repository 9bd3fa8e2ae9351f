/*
 * Tests the store adapter directly, without the purchase flow above it. Make builds a desktop
 * store, wraps it in Recording, hands it to a StoreInAppPurchase and attaches a Listener. Direct
 * answers tell whether a call was accepted, while purchases, failures and restored products arrive
 * later through the listener, so tests wait on its lists. Adapters made within one test share
 * purchases only through the account file, which is how a restart is imitated. The second class
 * covers the store's environment settings and a purchase that no request asked for.
 */
using Orvo.SDK.Framework.Fainacial.Iap;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Platform.Store;

namespace Orvo.Tests.Purchases;

/// <summary>The store adapter over the desktop store: initialisation attempts, lookups, the dialog, failures and the account file.</summary>
public sealed class StoreAdapterTests : PurchaseFixture
{
    private sealed class Listener : IPurchaseListener
    {
        /// <summary>
        /// One short text per callback, so a test can compare kind, code and message in a single
        /// assertion.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<PurchaseDetails> Purchased = new();
        public readonly List<PurchaseDetails> Restored = new();

        public void OnPurchased(List<PurchaseDetails> details)
        {
            Purchased.AddRange(details);
            Calls.Add("purchased " + string.Join(",", details.Select(d => d.ProductID)));
        }

        public void OnPurchaseError(IapError error) => Calls.Add($"error {error.Code} [{error.Message}]");
        public void OnPurchaseCancel(IapError error) => Calls.Add($"cancel {error.Code} [{error.Message}]");

        public void OnRestore(List<PurchaseDetails> details)
        {
            Restored.AddRange(details);
            Calls.Add("restore " + details.Count);
        }
    }

    /// <summary>Passes every initialisation on to a desktop store and keeps the configurations it was given.</summary>
    private sealed class Recording(IPurchasingModule inner) : IPurchasingModule
    {
        public readonly List<ConfigurationBuilder> Builders = new();

        public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
        {
            // Kept before the call is passed on, so the configuration of a failing attempt is
            // recorded too.
            Builders.Add(builder);
            inner.Initialize(listener, builder);
        }
    }

    private static IapProductDefine Define(string sku, bool consumable = true, bool subscription = false)
        => new() { Sku = sku, IsConsumable = consumable, IsSubscription = subscription };

    /// <summary>
    /// With no products given it declares a consumable, a non-consumable and a SKU that the
    /// catalogue lacks. Each call makes a new store, so calling it again with the same account path
    /// acts as a restart.
    /// </summary>
    private (StoreInAppPurchase Adapter, Listener Listener, DesktopStore Store, Recording Module) Make(StoreSetting setting, string? user = null, params IapProductDefine[] defines)
    {
        var store = new DesktopStore(setting);
        var module = new Recording(store);
        var adapter = new StoreInAppPurchase(user, defines.Length > 0 ? defines : [Define(Hint1), Define(NoAds, consumable: false), Define("kstl.a.iap.unknown")]) { Module = module };
        var listener = new Listener();
        // Attached before a test can call Initialize, because initialisation may already hand over
        // unconfirmed purchases.
        adapter.SetListen(listener);
        return (adapter, listener, store, module);
    }

    [Fact]
    public void Initialize_shares_an_attempt_in_flight_starts_a_new_one_after_a_failure_and_answers_true_after_success()
    {
        var (adapter, _, store, module) = Make(Setting(initFails: 1), user: "user-7");
        var first = adapter.Initialize();
        // The first attempt has not been awaited, so the same task must come back instead of a
        // second attempt.
        Assert.Same(first, adapter.Initialize());
        Assert.False(Wait(first));
        Assert.Equal(1, store.InitAttempts);
        Assert.True(Wait(adapter.Initialize()));
        Assert.Equal(2, store.InitAttempts);
        // After success the answer is true with no further attempt, so the count stays at 2.
        Assert.True(Wait(adapter.Initialize()));
        Assert.Equal(2, store.InitAttempts);
        // There is one recorded configuration per attempt, so this shows that the retry carries
        // the account id as well.
        Assert.All(module.Builders, b => Assert.Equal("user-7", b.ObfuscatedAccountId));
        // The types follow the order of the declarations in Make, where only the second is
        // non-consumable.
        Assert.Equal([StoreProductType.Consumable, StoreProductType.NonConsumable, StoreProductType.Consumable], module.Builders[0].Products.Select(p => p.Type));

        // A declared SKU the catalogue does not hold is not among the store's products.
        var response = Wait(adapter.QueryProductDetails(new HashSet<string> { Hint1, "kstl.a.iap.unknown" }));
        Assert.Equal([Hint1], response.ProductDetails.Select(d => d.Id));
        Assert.Equal(["kstl.a.iap.unknown"], response.NotFoundIDs);
        var hint = response.ProductDetails[0];
        Assert.Equal(("1 hint", "$0.99", 0.99, "USD", ""), (hint.Title, hint.Price, hint.RawPrice, hint.CurrencyCode, hint.CurrencySymbol));
    }

    [Fact]
    public void A_declaration_failure_ends_its_attempt_so_the_next_call_starts_again()
    {
        var (adapter, _, _, _) = Make(Setting(), null, Define(""));
        // The failure is raised by the call itself; the next call must raise it again rather than wait on a dead attempt.
        for (var i = 0; i < 2; i++)
        {
            var raised = Record.Exception(() => { adapter.Initialize(); });
            Assert.IsType<ArgumentException>(raised);
        }
    }

    [Fact]
    public void Before_initialisation_every_lookup_and_flow_answers_no()
    {
        var (adapter, listener, _, _) = Make(Setting());
        var response = Wait(adapter.QueryProductDetails(new HashSet<string> { Hint1, NoAds }));
        // Both SKUs are listed as not found along with an error code, so a caller can tell this
        // from a lookup that merely missed a product.
        Assert.Equal(("-1", 2, 0), (response.Error?.Code, response.NotFoundIDs.Count, response.ProductDetails.Count));
        Assert.False(Wait(adapter.RestorePurchase()));
        Assert.False(Wait(adapter.Purchase(new ProductDetails(Hint1, "", "", "", 0, "", "", ""))));
        // Refusals are told by the return value alone; the listener hears nothing.
        Assert.Empty(listener.Calls);
    }

    [Theory]
    [InlineData(StorePurchaseMode.Cancel, "cancel UserCancelled []")]
    [InlineData(StorePurchaseMode.Decline, "error PaymentDeclined [the payment was declined]")]
    public void Store_failures_reach_the_listener_by_reason(StorePurchaseMode mode, string call)
    {
        var (adapter, listener, _, _) = Make(Setting(mode));
        Assert.True(Wait(adapter.Initialize()));
        // A SKU missing from the catalogue is refused at once. The exact list of calls at the end
        // shows that this refusal did not reach the listener.
        Assert.False(Wait(adapter.Purchase(new ProductDetails("kstl.a.iap.unknown", "", "", "", 0, "", "", ""))));
        // True means only that the flow started; the cancel or decline follows through the
        // listener.
        Assert.True(Wait(adapter.Purchase(StoreInAppPurchase.ToDetails(Store0(adapter, Hint1)))));
        WaitUntil(() => listener.Calls.Count == 1);
        Assert.Equal([call], listener.Calls);
    }

    /// <summary>
    /// Builds just enough of a product for ToDetails. The SKU is what counts: the titles are blank
    /// here, yet the dialog shows those of the catalogue, and NoAds can be bought through it
    /// although it is labelled consumable.
    /// </summary>
    private static StoreProduct Store0(StoreInAppPurchase adapter, string sku)
        => new(new ProductDefinition(sku, StoreProductType.Consumable), new ProductMetadata("", "", "", 0.99m, "USD"));

    [Fact]
    public void The_dialog_shows_the_product_and_its_buy_button_hands_the_purchase_over_once_confirmed_it_is_gone()
    {
        var (adapter, listener, store, _) = Make(Setting(StorePurchaseMode.Dialog));
        Assert.True(Wait(adapter.Initialize()));
        Assert.True(Wait(adapter.Purchase(StoreInAppPurchase.ToDetails(Store0(adapter, Hint1)))));
        // The dialog needs a few frames to open before its fields can be read.
        Step(2);
        var dialog = store.Dialog!;
        Assert.Equal(("1 hint", "One hint", "$0.99"), (dialog.Title.Content, dialog.Description.Content, dialog.Price.Content));
        dialog.BuyButton.Press();
        // Checked with no frame in between, so the press itself has to close the dialog.
        Assert.Null(store.Dialog);
        WaitUntil(() => listener.Purchased.Count == 1);
        var purchase = listener.Purchased[0];
        Assert.Equal((Hint1, "Purchased"), (purchase.ProductID, purchase.Status));
        Assert.False(string.IsNullOrEmpty(purchase.PurchaseID) || string.IsNullOrEmpty(purchase.VerificationData));

        // Not confirmed: the next initialisation hands it over again, as stores do.
        var (again, listener2, _, _) = Make(Setting(StorePurchaseMode.Dialog));
        Assert.True(Wait(again.Initialize()));
        WaitUntil(() => listener2.Purchased.Count == 1);
        Assert.Equal(purchase.PurchaseID, listener2.Purchased[0].PurchaseID);
        // Confirming writes to the account file, so the third store below finds nothing left to
        // hand over.
        Assert.True(Wait(again.CompletePurchase(listener2.Purchased[0])));
        var (third, listener3, _, _) = Make(Setting(StorePurchaseMode.Dialog));
        Assert.True(Wait(third.Initialize()));
        // Allows time for a wrong hand-over before the list is checked to be empty.
        Step(10);
        Assert.Empty(listener3.Purchased);
        Assert.Equal([purchase.PurchaseID], StoreAccount.Load(AccountPath).Confirmed);
    }

    [Fact]
    public void A_pending_payment_completes_after_a_restart_and_owned_products_restore_with_their_receipt()
    {
        // The payment needs 30 seconds, far longer than the few frames stepped below, so nothing
        // may arrive in this session.
        var (adapter, listener, _, _) = Make(Setting(StorePurchaseMode.Pending, pendingSeconds: 30));
        Assert.True(Wait(adapter.Initialize()));
        Assert.True(Wait(adapter.Purchase(StoreInAppPurchase.ToDetails(Store0(adapter, NoAds)))));
        Step(10);
        Assert.Empty(listener.Purchased);

        // The second store gets a clock fixed one minute ahead. That is past the 30 seconds, so
        // the payment completes without a real wait.
        var later = DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds();
        var store = new DesktopStore(Setting(StorePurchaseMode.Pending), () => later);
        // Built by hand because Make has no way to pass a clock.
        var again = new StoreInAppPurchase(null, [Define(NoAds, consumable: false)]) { Module = store };
        var listener2 = new Listener();
        again.SetListen(listener2);
        Assert.True(Wait(again.Initialize()));
        WaitUntil(() => listener2.Purchased.Count == 1);
        // True says the restore was started; the products come through OnRestore and must carry
        // the same purchase id as the original hand-over.
        Assert.True(Wait(again.RestorePurchase()));
        WaitUntil(() => listener2.Restored.Count == 1);
        Assert.Equal((NoAds, listener2.Purchased[0].PurchaseID), (listener2.Restored[0].ProductID, listener2.Restored[0].PurchaseID));
    }
}

/// <summary>The desktop store's KESTROLAN_STORE_* settings.</summary>
public sealed class StoreSettingTests : PurchaseFixture
{
    /// <summary>
    /// The failure count falls back to 0 when it is not a number, and an unknown purchase mode
    /// falls back to Dialog. A mode may carry a value after a colon: "pending:7" gives 7 seconds,
    /// and "outside:" is followed by a SKU.
    /// </summary>
    [Theory]
    [InlineData("unavailable", "3", "pending:7", "fail", InitializationFailureReason.PurchasingUnavailable, 3, StorePurchaseMode.Pending, 7, null, true)]
    [InlineData("noproducts", null, "outside:kstl.a.iap.hint1", null, InitializationFailureReason.NoProductsAvailable, 0, StorePurchaseMode.Outside, 0, "kstl.a.iap.hint1", false)]
    [InlineData("appnotknown", "x", "decline", "ok", InitializationFailureReason.AppNotKnown, 0, StorePurchaseMode.Decline, 0, null, false)]
    [InlineData(null, null, "someday", null, null, 0, StorePurchaseMode.Dialog, 0, null, false)]
    public void The_store_reads_its_settings_when_it_is_made(string? init, string? fails, string? purchase, string? restore,
        InitializationFailureReason? failure, int initFails, StorePurchaseMode mode, int pending, string? outside, bool restoreFails)
    {
        // All five variables are listed, with null for unset ones, because setting null removes a
        // variable. Values from the surrounding environment then cannot leak into a case, and the
        // delay shows its default of 500.
        var vars = new Dictionary<string, string?>
        {
            [StoreSetting.InitVariable] = init, [StoreSetting.InitFailsVariable] = fails, [StoreSetting.PurchaseVariable] = purchase,
            [StoreSetting.RestoreVariable] = restore, [StoreSetting.DelayVariable] = null,
        };
        foreach (var (k, v) in vars) Environment.SetEnvironmentVariable(k, v);
        try
        {
            var s = StoreSetting.FromEnvironment();
            Assert.Equal((failure, initFails, mode, pending, outside, restoreFails, 500), (s.InitFailure, s.InitFails, s.Purchase, s.PendingSeconds, s.OutsideSku, s.RestoreFails, s.DelayMs));
            // An error is logged for an unreadable value and for nothing else; missing variables
            // stay quiet.
            Assert.Equal(fails == "x" || purchase == "someday", Logged(Engine.LogLevel.Error, "[DesktopStore]"));
        }
        finally
        {
            // Environment variables belong to the whole process, so leftovers would change the
            // stores of later tests.
            foreach (var k in vars.Keys) Environment.SetEnvironmentVariable(k, null);
        }
    }

    [Fact]
    public void A_purchase_made_while_the_app_was_away_is_handed_over_at_the_next_initialisation()
    {
        // Outside mode makes the store itself add the purchase. No Iap.Request is called, so
        // delivery, report and confirmation all have to start from initialisation.
        Start(new StoreSetting { Purchase = StorePurchaseMode.Outside, OutsideSku = Hint1, CataloguePath = CataloguePath, AccountPath = AccountPath });
        WaitUntil(() => Reported.Count == 1);
        Assert.Equal(10, Orvo.SDK.Framework.Core.Financial.Igc.IgcManager.Instance.Balance);
        Assert.Single(Store.Account.Confirmed);
    }
}
