using Engine;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Lifecycle;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Reactive;
using Orvo.SDK.Framework.Utils.Timer;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The SDK's entry. The host calls <see cref="PrepareEnv"/>, then <see cref="Initialize"/> with its
/// <see cref="AppEnv"/>: the process-wide instance is created under a lock, the log starts, the database, the
/// property store and the settings are prepared, the synchronous phase awaits each manager's preparation and the
/// root package in order, the lifecycle manager starts, the asynchronous phase starts each manager without
/// waiting, then the consent request and the notification check; only then does
/// <see cref="ObservableInitialized"/> turn true. The log, database, migration, messaging, analytics and
/// notification steps are guarded and start-up goes on; a failing preparation in the synchronous phase ends
/// <see cref="Initialize"/> with its exception and the SDK never reports itself initialised. A step whose manager
/// is not part of this build is logged as skipped. Main thread; only the creation of the instance is locked.
/// </summary>
public sealed class OrvoSdk
{
    public const string Tag = "OrvoSdk";
    public const float DebounceSeconds = 10.0f;
    public const double DependencyCheckTimeoutSeconds = 10;

    private static OrvoSdk? _instance;
    private static readonly object Lock = new();

    private readonly AppSpec _appSpec;
    private readonly IOrvoSdkProtocol _protocol;
    private readonly OrvoRoot _orvoRoot;
    private readonly BehaviorSubject<bool> _sdkInitialized = new(false);
    private IDisposable? _subscription;
    private UniTimer? _debounceTimer;

    static OrvoSdk()
    {
        EngineLoop.AfterReset += () =>
        {
            lock (Lock)
            {
                _instance?._subscription?.Dispose();
                _instance?._debounceTimer?.Dispose();
                _instance = null;
            }
            Steps = new SdkSteps();
        };
    }

    private OrvoSdk(AppSpec appSpec, IOrvoSdkProtocol protocol, OrvoRoot root)
    {
        _appSpec = appSpec;
        _protocol = protocol;
        _orvoRoot = root;
    }

    /// <summary>The managers' calls; replaced by tests.</summary>
    internal static SdkSteps Steps { get; set; } = new();

    /// <summary>The instance, or null before <see cref="Initialize"/>.</summary>
    public static OrvoSdk? Instance => _instance;

    /// <summary>False until a start-up has run to its end, then true (published on the main thread).</summary>
    public Observable<bool> ObservableInitialized => _sdkInitialized;

    /// <summary>Whether the start-up has run to its end.</summary>
    public bool IsInitialized => _sdkInitialized.Value;

    public string AppName => _appSpec.AppName;
    public string Flavor => _appSpec.Flavor;
    public IAppDetails Details => _appSpec.AppDetails;
    public IDeployment Deployment => _appSpec.Deployment;
    public IAdsProfile? AdsProfile => _appSpec.AdsProfile;
    public IProductProfile? ProductProfile => _appSpec.ProductProfile;
    public IRemoteConfigSpec RemoteConfigSpec => _appSpec.RemoteConfigSpec;
    public AppSpec AppSpec => _appSpec;

    public IGameAttributeDelegate? GameAttributeDelegate => _protocol.GameAttributeDelegate;
    public IAccountAuthDelegate? AccountAuthDelegate => _protocol.AccountAuthDelegate;
    public IAdsSpecDelegate? AdsSpecDelegate => _protocol.AdsSpecDelegate;
    public IAnalyticsDelegate? AnalyticsDelegate => _protocol.AnalyticsDelegate;
    public ICrashMonitor? CrashMonitor => _protocol.CrashMonitor;

    /// <summary>The notification manager's permission request, passed through (none until notifications join).</summary>
    public object? RequestNotificationPermission()
    {
        if (Steps.RequestNotificationPermission is { } request) return request();
        Skipped("NotificationManager.RequestNotificationPermission");
        return null;
    }

    public void ApplyRemoteConfig() { }

    public static OrvoSdk EnsureCreated(AppSpec appSpec, IOrvoSdkProtocol protocol, OrvoRoot root)
    {
        if (_instance != null) return _instance;
        lock (Lock)
        {
            if (_instance != null) return _instance;
            var sdk = new OrvoSdk(appSpec, protocol, root);
            _instance = sdk;
            return sdk;
        }
    }

    /// <summary>Called by the host once, before its first scene.</summary>
    public static void InitializeOnLoad()
    {
        if (Steps.InitListenerResumedStatus is { } init) init();
        else Skipped("NotificationManager.InitListenerResumedStatus");
    }

    /// <summary>Checks the cloud back end's native dependencies (at most 10 s); never fails towards the caller.</summary>
    public static async Task PrepareEnv()
    {
        SdkLog.D("PrepareEnv..");
        try
        {
            var status = await CloudWait.Within(Track("SDK: cloud dependency check", FirebaseDelegate.CheckDependencies()), DependencyCheckTimeoutSeconds, "checkDependencies");
            if (status == "available") SdkLog.D("Firebase dependencies resolved");
            else SdkLog.E(string.Format("Could not resolve all Firebase dependencies: {0}", status));
        }
        catch (Exception e)
        {
            SdkLog.W("Firebase dependencies check failed", null, e);
        }
    }

    /// <summary>Runs the whole start-up; fails only when the synchronous phase fails (or the environment is incomplete).</summary>
    public static async Task Initialize(AppEnv appEnv)
    {
        ArgumentNullException.ThrowIfNull(appEnv);
        if (appEnv.AppSpec == null || appEnv.Protocol == null || appEnv.Root == null)
            throw new ArgumentException("[OrvoSdk] the app environment needs a specification, a protocol and a root package", nameof(appEnv));
        // Every debounce and throttle of the SDK runs on the frame loop from here on.
        ReactiveLoop.Install();

        SdkLog.D(string.Format("OrvoSdk: Initialize {0}", Environment.CurrentManagedThreadId));
        SdkLog.D("OrvoSdk AppSpec - AppName: " + appEnv.AppSpec.AppName + ", Flavor: " + appEnv.AppSpec.Flavor + " Creating OrvoSdk instance");
        var sdk = EnsureCreated(appEnv.AppSpec, appEnv.Protocol, appEnv.Root);

        var logStep = BootTimeline.Begin("SDK: log start", 1);
        try
        {
            var d = sdk.Deployment;
            SdkLog.Init(sdk.AppName, d.LogFileSizeLimit, d.LogFileCount, d.PersistentLogLevel, d.RuntimeLogLevel);
            SdkLog.D("OrvoSdk: Initializing database");
        }
        catch (Exception e)
        {
            SdkLog.W("OrvoSdk: Initializing database", null, e);
            OrvoAnalytics.Instance.LogException(e, null);
        }
        BootTimeline.End(logStep);

        var databaseStep = BootTimeline.Begin("SDK: database preparation", 1);
        try
        {
            await sdk.PrepareDatabase(appEnv);
        }
        catch (Exception e)
        {
            // The host learns of it as of every failure a manager catches; what needs the database then stays off.
            CrashCaptured(CrashRecord.Database(e, "PrepareDatabase failed!!! " + e.Message));
            OrvoAnalytics.Instance.LogException(e, null);
        }
        BootTimeline.End(databaseStep);

        SdkLog.D("OrvoSdk: OrvoSdk instance created");
        SdkLog.D("OrvoSdk: Calling DispatchInitializeSync");
        var syncStep = BootTimeline.Begin("SDK: synchronous phase", 1);
        await sdk.DispatchInitializeSync();
        BootTimeline.End(syncStep);
        SdkLog.D("OrvoSdk: DispatchInitializeSync completed");
        LifecycleManager.Instance.Init();
        await MainThread.Switch();

        SdkLog.D("OrvoSdk: Calling DispatchInitializeAsync");
        sdk.DispatchInitializeAsync();
        SdkLog.D("OrvoSdk: DispatchInitializeAsync called");

        StartConsentRequest(Tracked("SDK: consent request", sdk.DispatchRequestConsents));
        SdkLog.D("OrvoSdk: DispatchRequestConsents called");

        try
        {
            Track("SDK: notification status check", sdk.DispatchRequestCheckNotificationStatus()).Forget();
            SdkLog.D("OrvoSdk: DispatchRequestCheckNotificationStatus called");
        }
        catch (Exception e)
        {
            SdkLog.E("OrvoSdk: DispatchRequestCheckNotificationStatus failed", null, e);
            OrvoAnalytics.Instance.LogException(e, null);
        }

        await MainThread.Switch();
        sdk._sdkInitialized.AddEx(true);
    }

    private async Task PrepareDatabase(AppEnv appEnv)
    {
        await Track("SDK: database open", OrvoDatabase.Instance.InitDatabase(), 2);
        SdkLog.D("OrvoSdk: Database initialized");
        await MainThread.Switch();
        SdkLog.D("OrvoSdk: Initializing AppProperty");
        await Track("SDK: property store", AppProperty.Initialize(new SqlitePropertyStorage(OrvoDatabase.Instance), Deployment.PropertyCacheSize), 2);
        var migration = _protocol.MigrationDelegate;
        if (migration != null)
        {
            try
            {
                await Track("SDK: migration", migration.Migrate(), 2);
            }
            catch (Exception e)
            {
                SdkLog.E("OrvoSdk: Migration failed", Tag, e);
            }
        }
        await MainThread.Switch();
        SdkLog.D("OrvoSdk: AppProperty initialized");
        SdkLog.D("OrvoSdk: Refreshing OrvoSettings");
        if (Steps.SettingsRefresh is { } refresh)
        {
            await Track("SDK: settings refresh", refresh(), 2);
            SdkLog.D("OrvoSdk: OrvoSettings refreshed");
        }
        else Skipped("OrvoSettings.Refresh");
    }

    private async Task DispatchInitializeSync()
    {
        const string p = "OrvoSdk.DispatchInitializeSync: ";
        SdkLog.D(string.Format(p + "Starting {0}", Environment.CurrentManagedThreadId));
        SdkLog.D(string.Format(p + "Calling RemoteConfigManager.Prepare {0}", Environment.CurrentManagedThreadId));
        await SyncStep("RemoteConfigManager.Prepare", Steps.RemoteConfigPrepare);
        SdkLog.D(p + "Calling OrvoAnalytics.Prepare");
        await SyncStep("OrvoAnalytics.Prepare", Steps.AnalyticsPrepare);
        SdkLog.D(p + "Calling AdsManager.Prepare");
        await SyncStep("AdsManager.Prepare", Steps.AdsPrepare);
        SdkLog.D(p + "Calling AccountManager.Prepare");
        await SyncStep("AccountManager.Prepare", Steps.AccountPrepare);
        SdkLog.D(p + "Calling _orvoRoot.DispatchSyncInitialize");
        await SyncStep("_orvoRoot.DispatchSyncInitialize", _orvoRoot.DispatchSyncInitialize);
        SdkLog.D(p + "Completed successfully");
    }

    /// <summary>Awaits one preparation; a failure is logged by name and then ends the start-up.</summary>
    private static async Task SyncStep(string name, Func<Task>? step)
    {
        if (step == null)
        {
            Skipped(name);
            return;
        }
        try
        {
            await Track("SDK: " + name, step(), 2);
        }
        catch (Exception e)
        {
            SdkLog.E("OrvoSdk.DispatchInitializeSync: " + name + " failed, start-up ends: " + e.Message, Tag, e);
            throw;
        }
        SdkLog.D("OrvoSdk.DispatchInitializeSync: " + name + " completed");
    }

    private void DispatchInitializeAsync()
    {
        const string p = "OrvoSdk.DispatchInitializeAsync: ";
        SdkLog.D(p + "Starting");

        SdkLog.D(p + "Calling InitializeCommon");
        Start("NetworkUtils.Initialize", Steps.NetworkInitialize);

        SdkLog.D(p + "Calling InitializeRemoteConfig");
        Start("RemoteConfigManager.Initialize", Steps.RemoteConfigInitialize);

        SdkLog.D(p + "Calling InitializeFirebaseMessaging");
        try
        {
            if (Steps.MessagingInitialize is { } messaging) messaging();
            else Skipped("FirebaseMessagingManager.Initialize");
        }
        catch (Exception e)
        {
            SdkLog.W("OrvoSDK Initialize error " + e.Message, null, e);
            OrvoAnalytics.Instance.LogException(e, null);
        }

        SdkLog.D(p + "Calling InitializeAnalytics");
        if (Steps.AnalyticsInitialize is { } analytics)
            Tracked("SDK: OrvoAnalytics.Initialize", analytics).StartGuarded(e => SdkLog.W("OrvoAnalytics Initialize error " + e.Message, null, e));
        else Skipped("OrvoAnalytics.Initialize");

        SdkLog.D(p + "Calling InitializeFinancial");
        // The purchases build and deliver manifests from the app's builders, so these come first.
        Financial.Manifest.ManifestManager.Instance.AddBuilders(ProductProfile?.ManifestBuilders);
        if (Steps.FinancialInitialize is { } financial) financial();
        else Skipped("FinancialManager.Initialize");

        SdkLog.D(p + "Calling InitializeAccount");
        Start("AccountManager.Initialize", Steps.AccountInitialize);

        SdkLog.D(p + "Calling InitializeAds");
        Start("AdsManager.Initialize", Steps.AdsInitialize);

        SdkLog.D("OrvoSdk.DispatchInitializeSync: Calling ConsentManager.Prepare");
        Start("ConsentManager.Initialize", Steps.ConsentInitialize);

        SdkLog.D("OrvoSdk.DispatchInitializeSync: Calling InitializeNotification");
        InitNotification();

        SdkLog.D(p + "Calling _orvoRoot.DispatchAsyncInitialize");
        _orvoRoot.DispatchAsyncInitialize();
    }

    private static void Start(string name, Func<Task>? step)
    {
        if (step == null) Skipped(name);
        else Tracked("SDK: " + name, step).StartGuarded(e => SdkLog.W("OrvoSdk: " + name + " failed: " + e.Message, Tag, e));
    }

    private void InitNotification()
    {
        try
        {
            SdkLog.D("InitNotification");
            if (Steps.NotificationInit is { } init) init();
            else Skipped("NotificationManager.InitNotification");
            SdkLog.D("InitNotification completed");
        }
        catch (Exception e)
        {
            SdkLog.W("OrvoSDK InitNotification error " + e.Message, null, e);
            OrvoAnalytics.Instance.LogException(e, null);
        }
    }

    // ---- consent ----

    /// <summary>Starts a consent request nobody waits for; its failure becomes a consent crash record.</summary>
    private static void StartConsentRequest(Func<Task> request)
        => request.StartGuarded(e =>
        {
            SdkLog.W("OrvoSdk: the consent request failed: " + e.Message, Tag, e);
            CrashCaptured(CrashRecord.Consent(e, "OrvoSdk: the consent request failed: " + e.Message));
        });

    private async Task DispatchRequestConsents()
    {
        if (Deployment.EnabledCustomConsents)
        {
            SdkLog.I("[SDK] --- custom consents enabled, skipping consent request ---");
            return;
        }
        if (!NetworkUtils.IsNetworkConnected())
        {
            _subscription?.Dispose();
            _subscription = NetworkUtils.ObservableConnectivityTrack.Subscribe(ProcessConnectivityTrackChanged);
            DebounceVerifyOrReportAtt();
            return;
        }
        await RequestConsentsAsync();
    }

    public static async Task RequestConsentsAsync()
    {
        SdkLog.I("[SDK] --- start consent ---");
        if (Steps.RequestConsents is not { } request)
        {
            Skipped("ConsentManager.RequestConsents");
            return;
        }
        var status = await request();
        SdkLog.I(string.Format("[SDK] --- consent status: {0}", status));
    }

    /// <summary>Waiting for a network: the first connection requests consent and ends the watch.</summary>
    internal void ProcessConnectivityTrackChanged(ConnectivityTrack track)
    {
        SdkLog.I(string.Format("ProcessConnectivityTrackChanged {0} => {1}", track.LastPrimaryNetwork, track.PrimaryNetwork), Tag);
        if (track.PrimaryNetwork == NetworkConnection.None) return;
        StartConsentRequest(RequestConsentsAsync);
        _subscription?.Dispose();
        _subscription = null;
        _debounceTimer?.Dispose();
        _debounceTimer = null;
    }

    /// <summary>After 10 s without a network the watch ends: consent when online by then, else only the tracking request.</summary>
    private void DebounceVerifyOrReportAtt()
    {
        _debounceTimer?.Dispose();
        _debounceTimer = UniTimer.Delayed(TimeSpan.FromSeconds(DebounceSeconds), () =>
        {
            _subscription?.Dispose();
            _subscription = null;
            if (NetworkUtils.IsNetworkConnected()) StartConsentRequest(RequestConsentsAsync);
            else if (Steps.RequestAtt is { } att) StartConsentRequest(att);
            else Skipped("ConsentManager.RequestAtt");
        });
        _debounceTimer.Start();
    }

    internal bool IsWaitingForNetwork => _subscription != null;

    // ---- notifications ----

    private async Task DispatchRequestCheckNotificationStatus()
    {
        if (Steps.CheckNotificationStatus is not { } check)
        {
            Skipped("NotificationManager.CheckNotificationStatus");
            return;
        }
        var status = await check(Deployment.AutoRequestNotificationPermission);
        SdkLog.I("[SDK] --- check notification status: " + status);
    }

    // ---- crash records ----

    /// <summary>Hands the record to the host's crash monitor and logs it at its level (unknown levels as warnings); never throws.</summary>
    public static void CrashCaptured(CrashRecord record)
    {
        try
        {
            _instance?.CrashMonitor?.OnCrashCaptured(record);
            var tag = record.Type.Name;
            switch (record.LogLevel)
            {
                case 0: SdkLog.V(record.Message, tag, record.Cause); break;
                case 1: SdkLog.D(record.Message, tag, record.Cause); break;
                case 2: SdkLog.I(record.Message, tag, record.Cause); break;
                case 4: SdkLog.E(record.Message, tag, record.Cause); break;
                default: SdkLog.W(record.Message, tag, record.Cause); break;
            }
        }
        catch (Exception e)
        {
            SdkLog.W("OrvoSdk.RecordCrash failed", Tag, e);
        }
    }

    // The host's start-up timeline (--timings) shows each step's start and end.
    private static Task Track(string name, Task task, int depth = 1) => BootTimeline.Track(name, task, depth);

    private static Task<T> Track<T>(string name, Task<T> task, int depth = 1)
    {
        BootTimeline.Track(name, task, depth);
        return task;
    }

    private static Func<Task> Tracked(string name, Func<Task> step)
        => BootTimeline.Enabled ? () => BootTimeline.Track(name, step() ?? Task.CompletedTask, 2) : step;

    private static void Skipped(string name) => SdkLog.D("OrvoSdk: " + name + " skipped (not part of this build)");
}

internal static class StepExtensions
{
    /// <summary>Starts <paramref name="step"/> without waiting; a throw, early or late, goes to <paramref name="onError"/>.</summary>
    public static void StartGuarded(this Func<Task> step, Action<Exception> onError)
    {
        Task task;
        try
        {
            task = step() ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            onError(e);
            return;
        }
        task.ContinueWith(t => onError(t.Exception!.GetBaseException()), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
