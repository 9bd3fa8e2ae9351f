using System.Net.NetworkInformation;
using Engine;

namespace Platform.Connectivity;

/// <summary>
/// The connectivity plugin on the desktop. It reads the machine's operational, non-loopback interfaces:
/// wireless ones answer "Wifi", wired ones "Ethernet", mobile broadband "Mobile", tunnels "VPN", anything else
/// "Other", and no interface at all "None". Once <see cref="StartupMonitor"/> has run, the system's address and
/// availability notifications make it check again and push a changed answer to the listener, on the thread
/// the system notifies on. <see cref="ConnectivitySetting"/> can force the answer, slow the start-up or make
/// a call fail.
/// </summary>
public sealed class DesktopConnectivity : IConnectivityPlugin
{
    private readonly ConnectivitySetting _setting;
    private readonly object _lock = new();
    private IConnectivityEvent? _listener;
    private string[] _lastPushed = Array.Empty<string>();
    private bool _monitoring;

    public DesktopConnectivity(ConnectivitySetting? setting = null) => _setting = setting ?? ConnectivitySetting.FromEnvironment();

    public void RegisterListener(IConnectivityEvent listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        FailIfAsked("registerListener");
        Volatile.Write(ref _listener, listener);
    }

    public void StartupMonitor()
    {
        if (_setting.DelayMs > 0) Thread.Sleep(_setting.DelayMs);
        FailIfAsked("startupMonitor");
        lock (_lock)
        {
            if (_monitoring) return;
            _monitoring = true;
            _lastPushed = CheckNetConnectivity();
        }
        if (_setting.Forced != null) return; // a forced answer never changes
        NetworkChange.NetworkAddressChanged += OnSystemChange;
        NetworkChange.NetworkAvailabilityChanged += OnSystemChange;
    }

    public string[] CheckNetConnectivity()
    {
        FailIfAsked("checkNetConnectivity");
        if (_setting.Forced != null) return (string[])_setting.Forced.Clone();
        var interfaces = new List<InterfaceInfo>();
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            interfaces.Add(new InterfaceInfo(ni.Name, ni.NetworkInterfaceType, ni.OperationalStatus, IsWireless(ni)));
        return Classify(interfaces);
    }

    /// <summary>One interface as the classification sees it.</summary>
    public readonly record struct InterfaceInfo(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool Wireless = false);

    /// <summary>
    /// The status strings of the given interfaces, each once, in the order Wifi, Ethernet, Mobile, VPN, Other;
    /// ["None"] when no interface is operational. Tunnels count also when their state is unknown, as many
    /// systems report them.
    /// </summary>
    public static string[] Classify(IEnumerable<InterfaceInfo> interfaces)
    {
        bool wifi = false, ethernet = false, mobile = false, vpn = false, other = false;
        foreach (var i in interfaces)
        {
            if (i.Type == NetworkInterfaceType.Loopback) continue;
            var tunnel = IsTunnel(i);
            if (i.Status != OperationalStatus.Up && !(tunnel && i.Status == OperationalStatus.Unknown)) continue;
            if (tunnel) vpn = true;
            else if (i.Wireless || i.Type == NetworkInterfaceType.Wireless80211) wifi = true;
            else if (i.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) mobile = true;
            else if (i.Type is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Ethernet3Megabit or NetworkInterfaceType.FastEthernetT
                     or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.GigabitEthernet) ethernet = true;
            else other = true;
        }
        var result = new List<string>(5);
        if (wifi) result.Add("Wifi");
        if (ethernet) result.Add("Ethernet");
        if (mobile) result.Add("Mobile");
        if (vpn) result.Add("VPN");
        if (other) result.Add("Other");
        if (result.Count == 0) result.Add("None");
        return result.ToArray();
    }

    private static bool IsTunnel(InterfaceInfo i)
    {
        if (i.Type is NetworkInterfaceType.Tunnel or NetworkInterfaceType.Ppp) return true;
        if (i.Type != NetworkInterfaceType.Unknown) return false;
        // Tunnel devices of several systems report no type of their own; their names tell.
        foreach (var prefix in new[] { "tun", "tap", "wg", "utun", "ipsec", "ppp" })
            if (i.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool IsWireless(NetworkInterface ni)
    {
        if (ni.NetworkInterfaceType == NetworkInterfaceType.Wireless80211) return true;
        // Linux reports wireless devices as Ethernet; their device folder says otherwise.
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Directory.Exists(Path.Combine("/sys/class/net", ni.Name, "wireless"));
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void OnSystemChange(object? sender, EventArgs e)
    {
        try
        {
            var now = CheckNetConnectivity();
            IConnectivityEvent? listener;
            lock (_lock)
            {
                if (now.AsSpan().SequenceEqual(_lastPushed)) return;
                _lastPushed = now;
                listener = _listener;
            }
            listener?.OnNetConnectivityChanging(now);
        }
        catch (Exception ex)
        {
            LogConsole.Exception(ex, "[DesktopConnectivity] a connectivity change could not be reported");
        }
    }

    private void FailIfAsked(string method)
    {
        if (string.Equals(_setting.FailMethod, method, StringComparison.Ordinal))
            throw new InvalidOperationException("[DesktopConnectivity] " + method + " failed (" + ConnectivitySetting.FailVariable + ")");
    }
}
