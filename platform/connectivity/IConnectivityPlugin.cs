namespace Platform.Connectivity;

/// <summary>
/// The connectivity plugin as the SDK calls it: "registerListener", "startupMonitor" and "checkNetConnectivity".
/// The answer names each active transport by its status string: "Bluetooth", "Wifi", "Ethernet", "Mobile",
/// "None", "VPN" or "Other". Changes are pushed to the registered listener from the plugin's own thread.
/// </summary>
public interface IConnectivityPlugin
{
    void RegisterListener(IConnectivityEvent listener);

    void StartupMonitor();

    string[] CheckNetConnectivity();
}
