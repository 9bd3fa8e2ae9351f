using Engine;
using Orvo.SDK.Framework.Utils.Reactive;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The SDK's entry. The host calls <see cref="PrepareEnv"/>, then <see cref="Initialize"/> with its
/// <see cref="AppEnv"/>: the process-wide instance is created under a lock, the database preparation runs, then
/// the synchronous phase awaits each manager's preparation and the root package in order, and the asynchronous
/// phase starts each manager's initialisation without waiting. Every step is guarded: a failing step is logged
/// with its name and start-up carries on. A step whose manager is not part of this build is skipped with a line
/// in the log. Main thread only; only the creation of the instance is locked.
/// </summary>
public sealed class OrvoSdk
{
    private static OrvoSdk? _instance;
    private static readonly object Lock = new();

    private readonly AppSpec _appSpec;
    private readonly IOrvoSdkProtocol _protocol;
    private readonly OrvoRoot _orvoRoot;
    private bool _sdkInitialized;

    // The managers' steps in their fixed order; a null step belongs to a manager this build does not have yet.
    private static readonly SdkStep[] DatabaseSteps =
    {
        new("OrvoDatabase.InitDatabase", null),
        new("AppProperty.Initialize", null),
        new("OrvoSettings.Refresh", null),
    };

    private static readonly SdkStep[] SyncSteps =
    {
        new("RemoteConfigManager.Prepare", null),
        new("OrvoAnalytics.Prepare", null),
        new("AdsManager.Prepare", null),
        new("AccountManager.Prepare", null),
        new("_orvoRoot.DispatchSyncInitialize", static sdk => sdk._orvoRoot.DispatchSyncInitialize()),
    };

    private static readonly SdkStep[] AsyncSteps =
    {
        new("InitializeCommon", null),
        new("InitializeRemoteConfig", null),
        new("InitializeFirebaseMessaging", null),
        new("InitializeAnalytics", null),
        new("InitializeFinancial", null),
        new("InitializeAccount", null),
        new("InitializeAds", null),
        new("ConsentManager.Prepare", null),
        new("InitializeNotification", null),
        new("_orvoRoot.DispatchAsyncInitialize", static sdk => { sdk._orvoRoot.DispatchAsyncInitialize(); return Task.CompletedTask; }),
    };

    private OrvoSdk(AppSpec appSpec, IOrvoSdkProtocol protocol, OrvoRoot root)
    {
        _appSpec = appSpec;
        _protocol = protocol;
        _orvoRoot = root;
    }

    static OrvoSdk()
    {
        EngineLoop.AfterReset += () =>
        {
            lock (Lock) _instance = null;
        };
    }

    /// <summary>The instance, or null before <see cref="Initialize"/>.</summary>
    public static OrvoSdk? Instance => _instance;

    /// <summary>False until a start-up has run to its end.</summary>
    public bool IsSdkInitialized => _sdkInitialized;

    /// <summary>Raised once, on the main thread, when start-up has ended.</summary>
    public event Action? Initialized;

    public string AppName => _appSpec.AppName;

    public string Flavor => _appSpec.Flavor;

    public AppSpec AppSpec => _appSpec;

    public IOrvoSdkProtocol Protocol => _protocol;

    public static OrvoSdk EnsureCreated(AppSpec appSpec, IOrvoSdkProtocol protocol, OrvoRoot root)
    {
        if (_instance != null) return _instance;
        lock (Lock)
        {
            return _instance ??= new OrvoSdk(appSpec, protocol, root);
        }
    }

    /// <summary>Checks the cloud back end's native dependencies; never fails towards the caller.</summary>
    public static Task PrepareEnv()
    {
        LogConsole.Info("PrepareEnv..");
        // No cloud back end with native dependencies is part of this build, so there is nothing to resolve.
        LogConsole.Info("OrvoSdk: PrepareEnv: no cloud back-end dependencies to check");
        return Task.CompletedTask;
    }

    /// <summary>Runs the whole start-up. Fails only when <paramref name="appEnv"/> is incomplete.</summary>
    public static async Task Initialize(AppEnv appEnv)
    {
        ArgumentNullException.ThrowIfNull(appEnv);
        if (appEnv.AppSpec == null || appEnv.Protocol == null || appEnv.Root == null)
            throw new ArgumentException("[OrvoSdk] the app environment needs a specification, a protocol and a root package", nameof(appEnv));
        // Every debounce and throttle of the SDK runs on the frame loop from here on.
        ReactiveLoop.Install();

        LogConsole.Info(string.Format("OrvoSdk: Initialize {0}", Environment.CurrentManagedThreadId));
        LogConsole.Info("OrvoSdk AppSpec - AppName: " + appEnv.AppSpec.AppName + ", Flavor: " + appEnv.AppSpec.Flavor + " Creating OrvoSdk instance");
        var sdk = EnsureCreated(appEnv.AppSpec, appEnv.Protocol, appEnv.Root);

        LogConsole.Info("OrvoSdk: Initializing database");
        foreach (var step in DatabaseSteps) await sdk.RunStep(step, "OrvoSdk.PrepareDatabase");
        await MainThread.Switch();

        LogConsole.Info("OrvoSdk: OrvoSdk instance created");
        LogConsole.Info("OrvoSdk: Calling DispatchInitializeSync");
        await sdk.DispatchInitializeSync();
        LogConsole.Info("OrvoSdk: DispatchInitializeSync completed");
        Skipped("LifecycleManager.Init");
        await MainThread.Switch();

        LogConsole.Info("OrvoSdk: Calling DispatchInitializeAsync");
        sdk.DispatchInitializeAsync();
        LogConsole.Info("OrvoSdk: DispatchInitializeAsync called");
        Skipped("DispatchRequestConsents");
        LogConsole.Info("OrvoSdk: DispatchRequestConsents called");
        Skipped("DispatchRequestCheckNotificationStatus");
        LogConsole.Info("OrvoSdk: DispatchRequestCheckNotificationStatus called");

        sdk._sdkInitialized = true;
        sdk.Initialized?.Invoke();
    }

    private async Task DispatchInitializeSync()
    {
        LogConsole.Info(string.Format("OrvoSdk.DispatchInitializeSync: Starting {0}", Environment.CurrentManagedThreadId));
        foreach (var step in SyncSteps)
        {
            LogConsole.Info("OrvoSdk.DispatchInitializeSync: Calling " + step.Name);
            if (await RunStep(step, "OrvoSdk.DispatchInitializeSync"))
                LogConsole.Info("OrvoSdk.DispatchInitializeSync: " + step.Name + " completed");
        }
        LogConsole.Info("OrvoSdk.DispatchInitializeSync: Completed successfully");
    }

    private void DispatchInitializeAsync()
    {
        LogConsole.Info("OrvoSdk.DispatchInitializeAsync: Starting");
        foreach (var step in AsyncSteps)
        {
            LogConsole.Info("OrvoSdk.DispatchInitializeAsync: Calling " + step.Name);
            // Started, not awaited: each step reports its own failure.
            RunStep(step, "OrvoSdk.DispatchInitializeAsync").Forget();
        }
    }

    /// <summary>Runs one step; true when it ran to its end, false when it was skipped or failed (logged).</summary>
    private async Task<bool> RunStep(SdkStep step, string phase)
    {
        if (step.Run == null)
        {
            Skipped(step.Name);
            return false;
        }
        try
        {
            await (step.Run(this) ?? Task.CompletedTask);
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, phase + ": " + step.Name + " failed, start-up goes on: " + e.Message);
            return false;
        }
    }

    private static void Skipped(string name) => LogConsole.Info("OrvoSdk: " + name + " skipped (not part of this build)");

    private sealed record SdkStep(string Name, Func<OrvoSdk, Task>? Run);
}
