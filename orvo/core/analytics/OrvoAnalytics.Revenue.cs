/*
 * Turns ad displays, clicks, impressions, purchases and virtual currency into named events for
 * LogEvent, and some of them into separate events for the app-events SDK. TrackAdRevenue logs the
 * impression and then asks the transmitters in turn, while AccumulateAndLogExtendedAdRevenue keeps
 * a stored total per configured threshold, guarded by _revenueGate. GetCumulativeThresholdName
 * supplies both the event suffix and the storage key of a threshold, so a change to its format
 * cuts the link to totals already stored. Purchases wait in _pendingFacebookEventActions until the
 * app-events SDK is initialized.
 */
using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics;

// Ads, revenue, purchases and virtual currency.
public sealed partial class OrvoAnalytics
{
    /// <summary>
    /// A total that reaches this restarts from the current impression instead of growing on.
    /// Thresholds end at 5, so it takes an unusually large revenue or stored total to get here.
    /// </summary>
    public const double RevenueResetTotal = 100.0;

    /// <summary>
    /// The keys are matched exactly, with case. LogAdAction drops an ad type that isn't listed, so
    /// a new format needs an entry both here and in ClickNames.
    /// </summary>
    private static readonly Dictionary<string, string> DisplayNames = new()
    {
        ["interstitial"] = "iads_imp", ["rewarded_video"] = "rads_imp", ["banner"] = "bads_imp", ["mrec"] = "mads_imp",
    };

    private static readonly Dictionary<string, string> ClickNames = new()
    {
        ["interstitial"] = "iads_clk", ["rewarded_video"] = "rads_clk", ["banner"] = "bads_clk", ["mrec"] = "mads_clk",
    };

    public void LogAdDisplay(string adType, string? scene, string? adName, IDictionary<string, object?>? parameters)
        => LogAdAction(DisplayNames, "LogAdDisplay", "AdImpression", adType, scene, adName, parameters);

    public void LogAdClick(string adType, string? scene, string? adName, IDictionary<string, object?>? parameters)
        => LogAdAction(ClickNames, "LogAdClick", "AdClick", adType, scene, adName, parameters);

    /// <summary>
    /// Logs two events: the named one with scene, ad name and parameters, and the social one with
    /// the ad type alone.
    /// </summary>
    private void LogAdAction(Dictionary<string, string> names, string operation, string socialEvent, string adType, string? scene, string? adName,
        IDictionary<string, object?>? parameters)
    {
        // The null test must come first, because TryGetValue throws on a null key.
        if (adType == null || !names.TryGetValue(adType, out var name))
        {
            SdkLog.I(operation + ": Invalid adType " + adType, Tag);
            return;
        }
        LogEventEx(name, scene, adName, null, parameters, null);
        LogSocialEvent(socialEvent, new Dictionary<string, object?> { ["ad_type"] = adType });
    }

    // An event for the app-events SDK alone, recorded by the transmitters as such.
    private void LogSocialEvent(string name, IDictionary<string, object?> parameters)
    {
        LogFacebookEvent(name, parameters);
        Transmit(name, parameters, AnalyticsCapabilities.FacebookCapabilities, null);
    }

    /// <summary>
    /// Returns a new dictionary on each call, so LogAdPaid can add to its own without touching
    /// another event. "ad_placement" is the network's placement id; the Placement field appears
    /// only in LogAdPaid, as "item_category".
    /// </summary>
    private static Dictionary<string, object?> ImpressionParameters(ImpressionData data) => new()
    {
        ["ad_platform"] = data.Platform,
        ["ad_source"] = data.NetworkName,
        ["ad_format"] = data.UnitFormat,
        ["ad_unit_name"] = data.UnitId,
        ["ad_placement"] = data.NetworkPlacementId,
        ["ad_creative_id"] = data.Id,
        ["review_creative_id"] = data.ReviewCreativeId,
        ["value"] = data.PublisherRevenue,
        ["currency"] = data.Currency,
    };

    /// <summary>"ad_impression", never to the app-events SDK whatever its rule says.</summary>
    public void LogAdImpression(ImpressionData data)
    {
        const string name = "ad_impression";
        var options = GetOptions(name) ?? new AppEventOptions();
        // Starts from the event's own capabilities if its rule has them, otherwise from the hub's,
        // and takes out Adjust as well as the app-events SDK. CopyWith then puts the reduced set
        // into the options.
        var caps = (options.Capabilities ?? Capabilities).RemoveCapability(AnalyticsCapabilities.Facebook).RemoveCapability(AnalyticsCapabilities.Adjust);
        LogEvent(name, ImpressionParameters(data), options.CopyWith(capabilities: caps));
    }

    /// <summary>"rads_paid" or "iads_paid" by the unit format; other formats log nothing.</summary>
    public void LogAdPaid(ImpressionData data)
    {
        // "REWARDED" is tested before "INTER", so a format such as "rewarded_interstitial", which
        // contains both, becomes "rads_paid". A null format or "BANNER" matches neither.
        var format = (data.UnitFormat ?? "").ToUpperInvariant();
        var name = format.Contains("REWARDED", StringComparison.Ordinal) ? "rads_paid"
            : format.Contains("INTER", StringComparison.Ordinal) ? "iads_paid" : null;
        if (name == null) return;
        var p = ImpressionParameters(data);
        p["item_category"] = data.Placement;
        LogEvent(name, p, null);
    }

    /// <summary>
    /// The two events are logged before the transmitters are asked, and their answers aren't waited
    /// for. The threshold totals aren't touched here; that takes a call to
    /// AccumulateAndLogExtendedAdRevenue.
    /// </summary>
    public void TrackAdRevenue(ImpressionData data)
    {
        LogAdImpression(data);
        LogAdPaid(data);
        TransmitAdRevenue(data).Forget();
    }

    // Each transmitter's answer is awaited at most 30 s; a late one is dropped and the next transmitter asked.
    internal async Task TransmitAdRevenue(ImpressionData data)
    {
        // Asked one after another, so three silent transmitters can hold this task for 90 s.
        foreach (var t in SnapshotTransmitters())
        {
            try
            {
                var result = await CloudWait.Within(t.TransmitAdRevenue(data), TransmitterTimeoutSeconds, "transmitAdRevenue " + t.GetType().Name);
                await MainThread.Switch();
                // Only an answer that names at least one capability is recorded and journalled;
                // null or EmptyCapabilities leaves no trace.
                if (result != null && !result.Capabilities.Equals(AnalyticsCapabilities.EmptyCapabilities))
                {
                    _recorder.Transmit("trackAdRevenue", result.Parameters, result.Capabilities, null);
                    if (_persistentAnalytics) WriteJournal("[EVENT] <" + result.Capabilities.FlagStr() + "> trackAdRevenue " + ToJson(result.Parameters));
                }
            }
            catch (Exception e)
            {
                // The failure may surface on another thread, so the loop returns to the main one
                // before it asks the next transmitter.
                await MainThread.Switch();
                SdkLog.W(string.Format("Failed to transmit ad revenue {0}", e.Message), Tag);
            }
        }
    }

    /// <summary>The event-name suffix of a threshold (0.05 gives "005"), or "" for an invalid or reserved one.</summary>
    public static string GetCumulativeThresholdName(double threshold)
    {
        try
        {
            // NaN needs its own test because both comparisons are false for it. The upper bound
            // also leaves one digit before the point, so dropping the point stays unambiguous:
            // "125" can only be 1.25.
            if (double.IsNaN(threshold) || threshold < 0 || threshold > 5)
            {
                SdkLog.W("cumulativeThreshold is invalid, must be between 0 and 5.", Tag);
                return "";
            }
            if (ReservedCumulativeThresholds.Contains(threshold))
            {
                SdkLog.W("cumulativeThreshold is reserved, please use a different value.", Tag);
                return "";
            }
            // Keeps up to three decimals: 0.5 gives "05" and 2 gives "2". Thresholds that agree to
            // three decimals get the same name and so share one stored total. The invariant
            // culture ensures that the separator is the point removed here.
            return threshold.ToString("0.###", CultureInfo.InvariantCulture).Replace(".", "", StringComparison.Ordinal);
        }
        catch (Exception)
        {
            SdkLog.W("cumulativeThreshold is invalid, please use a different value.", Tag);
            return "";
        }
    }

    /// <summary>
    /// Adds the impression's revenue to each extra threshold's stored total and logs the threshold's event when the
    /// total reaches it. One impression at a time; revenue that is not positive adds to no total.
    /// </summary>
    public async Task<HashSet<string>> AccumulateAndLogExtendedAdRevenue(ImpressionData data)
    {
        var logged = new HashSet<string>();
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // revenue.
        if (!(data.PublisherRevenue > 0)) return logged;
        // Reading, adding and storing span several awaits; without the gate two impressions could
        // read the same total and one would be lost. The wait stands outside the try, so the
        // finally releases only a gate that was entered.
        await _revenueGate.WaitAsync();
        try
        {
            foreach (var threshold in Thresholds())
            {
                var name = GetCumulativeThresholdName(threshold);
                if (name.Length == 0)
                {
                    SdkLog.I("LogAdRevenue event name is empty, skipping.", Tag);
                    continue;
                }
                var key = PropertyKeys.BuildTotalAdRevenueKey(name);
                var total = await AppProperty.Instance.GetDouble(key, 0) + data.PublisherRevenue;
                await MainThread.Switch();
                // With 3 stored and a revenue of 98 the sum is 101, so the total becomes 98. A
                // single revenue of 120 becomes 0 and reaches no threshold above 0.
                if (total >= RevenueResetTotal) total = data.PublisherRevenue < RevenueResetTotal ? data.PublisherRevenue : 0;
                // With threshold 0.05, 0.04 stored and 0.02 added, the event "tch_ad_rev_roas_005"
                // carries about 0.06 and the total returns to 0. The surplus isn't carried over,
                // and one impression logs a threshold at most once per pass.
                if (total >= threshold)
                {
                    var eventName = "tch_ad_rev_roas_" + name;
                    LogExtendedAdRevenue(eventName, total, data.Platform, data.Currency, null, null, null, null, null);
                    logged.Add(eventName);
                    total = 0;
                }
                SdkLog.D(string.Format("[REVENUE] TotalRevenue{0}: {1} {2}", name, total, Environment.CurrentManagedThreadId), Tag);
                await AppProperty.Instance.SetDouble(key, total);
                await MainThread.Switch();
            }
        }
        catch (Exception e)
        {
            // The caller still gets the names logged so far. Thresholds handled before the failure
            // keep their new totals, while the later ones miss this impression.
            SdkLog.E(string.Format("Error while accumulating and logging extended ad revenue: {0}", e.Message), Tag);
        }
        finally
        {
            _revenueGate.Release();
        }
        return logged;
    }

    /// <summary>
    /// Yields nothing while there is no SDK instance, so the loops over it do no work.
    /// </summary>
    private static IEnumerable<double> Thresholds()
        => OrvoSdk.Instance?.Deployment.CumulativeRevenueThresholds ?? (IEnumerable<double>)Array.Empty<double>();

    public void LogAdRevenue001(double adRevenue, string? adPlatform, string? currency, string? orderType, string? orderId, string? productId,
        long? transactionDate, bool? sandbox)
        => LogExtendedAdRevenue("tch_ad_rev_roas_001", adRevenue, adPlatform, currency, orderType, orderId, productId, transactionDate, sandbox);

    /// <summary>
    /// The suffix follows the format of GetCumulativeThresholdName, where 0.2 gives "02" and 0.01
    /// gives "001"; "020" would not match it.
    /// </summary>
    public void LogAdRevenue020(double adRevenue, string? adPlatform, string? currency, string? orderType, string? orderId, string? productId,
        long? transactionDate, bool? sandbox)
        => LogExtendedAdRevenue("tch_ad_rev_roas_02", adRevenue, adPlatform, currency, orderType, orderId, productId, transactionDate, sandbox);

    public void LogExtendedAdRevenue(string eventName, double adRevenue, string? adPlatform, string? currency, string? orderType, string? orderId,
        string? productId, long? transactionDate, bool? sandbox)
    {
        // Order fields are null for ad revenue and filled for purchases. The sandbox flag is sent
        // as the text "true" or "false", or as null when unknown.
        var p = new Dictionary<string, object?>
        {
            ["ad_platform"] = adPlatform,
            ["currency"] = currency,
            ["value"] = adRevenue,
            ["order_type"] = orderType,
            ["order_id"] = orderId,
            ["product_id"] = productId,
            ["trans_ts"] = transactionDate,
            ["sandbox"] = sandbox.HasValue ? (sandbox.Value ? "true" : "false") : null,
        };
        var options = GetOptions(eventName) ?? new AppEventOptions();
        // Takes out the app-events SDK only; Adjust stays, unlike in LogAdImpression.
        var caps = (options.Capabilities ?? Capabilities).RemoveCapability(AnalyticsCapabilities.Facebook);
        LogEvent(eventName, p, options.CopyWith(capabilities: caps));
    }

    /// <summary>A purchase counts towards every threshold at once with its full price; no total changes.</summary>
    public void LogExtendedIapRevenue(double usdPrice, string? platform, string? currency, string? orderType, string? orderId, string? productId,
        long? transactionDate, bool? sandbox)
    {
        try
        {
            // The price isn't compared with the threshold. A purchase of 0.99 with thresholds 0.05
            // and 0.5 logs "tch_ad_rev_roas_005" and "tch_ad_rev_roas_05", each with 0.99.
            foreach (var threshold in Thresholds())
            {
                var name = GetCumulativeThresholdName(threshold);
                if (name.Length == 0)
                {
                    SdkLog.I("LogAdRevenue event name is empty, skipping.", Tag);
                    continue;
                }
                LogExtendedAdRevenue("tch_ad_rev_roas_" + name, usdPrice, platform, currency, orderType, orderId, productId, transactionDate, sandbox);
            }
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("Error while accumulating and logging extended ad revenue: {0}", e.Message), Tag);
        }
    }

    public void LogPurchase(double amount, string currency, string? contentId, string? adPlatform, IDictionary<string, object?>? parameters)
    {
        // The rule named "app_purchase" decides, else the hub's capabilities. Without the
        // app-events capability this method does nothing at all.
        var caps = GetOptions("app_purchase")?.Capabilities ?? Capabilities;
        if (caps.HasCapability(AnalyticsCapabilities.Facebook)) LogFbPurchase(amount, currency, contentId, adPlatform, parameters);
    }

    private void LogFbPurchase(double amount, string currency, string? contentId, string? adPlatform, IDictionary<string, object?>? additional)
    {
        // Works on a copy, so the caller's dictionary stays as it was.
        var p = additional == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(additional);
        p["fb_content_id"] = contentId;
        p["ad_platform"] = adPlatform;
        // Drops null entries, including those the caller passed. A null contentId therefore also
        // removes an "fb_content_id" given in the parameters. ToList gathers the keys first, so p
        // doesn't change while the query runs over it.
        foreach (var k in p.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) p.Remove(k);
        Utils.Foundation.OrvoFoundation.SafeRun(() =>
        {
            // Before initialization the purchase is queued. The queued action holds p itself, so p
            // must not be changed after this point.
            if (_sdkState == FacebookSdkState.Initialized) AppEvents.LogPurchase((float)amount, currency, p);
            else _pendingFacebookEventActions.Add(() => Utils.Foundation.OrvoFoundation.SafeRun(() => AppEvents.LogPurchase((float)amount, currency, p)));
        });
        // A second copy keeps amount and currency out of p, which a queued purchase may still use.
        // The transmitters are told at once, even if the SDK call is still waiting.
        var recorded = new Dictionary<string, object?>(p) { ["amount"] = amount, ["currency"] = currency };
        Transmit("fb_mobile_purchase", recorded, AnalyticsCapabilities.FacebookCapabilities, null);
    }

    public void LogSpendCredits(string? contentId, string? contentType, int totalValue, string? virtualCurrencyName, string? contentData, string? scene,
        string? overrideLevelName, int? balance)
    {
        // This event alone carries the value, the currency name and the balance; the social one
        // below describes only the content.
        LogEvent("spend_virtual_currency", new Dictionary<string, object?>
        {
            ["item_name"] = contentId,
            ["item_category"] = contentType,
            ["virtual_currency_name"] = virtualCurrencyName,
            ["value"] = totalValue,
            ["balance"] = balance,
            ["scene"] = scene,
            ["level_name"] = LevelName(overrideLevelName),
        }, null);
        var social = new Dictionary<string, object?> { ["fb_content"] = contentData, ["fb_content_id"] = contentId, ["fb_content_type"] = contentType };
        // With all three arguments null the dictionary ends up empty, and the social event is sent
        // all the same.
        foreach (var k in social.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) social.Remove(k);
        LogSocialEvent("fb_mobile_spent_credits", social);
    }

    /// <summary>
    /// Here method becomes "item_category" and specific "item_name". Unlike spending, earning logs
    /// no social event.
    /// </summary>
    public void LogEarnVirtualCurrency(string? virtualCurrencyName, string? method, int balance, int value, string? specific, string? scene,
        string? overrideLevelName)
        => LogEvent("earn_virtual_currency", new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = virtualCurrencyName,
            ["item_category"] = method,
            ["item_name"] = specific,
            ["value"] = value,
            ["balance"] = balance,
            ["level_name"] = LevelName(overrideLevelName),
            ["scene"] = scene,
        }, null);

    /// <summary>
    /// Takes the override first, then the game's own level name, then "unknown", so the event
    /// always has a non-empty level. The game's property may throw, which must not cost the event.
    /// </summary>
    private static string LevelName(string? overrideLevelName)
    {
        if (!string.IsNullOrEmpty(overrideLevelName)) return overrideLevelName;
        try
        {
            var name = OrvoSdk.Instance?.GameAttributeDelegate?.LevelName;
            return string.IsNullOrEmpty(name) ? "unknown" : name;
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("Get level name failed: {0}", e.Message), Tag);
            return "unknown";
        }
    }
}
