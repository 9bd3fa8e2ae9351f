using Orvo.SDK.Framework.Utils.Enum;
using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>
/// The monitor over the connectivity plugin "com.orvo.artifact.Connectivity" on the Java bridge, made with the
/// engine player's current activity. Creating it makes the plugin object and registers the listener proxy (a
/// "com.orvo.artifact.ConnectivityEvent") at once; a failure there (no Java runtime) goes to the creator.
/// <see cref="Initialize"/> runs "startupMonitor" off the calling thread. Reports pushed by the plugin reach the
/// listener on the plugin's thread; <see cref="NetworkUtils"/> hands them to the main thread.
/// </summary>
public sealed class AndroidNetworkMonitor : INetworkConnectivityMonitor
{
    public const string Tag = "AndroidNetworkMonitor";
    public const string ConnectivityClassName = "com.orvo.artifact.Connectivity";
    public const string ConnectivityEventInterface = "com.orvo.artifact.ConnectivityEvent";

    private readonly JavaObject _plugin;
    private Action<List<NetworkConnection>>? _listener;

    public AndroidNetworkMonitor()
    {
        _plugin = JavaBridge.NewObject(ConnectivityClassName, JavaBridge.CurrentActivity());
        _plugin.Call("registerListener", new EventProxy(OnStatuses));
    }

    public async Task<bool> Initialize()
    {
        await Task.Run(() => _plugin.Call("startupMonitor"));
        return true;
    }

    public void SetNetworkStatusListener(Action<List<NetworkConnection>>? listener) => Volatile.Write(ref _listener, listener);

    public List<NetworkConnection> GetNetConnectivity() => ParseNativeResult(_plugin.Call<string[]?>("checkNetConnectivity"));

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

    /// <summary>The listener the plugin calls; it holds the monitor's callback on the statuses.</summary>
    private sealed class EventProxy(Action<string[]> callback) : JavaProxy(ConnectivityEventInterface)
    {
        public void OnNetConnectivityChanging(string[]? statuses) => callback(statuses ?? []);
    }
}
