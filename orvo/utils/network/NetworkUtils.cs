using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>
/// Whether, and over what, the device is online. Each report of the monitor becomes a new
/// <see cref="ConnectivityTrack"/> (the current and the previous set), published on
/// <see cref="ObservableConnectivityTrack"/>; every update sets the analytics user property "network", and
/// the first offline report of a UTC day logs "orvo_offline". <see cref="Initialize"/> (SDK start-up) starts
/// the monitor, listens to its pushes and refreshes at every UTC midnight.
/// Threading: reports pushed on the monitor's thread are handed to the main thread before the track changes,
/// so subscribers always run on the main thread. An engine reset forgets the track, the mock and the trigger.
/// </summary>
public static class NetworkUtils
{
    public const string Tag = "Connectivity";
    public const string NetworkUserProperty = "network";
    public const string OfflineEvent = "orvo_offline";

    /// <summary>How long start-up waits for the monitor to start before it goes on with the first check.</summary>
    public const float MonitorStartLimitSeconds = 5f;

    public static readonly IReadOnlyList<NetworkConnection> ValidPrimaryNetworks =
        new[] { NetworkConnection.Wifi, NetworkConnection.Ethernet, NetworkConnection.Mobile };

    private static readonly object MonitorGate = new();
    private static INetworkConnectivityMonitor? _connectivity;
    private static INetworkConnectivityMonitor? _mock;
    private static UtcMidnightTrigger? _midnightTrigger;
    private static BehaviorSubject<ConnectivityTrack> _subject = new(ConnectivityTrack.Invalid);

    static NetworkUtils()
    {
        EngineLoop.AfterReset += ResetState;
    }

    public static BehaviorSubject<ConnectivityTrack> ConnectivityTrackSubject => _subject;

    public static Observable<ConnectivityTrack> ObservableConnectivityTrack => _subject;

    public static Observable<NetworkConnection> ObservableConnectivityStatus => _subject.Select(static t => t.PrimaryNetwork);

    public static ConnectivityTrack CurrentTrack => _subject.Value;

    public static NetworkConnection CurrentConnectivityStatus => ExtractPrimaryNetwork(CurrentTrack.ActiveNetworks);

    public static string CurrentNetworkName => ToNetworkName(CurrentTrack.ActiveNetworks);

    private static INetworkConnectivityMonitor Monitor => _mock ?? PlatformMonitor();

    // Made on first use; a failure to make it goes to that user, and the next use tries again.
    private static INetworkConnectivityMonitor PlatformMonitor()
    {
        lock (MonitorGate) return _connectivity ??= new AndroidNetworkMonitor();
    }

    public static bool IsNetworkConnected() => IsValidNetwork(CurrentConnectivityStatus);

    /// <summary>Replaces the platform monitor (tests of callers); null goes back to it.</summary>
    public static void SetMock(INetworkConnectivityMonitor? monitor) => _mock = monitor;

    /// <summary>Starts the monitor, listens to its reports, reads the current state and arms the midnight refresh.</summary>
    public static async Task Initialize()
    {
        var monitor = Monitor;
        await StartMonitor(monitor);
        monitor.SetNetworkStatusListener(OnReport);
        await RefreshConnectivityStatus();
        _midnightTrigger?.Dispose();
        _midnightTrigger = new UtcMidnightTrigger(static () => RefreshConnectivityStatus().Forget());
    }

    public static async Task RefreshConnectivityStatus()
    {
        try
        {
            var networks = Monitor.GetNetConnectivity();
            SdkLog.D(string.Format("refreshConnectivityStatus {0}", ExtractPrimaryNetwork(networks)), Tag);
            await UpdateConnectivityStatus(networks, true);
        }
        catch (Exception e)
        {
            SdkLog.D("init error:" + e, Tag);
        }
    }

    /// <summary>Feeds <paramref name="networks"/> as if the monitor had reported them (tests of callers).</summary>
    public static Task UpdateMockConnectivityStatus(List<NetworkConnection> networks, bool force)
        => UpdateConnectivityStatus(networks, force);

    /// <summary>False, with a warning, when the primary connection of <paramref name="networks"/> (default: the monitor's answer) is not valid.</summary>
    public static Task<bool> CheckNetworkAvailable(IReadOnlyList<NetworkConnection>? networks = null)
    {
        IReadOnlyList<NetworkConnection> list;
        try
        {
            list = networks ?? Monitor.GetNetConnectivity();
        }
        catch (Exception e)
        {
            return Task.FromException<bool>(e);
        }
        var primary = ExtractPrimaryNetwork(list);
        if (!IsValidNetwork(primary))
        {
            SdkLog.W(string.Format("The current network status({0}) is invalid! Please try again after connecting to the network", primary), Tag);
            return Task.FromResult(false);
        }
        return Task.FromResult(true);
    }

    public static Task<List<NetworkConnection>> GetCurrentNetworkConnections()
    {
        try
        {
            return Task.FromResult(Monitor.GetNetConnectivity());
        }
        catch (Exception e)
        {
            return Task.FromException<List<NetworkConnection>>(e);
        }
    }

    /// <summary>Wifi when present, else Mobile when present, else the first; None for an empty list.</summary>
    public static NetworkConnection ExtractPrimaryNetwork(IReadOnlyList<NetworkConnection> networks)
    {
        ArgumentNullException.ThrowIfNull(networks);
        if (networks.Contains(NetworkConnection.Wifi)) return NetworkConnection.Wifi;
        if (networks.Contains(NetworkConnection.Mobile)) return NetworkConnection.Mobile;
        return networks.Count > 0 ? networks[0] : NetworkConnection.None;
    }

    /// <summary>The primary connection's name, with "-vpn" when it is valid and a VPN is also up ("wifi-vpn").</summary>
    public static string ToNetworkName(IReadOnlyList<NetworkConnection> networks)
    {
        var primary = ExtractPrimaryNetwork(networks);
        var name = NetworkNameMapping.Names.TryGetValue(primary, out var n) ? n : "none";
        return IsValidNetwork(primary) && networks.Contains(NetworkConnection.VPN) ? name + "-vpn" : name;
    }

    public static bool IsValidNetwork(NetworkConnection connection) => connection is >= NetworkConnection.Wifi and <= NetworkConnection.Mobile;

    internal static async Task UpdateConnectivityStatus(IReadOnlyList<NetworkConnection> networks, bool force)
    {
        SdkLog.D(string.Format("updateConnectivityStatus: New networks {0}", string.Join(",", networks)), Tag);
        var primary = ExtractPrimaryNetwork(networks);
        var current = _subject.Value;
        var track = current.Update(networks);
        if (force || !ReferenceEquals(track, current))
        {
            _subject.AddEx(track);
            await AnalyticsUtils.SetUserProperty(NetworkUserProperty, ToNetworkName(networks));
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (primary == NetworkConnection.None) await ReportOffline(track);
        }
        SdkLog.I(string.Format("_updateConnectivityStatus: Network track {0}", track), Tag);
    }

    // The first offline report of a UTC day logs "orvo_offline"; the day is kept in the property store.
    private static async Task ReportOffline(ConnectivityTrack track)
    {
        var today = DateTimeUtils.yyyyMMddUtcNum;
        var properties = AppProperty.Instance;
        if (await properties.GetInt(CommonPropertyKeys.LatestOrvoOfflineDate, 0) == today) return;
        await properties.SetInt(CommonPropertyKeys.LatestOrvoOfflineDate, today);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded(); // the store answers on the plugin's thread
        var from = ToNetworkName(track.LastActiveNetworks);
        if (track.First && from == "none") from = "not_set";
        AnalyticsUtils.LogEvent(OfflineEvent, new Dictionary<string, object?> { ["from"] = from });
    }

    private static async Task StartMonitor(INetworkConnectivityMonitor monitor)
    {
        using var limit = new CancellationTokenSource();
        Task<bool> start;
        try
        {
            start = monitor.Initialize();
        }
        catch (Exception e)
        {
            start = Task.FromException<bool>(e);
        }
        var timeout = FrameTask.Delay(MonitorStartLimitSeconds, ignoreTimeScale: true, limit.Token);
        var first = await Task.WhenAny(start, timeout);
        limit.Cancel();
        if (first != start)
        {
            SdkLog.E(string.Format(CultureInfo.InvariantCulture,
                "The connectivity monitor did not start within {0} s; going on with the first check", MonitorStartLimitSeconds), Tag);
            Observe(start);
        }
        else if (start.IsFaulted)
            SdkLog.E("The connectivity monitor failed to start: " + start.Exception!.GetBaseException().Message, Tag, start.Exception.GetBaseException());
        else if (start.IsCanceled || !start.Result)
            SdkLog.E("The connectivity monitor did not start; going on with the first check", Tag);
    }

    // A start that answers after the limit is still logged when it fails.
    private static void Observe(Task<bool> start)
        => start.ContinueWith(static t => SdkLog.E("The connectivity monitor failed to start: " + t.Exception!.GetBaseException().Message, Tag),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    // Called on the monitor's thread: the track changes on the main thread only.
    private static void OnReport(List<NetworkConnection> networks)
        => FrameTask.Post(() => UpdateConnectivityStatus(networks, false).Forget());

    private static void ResetState()
    {
        _midnightTrigger?.Dispose();
        _midnightTrigger = null;
        _mock = null;
        lock (MonitorGate) _connectivity?.SetNetworkStatusListener(null);
        _subject = new BehaviorSubject<ConnectivityTrack>(ConnectivityTrack.Invalid);
    }
}
