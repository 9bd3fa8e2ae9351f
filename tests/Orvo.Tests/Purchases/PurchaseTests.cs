/*
 * Runs whole purchases through the desktop store and checks what they leave in the database, the
 * hint balance, analytics and the order report. The fixture base supplies Start, Step, Wait and
 * WaitUntil. Most tests prepare settings or saved state, call Start, and then either ask with
 * Iap.Request or hand a purchase straight to Iap.OnPurchased. The request's answer can come before
 * rows, events and reports are finished, so tests wait for the last effect before asserting. An
 * account file or a delivery mark has to be stored before Start, because it stands for what an
 * earlier run left behind.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Orvo.SDK.Framework.Utils.Property;
using Platform.Store;

namespace Orvo.Tests.Purchases;

/// <summary>Requests through the desktop store: answers, rows, events, the order report and delivery exactly once.</summary>
public sealed class PurchaseTests : PurchaseFixture
{
    [Fact]
    public void A_bought_consumable_is_delivered_confirmed_reported_and_leaves_no_row()
    {
        Start();
        var request = Iap.Request(Product(Hint1Id));
        Assert.True(Wait(request, 20000));
        // The answer above does not mean the follow-up work is done. The revenue event is the last
        // of the four, so once it appears the row, confirmation and report can be checked without
        // a race.
        WaitUntil(() => Analytics.Names.Contains("iap_purchase"));

        Assert.Equal(10, IgcManager.Instance.Balance);
        Assert.Empty(Rows());
        var paid = Assert.Single(Store.Account.Confirmed);
        Assert.Empty(Store.Account.Unconfirmed);
        Assert.Equal(["first_iap", "iap_iap_hint1", "iap_ret_true", "iap_purchase"], Analytics.Names);
        // Indexes 2 and 3 rely on the event order asserted just above; a new event in that
        // sequence shifts both.
        var retTrue = Analytics.Events[2];
        Assert.Equal(("shop", Hint1, 0.99), (retTrue.Category, retTrue.ItemName, retTrue.Value));
        Assert.Equal(paid, retTrue.Parameters["order_id"]);
        var report = Assert.Single(Reported);
        Assert.Equal((Hint1, (string?)null, "0.99", "USD", paid, 0), (report.ProductId, report.SubscriptionId, report.Price, report.Currency, report.OrderId, report.OrderType));
        Assert.False(string.IsNullOrEmpty(report.Token));
        var revenue = Analytics.Events[3];
        Assert.Equal(37, revenue.Options!.Capabilities!.Value);
        // Both convertors run on the event's own parameters and must give the same amount, one
        // under "value" and the other under "af_revenue".
        Assert.Equal(0.99, revenue.Options.FirebaseParamsConvertor!(revenue.Parameters)!["value"]);
        Assert.Equal(0.99, revenue.Options.AppsflyerParamsConvertor!(revenue.Parameters)!["af_revenue"]);
        Assert.Equal(1, Wait(AppProperty.Instance.GetIapCount()));
        Assert.Equal("true", Analytics.UserProperties["is_iap_user"]);
        // The lock keeps the list from changing during enumeration, as long as writers take the
        // same lock. The purchase token must not show up in a log message.
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Message.Contains(report.Token!));
    }

    [Fact]
    public void Two_requests_for_one_product_start_one_store_flow_and_share_its_answer()
    {
        Start();
        var first = Iap.Request(Product(Hint1Id));
        // Asked before the first request is awaited, so that one is still in flight. A second
        // store flow would show as two confirmations and a balance of 20 instead of 10.
        var second = Iap.Request(Product(Hint1Id));
        Assert.True(Wait(first, 20000));
        Assert.True(Wait(second));
        Assert.Single(Store.Account.Confirmed);
        Assert.Equal(10, IgcManager.Instance.Balance);
    }

    /// <summary>
    /// A cancel is stored as the bare word, while other failures are stored as code@message. The
    /// same reason must appear both in the row and in the iap_ret_false event.
    /// </summary>
    [Theory]
    [InlineData(StorePurchaseMode.Cancel, "cancel")]
    [InlineData(StorePurchaseMode.Decline, "PaymentDeclined@the payment was declined")]
    public void A_failed_purchase_answers_false_and_keeps_its_row_as_an_error_with_the_reason(StorePurchaseMode mode, string reason)
    {
        Start(Setting(mode));
        Assert.False(Wait(Iap.Request(Product(Hint1Id)), 20000));
        // The row and the event do not arrive together, so the wait covers both before either is
        // read.
        WaitUntil(() => Rows().Any(r => r.State == TransactionState.Error) && Analytics.Events.Count > 0);
        var row = Assert.Single(Rows());
        Assert.Equal((TransactionState.Error, reason), (row.State, row.ErrorInfo));
        var ev = Assert.Single(Analytics.Events);
        Assert.Equal(("iap_ret_false", reason), (ev.Name, ev.Parameters["reason"]));
        Assert.Equal(0, IgcManager.Instance.Balance);
    }

    [Fact]
    public void A_store_error_fails_every_pending_request_and_a_long_reason_is_cut_to_96()
    {
        // Pending mode leaves both requests unanswered, so the error raised below finds two of
        // them waiting.
        Start(Setting(StorePurchaseMode.Pending));
        var a = Iap.Request(Product(Hint1Id));
        var b = Iap.Request(Product(Hint2Id));
        // Gives both requests a few frames to reach the store before the error arrives.
        Step(5);
        // The error names no product, which is why it fails both requests. Its reason is "E@" plus
        // 98 letters, 100 characters in all; cut to 96 it keeps the prefix and 94 letters.
        Iap.OnPurchaseError(new IapError("test", "E", new string('x', 98)));
        Assert.False(Wait(a));
        Assert.False(Wait(b));
        // Each failure is reported once its row is written: both rows may be there before the second report.
        WaitUntil(() => Rows().Count(r => r.State == TransactionState.Error) == 2 && Analytics.Names.Count(n => n == "iap_ret_false") >= 2);
        Assert.All(Rows(), r => Assert.Equal("E@" + new string('x', 94), r.ErrorInfo));
        // Runs on for a while so that a duplicate report would have time to appear.
        Step(20);
        Assert.Equal(2, Analytics.Names.Count(n => n == "iap_ret_false"));
    }

    [Fact]
    public void The_newest_thousand_granted_marks_are_kept_and_a_paid_one_is_never_dropped()
    {
        // Only the database is needed here, so the store is not started.
        Wait(OrvoDatabase.Instance.InitDatabase());
        var db = OrvoDatabase.Instance.GetDatabase();
        Wait(db.Transaction(async txn =>
        {
            // Written before the granted marks, so it is the oldest of them all. If trimming
            // counted paid marks too, this one would go first.
            await DeliveredPurchases.MarkPaid(txn, "T-paid", Hint1);
            return true;
        }));
        // Writes T0 up to T(KeptGranted + 2), three more than are kept. T0, T1 and T2 fall out,
        // which makes T3 the oldest survivor.
        for (var i = 0; i < DeliveredPurchases.KeptGranted + 3; i++) Wait(DeliveredPurchases.MarkGranted(OrvoDatabase.Instance, "T" + i, Hint1));

        var granted = Wait(db.RawQuery("SELECT k FROM properties WHERE t = ?", [DeliveredPurchases.GrantedTag])).Count;
        Assert.Equal(DeliveredPurchases.KeptGranted, granted);
        Assert.Equal(DeliveredState.None, Wait(DeliveredPurchases.Find(db, "T0")));
        Assert.Equal(DeliveredState.Granted, Wait(DeliveredPurchases.Find(db, "T3")));
        Assert.Equal(DeliveredState.Granted, Wait(DeliveredPurchases.Find(db, "T" + (DeliveredPurchases.KeptGranted + 2))));
        Assert.Equal([("T-paid", Hint1)], Wait(DeliveredPurchases.SelectPaid(db)));
    }

    [Fact]
    public void A_purchase_handed_over_twice_is_delivered_once_and_one_delivered_before_a_crash_only_confirmed()
    {
        // The store holds a paid purchase it has not seen confirmed, and the database says it was delivered:
        // the state a crash between the grant and the confirmation leaves.
        var account = new StoreAccount();
        account.Unconfirmed.Add(new StorePurchaseRecord { Sku = Hint1, TransactionId = "T-old", Token = "tok-old", TimeMs = 1 });
        // The file must be on disk before Start, since the store learns of the unconfirmed
        // purchase from it.
        account.Save(AccountPath);
        Wait(OrvoDatabase.Instance.InitDatabase());
        Wait(DeliveredPurchases.MarkGranted(OrvoDatabase.Instance, "T-old", Hint1));

        Start();
        WaitUntil(() => Store.Account.Confirmed.Contains("T-old"));
        // The granted mark stops a second grant, so the purchase is confirmed but adds no hints.
        Assert.Equal(0, IgcManager.Instance.Balance);
        // The mark stays after the confirmation: a later hand-over of the same transaction is only confirmed again.
        Assert.Equal(DeliveredState.Granted, Wait(DeliveredPurchases.Find(OrvoDatabase.Instance.GetDatabase(), "T-old")));

        // A new purchase handed over a second time by the store is not delivered again.
        var purchase = new PurchaseDetails("T-new", Hint1, "tok-new", 5, "Purchased");
        // Handed over twice with no frame between, so the second call arrives while the first may
        // still be in progress.
        Iap.OnPurchased([purchase]);
        Iap.OnPurchased([purchase]);
        WaitUntil(() => Reported.Count == 1);
        // Extra frames let a second delivery show itself; it would raise the balance to 20 and add
        // another report.
        Step(30);
        Assert.Equal(10, IgcManager.Instance.Balance);
        Assert.Single(Reported);
    }

    [Fact]
    public void A_purchase_reported_after_its_request_failed_completes_the_failed_row()
    {
        Start(Setting(StorePurchaseMode.Pending));
        // Pending mode gives no answer in time, so the request ends by this one-second limit and
        // its row is stored with the reason "timeout".
        Iap.PurchaseTimeoutSeconds = 1;
        Assert.False(Wait(Iap.Request(Product(NoAdsId))));
        WaitUntil(() => Rows().Any(r => r.State == TransactionState.Error));
        Assert.Equal("timeout", Assert.Single(Rows()).ErrorInfo);

        // No request is waiting any more, so the purchase has to be matched to the failed row. A
        // single row in state Success shows that the row was updated and no second one added.
        Iap.OnPurchased([new PurchaseDetails("T-late", NoAds, "tok", 5, "Purchased")]);
        WaitUntil(() => Iap.AssetStore.IsOwned(NoAdsId));
        var row = Assert.Single(Rows());
        Assert.Equal(TransactionState.Success, row.State);
        WaitUntil(() => Reported.Count == 1);
    }

    [Fact]
    public void A_purchase_handed_over_in_time_is_delivered_when_taking_it_over_outlasts_the_time_out()
    {
        Start();
        Iap.PurchaseTimeoutSeconds = 1;
        // The store answers within a tenth of the limit; each database call then takes longer on its thread than
        // the frames of the whole limit take to step here.
        Plugin.DelayMs = 100;
        Assert.True(Wait(Iap.Request(Product(Hint1Id)), 20000));
        WaitUntil(() => Analytics.Names.Contains("iap_purchase"), 20000);
        Assert.Equal(10, IgcManager.Instance.Balance);
        Assert.Empty(Rows());
        // A time-out that fired during the take-over would have left this event.
        Assert.DoesNotContain("iap_ret_false", Analytics.Names);
        Assert.Single(Store.Account.Confirmed);
    }

    [Fact]
    public void A_bought_subscription_is_owned_at_once_and_a_free_one_sends_no_purchase_events()
    {
        Start();
        Assert.True(Wait(Iap.Request(Product(VipId)), 20000));
        Assert.True(Iap.AssetStore.IsOwned(VipId));
        WaitUntil(() => Reported.Count == 1);
        // A subscription has order type 1 and carries its SKU in SubscriptionId with ProductId
        // null, the reverse of a one-off product.
        Assert.Equal((1, (string?)null, Vip), (Reported[0].OrderType, Reported[0].ProductId, Reported[0].SubscriptionId));
        Assert.DoesNotContain("first_iap", Analytics.Names);
        Assert.Equal(0, Wait(AppProperty.Instance.GetIapCount()));
    }

    [Fact]
    public void Owned_non_consumables_come_back_after_the_database_is_deleted()
    {
        var account = new StoreAccount();
        var record = new StorePurchaseRecord { Sku = NoAds, TransactionId = "T-1", Token = "tok", TimeMs = 1 };
        account.Owned.Add(record);
        // Listed as confirmed and not as unconfirmed, so the store has nothing to hand over as
        // new. Only its ownership can bring the product back.
        account.Confirmed.Add("T-1");
        account.Save(AccountPath);
        Start();
        WaitUntil(() => Iap.AssetStore.IsOwned(NoAdsId));
        Assert.Equal(TransactionState.Success, Assert.Single(Rows()).State);
        Assert.Equal(0, IgcManager.Instance.Balance);
    }

    [Fact]
    public void The_availability_loop_waits_2_3_5_and_8_seconds_and_the_fourth_attempt_succeeds()
    {
        // The first three attempts fail, so Start must not wait for availability; the loop below
        // steps through the waits itself.
        Start(Setting(initFails: 3), waitAvailable: false);
        Assert.False(Wait(Iap.RestorePurchases()));
        var times = new List<float>();
        var seen = 0;
        var elapsed = 0f;
        // The waits add up to 2 + 3 + 5 + 8 = 18 seconds; the limit of 60 only keeps a broken loop
        // from running forever.
        while (!Iap.IapAvailable && elapsed < 60)
        {
            Step(1, 1f / 60f);
            elapsed += 1f / 60f;
            // The store's attempt counter marks the moment of each try, exact to one frame of 1/60
            // second.
            if (Store.InitAttempts != seen)
            {
                seen = Store.InitAttempts;
                times.Add(elapsed);
            }
        }
        Assert.True(Iap.IapAvailable);
        Assert.True(times.Count == 4, string.Join(", ", times));
        // Attempts near 2, 5, 10 and 18 seconds give gaps of 3, 5 and 8. The count check above
        // matters, because Zip would silently skip a missing gap.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.InRange(times[0], 1.95f, 2.2f);
        foreach (var (gap, expected) in gaps.Zip(new[] { 3f, 5f, 8f })) Assert.InRange(gap, expected - 0.05f, expected + 0.1f);
    }
}
