using Orvo.SDK.Framework.Utils.Enum;
using Platform.Connectivity;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>
/// The monitor over the connectivity plugin, which it calls directly. Creating it registers the listener
/// proxy at once; <see cref="Initialize"/> runs "startupMonitor" off the calling thread. Reports pushed by the
/// plugin reach the listener on the plugin's thread; <see cref="NetworkUtils"/> hands them to the main thread.
/// </summary>
public sealed class DesktopNetworkMonitor : INetworkConnectivityMonitor
{
    public const string Tag = "DesktopNetworkMonitor";

    private readonly IConnectivityPlugin _plugin;
    private Action<List<NetworkConnection>>? _listener;

    public DesktopNetworkMonitor(IConnectivityPlugin? plugin = null)
    {
        _plugin = plugin ?? new DesktopConnectivity();
        _plugin.RegisterListener(new EventProxy(OnStatuses));
    }

    public async Task<bool> Initialize()
    {
        await Task.Run(_plugin.StartupMonitor);
        return true;
    }

    public void SetNetworkStatusListener(Action<List<NetworkConnection>>? listener) => Volatile.Write(ref _listener, listener);

    public List<NetworkConnection> GetNetConnectivity() => ParseNativeResult(_plugin.CheckNetConnectivity());

    /// <summary>
    /// A report read as connections: null or empty, or nothing but None, gives [None]; an empty string is
    /// skipped; a string that is not exactly a member name reads as <see cref="NetworkConnection.Other"/>.
    /// </summary>
    public static List<NetworkConnection> ParseNativeResult(string[]? statuses)
    {
        if (statuses == null || statuses.Length == 0)
        {
            SdkLog.W("Network status raw data is null or empty, returning None status", Tag);
            return new List<NetworkConnection> { NetworkConnection.None };
        }
        var result = new List<NetworkConnection>(statuses.Length);
        foreach (var status in statuses)
        {
            if (string.IsNullOrEmpty(status))
            {
                SdkLog.W("Empty network status string encountered, skipping", Tag);
                continue;
            }
            try
            {
                var connection = EnumConvert.SafeConvert(status, NetworkConnection.Other);
                result.Add(connection);
                SdkLog.D(string.Format("Successfully parsed network connection: {0}", connection), Tag);
            }
            catch (Exception)
            {
                SdkLog.W("Failed to parse network connection type: " + status, Tag);
            }
        }
        if (!result.Exists(static c => c != NetworkConnection.None))
        {
            SdkLog.W("No valid network connection parsed, returning None status", Tag);
            return new List<NetworkConnection> { NetworkConnection.None };
        }
        return result;
    }

    private void OnStatuses(string[] statuses)
    {
        var listener = Volatile.Read(ref _listener);
        listener?.Invoke(ParseNativeResult(statuses));
    }

    /// <summary>The listener the plugin calls; it holds the monitor's callback.</summary>
    private sealed class EventProxy(Action<string[]> callback) : IConnectivityEvent
    {
        public void OnNetConnectivityChanging(string[] statuses) => callback(statuses);
    }
}
