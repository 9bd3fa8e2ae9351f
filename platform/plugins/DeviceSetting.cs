using System.Globalization;
using Engine;

namespace Platform.Plugins;

/// <summary>
/// How the desktop device plugin and the advertising-id client answer: KESTROLAN_DEVICE_INFO replaces the
/// plugin's whole answer; KESTROLAN_DEVICE_COUNTRY its country (else the culture's region);
/// KESTROLAN_DEVICE_ADID_MS is how long the advertising-id client blocks (50 ms unless set);
/// KESTROLAN_DEVICE_LIMIT_AD_TRACKING=1 makes it answer no id. Read when the classes are made.
/// </summary>
public sealed class DeviceSetting
{
    public const string InfoVariable = "KESTROLAN_DEVICE_INFO";
    public const string CountryVariable = "KESTROLAN_DEVICE_COUNTRY";
    public const string AdIdDelayVariable = "KESTROLAN_DEVICE_ADID_MS";
    public const string LimitAdTrackingVariable = "KESTROLAN_DEVICE_LIMIT_AD_TRACKING";
    public const int DefaultAdIdDelayMs = 50;

    public string? Info { get; init; }
    public string? Country { get; init; }
    public int AdIdDelayMs { get; init; } = DefaultAdIdDelayMs;
    public bool LimitAdTracking { get; init; }

    public static DeviceSetting FromEnvironment()
    {
        var delay = DefaultAdIdDelayMs;
        var text = Environment.GetEnvironmentVariable(AdIdDelayVariable);
        if (!string.IsNullOrWhiteSpace(text) && !(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out delay) && delay >= 0))
        {
            LogConsole.Error($"[DeviceInfo] {AdIdDelayVariable} must be a number of milliseconds; using {DefaultAdIdDelayMs}");
            delay = DefaultAdIdDelayMs;
        }
        var info = Environment.GetEnvironmentVariable(InfoVariable);
        var country = Environment.GetEnvironmentVariable(CountryVariable);
        return new DeviceSetting
        {
            Info = string.IsNullOrEmpty(info) ? null : info,
            Country = string.IsNullOrWhiteSpace(country) ? null : country.Trim(),
            AdIdDelayMs = delay,
            LimitAdTracking = Environment.GetEnvironmentVariable(LimitAdTrackingVariable)?.Trim() == "1",
        };
    }
}
