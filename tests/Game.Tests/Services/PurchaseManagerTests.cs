using Config.Game;
using Engine;
using Game.Services;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Platform.Store;

namespace Game.Tests.Services;

/// <summary>Prices, purchases, restores and late deliveries through the facade, the SDK and the desktop store.</summary>
public sealed class PurchaseManagerTests : PurchaseTestBase
{
    [Fact]
    public void A_hint_pack_bought_twice_is_counted_and_granted_twice()
    {
        StartGame();
        Buy("hint1");
        Pump(() => Answers.Count == 1, 30, "the first answer");
        Buy("hint1");
        Pump(() => Answers.Count == 2, 30, "the second answer");
        Step(30);

        Assert.Equal([("hint1", true), ("hint1", true)], Answers);
        Assert.Equal(2, Counted("hint1"));
        Assert.Equal(2, Props(GameProps.Tips));
        Assert.Equal(2, Data.PurchaseGetTools["Tips"]);
        Assert.Equal([Term(PurchaseManager.SucceedTerm), Term(PurchaseManager.SucceedTerm)], Toasts);
        Assert.Equal(2, Store.Account.Confirmed.Count);
        Assert.Equal(0, RestoreEvents);
    }

    [Fact]
    public void The_price_is_the_store_s_once_its_details_are_loaded()
    {
        StartGame(sdk: false);
        var unavailable = Term(PurchaseManager.UnavailableTerm);
        Assert.Equal("Unavailable", unavailable);
        Assert.Equal(unavailable, Facade.GetPrice("hint1", PurchaseManager.DefaultIntentScene));

        StartSdk();

        Assert.Equal("$0.99", Facade.GetPrice("hint1", PurchaseManager.DefaultIntentScene));
        Assert.Equal("$2.99", Facade.GetPrice("no_ads", PurchaseManager.DefaultIntentScene));
        Assert.Equal(unavailable, Facade.GetPrice("hint3", PurchaseManager.DefaultIntentScene));
    }

    /// <summary>Every failing purchase answers false on the main thread in a later frame, never inside the call.</summary>
    [Theory]
    [InlineData("no store product", "hint3")]
    [InlineData("store details not loaded", "hint1")]
    [InlineData("the request throws", "hint2")]
    [InlineData("the store declines", "hint1")]
    public void A_failed_purchase_answers_false_in_a_later_frame(string why, string productName)
    {
        StartGame(Setting(StorePurchaseMode.Decline), sdk: why != "store details not loaded");
        if (why == "the request throws") Facade.Requester = _ => Task.FromException<bool>(new InvalidOperationException("the purchase service broke"));
        var onMainThread = false;
        var answers = new List<(string, bool)>();
        Facade.Purchase(productName, "store", (name, success) =>
        {
            onMainThread = EngineLoop.IsMainThread;
            answers.Add((name, success));
            Facade.OnPurchaseFailed();
        });
        Assert.Empty(answers);

        Pump(() => answers.Count > 0, 30, "the answer");
        Step(10);

        Assert.Equal([(productName, false)], answers);
        Assert.True(onMainThread, why);
        Assert.Equal([Term(PurchaseManager.FailedTerm)], Toasts);
        Assert.Empty(Data.PurchaseCache);
        Assert.Equal(0, Props(GameProps.Tips));
    }

    [Fact]
    public void A_reinstall_restores_the_owned_ad_removal_once_with_the_restore_toast_and_event()
    {
        var account = new StoreAccount();
        var paid = new StorePurchaseRecord { Sku = NoAdsSku, TransactionId = "DS.OLD", Token = "tok-old", TimeMs = 1 };
        account.Owned.Add(paid);
        account.Confirmed.Add(paid.TransactionId);
        account.Save(AccountPath);

        StartGame();
        Pump(() => RestoreEvents > 0, 30, "the restore");
        Step(10);

        Assert.Equal(1, Counted("no_ads"));
        Assert.Equal(1, Props(GameProps.NoAds));
        Assert.Equal([Term(PurchaseManager.RestoreTerm)], Toasts);
        Assert.Equal(1, RestoreEvents);
        Assert.True(Facade.IsPurchased("no_ads"));
        Assert.False(Facade.IsPurchased("hint99"));
        Assert.Equal(["no_ads"], Facade.RestoredProductNames);

        // Asked again (the restore button), the store restores what is already granted: nothing more.
        Assert.True(Wait(Facade.Restore()));
        Step(30);
        Assert.Equal(1, Props(GameProps.NoAds));
        Assert.Equal(1, RestoreEvents);
    }

    [Fact]
    public void A_hint_pack_whose_request_timed_out_is_granted_once_when_it_completes()
    {
        Set(IapManager.PurchaseTimeoutVariable, "1");
        StartGame(new StoreSetting { Purchase = StorePurchaseMode.Pending, PendingSeconds = 3, DelayMs = 100 });
        Buy("hint1");
        Pump(() => Answers.Count == 1, 30, "the time-out");
        Assert.Equal([("hint1", false)], Answers);
        Assert.Equal(0, Props(GameProps.Tips));

        Pump(() => Props(GameProps.Tips) > 0, 30, "the late delivery");
        Step(60);

        Assert.Equal(1, Props(GameProps.Tips));
        Assert.Equal(1, Counted("hint1"));
        Assert.Equal([Term(PurchaseManager.FailedTerm), Term(PurchaseManager.SucceedTerm)], Toasts);
        Assert.Single(Store.Account.Confirmed);
    }

    [Fact]
    public void A_hint_pack_that_completes_at_the_next_start_is_granted_once()
    {
        Set(StoreSetting.PurchaseVariable, "pending:1");
        StartGame(StoreSetting.FromEnvironment());
        Buy("hint1");
        Pump(() => Store.Account.Pending.Count == 1, 30, "the pending payment");

        Restart(StoreSetting.FromEnvironment());
        Pump(() => Props(GameProps.Tips) > 0, 30, "the delivery at the next start");
        Step(60);

        Assert.Empty(Answers);
        Assert.Equal(1, Props(GameProps.Tips));
        Assert.Equal(1, Counted("hint1"));
        Assert.Equal([Term(PurchaseManager.SucceedTerm)], Toasts);
        Assert.Single(Store.Account.Confirmed);

        // And once only: the start after that delivers nothing again.
        Restart(StoreSetting.FromEnvironment());
        Wait(Facade.Restore());
        Step(60);
        Assert.Equal(1, Props(GameProps.Tips));
        Assert.Empty(Toasts);
    }
}
