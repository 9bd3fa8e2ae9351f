/*
 * Buys, restores and redelivers products against the desktop store and compares the traces a grant
 * leaves: the shop callback's answers, the purchase count, the props, the toasts and the restore
 * events. A test may first save a store account for the store to find, then starts the game, buys
 * or restores, pumps until the awaited stage is reached and steps some frames more, so that a
 * duplicate has time to show. The rule behind most tests is that one payment grants once, whether
 * the request's answer, a late delivery or an owned-asset snapshot comes first.
 */
using Config.Game;
using CsCheck;
using Engine;
using Game.Services;
using Kestrolan.Generated;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Platform.Store;
using R3;
using OwnedAssets = Orvo.SDK.Framework.Core.Financial.Asset.AssetStore<Orvo.SDK.Framework.Core.Financial.Asset.Asset>;

namespace Game.Tests.Services;

/// <summary>Prices, purchases, restores and late deliveries through the facade, the SDK and the desktop store.</summary>
public sealed class PurchaseManagerTests : PurchaseTestBase
{
    /// <summary>
    /// A hint pack can be bought again and again, so two payments must leave two of everything:
    /// answers, counts, tips, toasts and confirmations. No restore event may come of it.
    /// </summary>
    [Fact]
    public void A_hint_pack_bought_twice_is_counted_and_granted_twice()
    {
        StartGame();
        Buy("hint1");
        // The first purchase has to be answered before the second starts; while it is still
        // running, another one of the same pack is answered false.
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

    /// <summary>
    /// The refusal of the second call does not wait for the store, so its false arrives ahead of
    /// the first call's true. One confirmed payment and one tip show that the refused call cost and
    /// granted nothing.
    /// </summary>
    [Fact]
    public void A_second_purchase_of_a_pack_being_bought_answers_false_and_one_payment_grants_once()
    {
        StartGame();
        Buy("hint1");
        Buy("hint1");
        Pump(() => Answers.Count == 2, 30, "both answers");
        Step(30);

        Assert.Equal([("hint1", false), ("hint1", true)], Answers);
        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));
        Assert.Single(Store.Account.Confirmed);
    }

    [Fact]
    public void The_price_is_the_store_s_once_its_details_are_loaded()
    {
        StartGame(sdk: false);
        var unavailable = Term(PurchaseManager.UnavailableTerm);
        // Pins the term to its literal text. Comparing looked-up terms alone would also pass if
        // the lookup gave the same wrong text both times.
        Assert.Equal("Unavailable", unavailable);
        Assert.Equal(unavailable, Facade.GetPrice("hint1", PurchaseManager.DefaultIntentScene));

        StartSdk();

        Assert.Equal("$0.99", Facade.GetPrice("hint1", PurchaseManager.DefaultIntentScene));
        Assert.Equal("$2.99", Facade.GetPrice("no_ads", PurchaseManager.DefaultIntentScene));
        // The store has no product for this pack, so its price stays unavailable even with the
        // details loaded.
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
        // The row's text selects the failure. Only the "details" row starts without the SDK, and
        // only the throwing row replaces the requester. The other two run unchanged: hint3 fails
        // for want of a store product, hint1 because the store is set to decline.
        StartGame(Setting(StorePurchaseMode.Decline), sdk: why != "store details not loaded");
        if (why == "the request throws") Facade.Requester = _ => Task.FromException<bool>(new InvalidOperationException("the purchase service broke"));
        var onMainThread = false;
        var answers = new List<(string, bool)>();
        // Records the thread and the answer, then reports the failure to the facade as the shop's
        // callback; one failure toast must be the result.
        Facade.Purchase(productName, "store", (name, success) =>
        {
            onMainThread = EngineLoop.IsMainThread;
            answers.Add((name, success));
            Facade.OnPurchaseFailed();
        });
        // Even a failure that is known at once must not be answered inside the call.
        Assert.Empty(answers);

        Pump(() => answers.Count > 0, 30, "the answer");
        // Ten more frames would bring a second answer or a second toast to light.
        Step(10);

        Assert.Equal([(productName, false)], answers);
        Assert.True(onMainThread, why);
        Assert.Equal([Term(PurchaseManager.FailedTerm)], Toasts);
        Assert.Empty(Data.PurchaseCache);
        Assert.Equal(0, Props(GameProps.Tips));
    }

    /// <summary>
    /// The owned-asset snapshot that lists the bought ad removal reaches the facade before the SDK answers the
    /// request (0, the SDK's own order), after that answer but before the facade has it (1), after the facade has
    /// it but before the shop's callback runs (2), or after the callback (3), and later snapshots repeat it: the
    /// product is granted once, by the purchase, with its one success toast.
    /// </summary>
    [Fact]
    public void The_bought_ad_removal_is_granted_once_whatever_the_order_of_snapshot_and_answer()
    {
        // Gives each sample its own data folder, so that no run inherits an account or a grant
        // from the one before. The counter, the facade and the environment variable are shared by
        // the samples, which is why they run on one thread.
        var round = 0;
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, 5], Gen.Int[0, 5], Gen.Int[0, 2]).Sample(plan =>
        {
            // Example (1, 2, 4, 1): after the SDK's answer two frames pass and the snapshot is
            // forwarded, four frames later the facade gets its result, and one repeated snapshot
            // follows the callback. The frames value matters in phases 1 and 3 only, as Release
            // runs in no other.
            var (phase, frames, hold, replays) = plan;
            var dir = Path.Combine(DataDir, "r" + round++);
            Directory.CreateDirectory(dir);
            Set("KESTROLAN_DATA_DIR", dir);
            Restart();

            // The facade's snapshots come through this tap, which holds them back as the plan says.
            Facade.Dispose();
            // Snapshots kept back until Forward. The facade was disposed just before, which ended
            // its own subscriptions; otherwise they would reach it past the tap as well.
            var held = new List<OwnedAssets>();
            var sdkAnswered = false;
            // Holds the SDK's answer back from the facade. With asynchronous continuations
            // SetResult returns before the requester goes on, so the test keeps control of the
            // order.
            var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var a = Iap.ObservableAvailable.Subscribe(Facade.OnIapInit);
            using var d = Iap.ObservableProductDetails.Subscribe(Facade.OnProductDetailsChanged);
            using var s = Iap.ObservableAssetStore.Subscribe(store =>
            {
                // Phase 0 lets everything through. In the others only snapshots that own the ad
                // removal are held; earlier ones, without it, pass at once.
                if (phase == 0 || !store.IsOwned(KestrolanProducts.NoAds)) Facade.OnRestored(store);
                else held.Add(store);
            });
            Facade.Requester = async product =>
            {
                // Two separate moments: sdkAnswered tells the test that the SDK is done, while the
                // facade learns nothing until the gate opens.
                var result = await Iap.Request(product);
                sdkAnswered = true;
                var open = await gate.Task;
                // Runs in the next frame, after the facade has this result and before its posted answer.
                if (phase == 2) FrameTask.Post(Forward);
                return open && result;
            };
            // Stays -1 until Forward runs. Phase 2 later requires 0, which proves that the
            // snapshot really came before the shop's callback.
            var answersAtForward = -1;
            void Forward()
            {
                answersAtForward = Answers.Count;
                foreach (var store in held) Facade.OnRestored(store);
                held.Clear();
            }
            void Release()
            {
                Step(frames);
                Forward();
            }

            Buy("no_ads");
            Pump(() => sdkAnswered, 30, "the SDK's answer");
            if (phase == 1) Release();
            Step(hold);
            gate.SetResult(true);
            Pump(() => Answers.Count > 0, 30, "the shop's callback");
            if (phase == 3) Release();
            // Hands the current snapshot straight to the facade, bypassing the tap; the product is
            // already granted, so nothing may change.
            for (var i = 0; i < replays; i++)
            {
                Step(1);
                Facade.OnRestored(Iap.AssetStore);
            }
            Step(10);

            // Put into every assertion's message, so a failing sample shows its plan and the whole
            // outcome together.
            var seen = $"plan {plan}: cache {Counted("no_ads")}, NoAds {Props(GameProps.NoAds)}, toasts [{string.Join(", ", Toasts)}], restore events {RestoreEvents}";
            Assert.True(Answers.SequenceEqual([("no_ads", true)]), seen);
            Assert.True(phase != 2 || answersAtForward == 0, "the snapshot came after the callback: " + seen);
            Assert.True(Counted("no_ads") == 1 && Props(GameProps.NoAds) == 1, seen);
            // A grant credited to the snapshot would show up here as a restore toast and a restore
            // event in place of the success toast.
            Assert.True(Toasts.SequenceEqual([Term(PurchaseManager.SucceedTerm)]) && RestoreEvents == 0, seen);
        }, iter: 40, threads: 1);
    }

    [Fact]
    public void A_reinstall_restores_the_owned_ad_removal_once_with_the_restore_toast_and_event()
    {
        var account = new StoreAccount();
        // Listed as owned and also as confirmed: the payment is finished, so it comes back through
        // the restore and not as an open delivery. The account must be saved before the game
        // starts, because the store reads it then.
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

        // Asked again (the restore button), the store restores what is already granted: nothing more; nor does
        // a late purchase answer of the owned product.
        Assert.True(Wait(Facade.Restore()));
        Step(30);
        Facade.OnPurchaseSuccess("no_ads", true);
        Assert.Equal(1, Props(GameProps.NoAds));
        Assert.Equal(1, Counted("no_ads"));
        Assert.Equal(1, RestoreEvents);
        Assert.Single(Toasts);
    }

    [Fact]
    public void Subscribing_again_handles_each_delivery_once_and_a_disposed_facade_handles_none()
    {
        var account = new StoreAccount();
        account.Unconfirmed.Add(new StorePurchaseRecord { Sku = Hint1Sku, TransactionId = "DS.PAID", Token = "tok-paid", TimeMs = 2 });
        account.Save(AccountPath);
        StartGame(sdk: false);
        // A second subscription on top of the one made at start. If both stayed active, the single
        // paid pack would be counted twice.
        Facade.TrySubscribeIap();

        StartSdk();
        Pump(() => Store.Account.Confirmed.Contains("DS.PAID"), 30, "the hand-over");
        Step(10);
        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));

        Facade.Dispose();
        Iap.OnPurchased([new PurchaseDetails("DS.LATER", Hint1Sku, "tok-later", 3, "Purchased")]);
        // The second order report on the server proves that the SDK did process the later
        // delivery. The unchanged count then means that the disposed facade ignored it, not that
        // it had yet to arrive.
        Pump(() => Server.RequestsFor("android").Count == 2, 30, "the second order report");
        Step(10);
        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));
    }

    [Fact]
    public void What_the_store_delivers_before_the_tables_are_copied_is_granted_once_they_are()
    {
        var account = new StoreAccount();
        var owned = new StorePurchaseRecord { Sku = NoAdsSku, TransactionId = "DS.OWNED", Token = "tok-owned", TimeMs = 1 };
        account.Owned.Add(owned);
        account.Confirmed.Add(owned.TransactionId);
        // A paid hint pack the game never confirmed: the store hands it over again at its start.
        account.Unconfirmed.Add(new StorePurchaseRecord { Sku = Hint1Sku, TransactionId = "DS.PAID", Token = "tok-paid", TimeMs = 2 });
        account.Save(AccountPath);

        // The hand-over waits for the game's grant, and the restore after it.
        StartGame(tables: false);
        Step(10);
        Assert.Empty(Data.PurchaseCache);
        Assert.Equal(0, Props(GameProps.Tips) + Props(GameProps.NoAds));
        Assert.Empty(Toasts);
        // Not granted yet, so not confirmed yet: the store would hand it over again.
        Assert.Contains(Store.Account.Unconfirmed, r => r.TransactionId == "DS.PAID");

        // Supplies the tables the grants were waiting for. The paid pack is then granted and
        // confirmed and the owned ad removal restored, in that order, as the two toasts show.
        Facade.InitConfig();
        Pump(() => Store.Account.Confirmed.Contains("DS.PAID") && Facade.RestoredProductNames.Count == 1, 30, "the confirmation after the grant, and the restore");
        Step(2);

        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));
        Assert.Equal((1, 1), (Counted("no_ads"), Props(GameProps.NoAds)));
        Assert.Equal([Term(PurchaseManager.SucceedTerm), Term(PurchaseManager.RestoreTerm)], Toasts);
        Assert.Equal(1, RestoreEvents);
    }

    /// <summary>
    /// Three states in turn: no SDK, a store whose restore fails, and a working store. The last
    /// answers true although the account owns nothing, so there is success without a restore event.
    /// </summary>
    [Fact]
    public void Restore_answers_false_while_the_store_is_unavailable_and_when_its_restore_fails()
    {
        StartGame(sdk: false);
        Assert.False(Wait(Facade.Restore()));

        StartSdk(new StoreSetting { RestoreFails = true, DelayMs = 100 });
        Assert.False(Wait(Facade.Restore()));

        Restart(Setting());
        Assert.True(Wait(Facade.Restore()));
        Assert.Equal(0, RestoreEvents);
    }

    [Fact]
    public void A_hint_pack_whose_request_timed_out_is_granted_once_when_it_completes()
    {
        // Set before the start, and shorter than the three seconds the payment stays pending, so
        // the request gives up first and the payment completes afterwards.
        Set(IapManager.PurchaseTimeoutVariable, "1");
        StartGame(new StoreSetting { Purchase = StorePurchaseMode.Pending, PendingSeconds = 3, DelayMs = 100 });
        Buy("hint1");
        Pump(() => Answers.Count == 1, 30, "the time-out");
        Assert.Equal([("hint1", false)], Answers);
        Assert.Equal(0, Props(GameProps.Tips));

        // Confirmed once the grant is saved.
        Pump(() => Store.Account.Confirmed.Count == 1, 30, "the late delivery");
        // Leaves time for a second grant, by a repeated delivery, to appear before the counts are
        // checked.
        Step(60);

        Assert.Equal(1, Props(GameProps.Tips));
        Assert.Equal(1, Counted("hint1"));
        // The player sees both: the failure when the request timed out, then the success when the
        // payment came through.
        Assert.Equal([Term(PurchaseManager.FailedTerm), Term(PurchaseManager.SucceedTerm)], Toasts);
        Assert.Single(Store.Account.Confirmed);
    }

    [Fact]
    public void A_hint_pack_that_completes_at_the_next_start_is_granted_once()
    {
        // Set through the environment, so that the first start and the restarts read the same
        // store behaviour.
        Set(StoreSetting.PurchaseVariable, "pending:1");
        StartGame(StoreSetting.FromEnvironment());
        Buy("hint1");
        Pump(() => Store.Account.Pending.Count == 1, 30, "the pending payment");
        // The request is still open when the game restarts, so its callback never reports; the
        // grant has to come from the store's delivery at the next start.
        Assert.Empty(Answers);

        Restart(StoreSetting.FromEnvironment());
        Pump(() => Store.Account.Confirmed.Count == 1, 30, "the delivery at the next start");
        Step(60);

        Assert.Equal(1, Props(GameProps.Tips));
        Assert.Equal(1, Counted("hint1"));
        Assert.Equal([Term(PurchaseManager.SucceedTerm)], Toasts);
        Assert.Single(Store.Account.Confirmed);

        // And once only: the start after that delivers nothing again.
        Restart(StoreSetting.FromEnvironment());
        // Asks for a restore as well, since a used-up hint pack must not come back that way
        // either. The toasts start empty after a restart, while the tip is saved and stays at 1.
        Wait(Facade.Restore());
        Step(60);
        Assert.Equal(1, Props(GameProps.Tips));
        Assert.Empty(Toasts);
    }
}
