/*
 * Checks when revenue is logged from the server's answer, and what happens to an order report that
 * fails. The first test calls Iap.LogRevenue directly with made-up records; the others buy a hint
 * and let the report go to the loopback server. Failed reports are read back from the properties
 * under the tag report_failed_transaction. Mock connectivity changes trigger the retry, and
 * stepping frames moves its delay forward.
 */
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.Tests.Purchases;

/// <summary>Revenue after the server's answer, and the order reports kept for a retry.</summary>
public sealed class ReportTests : PurchaseFixture
{
    /// <summary>
    /// Order type 1 puts the SKU in SubscriptionId and other types put it in ProductId, so a null
    /// SKU leaves both empty.
    /// </summary>
    private static TransactionRecord Record(int orderType = 0, string? sku = "kstl.a.iap.hint1")
        => new() { OrderType = orderType, ProductId = orderType == 1 ? null : sku, SubscriptionId = orderType == 1 ? sku : null, OrderId = "GPA.1", Token = "secret-token-1", Price = "0.99", Currency = "USD" };

    /// <summary>
    /// A zero amount is logged only when the server marks the order as a test. A record without a
    /// SKU is not logged even at 0.99.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, false, "kstl.a.iap.hint1", null, null)]
    [InlineData(0, 0.0, true, "kstl.a.iap.hint1", "iap_purchase", "true")]
    [InlineData(0, 0.99, false, "kstl.a.iap.hint1", "iap_purchase", "false")]
    [InlineData(1, 4.99, false, "kstl.a.iap.vip", "sub_purchase", "false")]
    [InlineData(0, 0.99, false, null, null, null)]
    public void Revenue_follows_the_servers_answer(int orderType, double usd, bool test, string? sku, string? eventName, string? sandbox)
    {
        Start(waitAvailable: false);
        // Drops events from start-up so that only those of the call below are counted.
        Analytics.Events.Clear();
        var logged = Iap.LogRevenue(Record(orderType, sku), new ReportTransactionResponse(usd, test));
        Assert.Equal(eventName != null, logged);
        if (eventName == null)
        {
            Assert.Empty(Analytics.Events);
            Assert.Empty(Analytics.Calls);
            return;
        }
        var ev = Assert.Single(Analytics.Events);
        Assert.Equal((eventName, sandbox, orderType == 1 ? "SUB" : "IAP"), (ev.Name, (string?)ev.Parameters["sandbox"], (string?)ev.Parameters["order_type"]));
        // Four analytics calls must end in the server's test flag, which is printed as True or
        // False.
        Assert.Equal(4, Analytics.Calls.Count(c => c.EndsWith(test ? "True" : "False", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_report_is_kept_sealed_and_one_run_after_reconnecting_sends_and_removes_it()
    {
        Start();
        // Only one report gets status 500, so the retry can succeed.
        Server.SetFault("android", LoopbackAccountServer.Fault.Status500, times: 1);
        // Starting offline makes the later switch to Wifi a real change.
        Wait(NetworkUtils.UpdateMockConnectivityStatus([NetworkConnection.None], true));
        // The purchase still answers true; a failed report does not undo it.
        Assert.True(Wait(Iap.Request(Product(Hint1Id)), 20000));
        WaitUntil(() => Wait(AppProperty.Instance.LoadValuesByTag("report_failed_transaction")).Data.Count == 1);
        var stored = Wait(AppProperty.Instance.LoadValuesByTag("report_failed_transaction")).Data.Values.Single();
        var token = Reported.Single().Token!;
        // The stored text must hide the token, yet the retry has to send the same token again, as
        // checked near the end.
        Assert.DoesNotContain(token, stored);
        Assert.DoesNotContain("iap_purchase", Analytics.Names);

        // Three changes within 8 s: one run, 8 s after the last.
        Wait(NetworkUtils.UpdateMockConnectivityStatus([NetworkConnection.Wifi], true));
        // 60 steps of 0.05 s are 3 s, so the wait begun by the first change is still running when
        // the next ones come.
        Step(60, 0.05f);
        Wait(NetworkUtils.UpdateMockConnectivityStatus([NetworkConnection.None], true));
        Wait(NetworkUtils.UpdateMockConnectivityStatus([NetworkConnection.Wifi], true));
        // 140 steps make 7 s, which is 10 s after the first change but under 8 s after the last.
        // Still seeing one report proves that each change restarts the wait.
        Step(7 * 20, 0.05f);
        Assert.Single(Reported);
        WaitUntil(() => Reported.Count == 2, 20000);
        WaitUntil(() => Wait(AppProperty.Instance.LoadValuesByTag("report_failed_transaction")).Data.Count == 0);
        // Another 20 s, long enough for a second run to show if one were queued.
        Step(400, 0.05f);
        Assert.Equal(2, Reported.Count);
        Assert.Equal(token, Reported[1].Token);
        Assert.Single(Analytics.Events, e => e.Name == "iap_purchase");
    }

    [Fact]
    public void A_revenue_failure_after_the_server_accepted_keeps_nothing_for_a_retry()
    {
        Start();
        // The server accepts the report and only the revenue logging fails. Keeping the report
        // would send an accepted order again.
        Analytics.FailRevenue = true;
        Assert.True(Wait(Iap.Request(Product(Hint1Id)), 20000));
        WaitUntil(() => Reported.Count == 1);
        Step(60);
        Assert.Empty(Wait(AppProperty.Instance.LoadValuesByTag("report_failed_transaction")).Data);
    }
}
