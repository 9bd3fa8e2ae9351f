/*
 * Carries each ad impression through tracking, running totals and forwarding to listeners.
 * OnAdsImpression moves to the main thread, awaits LogAdRevenue, then publishes the payload text
 * and calls the registered listeners last. The running totals live in AppProperty rather than in
 * fields, so AddToTotal has to load, add and store under one semaphore. LogAdRevenue catches its
 * own exceptions, so a failed report does not keep the listeners from being told.
 */
using Engine;
using System.Globalization;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Spec.Protocols.Ads;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Foundation;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads;

/// <summary>
/// Turns every paid impression into the hub's impression and revenue events: the running totals at 0.01 and 0.2
/// (reset when they reach 100.0), the abnormal-revenue alarm, the purchase event the deployment asks for, the date
/// of the latest social-network revenue and the deployment's extra thresholds. Impressions are processed one after
/// another, so none loses another's increment; revenue that is not positive is added to no total.
/// </summary>
public sealed class AdImpressionController : IAdsImpressionListener
{
    public const double ResetTotal = 100.0;
    public const double Threshold001 = 0.01;
    public const double Threshold020 = 0.2;

    /// <summary>
    /// Also serves as its own lock object; take that lock for each access.
    /// </summary>
    private readonly List<IAdsImpressionListener> _listeners = new();
    /// <summary>
    /// A semaphore and not a lock, because AddToTotal awaits storage between reading and writing a
    /// total, and C# allows no await inside a lock.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    public static string LatestImpressionPayload { get; private set; } = "";

    private static OrvoAnalytics Hub => OrvoAnalytics.Instance;

    public void Init() { }

    public void Initialize() { }

    public void AddListener(IAdsImpressionListener listener)
    {
        // Adding a listener twice keeps one entry, so it is told once per impression and one
        // RemoveListener call is enough.
        lock (_listeners)
            if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public bool RemoveListener(IAdsImpressionListener listener)
    {
        lock (_listeners) return _listeners.Remove(listener);
    }

    public async Task OnAdsImpression(ImpressionData impressionData)
    {
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "OrvoSdk AdsImpressionController OnAdsImpression {0}", impressionData.PublisherRevenue));
        if (impressionData.PublisherRevenue <= 0) SdkLog.W("trackAdjustRevenue publisherRevenue <= 0");
        await OrvoFoundation.SafeAsync(() => LogAdRevenue(impressionData));
        OrvoFoundation.SafeRun(() =>
        {
            LatestImpressionPayload = impressionData.PayloadJson();
            SdkLog.D("OrvoSdk AdsImpressionController OnAdsImpression " + LatestImpressionPayload);
        });
        NotifyAdsImpression(impressionData);
    }

    /// <summary>
    /// Calls a copy of the list taken under the lock, so a listener may add or remove listeners
    /// while it is being called. The inner try lets the rest be told when one throws. The returned
    /// tasks are not awaited, so a slow listener does not hold up the next.
    /// </summary>
    public void NotifyAdsImpression(ImpressionData impressionData)
    {
        try
        {
            IAdsImpressionListener[] snapshot;
            lock (_listeners) snapshot = _listeners.ToArray();
            foreach (var l in snapshot)
            {
                try
                {
                    l.OnAdsImpression(impressionData).Forget();
                }
                catch (Exception e)
                {
                    Engine.LogConsole.Error(string.Format("notifyAdsImpression error! {0}", e));
                }
            }
        }
        catch (Exception e)
        {
            Engine.LogConsole.Error(string.Format("notifyAdsImpression error! {0}", e));
        }
    }

    private async Task LogAdRevenue(ImpressionData data)
    {
        try
        {
            // Runs before the threshold and sign checks below, so abnormal and non-positive
            // impressions are tracked here too.
            Hub.TrackAdRevenue(data);
            await CheckFbAdRevenue(data);
            SdkLog.D(string.Format("LogAdRevenue: {0}", Environment.CurrentManagedThreadId));
            // An impression at or above the threshold is reported and then dropped from
            // accumulation: it reaches neither the two totals nor the extended ones.
            if (data.PublisherRevenue >= Hub.Config.AbnormalRevenueThreshold)
            {
                ReportAbnormal(data);
                return;
            }
            SdkLog.D(string.Format("[REVENUE] 1 {0}", Environment.CurrentManagedThreadId));
            // Zero or negative revenue skips both totals but still goes on to
            // AccumulateAndLogExtendedAdRevenue.
            if (data.PublisherRevenue > 0)
            {
                await _gate.WaitAsync();
                try
                {
                    // Both totals receive the full revenue independently. With both stored at 0,
                    // an impression of 0.25 passes 0.01 and 0.2 and raises both events; one of
                    // 0.05 raises the first and leaves 0.05 waiting in the second.
                    await AddToTotal(data, PropertyKeys.TotalRevenue001, Threshold001, "adRevenue", "001", 1,
                        static (total, d) => Hub.LogAdRevenue001(total, d.Platform, d.Currency, null, null, null, null, null));
                    await AddToTotal(data, PropertyKeys.TotalRevenue020, Threshold020, "adRevenue02", "020", 2,
                        static (total, d) => Hub.LogAdRevenue020(total, d.Platform, d.Currency, null, null, null, null, null));
                }
                finally
                {
                    _gate.Release();
                }
            }
            var names = await Hub.AccumulateAndLogExtendedAdRevenue(data);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.D(names.Count > 0
                ? "[REVENUE] Reported extended ad revenue events: " + string.Join(", ", names)
                : "[REVENUE] No extended ad revenue events reported.");
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("convert impression data error! {0}", e.Message), null, e);
        }
    }

    private static void ReportAbnormal(ImpressionData data)
    {
        var payload = new Dictionary<string, object?>
        {
            ["ad_platform"] = data.Platform, ["value"] = data.PublisherRevenue, ["currency"] = data.Currency, ["ad_format"] = data.UnitFormat,
            ["ad_source"] = data.NetworkName, ["ad_unit_name"] = data.UnitId, ["country"] = data.Country, ["precision"] = data.Precision,
        }.FilterOutNulls();
        Hub.LogEvent("tch_ad_rev_value_abnormal", payload, null);
        var text = payload.ToFullString();
        Hub.LogException(new AbnormalRevenueException(text), null);
        SdkLog.D(text);
    }

    /// <summary>
    /// Adds the revenue to the stored total and, once the threshold is reached, logs the whole
    /// total and starts again from 0. For the 0.01 threshold, 0.004 stored plus 0.005 gives 0.009,
    /// which is only stored; a further 0.005 gives 0.014, which is logged and stored as 0. The
    /// caller must hold _gate.
    /// </summary>
    private static async Task AddToTotal(ImpressionData data, PropertyKey key, double threshold, string crumb, string name, int purchaseTrigger,
        Action<double, ImpressionData> log)
    {
        var revenue = data.PublisherRevenue;
        var total = await AppProperty.Instance.GetDouble(key, 0) + revenue;
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        if (total >= ResetTotal)
        {
            Hub.LogFirebase(string.Format(CultureInfo.InvariantCulture, crumb + ": PublisherRevenue:{0} totalRevenue:{1} NetworkName:{2} UnitFormat:{3} Currency:{4}",
                revenue, total, data.NetworkName, data.UnitFormat, data.Currency));
            Hub.LogException("PublisherRevenue " + name + " exceeds 100", null);
            // Drops the accumulated part and keeps this impression if it is below the limit by
            // itself. Stored 60 plus 50 gives 110, so 50 goes on to the threshold check; a single
            // 120 becomes 0 and logs no revenue event.
            total = revenue < ResetTotal ? revenue : 0;
        }
        if (total >= threshold)
        {
            log(total, data);
            // The deployment's number picks which total also raises a purchase: 1 for the 0.01
            // total, 2 for the 0.2 total. Any other value, or no SDK instance, raises none.
            if (OrvoSdk.Instance?.Deployment.PurchaseEventTrigger == purchaseTrigger)
                Hub.LogPurchase(total, data.Currency, data.Platform, data.Platform, null);
            total = 0;
        }
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "[REVENUE] TotalRevenue" + name + ": {0} {1}", total, Environment.CurrentManagedThreadId));
        // Stored only after logging. If logging throws, this is not reached and the stored total
        // stays as it was before the impression.
        await AppProperty.Instance.SetDouble(key, total);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    private static async Task CheckFbAdRevenue(ImpressionData data)
    {
        if (data.PublisherRevenue <= 0)
        {
            SdkLog.W("checkFbAdRevenue publisherRevenue <= 0");
            return;
        }
        var network = (data.NetworkName ?? "").ToLowerInvariant();
        if (network != "facebook")
        {
            SdkLog.I("checkFbAdRevenue not facebook ad! " + network);
            return;
        }
        var today = DateTimeUtils.yyyyMMddNum;
        // Writes only when the stored day differs, so later impressions on the same day just read.
        if (await AppProperty.Instance.GetInt(PropertyKeys.FbAdRevenuePreviousDate, 0) != today)
            await AppProperty.Instance.SetInt(PropertyKeys.FbAdRevenuePreviousDate, today);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }
}
