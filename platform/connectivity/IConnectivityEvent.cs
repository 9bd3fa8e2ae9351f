namespace Platform.Connectivity;

/// <summary>The listener the connectivity plugin calls whenever the set of active transports changes.</summary>
public interface IConnectivityEvent
{
    /// <summary>The new set, as status strings ("Wifi", "Ethernet", "Mobile", "VPN", "None", …); called on the plugin's thread.</summary>
    void OnNetConnectivityChanging(string[] statuses);
}
