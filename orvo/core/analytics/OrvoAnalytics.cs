/*
 * Takes events in through `LogEvent` and `LogEventEx`, picks their options, and hands them to
 * `LogFusionEvent`, which converts the parameters per sink and ends in `Transmit`. Two state
 * fields with their `PendingActions` queues decide whether an app-events or collector call runs
 * now or waits. `Prepare` registers the transmitters and starts the app-events SDK; `Initialize`
 * then loads the ids, starts the collector, prepares those transmitters, refreshes consents and,
 * after a delay, initializes them. Hence `Prepare` has to come first. A successful remote config
 * fetch rebuilds the config, and with it the default `Capabilities`. An engine reset drops the
 * instance and the static transmitter list together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Orvo.SDK.Framework.Core.Analytics.Strategy;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Foundation;
using Orvo.SDK.Framework.Utils.Property;
using Platform.AppEvents;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// The SDK's one analytics entry. Every event, user property, screen, identifier, revenue and consent goes out to
/// the sinks its capabilities allow: the cloud analytics and crash reporter, the app-events SDK, the maker's
/// collector and the registered transmitters (the host's, then the recorder). A sink that is not ready yet gets
/// its calls queued (at most <see cref="PendingLimit"/>, the oldest dropped) and replayed once, in order, when it
/// becomes ready. <see cref="Prepare"/> runs in the synchronous start-up phase, <see cref="Initialize"/> once in the
/// asynchronous one. Calls never throw to the caller, except <see cref="RefreshConsents"/>. Made on first use;
/// main thread (the recorder alone may be used from any thread).
/// </summary>
public sealed partial class OrvoAnalytics : Utils.Analytics.Analytics
{
    public const string Tag = "Analytics";
    /// <summary>
    /// Applies to each queue on its own, so the app-events queue and the collector queue can hold
    /// 1000 calls apiece.
    /// </summary>
    public const int PendingLimit = 1000;
    public const double TransmitterTimeoutSeconds = 30;
    public const double InitializeTransmitterDelaySeconds = 2.0;
    public const string JournalName = "analytics";

    /// <summary>
    /// Accepts a run of one or more 0 and 1 characters: "1011" matches, while "" and "10a" do not.
    /// </summary>
    public static readonly Regex ConsentPurposeRegExp = new("^[01]+$", RegexOptions.Compiled);
    public static readonly HashSet<double> ReservedCumulativeThresholds = new() { 0.01, 0.2 };
    /// <summary>
    /// Lock this list itself for each access, and loop over `SnapshotTransmitters` instead of the
    /// list. Registration order is also the order in which transmitters are called.
    /// </summary>
    public static readonly List<IAnalyticsTransmitter> Transmitters = new();

    /// <summary>
    /// Not readonly, because the reset handler swaps in a fresh `Lazy`; code that keeps the old
    /// `Instance` across a reset goes on talking to the old object.
    /// </summary>
    private static Lazy<OrvoAnalytics> LazyInstance = NewLazy();

    private readonly PendingActions _pendingFacebookEventActions = new("app-events SDK");
    /// <summary>
    /// Decides between a direct call and `_pendingFacebookEventActions`. Only the SDK's init
    /// callback moves it to `Initialized`, so a start that fails leaves it at `Initializing` and
    /// calls keep queueing.
    /// </summary>
    private FacebookSdkState _sdkState = FacebookSdkState.Idle;
    private readonly PendingActions _pendingOrvoEventActions = new("collector");
    private OrvoSdkState _orvoSdkState = OrvoSdkState.Idle;
    private bool initialized;
    /// <summary>
    /// Null until the first load, and again if a refresh finds no config; `Config` then loads it on
    /// the next read.
    /// </summary>
    private AnalyticsConfig? _config;
    /// <summary>
    /// A `BehaviorSubject` hands its current value to a new subscriber at once, so late observers
    /// still get the ids; before an id is known they get the empty starting record.
    /// </summary>
    private readonly BehaviorSubject<UserIdentification> _userIdentificationSubject = new(new UserIdentification("", null, null, null, null));
    /// <summary>
    /// True only if debug mode was on in `InitializeTransmitter` and `CreateJournal` returned true;
    /// it is not read again later, so switching debug mode afterwards does not start the journal.
    /// </summary>
    private bool _persistentAnalytics;
    private readonly AnalyticsRecorder _recorder;
    private IDisposable? _remoteConfigSubscription;
    private readonly SemaphoreSlim _revenueGate = new(1, 1);

    static OrvoAnalytics()
    {
        EngineLoop.AfterReset += () =>
        {
            // `IsValueCreated` is checked so that a reset does not build an instance just to
            // dispose its subscription. This must come before the swap below, after which the old
            // instance can no longer be reached from here and would keep reacting to config
            // fetches.
            if (LazyInstance.IsValueCreated) LazyInstance.Value._remoteConfigSubscription?.Dispose();
            LazyInstance = NewLazy();
            // The list is static and outlives the instance. Without the clear, the next `Prepare`
            // would add its transmitters behind the previous ones, and events would also reach the
            // old recorder.
            lock (Transmitters) Transmitters.Clear();
            AnalyticsLinks.Reset();
        };
    }

    private OrvoAnalytics()
    {
        // The limit is passed as a function, so debug mode is read when the recorder asks and not
        // fixed at construction.
        _recorder = new AnalyticsRecorder(static () => AnalyticsLinks.DebugMode() ? 5000 : 500, true, 30);
    }

    public static OrvoAnalytics Instance => LazyInstance.Value;

    /// <summary>The default sinks of every call.</summary>
    public AnalyticsCapabilities Capabilities { get; private set; } = AnalyticsCapabilities.FullCapabilities;

    /// <summary>The last screen sent.</summary>
    public string ScreenName { get; private set; } = "";

    /// <summary>
    /// Stays "" until `InternalInitialize` has read the id, and also when that read fails;
    /// `InitOrvo` then asks for it again.
    /// </summary>
    public string DeviceId { get; private set; } = "";

    public UserIdentification UserIdentification => _userIdentificationSubject.Value;

    public UserIdentification LatestUserIdentification => _userIdentificationSubject.Value;

    public Observable<UserIdentification> ObservableUserIdentification => _userIdentificationSubject;

    /// <summary>
    /// The empty fallback config is cached too, so later reads return that same object until
    /// `RefreshAnalyticsConfig` replaces it.
    /// </summary>
    public AnalyticsConfig Config => _config ??= AnalyticsLinks.AnalyticsConfig() ?? new AnalyticsConfig();

    public FacebookSdkState FacebookState => _sdkState;

    public OrvoSdkState OrvoState => _orvoSdkState;

    internal AnalyticsRecorder Recorder => _recorder;

    internal static IAppEventsSdk AppEvents => DesktopAppEvents.Current;

    public static string BuildOrvoExperimentVariantKey(string experimentName) => "ab_" + experimentName;

    public override bool ReleaseMode() => true;

    // ---- life cycle ----

    public async Task Prepare()
    {
        // Registration goes first because the config refresh subscribed to below sends the AB
        // properties only to transmitters already in the list.
        InitializeTransmitter();
        InitFacebook();
        // Drops the subscription of an earlier `Prepare`; with two alive, each fetch would refresh
        // the config and resend the AB properties twice.
        _remoteConfigSubscription?.Dispose();
        _remoteConfigSubscription = RemoteConfigManager.Instance.ObserveConfigGetter().Subscribe(getter =>
        {
            // A missing getter or an unsuccessful fetch leaves the present config and capabilities
            // in force.
            if (getter?.LastFetchStatus != RemoteConfigLastFetchStatus.Success) return;
            RefreshAnalyticsConfig();
            SdkLog.I("Remote config fetched successfully. Refreshing analytics config.", Tag);
        });
        ApplyLatestProperties().Forget();
        await Task.CompletedTask;
    }

    public async Task Initialize()
    {
        if (initialized)
        {
            SdkLog.D("Analytics already initialized.", Tag);
            return;
        }
        // Set before the await, so a second call made while the first is still running returns at
        // once. That caller does not wait for the start-up to finish, and a failed step is not run
        // again by calling this method again.
        initialized = true;
        await InternalInitialize();
    }

    private void InitializeTransmitter()
    {
        if (OrvoSdk.Instance?.AnalyticsDelegate?.CustomTransmitters is { } custom)
            foreach (var t in custom) RegisterTransmitter(t);
        // The recorder goes in after the host's transmitters because `Transmit` passes the merged
        // flags along the list: in the last place it records the sinks that the host's
        // transmitters reported.
        RegisterTransmitter(_recorder);
        if (AnalyticsLinks.DebugMode())
        {
            SdkLog.D("Analytics Debug Mode Enabled! Create Persistent Analytics", Tag);
            _persistentAnalytics = OrvoFoundation.SafeInvoke(AnalyticsLinks.CreateJournal, false);
        }
    }

    private void InitFacebook()
    {
        // Lets only the first call through; the state never goes back to `Idle` here, so `Init` is
        // requested once per instance.
        if (_sdkState != FacebookSdkState.Idle) return;
        _sdkState = FacebookSdkState.Initializing;
        try
        {
            AppEvents.Init(() =>
            {
                // These settings have a `SafeRun` of their own, which keeps them apart from the
                // state change and replay that follow.
                OrvoFoundation.SafeRun(() =>
                {
                    AppEvents.ActivateApp();
                    AppEvents.SetAdvertiserIdCollectionEnabled(true);
                    AppEvents.SetAutoLogAppEventsEnabled(false);
                });
                // The state changes before the replay, so an event logged by a replayed call goes
                // straight to the SDK instead of back into the queue.
                _sdkState = FacebookSdkState.Initialized;
                _pendingFacebookEventActions.Replay();
            });
        }
        catch (Exception e)
        {
            // The calls stay queued (bounded) in case a later start succeeds.
            SdkLog.W("Failed to initialize Facebook SDK: " + e.Message, Tag);
        }
    }

    /// <summary>
    /// Puts ids stored earlier in place before the slower live reads of `InternalInitialize` and
    /// `RefreshIds`. Missing or empty values are skipped, so they do not overwrite an id with
    /// nothing.
    /// </summary>
    private async Task ApplyLatestProperties()
    {
        try
        {
            if (!AppProperty.IsInitialized) return;
            var bundle = await AppProperty.Instance.LoadValuesByTag("analytics");
            await MainThread.Switch();
            string? Value(PropertyKey key) => bundle.Data.TryGetValue(key, out var v) ? v : null;
            if (Value(PropertyKeys.AnalyticsUserId) is { Length: > 0 } uid) ApplyUserId(uid, false);
            if (Value(PropertyKeys.AnalyticsAdId) is { Length: > 0 } ad) ApplyGoogleAdId(ad, false);
            if (Value(PropertyKeys.AnalyticsFirebaseId) is { Length: > 0 } fid) ApplyFirebaseId(fid, false);
            if (Value(PropertyKeys.AnalyticsAppsFlyerId) is { Length: > 0 } af) ApplyAppsFlyerId(af, false);
        }
        catch (Exception e)
        {
            SdkLog.I("Failed to apply latest properties: " + e.Message, Tag);
        }
    }

    /// <summary>
    /// Each awaited lookup has its own try block, so one failure is logged and the later steps
    /// still run. The order matters: the collector needs the device and instance ids, and
    /// transmitters are prepared before consents are refreshed and initialized only after that.
    /// </summary>
    private async Task InternalInitialize()
    {
        SdkLog.I("InternalInitialize", Tag);
        OrvoFoundation.SafeRun(RefreshAnalyticsConfig);
        try
        {
            SdkLog.I("GetDeviceId", Tag);
            DeviceId = await AppProperty.Instance.GetDeviceId();
            await MainThread.Switch();
            ApplyDeviceId(DeviceId, true);
        }
        catch (Exception e)
        {
            SdkLog.W("GetDeviceId error " + e, Tag);
        }
        try
        {
            await OrvoAnalyticsStrategy.Instance.Load();
        }
        catch (Exception e)
        {
            SdkLog.W("OrvoAnalyticsStrategy load error " + e, Tag);
        }
        // Stands outside the try block so that it runs after a failure as well: an await may
        // resume on another thread, and the state fields and queues used below have no lock.
        await MainThread.Switch();
        string? instanceId = null;
        try
        {
            SdkLog.I("GetInstanceId and Init Orvo", Tag);
            instanceId = await FirebaseDelegate.Analytics.GetInstanceId();
        }
        catch (Exception e)
        {
            SdkLog.W("GetInstanceId error " + e, Tag);
        }
        await MainThread.Switch();
        UpdateUserIdentification(firebaseAppInstanceId: instanceId);
        // Not awaited, so a slow collector start does not hold up the transmitters; its calls wait
        // in the queue meanwhile. A null instance id is passed as "".
        InitOrvo(instanceId ?? "", DeviceId).Forget();
        LogInfo();
        // Awaited one transmitter at a time: three that never answer would hold the ATT and
        // consent steps back for about 90 seconds.
        await DispatchPrepareTransmitter();
        try
        {
            await AnalyticsLinks.FetchAndRefreshAttStatus();
        }
        catch (Exception e)
        {
            SdkLog.W("FetchAndRefreshAttStatus error " + e, Tag);
        }
        await MainThread.Switch();
        try
        {
            // `RefreshConsents` may throw, so it needs this try block; otherwise the delayed
            // initialization below would not be started.
            var flags = await RefreshConsents(null);
            SdkLog.I("RefreshConsents completed " + flags, Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("RefreshConsents error " + e, Tag);
        }
        await MainThread.Switch();
        DelayedInitializeTransmitters().Forget();
    }

    private async Task DelayedInitializeTransmitters()
    {
        // Counts real time, so a game paused through its time scale does not stretch the delay.
        await FrameTask.Delay((float)InitializeTransmitterDelaySeconds, ignoreTimeScale: true);
        SdkLog.D("DispatchInitializeTransmitter", Tag);
        // Neither task is awaited, so `RefreshIds` does not wait until the transmitters have
        // finished initializing.
        DispatchInitializeTransmitter().Forget();
        RefreshIds().Forget();
    }

    private Task DispatchPrepareTransmitter() => DispatchTransmitters(static t => t.Prepare(), "prepare", "Failed to prepare transmitter {0}");

    private Task DispatchInitializeTransmitter() => DispatchTransmitters(static t => t.Initialize(), "initialize", "Failed to initialize transmitter {0}");

    // Each transmitter gets at most 30 s, so one that never answers delays the others by that much only.
    private static async Task DispatchTransmitters(Func<IAnalyticsTransmitter, Task> step, string what, string failure)
    {
        // Works on a copy, since a lock cannot be held across the await below. A transmitter
        // registered during this pass is not part of it.
        foreach (var t in SnapshotTransmitters())
        {
            try
            {
                // `step(t)` is called inside the try block, so a transmitter that throws before
                // returning its task is handled like one whose task fails.
                await CloudWait.Within(step(t), TransmitterTimeoutSeconds, what + " " + t.GetType().Name);
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format(failure, t), Tag, e);
            }
            await MainThread.Switch();
        }
    }

    private async Task InitOrvo(string firebaseId, string deviceId)
    {
        try
        {
            // An empty id means that the read in `InternalInitialize` failed, so it is tried once
            // more; if this one throws too, the collector is not started and its queue stays
            // bounded.
            if (string.IsNullOrEmpty(deviceId)) deviceId = await AppProperty.Instance.GetDeviceId();
            var info = await DeviceUtils.BuildDeviceInfo(deviceId);
            await MainThread.Switch();
            AnalyticsLinks.Collector.Initialize(OrvoSdk.Instance?.Details.AppId ?? "", info.ToXDeviceInfo(), firebaseId,
                AnalyticsLinks.CountryCode(), d => LogDevAudit(d!), e => LogException(e, null));
            // Reached only when `Initialize` has returned without throwing. As with the app-events
            // SDK, the state is set before the replay so that new calls made during it go directly
            // to the collector.
            _orvoSdkState = OrvoSdkState.Initialized;
            _pendingOrvoEventActions.Replay();
        }
        catch (Exception e)
        {
            SdkLog.W("InitOrvo error " + e.Message, Tag);
        }
    }

    // ---- remote configuration ----

    public void RefreshAnalyticsConfig()
    {
        _config = AnalyticsLinks.AnalyticsConfig();
        // The host receives the loaded config, possibly null, and may return another; returning
        // null keeps the loaded one.
        if (OrvoSdk.Instance?.AnalyticsDelegate is { } d) _config = d.BuildAnalyticsConfig(_config) ?? _config;
        // With no config at all the default is every sink, not none.
        Capabilities = _config?.ToAnalyticsCapabilities() ?? AnalyticsCapabilities.FullCapabilities;
        RefreshAbProperties();
    }

    /// <summary>
    /// Sends each AB property three ways: to the collector (queued if it is not ready), to the
    /// property store under a key built from its name, and as one map to the transmitters.
    /// </summary>
    public void RefreshAbProperties()
    {
        var abProperties = RemoteConfigManager.Instance.GetAbProperties();
        var bundle = new PropertyBundle();
        foreach (var (key, value) in abProperties)
        {
            // `key` and `value` are new variables in each pass, so a queued call keeps its own
            // pair and does not end up with the last one.
            SafeRunAnalyticAction(() => AnalyticsLinks.Collector.SetUserProperty(key, value));
            bundle.SetString(PropertyKeys.BuildAbTestPropertyKey(key), value);
            LogConsole.Info("setOrvoUserProperty: " + key + " = " + value);
        }
        // Skips the store write when there are no AB properties or the store is not initialized;
        // the transmitters are still called, with an empty map if need be.
        if (bundle.Data.Count > 0 && AppProperty.IsInitialized) AppProperty.Instance.SetProperties(bundle).Forget();
        TransmitABProperties(abProperties);
    }

    private static void TransmitABProperties(IDictionary<string, string> abProperties)
    {
        SdkLog.D("TransmitABProperties " + JsonSerializer.Serialize(abProperties), Tag);
        foreach (var t in SnapshotTransmitters())
        {
            try { t.TransmitABProperties(abProperties); }
            catch (Exception e) { SdkLog.W(string.Format("Failed to transmit AB properties {0}", e), Tag); }
        }
    }

    // ---- events ----

    public override void LogEvent(string eventName, IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions)
    {
        // Options given by the caller replace the strategy rule as a whole; the two are not
        // merged.
        var options = overrideOptions ?? GetOptions(eventName);
        LogFusionEvent(eventName, FilterOutNulls(parameters), options);
    }

    public override void LogEventEx(string eventName, string? itemCategory, string? itemName, double? value,
        IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions)
    {
        // Works on a copy so that the caller's map is not changed. The explicit arguments win over
        // equal keys: a map with "value" = 1 and a `value` of 5 sends 5.
        var copy = parameters == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(parameters);
        if (itemCategory != null) copy["item_category"] = itemCategory;
        if (itemName != null) copy["item_name"] = itemName;
        if (value.HasValue) copy["value"] = value.Value;
        LogEvent(eventName, copy, overrideOptions);
    }

    /// <summary>The options of the strategy rule for <paramref name="eventName"/>, or null (the default sinks).</summary>
    public static AppEventOptions? GetOptions(string eventName)
        => OrvoFoundation.SafeInvoke(() => OrvoAnalyticsStrategy.Instance.GetStrategyRule(eventName)?.GetAppEventOptions(), null);

    public void LogFusionEvent(string eventName, IDictionary<string, object?>? parameters, AppEventOptions? options)
    {
        // Without options, or with options that name no capabilities, the current default
        // `Capabilities` decide. Each sink has its own convertor, while the transmitters get the
        // parameters unconverted.
        var caps = options?.Capabilities ?? Capabilities;
        if (caps.HasCapability(AnalyticsCapabilities.Firebase))
        {
            OrvoFoundation.SafeRun(() =>
            {
                var p = Convert(options?.FirebaseParamsConvertor, parameters) ?? new Dictionary<string, object?>();
                FirebaseDelegate.Analytics.LogEvent(eventName, p);
            });
        }
        if (caps.HasCapability(AnalyticsCapabilities.Facebook))
            LogFacebookEvent(eventName, Convert(options?.FacebookParamsConvertor, parameters));
        if (caps.HasCapability(AnalyticsCapabilities.Orvo))
            LogOrvoEvent(eventName, Convert(options?.OrvoParamsConvertor, parameters));
        // No Adjust call is made here, so the flag is cleared before the transmitters run:
        // Firebase plus Adjust goes in as Firebase only. Adjust appears in the merged flags, and
        // so in the journal, only if a transmitter reports it.
        if (caps.HasCapability(AnalyticsCapabilities.Adjust)) caps = caps.CopyWith(adjust: false);
        Transmit(eventName, parameters, caps, options);
    }

    /// <summary>
    /// The convertor gets its own copy and may edit it without affecting the other sinks. If it
    /// returns null, the unconverted parameters are sent; with no convertor the same map is passed
    /// on, not a copy.
    /// </summary>
    private static IDictionary<string, object?>? Convert(EventParamsConvertor? convertor, IDictionary<string, object?>? parameters)
    {
        if (convertor == null || parameters == null) return parameters;
        return convertor(new Dictionary<string, object?>(parameters)) ?? parameters;
    }

    private void LogFacebookEvent(string eventName, IDictionary<string, object?>? parameters)
    {
        OrvoFoundation.SafeRun(() =>
        {
            // A queued call holds the map itself, so it must not change until the replay.
            // `LogEvent` meets this by building a new map in `FilterOutNulls`; direct callers of
            // `LogFusionEvent` have to see to it themselves.
            if (_sdkState == FacebookSdkState.Initialized) AppEvents.LogAppEvent(eventName, null, parameters);
            else _pendingFacebookEventActions.Add(() => OrvoFoundation.SafeRun(() => AppEvents.LogAppEvent(eventName, null, parameters)));
        });
    }

    private void LogOrvoEvent(string eventName, IDictionary<string, object?>? parameters)
        => SafeRunAnalyticAction(() => AnalyticsLinks.Collector.LogEvent(eventName, parameters ?? new Dictionary<string, object?>(), 10));

    /// <summary>Runs a collector call now when the collector is ready, else queues it.</summary>
    public void SafeRunAnalyticAction(Action action)
    {
        OrvoFoundation.SafeRun(() =>
        {
            // The queued action gets a `SafeRun` of its own because it runs long after the outer
            // one has returned, and `Replay` has no try block: an exception there would lose the
            // calls behind it.
            if (_orvoSdkState == OrvoSdkState.Initialized) action();
            else _pendingOrvoEventActions.Add(() => OrvoFoundation.SafeRun(action));
        });
    }

    /// <summary>Folds the transmitters: each sees the call's sinks plus what the earlier ones reported.</summary>
    public AnalyticsCapabilities Transmit(string eventName, IDictionary<string, object?>? parameters, AnalyticsCapabilities caps, AppEventOptions? options)
    {
        var acc = caps;
        foreach (var t in SnapshotTransmitters())
        {
            // If a transmitter throws, `acc` keeps its value and the next one goes on from there.
            // Example: starting from Firebase, a first transmitter reporting Adjust makes the
            // second see Firebase and Adjust.
            try { acc = acc.Merge(t.Transmit(eventName, parameters, acc, options)); }
            catch (Exception e) { SdkLog.W("[SafeRun] Error: " + e.Message, Tag); }
        }
        if (_persistentAnalytics) WriteJournal("[EVENT] <" + acc.FlagStr() + "> " + eventName + " " + ToJson(parameters));
        return acc;
    }

    /// <summary>
    /// Reaches only the recorder and the journal, not the sinks or the other transmitters. The
    /// given capabilities are written as they are, with no merge.
    /// </summary>
    public void DeferredRecordEvent(string name, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities)
    {
        _recorder.Transmit(name, parameters, capabilities, null);
        if (_persistentAnalytics) WriteJournal("[EVENT] <" + capabilities.FlagStr() + "> " + name + " " + ToJson(parameters));
    }

    public void LogDevAudit(IDictionary<string, object?> data) => LogEvent("dev_audit", data, null);

    // ---- transmitters ----

    public static void RegisterTransmitter(IAnalyticsTransmitter transmitter)
    {
        lock (Transmitters) Transmitters.Add(transmitter);
    }

    /// <summary>
    /// Removes the first matching entry only, so a transmitter registered twice must be
    /// unregistered twice.
    /// </summary>
    public static void UnregisterTransmitter(IAnalyticsTransmitter transmitter)
    {
        lock (Transmitters) Transmitters.Remove(transmitter);
    }

    public static T? GetTransmitter<T>() where T : class, IAnalyticsTransmitter
    {
        // Returns the first match in registration order, so an earlier registered transmitter
        // hides a later one of the same type.
        lock (Transmitters)
            foreach (var t in Transmitters)
                if (t is T found) return found;
        return null;
    }

    /// <summary>
    /// Copies under the lock so that transmitters are called without it; one of them may then
    /// register or unregister during its callback without breaking the caller's loop.
    /// </summary>
    private static IAnalyticsTransmitter[] SnapshotTransmitters()
    {
        lock (Transmitters) return Transmitters.ToArray();
    }

    public void TransmitFCMTokenReceived(object? sender, string? token)
    {
        SdkLog.D("TransmitFCMTokenReceived " + token.ToSecretString(2), Tag);
        var args = new TokenReceivedEventArgs(token ?? "");
        foreach (var t in SnapshotTransmitters())
        {
            try { t.OnFCMTokenReceived(sender, args); }
            catch (Exception e) { SdkLog.W(string.Format("Failed to TransmitFCMTokenReceived {0}", e), Tag); }
        }
    }

    public void TransmitFirebaseMessageReceived(object? sender, object? message)
    {
        SdkLog.D("TransmitFirebaseMessageReceived " + message, Tag);
        // A message of another type, or null, still reaches the transmitters, as event arguments
        // holding null.
        var args = new MessageReceivedEventArgs(message as Platform.Cloud.CloudMessage);
        foreach (var t in SnapshotTransmitters())
        {
            try { t.OnFirebaseMessageReceived(sender, args); }
            catch (Exception e) { SdkLog.W(string.Format("Failed to transmit firebase message {0}", e), Tag); }
        }
    }

    // ---- crash reporting ----

    public override void LogException(Exception exception, string? stackTrace) => ReportException(exception);

    /// <summary>Reports any object; one that is not an exception goes as an <see cref="OrvoException"/> of its text.</summary>
    public void LogException(object? error, string? stackTrace) => ReportException(error as Exception ?? new OrvoException(error?.ToString()));

    /// <summary>
    /// Both `LogException` overloads end here, and their stack trace argument is not passed on.
    /// </summary>
    private static void ReportException(Exception exception) => OrvoFoundation.SafeRun(() => FirebaseDelegate.Crashlytics.LogException(exception));

    public override void LogFirebase(string message) => OrvoFoundation.SafeRun(() => FirebaseDelegate.Crashlytics.Log(message));

    public override async Task<string?> GetAppInstanceId() => await FirebaseDelegate.Analytics.GetInstanceId();

    /// <summary>The value the recorder last recorded for <paramref name="key"/>, or null.</summary>
    public string? GetUserProperty(string key) => _recorder.GetUserProperty(key);

    // ---- sessions ----

    public void LogInfo()
    {
        ApplyFirstOpen().Forget();
        ApplyLt().Forget();
    }

    private async Task ApplyFirstOpen()
    {
        try
        {
            var t = AppProperty.IsInitialized ? await AppProperty.Instance.GetFirstInstallTime() : 0;
            // A stored time of zero or less counts as unknown and is replaced by the current time,
            // so the property is not sent as "0".
            if (t <= 0) t = DateTimeUtils.CurrentTimeInMillis;
            await MainThread.Switch();
            AnalyticsLinks.SetSettingsFirstInstallTime(t);
            await SetUserProperty("first_open_time", t.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        }
        catch (Exception e)
        {
            SdkLog.W("ApplyFirstOpen error " + e.Message, Tag);
        }
    }

    private async Task ApplyLt()
    {
        try
        {
            // The day count is only logged here; no user property is set from it.
            SdkLog.D(string.Format("ApplyLt: {0}", await AppProperty.Instance.CalculateLtDays()), Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("ApplyLt error " + e.Message, Tag);
        }
    }

    public async Task RefreshIds()
    {
        try
        {
            var id = await GetAppInstanceId();
            // Registered with the log before the id is first written there, a few lines below.
            SdkLog.RegisterIdentifier(id);
            await MainThread.Switch();
            if (!string.IsNullOrEmpty(id))
            {
                ApplyFirebaseId(id, true);
                SdkLog.D("RefreshIds firebaseId:" + id.ToSecretString(4), Tag);
            }
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("GetAppInstanceId error {0}", e.Message), Tag);
        }
        // Runs whether or not the instance id was found, and the advertising id is looked up
        // afterwards in its own try block, so the three parts do not depend on each other.
        foreach (var t in SnapshotTransmitters()) OrvoFoundation.SafeRun(t.RefreshId);
        try
        {
            var adId = await AnalyticsLinks.AdvertiserId();
            await MainThread.Switch();
            if (!string.IsNullOrEmpty(adId))
            {
                ApplyGoogleAdId(adId, true);
                SdkLog.D("ApplyGoogleAdId googleAdId:" + adId.ToSecretString(4), Tag);
            }
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("InitAdjust GetGoogleAdId error {0}", e.Message), Tag);
        }
    }

    public void RefreshSession()
    {
        // Covers the synchronous work only; the tasks started by `LogInfo` and `RefreshIds` run on
        // after this returns and catch their own errors.
        try
        {
            RefreshAbProperties();
            LogInfo();
            RefreshIds().Forget();
        }
        catch (Exception e)
        {
            SdkLog.W("RefreshSession error " + e.Message, Tag);
        }
    }

    public async Task ApplyBestLevel() => await SetUserProperty("b_level", BestLevelText(), null);

    public async Task ApplyBestPlay() => await SetUserProperty("b_play", BestLevelText(), null);

    /// <summary>
    /// Gives "0" when there is no SDK instance or no game attribute delegate.
    /// </summary>
    private static string BestLevelText()
        => (OrvoSdk.Instance?.GameAttributeDelegate?.BestLevel ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- helpers ----

    private void WriteJournal(string line)
        => OrvoFoundation.SafeRun(() => AnalyticsLinks.Journal(DateTimeUtils.CompactDatetime + " " + line));

    private static string ToJson(IDictionary<string, object?>? parameters)
    {
        // A value type that the serializer does not support turns the parameters into "{}", so the
        // journal line still shows the event name and flags.
        try { return JsonSerializer.Serialize(parameters ?? new Dictionary<string, object?>()); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException) { return "{}"; }
    }

    /// <summary>
    /// Null stays null, and {a: 1, b: null} becomes {a: 1}. The result is a new map, which also
    /// keeps queued events apart from later changes by the caller.
    /// </summary>
    private static IDictionary<string, object?>? FilterOutNulls(IDictionary<string, object?>? parameters)
    {
        if (parameters == null) return null;
        var result = new Dictionary<string, object?>(parameters.Count);
        foreach (var (k, v) in parameters)
            if (v != null) result[k] = v;
        return result;
    }

    private static Lazy<OrvoAnalytics> NewLazy() => new(() => new OrvoAnalytics(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Calls queued for a sink that is not ready: at most <see cref="PendingLimit"/>, the oldest dropped with one
    /// warning per overflow run; replayed once, in order.
    /// </summary>
    private sealed class PendingActions(string sink)
    {
        /// <summary>
        /// Has no lock, so `Add` and `Replay` must run on the main thread.
        /// </summary>
        private readonly LinkedList<Action> _actions = new();
        /// <summary>
        /// Calls dropped since the last replay; only the first of them writes a warning, and
        /// `Replay` reports the total and resets it.
        /// </summary>
        private int _dropped;

        public int Count => _actions.Count;

        public void Add(Action action)
        {
            _actions.AddLast(action);
            // The new call is added before the check, so the 1001st pushes out the first and calls
            // 2 to 1001 remain.
            if (_actions.Count <= PendingLimit) return;
            _actions.RemoveFirst();
            if (_dropped++ == 0)
                SdkLog.W("The " + sink + " is not ready and " + PendingLimit + " calls are queued: dropping the oldest", Tag);
        }

        public void Replay()
        {
            if (_dropped > 0) SdkLog.W("The " + sink + " lost " + _dropped + " queued calls while it was not ready", Tag);
            _dropped = 0;
            // Copied and cleared before running, so an action that adds to this queue again
            // neither breaks the loop nor is run twice; it waits for a later replay.
            var copy = _actions.ToArray();
            _actions.Clear();
            foreach (var a in copy) a();
        }
    }

    internal int PendingFacebookCount => _pendingFacebookEventActions.Count;

    internal int PendingOrvoCount => _pendingOrvoEventActions.Count;
}
