namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>The platform's connectivity monitor behind <see cref="NetworkUtils"/>.</summary>
public interface INetworkConnectivityMonitor
{
    /// <summary>Starts watching; true when the monitor runs.</summary>
    Task<bool> Initialize();

    /// <summary>The handler of pushed reports; it may be called on any thread. Null removes it.</summary>
    void SetNetworkStatusListener(Action<List<NetworkConnection>>? listener);

    /// <summary>The active transports now.</summary>
    List<NetworkConnection> GetNetConnectivity();
}
