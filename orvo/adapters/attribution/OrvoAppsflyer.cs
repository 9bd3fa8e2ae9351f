/*
 * Moves the attribution SDK through the states Idle, Prepared, Initializing and Initialized, and
 * passes events, revenue, consent and push tokens to it. Callers create an instance with the
 * static Prepare, await the instance's own Prepare, then call Initialize, which starts the SDK and
 * retries by timer. After the start it queries the attribution id, replays the queue and turns to
 * stored or incoming conversion data. Until then SafeDispatch holds events, revenue and tokens,
 * while SetConsent goes straight to the SDK. Conversion data and its subscription are static and
 * shared by all instances; queue, state and timers belong to one instance.
 */
using Engine;
using R3;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Timer;
using Platform.Attribution;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Analytics.Appsflyer;

/// <summary>
/// The analytics transmitter of the attribution service: starts it with retries, sends the events its strategy
/// allows, reports ad revenue and consent and the push token, and publishes the attribution id to the hub.
/// Before the service has started, accepted events, revenue and tokens wait in a bounded queue. Main thread.
/// </summary>
public sealed class OrvoAppsflyer : AnalyticsTransmitter
{
    public const string Tag = "Appsflyer";

    /// <summary>How many actions wait for the start at most; the oldest go first.</summary>
    public const int MaxPendingActions = 1000;

    /// <summary>
    /// ProcessAppsflyerConversionDataChanged compares new data with this value to decide whether to
    /// store it.
    /// </summary>
    private static AppsflyerConversionData? _appsflyerConversionData;
    private static IDisposable? _appsflyerConversionDataSubscription;

    /// <summary>
    /// Read and changed without a lock, so calls that reach it must stay on the main thread.
    /// </summary>
    private readonly List<Action> _pendingAppsFlyersEventActions = new();
    private readonly AppsFlyerConfig config;
    private AppsFlyerSdkState _sdkState = AppsFlyerSdkState.Idle;
    private AnalyticsConfig? analyticsConfig;
    private int retryCount;
    private UniTimer? retryTimer;
    private int retryFetchAppsflyerIdCount;
    private UniTimer? retryFetchAppsflyerIdTimer;
    /// <summary>
    /// Set when the first action is dropped, so that a full queue warns once and not on every
    /// further call.
    /// </summary>
    private bool _overflowWarned;

    private OrvoAppsflyer(AppsFlyerConfig config) => this.config = config ?? throw new ArgumentNullException(nameof(config));

    public static OrvoAppsflyer Prepare(AppsFlyerConfig config) => new(config);

    public AppsFlyerSdkState State => _sdkState;

    /// <summary>The last conversion data seen in this process.</summary>
    public static AppsflyerConversionData? ConversionData
    {
        get => _appsflyerConversionData;
        set => _appsflyerConversionData = value;
    }

    /// <summary>Forgets the process's conversion data and its subscription (tests).</summary>
    internal static void ResetConversionData()
    {
        _appsflyerConversionDataSubscription?.Dispose();
        _appsflyerConversionDataSubscription = null;
        _appsflyerConversionData = null;
    }

    /// <summary>
    /// Stored data is applied and ends the method without a subscription; otherwise the manager's
    /// stream is followed. The catch around it all lets InitializeInternal drop the task.
    /// </summary>
    private static async Task CheckAndListenAppsflyerConversionData()
    {
        try
        {
            var manager = OrvoAppsflyerManager.Instance;
            if (manager == null)
            {
                SdkLog.W("AppsFlyer Manager is not initialized, cannot check conversion data.", Tag);
                return;
            }
            var stored = await Utils.Property.AppProperty.Instance.GetAppsflyerConversionData();
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (stored != null)
            {
                SdkLog.I("Appsflyer Conversion Data already exists: " + stored.RawConversionData, Tag);
                // Assigned before processing, so the comparison there finds the data equal and
                // does not write the same text back to the store.
                ConversionData = stored;
                ProcessAppsflyerConversionDataChanged(stored);
                return;
            }
            SdkLog.D("First Fetch Appsflyer Conversion Data", Tag);
            // An earlier subscription goes first, because two would process each change twice.
            _appsflyerConversionDataSubscription?.Dispose();
            // Subscribing delivers the manager's current value at once. If no callback has come
            // yet, that is empty data, which SetAppsflyerConversionData declines to store; real
            // data arriving later differs from it and is stored.
            _appsflyerConversionDataSubscription = manager.ObservableConversionData.Subscribe(d => ProcessAppsflyerConversionDataChanged(d));
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("Unexpected error in CheckAndFetchAppsflyerConversionData: {0}", e.Message), Tag);
        }
    }

    private static void ProcessAppsflyerConversionDataChanged(AppsflyerConversionData data)
    {
        SdkLog.I("[Appsflyer]: ConversionData changed: " + data.RawConversionData, Tag);
        var media = data.GetMediaSource();
        // Without a media source the status decides: "Organic" or no status gives "organic", any
        // other status gives "unknown".
        if (string.IsNullOrEmpty(media)) media = data.IsOrganicInstall ? "organic" : "unknown";
        var campaign = data.GetCampaign();
        var hub = OrvoAnalytics.Instance;
        hub.SetUserProperty("af_media_source", media, null).CatchError(null).Forget();
        hub.SetUserProperty("af_campaign", string.IsNullOrEmpty(campaign) ? "unknown" : campaign, null).CatchError(null).Forget();
        if (ConversionData == null || !ConversionData.Equals(data))
        {
            Utils.Property.AppProperty.Instance.SetAppsflyerConversionData(data);
            ConversionData = data;
            SdkLog.I("Appsflyer Conversion Data changed!!!", Tag);
        }
        data.Dump();
    }

    internal int RetryCount => retryCount;

    internal int PendingCount => _pendingAppsFlyersEventActions.Count;

    /// <summary>The wait before the next start after <paramref name="failures"/> failed ones.</summary>
    public static TimeSpan StartRetryDelay(int failures) => TimeSpan.FromSeconds(System.Math.Clamp(Utils.Math.MathUtils.Fibonacci(failures, 0), 2, 600));

    /// <summary>The wait before the next id query after <paramref name="emptyAnswers"/> empty ones.</summary>
    public static TimeSpan IdRetryDelay(int emptyAnswers) => TimeSpan.FromSeconds(System.Math.Clamp(Utils.Math.MathUtils.Fibonacci(emptyAnswers, 0), 3, 60));

    private static IAttributionSdk Sdk => AttributionService.Current;

    /// <summary>
    /// Hands the keys, user data and debug flag to the SDK without starting it. Only Idle passes
    /// the check, so a second call just warns.
    /// </summary>
    public override async Task Prepare()
    {
        if (_sdkState != AppsFlyerSdkState.Idle)
        {
            SdkLog.W(string.Format("AppsFlyer already prepared or initializing. Current state: {0}", _sdkState), Tag);
            return;
        }
        // Set before the first await, so that a second call made during the waits is refused. The
        // state is therefore Prepared before the keys reach the SDK, which is why callers must
        // await this method before calling Initialize.
        _sdkState = AppsFlyerSdkState.Prepared;
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        var manager = OrvoAppsflyerManager.EnsureMounted();
        await Engine.FrameTask.NextFrame();
        Sdk.Initialize(config.DevKey, config.AppId, manager);
        // These values are set before Sdk.Start, so the first start already has them. A failure is
        // logged and preparation goes on with whatever was set up to that point.
        try
        {
            var hub = OrvoAnalytics.Instance;
            var additional = new Dictionary<string, string>
            {
                ["device_id"] = hub.DeviceId,
                ["user_pseudo_id"] = hub.UserIdentification.FirebaseAppInstanceId ?? "",
            };
            SdkLog.I("AppsFlyer userProperties: device_id=" + additional["device_id"].ToSecretString(3) + ", user_pseudo_id=" + additional["user_pseudo_id"].ToSecretString(3), Tag);
            Sdk.SetAdditionalData(additional);
            Sdk.SetCustomerUserId(hub.DeviceId);
            Sdk.SetDebug(config.DebugMode);
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("Failed to get AppsFlyerId {0}", e), Tag);
        }
        try
        {
            // If this fails, analyticsConfig stays null and SetConsent has no remote value to fill
            // in.
            analyticsConfig = RemoteConfigManager.Instance.GetAnalyticsConfig();
        }
        catch (Exception)
        {
            SdkLog.W("Failed to get AnalyticsConfig", Tag);
        }
    }

    /// <summary>
    /// Starts only from Prepared. The task also ends after a failed first attempt, with the retries
    /// left to the timer, so State and not the finished task tells whether the service runs.
    /// </summary>
    public override async Task Initialize()
    {
        switch (_sdkState)
        {
            case AppsFlyerSdkState.Prepared:
                _sdkState = AppsFlyerSdkState.Initializing;
                await InitializeInternal();
                break;
            case AppsFlyerSdkState.Initialized:
                SdkLog.D("AppsFlyer already initialized", Tag);
                break;
            default:
                SdkLog.W(string.Format("AppsFlyer not in Initializing state. Current state: {0}", _sdkState), Tag);
                break;
        }
    }

    private async Task InitializeInternal()
    {
        if (_sdkState != AppsFlyerSdkState.Initializing) return;
        try
        {
            Sdk.Start();
        }
        catch (Exception e)
        {
            retryCount++;
            retryTimer?.Dispose();
            SdkLog.W(string.Format("[{0}] Failed to initialize AppsFlyer; SDK: {1}", retryCount, e.Message), Tag);
            // The state stays Initializing, which lets the retry pass the check at the top. The
            // wait is a Fibonacci number held between 2 and 600 seconds, so 1 becomes 2 and 987
            // becomes 600. No count of failures ends the retries.
            retryTimer = UniTimer.Delayed(StartRetryDelay(retryCount), () => InitializeInternal().CatchError(x => SdkLog.W("AppsFlyer start retry failed: " + x.Message, Tag)).Forget());
            retryTimer.Start();
            return;
        }
        // Set before the id query, so events that arrive during it are sent at once and not
        // queued.
        _sdkState = AppsFlyerSdkState.Initialized;
        var id = await RefreshAppsflyerId();
        // The replay waits for the id query to end, which it does even on failure, because
        // RefreshAppsflyerId catches its own exceptions.
        TryDispatchPendingAppsFlyerEventActions();
        CheckAndListenAppsflyerConversionData().Forget();
        SdkLog.D("AppsFlyer Initialized: " + id.ToSecretString(3), Tag);
    }

    /// <summary>
    /// Returns the id, "" when the SDK has none yet, or "unknown" when the query throws; only the
    /// empty case schedules another query. The result serves a log line, while the hub gets its
    /// value through ApplyAppsFlyerId.
    /// </summary>
    private async Task<string> RefreshAppsflyerId()
    {
        try
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            var id = Sdk.GetAttributionId();
            SdkLog.RegisterIdentifier(id);
            if (string.IsNullOrEmpty(id))
            {
                OrvoAnalytics.Instance.ApplyAppsFlyerId("unknown", true);
                retryFetchAppsflyerIdCount++;
                retryFetchAppsflyerIdTimer?.Dispose();
                SdkLog.I("Failed to get AppsFlyerId, retrying...", Tag);
                // The wait is held between 3 and 60 seconds, so a Fibonacci number of 1 becomes 3
                // and 89 becomes 60. When a later query succeeds, ApplyAppsFlyerId is called again
                // with the real id.
                retryFetchAppsflyerIdTimer = UniTimer.Delayed(IdRetryDelay(retryFetchAppsflyerIdCount), () => RefreshAppsflyerId().Forget());
                retryFetchAppsflyerIdTimer.Start();
                return "";
            }
            OrvoAnalytics.Instance.ApplyAppsFlyerId(id, true);
            SdkLog.I("AppsFlyer Id: " + id.ToSecretString(2), Tag);
            return id;
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("Failed to refresh AppsFlyerId: {0}", e.Message), Tag);
            return "unknown";
        }
    }

    /// <summary>Replays the queued actions once; a failing one is logged and the rest still run.</summary>
    private void TryDispatchPendingAppsFlyerEventActions()
    {
        // Copied and cleared first, so an action that touches the queue cannot disturb the loop.
        var copy = _pendingAppsFlyersEventActions.ToArray();
        _pendingAppsFlyersEventActions.Clear();
        foreach (var action in copy)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                SdkLog.W("a queued attribution action failed: " + e.Message, Tag);
            }
        }
    }

    private void SafeDispatch(Action action)
    {
        // The action runs inside the caller's call, so its exception reaches the caller; that of a
        // queued action ends in the replay loop's catch.
        if (_sdkState == AppsFlyerSdkState.Initialized)
        {
            action();
            return;
        }
        if (_pendingAppsFlyersEventActions.Count >= MaxPendingActions)
        {
            // With 1000 actions waiting, the 1001st pushes out the one at index 0, so the queue
            // stays at 1000 and keeps the newest in order.
            _pendingAppsFlyersEventActions.RemoveAt(0);
            if (!_overflowWarned) SdkLog.W("the attribution queue is full (" + MaxPendingActions + "); the oldest actions are dropped", Tag);
            _overflowWarned = true;
        }
        else _overflowWarned = false;
        _pendingAppsFlyersEventActions.Add(action);
    }

    /// <summary>
    /// A name in ExplicitEvents passes without asking the matchers. One accepted only by a matcher
    /// has no rule, so its parameters go out unconverted unless the options bring a convertor.
    /// </summary>
    private bool IsValidEvent(string name)
        => config.Strategy.ExplicitEvents.ContainsKey(name) || config.Strategy.PriorityMatchers.Any(m => m.Match(name));

    /// <summary>
    /// The result names what was sent during this call. A queued event therefore returns
    /// EmptyCapabilities, and DeferredRecordEvent reports it after the replay has sent it.
    /// </summary>
    public override AnalyticsCapabilities Transmit(string eventName, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities, AppEventOptions? options)
    {
        try
        {
            if (capabilities == null || !capabilities.HasCapability(AnalyticsCapabilities.Orvo) || !IsValidEvent(eventName))
            {
                SdkLog.D("Event is not allowed to be transmitted " + eventName, Tag);
                return AnalyticsCapabilities.EmptyCapabilities;
            }
            EventParamsConvertor? convertor = null;
            try
            {
                // The convertor given with this call wins over the event's rule. Under the Revenue
                // rule, value 1.5 and revenue 2 go out as af_revenue 1.5 with revenue still 2,
                // since the rule stops at the first key it finds.
                convertor = options?.AppsflyerParamsConvertor
                            ?? (config.Strategy.ExplicitEvents.TryGetValue(eventName, out var rule) ? rule.Convertor : null);
            }
            catch (Exception e)
            {
                SdkLog.W("GetEventParamsConvertor failed " + e, Tag);
            }
            var source = parameters ?? new Dictionary<string, object?>();
            // The convertor gets a copy, so adding or removing keys does not touch the caller's
            // dictionary. Converting to text now, not at the replay, fixes what a queued event
            // will send. If the convertor throws, the outer catch logs it and the event is not
            // sent.
            var values = (convertor != null ? convertor(new Dictionary<string, object?>(source)) : source).ToStringDictionary();
            if (_sdkState == AppsFlyerSdkState.Initialized)
            {
                Sdk.SendEvent(eventName, values);
                SdkLog.I("Appsflyer SendEvent Success: " + eventName + " " + values.ToFullString(), Tag);
                return AnalyticsCapabilities.AppsFlyerCapabilities;
            }
            SafeDispatch(() =>
            {
                Sdk.SendEvent(eventName, values);
                DeferredRecordEvent(eventName, parameters, AnalyticsCapabilities.AppsFlyerCapabilities);
            });
            return AnalyticsCapabilities.EmptyCapabilities;
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("Failed to transmit event to AppsFlyer {0}", e.Message), Tag);
            return AnalyticsCapabilities.EmptyCapabilities;
        }
    }

    /// <summary>
    /// The returned task completes when the action runs: within this call once the service has
    /// started, otherwise during the replay.
    /// </summary>
    public override Task<TrackRevenueResult> TransmitAdRevenue(ImpressionData impressionData)
    {
        var additional = new Dictionary<string, string>
        {
            ["country"] = AnalyticsUtils.ValueOrUnknown(impressionData.Country),
            ["ad_unit"] = AnalyticsUtils.ValueOrUnknown(impressionData.UnitId),
            ["ad_type"] = AnalyticsUtils.ValueOrUnknown(impressionData.UnitFormat),
            ["placement"] = AnalyticsUtils.ValueOrUnknown(impressionData.NetworkPlacementId),
        };
        SdkLog.I("AppsFlyer Start TransmitAdRevenue", Tag);
        // Continuations run asynchronously, so code waiting for this result does not run in the
        // middle of the replay loop.
        var done = new TaskCompletionSource<TrackRevenueResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        SafeDispatch(() =>
        {
            try
            {
                Sdk.LogAdRevenue(impressionData.NetworkName, MapAdPlatformToMediationNetwork(impressionData.Platform), impressionData.Currency, impressionData.PublisherRevenue, additional);
                var parameters = new Dictionary<string, object?>
                {
                    ["ad_network"] = impressionData.NetworkName,
                    ["ad_currency"] = impressionData.Currency,
                    ["ad_revenue"] = impressionData.PublisherRevenue,
                    ["ad_platform"] = impressionData.Platform,
                };
                foreach (var kv in additional) parameters[kv.Key] = kv.Value;
                SdkLog.I("AppsFlyer End TransmitAdRevenue", Tag);
                done.TrySetResult(new TrackRevenueResult(AnalyticsCapabilities.AppsFlyerCapabilities, parameters));
            }
            catch (Exception e)
            {
                // The task carries the failure to a waiting caller, and the rethrow lets the
                // replay loop log it. After the start, the rethrow leaves this method directly,
                // before the task is returned.
                done.TrySetException(e);
                throw;
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Case does not matter, so "MAX" gives 3; null and unlisted names give 13.
    /// </summary>
    public static int MapAdPlatformToMediationNetwork(string? platform) => platform?.ToLowerInvariant() switch
    {
        "max" => 3,
        "admob" => 1,
        "ulp" => 2,
        _ => 13,
    };

    public override void SetConsent(ConsentData consentData)
    {
        try
        {
            SdkLog.I(string.Format("Appsflyer SetConsent {0}", consentData.IsEea), Tag);
            bool gdpr;
            bool? dataUsage, personalization;
            if (consentData.IsEea)
            {
                // With no AdUserData answer and a remote value of true, dataUsage is true; an
                // answer other than Granted gives false whatever the remote value is.
                gdpr = true;
                // The user's own answer wins; the remote switch only fills in when the user gave none.
                dataUsage = consentData.Consents.TryGetValue(ConsentType.AdUserData, out var d)
                    ? d == ConsentStatus.Granted
                    : analyticsConfig?.AppsflyerForceDataUsage;
                // No remote value fills in here: a missing answer is passed on as null, which is
                // distinct from a refusal.
                personalization = consentData.Consents.TryGetValue(ConsentType.AdPersonalization, out var p) ? p == ConsentStatus.Granted : null;
            }
            else
            {
                gdpr = false;
                dataUsage = true;
                personalization = true;
            }
            // Called in any state and not through the queue, so consent can reach the SDK before
            // Sdk.Start does.
            Sdk.SetConsent(gdpr, dataUsage, personalization, null);
            SdkLog.D(string.Format("SetAppsflyer complete! GDPR:{0} hasConsentForDataUsage:{1} hasConsentForAdsPersonalization:{2}", gdpr, dataUsage, personalization), Tag);
        }
        catch (Exception)
        {
            SdkLog.W("Failed to set consent", Tag);
        }
    }

    public override void OnFCMTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        // Read now, so the queued action holds the text and not the event object. A null token
        // becomes "", which is logged but not passed to the SDK.
        var text = token?.Token ?? "";
        SafeDispatch(() =>
        {
            // The action catches its own errors, so after the start a failed update does not reach
            // whoever raised the event.
            try
            {
                SdkLog.I("FCM Token Received: " + text.ToSecretString(2), Tag);
                if (!string.IsNullOrEmpty(text)) Sdk.UpdateUninstallToken(text);
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("Failed to process FCM token: {0}", e.Message), Tag);
            }
        });
    }

    /// <summary>
    /// Does nothing, so user properties set on the hub are not forwarded to the attribution service
    /// from here.
    /// </summary>
    public override void TransmitProperty(string key, string? value)
    {
    }
}
