using System.Globalization;
using Engine;

namespace Platform.Connectivity;

/// <summary>
/// How the desktop connectivity plugin is steered: KESTROLAN_NETWORK (a comma list of status strings, such as
/// "None" or "Wifi,VPN") forces every answer; KESTROLAN_NETWORK_DELAY_MS holds "startupMonitor" back that many
/// milliseconds; KESTROLAN_NETWORK_FAIL names a call ("registerListener", "startupMonitor" or
/// "checkNetConnectivity") that then fails. Read when a plugin is made.
/// </summary>
public sealed class ConnectivitySetting
{
    public const string NetworkVariable = "KESTROLAN_NETWORK";
    public const string DelayVariable = "KESTROLAN_NETWORK_DELAY_MS";
    public const string FailVariable = "KESTROLAN_NETWORK_FAIL";

    /// <summary>The status strings the plugin answers, exactly as spelled.</summary>
    public static readonly string[] StatusStrings = { "Bluetooth", "Wifi", "Ethernet", "Mobile", "None", "VPN", "Other" };

    /// <summary>The forced answer, or null to read the machine's interfaces.</summary>
    public string[]? Forced { get; init; }

    public int DelayMs { get; init; }

    public string? FailMethod { get; init; }

    public static ConnectivitySetting FromEnvironment()
    {
        string[]? forced = null;
        var network = Environment.GetEnvironmentVariable(NetworkVariable);
        if (!string.IsNullOrWhiteSpace(network))
        {
            forced = network.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            foreach (var status in forced)
                if (Array.IndexOf(StatusStrings, status) < 0)
                    LogConsole.Warning($"[DesktopConnectivity] {NetworkVariable} holds \"{status}\", which is none of {string.Join(", ", StatusStrings)}; it is answered as it stands");
        }
        var delay = 0;
        var text = Environment.GetEnvironmentVariable(DelayVariable);
        if (!string.IsNullOrWhiteSpace(text) && !(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out delay) && delay >= 0))
        {
            LogConsole.Error($"[DesktopConnectivity] {DelayVariable} must be a number of milliseconds; using 0");
            delay = 0;
        }
        var fail = Environment.GetEnvironmentVariable(FailVariable);
        return new ConnectivitySetting { Forced = forced, DelayMs = delay, FailMethod = string.IsNullOrWhiteSpace(fail) ? null : fail.Trim() };
    }
}
