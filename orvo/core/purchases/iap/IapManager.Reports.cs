/*
 * Reports store purchases in two streams: purchase result events, and an order report to the
 * server, whose response supplies the USD price for the revenue events. A completed purchase goes
 * through ReportTransaction, which builds a record, sends it and then logs its revenue; when the
 * send throws, the record is saved instead. ReportFailedTransactions sends saved records again,
 * started by one debounced timer that start-up, a user change and a regained network restart. The
 * two bool fields that steer retries have no lock, so code returns to the main thread after an
 * await before it touches them.
 */
using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Timer;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Financial.Iap;

/// <summary>The purchase events, the order report with its revenue events, and the retry of failed reports.</summary>
public sealed partial class IapManager
{
    /// <summary>
    /// CompletePurchase calls this only when a request was waiting and the grant succeeded, so a
    /// purchase handed over with no waiting request logs no iap_ret_true. Without loaded details
    /// the price and currency are null.
    /// </summary>
    private void ReportIapSdkPurchasesComplete(ProductId id, ProductDetails? details, PurchaseDetails purchase, string scene)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["order_id"] = purchase.PurchaseID,
            ["product_id"] = id.FullSku,
            ["type"] = id.IsSubscription ? "subscription" : "product",
            ["isfree"] = "0",
            ["currency"] = details?.CurrencyCode,
        };
        PurchaseAnalytics.Instance.LogEventEx("iap_ret_true", string.IsNullOrEmpty(scene) ? "unknown" : scene, id.FullSku, details?.RawPrice, parameters, null);
    }

    /// <summary>
    /// The reason is "timeout", "cancel" or the store's code and message joined by "@", which
    /// ProcessIapError cuts to 96 characters.
    /// </summary>
    private static void ReportIapSdkPurchasesError(ProductId id, string scene, string? reason)
    {
        var parameters = new Dictionary<string, object?> { ["product_id"] = id.FullSku, ["reason"] = string.IsNullOrEmpty(reason) ? "unknown" : reason };
        PurchaseAnalytics.Instance.LogEventEx("iap_ret_false", string.IsNullOrEmpty(scene) ? "unknown" : scene, id.FullSku, null, parameters, null);
    }

    /// <summary>
    /// CompletePurchase starts this without awaiting it and whatever the grant answered, because
    /// the order is paid either way. A transaction already marked paid or granted returns earlier
    /// there and is not reported again.
    /// </summary>
    internal async Task ReportTransaction(ProductId id, ProductDetails? productDetails, PurchaseDetails purchase, TransactionItem transaction)
    {
        var subscription = id.IsSubscription;
        // Just one of ProductId and SubscriptionId is filled, and LogRevenue reads the SKU from
        // whichever it is. The invariant culture keeps a price such as 4.99 from being written as
        // "4,99" on a device with a comma locale.
        var record = new TransactionRecord
        {
            PackageName = OrvoSdk.Instance?.Details.PackageName,
            Token = purchase.VerificationData,
            OrderType = subscription ? (int)TransactionType.Subs : (int)TransactionType.Inapp,
            ProductId = subscription ? null : id.Sku,
            SubscriptionId = subscription ? id.Sku : null,
            Price = (productDetails?.RawPrice ?? transaction.Cost).ToString(CultureInfo.InvariantCulture),
            Currency = productDetails?.CurrencyCode ?? transaction.Currency,
            OrderUserInfo = new OrderUserInfo((OrvoSdk.Instance?.GameAttributeDelegate?.Level ?? 0).ToString(CultureInfo.InvariantCulture)),
            UserIdentification = OrvoAnalytics.Instance.UserIdentification,
            OrderId = purchase.PurchaseID,
            TransactionDate = purchase.TransactionDate,
        };
        ReportTransactionResponse response;
        try
        {
            response = await SendReport(record);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        }
        catch (Exception e)
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.W("ReportTransaction failed! " + e.Message, Tag);
            // Set before the save is awaited, so a network that returns meanwhile already
            // schedules a retry. No timer is started here.
            _hasFailedTransactionsToReport = true;
            await AppProperty.Instance.SaveFailedIapTransaction(record);
            return;
        }
        try
        {
            LogRevenue(record, response);
        }
        catch (Exception e)
        {
            // The server has the order: sending it again would count its revenue twice.
            SdkLog.W("LogRevenue failed after the order was accepted! " + e.Message, Tag, e);
        }
    }

    private static Task<ReportTransactionResponse> SendReport(TransactionRecord record) => OrvoApi.Instance.ReportTransaction(record);

    /// <summary>
    /// Logs revenue from the server's answer; false means the answer was ignored and no revenue
    /// event went out.
    /// </summary>
    internal bool LogRevenue(TransactionRecord record, ReportTransactionResponse response)
    {
        var subscription = record.OrderType == (int)TransactionType.Subs;
        var sku = record.ProductId ?? record.SubscriptionId ?? "";
        var usd = response.UsdPrice;
        var test = response.IsTestOrder;
        SdkLog.I(string.Format(CultureInfo.InvariantCulture, "LogRevenue sku:{0} usdPrice:{1} result:{2}", sku, usd, test), Tag);
        // A price of 0 passes for a test order, which the events mark as sandbox, but is ignored
        // for a real one.
        if (sku.Length == 0 || (usd <= 0 && !test))
        {
            SdkLog.D(string.Format("ignoreInvalidResult {0}", response), "Iap");
            return false;
        }
        SdkLog.D(string.Format("prepare logRevenue! {0} {1}", sku, response), Tag);
        const string platform = "google_play", currency = "USD";
        var orderType = subscription ? "SUB" : "IAP";
        var a = PurchaseAnalytics.Instance;
        // The amount is the server's USD price, not the record's local price, so it must stay
        // paired with the "USD" constant. If one of these calls throws, the later ones are skipped
        // and not retried.
        a.LogAdRevenue020(usd, platform, currency, orderType, record.OrderId, sku, record.TransactionDate, test);
        a.LogAdRevenue001(usd, platform, currency, orderType, record.OrderId, sku, record.TransactionDate, test);
        a.LogPurchase(usd, currency, sku, platform, new Dictionary<string, object?> { ["sandbox"] = test ? "True" : "False" });
        // The key must stay "revenue": IapRevenueAppEventOptions renames it to "value" or
        // "af_revenue" for the different receivers.
        a.LogEvent(subscription ? "sub_purchase" : "iap_purchase", new Dictionary<string, object?>
        {
            ["platform"] = platform,
            ["currency"] = currency,
            ["revenue"] = usd,
            ["product_id"] = sku,
            ["order_type"] = orderType,
            ["order_id"] = record.OrderId,
            ["trans_ts"] = record.TransactionDate,
            ["sandbox"] = test ? "true" : "false",
        }, IapRevenueAppEventOptions);
        a.LogExtendedIapRevenue(usd, platform, currency, orderType, record.OrderId, sku, record.TransactionDate, test);
        SdkLog.D(string.Format("reportOrders completed! logRevenue success! {0} {1}", sku, response), Tag);
        return true;
    }

    /// <summary>
    /// Each call drops the waiting timer and starts a new 8 s wait, so calls at 0 s and 5 s give
    /// one run at 13 s.
    /// </summary>
    internal void DebounceReportFailedTransactions()
    {
        _debounceTimer?.Dispose();
        SdkLog.I("Prepare DebounceReportFailedTransactions...", "Account");
        _debounceTimer = UniTimer.Delayed(TimeSpan.FromSeconds(DebounceSeconds), () =>
        {
            SdkLog.I("Report Failed Transactions", "Account");
            if (!string.IsNullOrEmpty(SignedInUserId())) ReportFailedTransactions().Forget();
        });
        _debounceTimer.Start();
    }

    private void ProcessConnectivityTrackChanged(ConnectivityTrack track)
    {
        // Only a change from no valid network to a valid one counts; a switch between two valid
        // networks does not.
        var reconnect = _hasFailedTransactionsToReport && !NetworkUtils.IsValidNetwork(track.LastPrimaryNetwork) && NetworkUtils.IsValidNetwork(track.PrimaryNetwork);
        SdkLog.I(string.Format("ProcessConnectivityTrackChanged {0} Transactions! {1} => {2}", reconnect ? "Report" : "Ignore", track.LastPrimaryNetwork, track.PrimaryNetwork)
            + " " + track, Tag);
        if (reconnect) DebounceReportFailedTransactions();
    }

    /// <summary>
    /// Sends the saved records one after another. The early returns leave
    /// _hasFailedTransactionsToReport as it was, so a later reconnect can still start a run.
    /// </summary>
    internal async Task ReportFailedTransactions()
    {
        if (_isReportingFailedTransactions)
        {
            SdkLog.D("ReportFailedTransactions is running", "Account");
            return;
        }
        if (!NetworkUtils.IsNetworkConnected())
        {
            SdkLog.D("ReportFailedTransactions: no network", "Account");
            return;
        }
        if (string.IsNullOrEmpty(SignedInUserId()))
        {
            SdkLog.W("ReportFailedTransactions: no signed-in user", "Account");
            return;
        }
        _isReportingFailedTransactions = true;
        // Cleared before the work, not after it, so a ReportTransaction that fails during this run
        // can set it again without being overwritten.
        _hasFailedTransactionsToReport = false;
        var failed = false;
        try
        {
            var bundle = await AppProperty.Instance.LoadAllFailedIapTransactions();
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            // The loop walks a copy, so changes to the bundle during the awaits cannot break it.
            foreach (var (key, json) in bundle.Data.ToList())
            {
                var record = TransactionRecord.FromJson(json);
                if (record == null) continue;
                // A throw here ends the run: if the second of three records fails, the first is
                // already removed and the other two stay saved.
                var response = await SendReport(record);
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                // Accepted: the record goes at once, whatever the revenue events do.
                await AppProperty.Instance.RemoveReportSuccessTransaction(key);
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                // Caught here so that a failing event does not reach the outer catch and hold back
                // the remaining records.
                try
                {
                    LogRevenue(record, response);
                }
                catch (Exception e)
                {
                    SdkLog.W("LogRevenue failed after the order was accepted! " + e.Message, Tag, e);
                }
            }
        }
        catch (Exception e)
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            failed = true;
            SdkLog.W("ReportFailedTransactions failed! " + e.Message, "Account");
            _hasFailedTransactionsToReport = true;
        }
        finally
        {
            // Released on failure too; otherwise every later run would return at the first check.
            _isReportingFailedTransactions = false;
        }
        if (!failed) SdkLog.I("ReportFailedTransactions success!", "Account");
    }
}
