/*
 * Runs the desktop store against an account file that is damaged or cannot be written, and checks
 * both the listener's calls and what the account holds. Start writes a catalogue, initialises a
 * store and clears the listener, so a test sees only the calls that follow. The account file stays
 * as it is between calls to Start, which is why a second Start within a test acts as a restart.
 */
using Engine;
using Kestrolan.Fixtures;
using Platform.Store;

namespace Platform.Tests.Store;

/// <summary>The desktop store's account file: damaged on load, and unwritable when a purchase must be recorded.</summary>
public sealed class DesktopStoreAccountTests : EngineTest
{
    /// <summary>
    /// These must match the sku values in the catalogue that Start writes, or WithId finds no
    /// product to buy.
    /// </summary>
    private const string Hint = "kstl.a.iap.hint1", NoAds = "kstl.a.iap.noads1";

    private sealed class Listener : IStoreListener
    {
        /// <summary>
        /// Each callback adds one line, so a test can compare the whole sequence and notice an
        /// extra or repeated call.
        /// </summary>
        public readonly List<string> Calls = new();
        public IStoreController? Controller;

        public void OnInitialized(IStoreController? controller, IExtensionProvider? extensions)
        {
            Controller = controller;
            Calls.Add("initialized");
        }

        public void OnInitializeFailed(InitializationFailureReason reason, string? message) => Calls.Add("init failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
        {
            Calls.Add("purchased " + purchaseEvent.PurchasedProduct.Definition.Id);
            // Complete tells the store that the purchase has been dealt with and needs no later
            // confirmation.
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure) => Calls.Add($"failed {failure.Reason} [{failure.Message}]");
    }

    private string AccountPath => Path.Combine(DataDir, "store-account.json");

    private (DesktopStore Store, Listener Listener) Start(StorePurchaseMode mode)
    {
        var catalogue = Path.Combine(DataDir, "catalogue.json");
        File.WriteAllText(catalogue, """
            {"products":[
              {"sku":"kstl.a.iap.hint1","type":"Consumable","title":"1 hint","description":"","price":"$0.99","priceDecimal":0.99,"currency":"USD"},
              {"sku":"kstl.a.iap.noads1","type":"NonConsumable","title":"No ads","description":"","price":"$2.99","priceDecimal":2.99,"currency":"USD"}]}
            """);
        // No delay keeps the tests quick, and 1000 seconds of pending time keeps a pending
        // purchase from settling while a test runs.
        var store = new DesktopStore(new StoreSetting { Purchase = mode, DelayMs = 0, PendingSeconds = 1000, CataloguePath = catalogue, AccountPath = AccountPath });
        var listener = new Listener();
        var builder = ConfigurationBuilder.Instance(store).AddProduct(Hint, StoreProductType.Consumable).AddProduct(NoAds, StoreProductType.NonConsumable);
        store.Initialize(listener, builder);
        Pump(() => listener.Calls.Count > 0, what: "the initialisation");
        Assert.Equal(["initialized"], listener.Calls);
        // Removes "initialized"; otherwise a later wait for Calls.Count > 0 would end before the
        // purchase is answered.
        listener.Calls.Clear();
        return (store, listener);
    }

    public static readonly TheoryData<string> Damage = DamagedFiles.Kinds;

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_account_is_kept_aside_and_a_new_account_begins(string damage)
    {
        var (store, listener) = Start(StorePurchaseMode.Buy);
        // Puts an owned product into the file first, so the empty list after the restart comes
        // from the damage and not from an account that never held anything.
        store.InitiatePurchase(store.WithId(NoAds)!);
        Pump(() => listener.Calls.Count > 0, what: "the purchase");
        // The last argument parses as JSON but has the wrong types, such as a number for the sku
        // and text where a list belongs.
        var bytes = DamagedFiles.Write(AccountPath, damage, File.ReadAllText(AccountPath), "{\"owned\":[{\"sku\":7,\"time\":\"today\"}],\"confirmed\":\"all\"}");

        var (again, _) = Start(StorePurchaseMode.Buy);
        Assert.Empty(again.Account.Owned);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(DamagedFiles.KeptCopiesOf(AccountPath))));
        Assert.True(Logged(LogLevel.Error, "[DesktopStore] the store account " + AccountPath + " is damaged"));
    }

    [Fact]
    public void Nulls_in_the_account_are_damage_too()
    {
        // This is well-formed JSON, so a parser alone accepts it. The null entry and the null list
        // have to be noticed after parsing.
        File.WriteAllText(AccountPath, "{\"owned\":[null],\"unconfirmed\":null}");
        var (store, _) = Start(StorePurchaseMode.Buy);
        Assert.Empty(store.Account.Owned);
        Assert.Single(DamagedFiles.KeptCopiesOf(AccountPath));
    }

    [Theory]
    [InlineData(StorePurchaseMode.Buy, Hint)]
    [InlineData(StorePurchaseMode.Buy, NoAds)]
    [InlineData(StorePurchaseMode.Pending, NoAds)]
    public void A_purchase_that_cannot_be_recorded_is_answered_with_a_failure_and_nothing_is_kept(StorePurchaseMode mode, string sku)
    {
        var (store, listener) = Start(mode);
        // The account cannot be written: a folder stands where its file goes.
        Directory.CreateDirectory(AccountPath);
        store.InitiatePurchase(store.WithId(sku)!);
        Pump(() => listener.Calls.Count > 0, what: "the answer");
        // Lets a few more frames run, so a second callback after the failure would show up in the
        // comparison below.
        Step(3);

        Assert.Equal(["failed PurchasingUnavailable [the purchase cannot be recorded: the store account cannot be written]"], listener.Calls);
        // All three lists must be empty in memory as well; otherwise a purchase answered as failed
        // could still be handed out or saved later.
        Assert.Empty(store.Account.Owned.Concat(store.Account.Unconfirmed).Concat(store.Account.Pending));
        Assert.True(Logged(LogLevel.Error, "[DesktopStore] the store account " + AccountPath + " cannot be written"));

        // The next purchase is not blocked by the failed one.
        Directory.Delete(AccountPath);
        listener.Calls.Clear();
        store.InitiatePurchase(store.WithId(Hint)!);
        // A pending purchase brings no callback yet, so the proof is in the file: no calls, and
        // one pending entry when the account is loaded afresh. In Buy mode the answer itself is
        // the proof.
        if (mode == StorePurchaseMode.Pending)
        {
            Step(3);
            Assert.Equal((0, 1), (listener.Calls.Count, StoreAccount.Load(AccountPath).Pending.Count));
            return;
        }
        Pump(() => listener.Calls.Count > 0, what: "the next answer");
        Assert.Equal(["purchased " + Hint], listener.Calls);
    }
}
