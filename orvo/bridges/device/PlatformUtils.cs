using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Orvo.Pellix.Platform.Tools;

/// <summary>
/// The device facade: brand, language, time zone, region, OS version, tablet, advertising id and Android id,
/// through the device agent. The plugin's record is fetched once, on first use, and kept (also when there is
/// none); each field falls back to the engine's or the system's value where the plugin gives nothing, as off
/// Android. Main thread, except <see cref="GetAndroidAdvertiserIdAsync"/> and <see cref="AndroidAdvertiserId"/>.
/// </summary>
public static class PlatformUtils
{
    /// <summary>How long <see cref="GetAndroidAdvertiserIdAsync"/> waits for the advertising-id client.</summary>
    public static readonly TimeSpan AdvertiserIdTimeout = TimeSpan.FromSeconds(5);

    private static IDeviceAgent? _deviceAgent;
    private static OrvoDeviceInfo? _orvoDeviceInfo;
    private static bool _infoFetched;
    private static readonly object Gate = new();
    private static int _asksRunning;

    /// <summary>Advertising-id asks still running on a worker (an ask outlives the wait that gave up on it).</summary>
    internal static int AdvertiserIdAsksRunning => Volatile.Read(ref _asksRunning);

    public static IDeviceAgent DeviceAgent
    {
        get
        {
            lock (Gate) return _deviceAgent ??= new DeviceAgentAndroid();
        }
    }

    /// <summary>The advertising id; blocks while the system client answers, so never call it on the main thread.</summary>
    public static string AndroidAdvertiserId => DeviceAgent.GetAndroidAdvertiserId();

    /// <summary>The advertising id, asked on a worker; "" when the client gives none within 5 s.</summary>
    public static async Task<string> GetAndroidAdvertiserIdAsync()
    {
        var agent = DeviceAgent;
        Interlocked.Increment(ref _asksRunning);
        var ask = Task.Run(() =>
        {
            try
            {
                return agent.GetAndroidAdvertiserId();
            }
            finally
            {
                Interlocked.Decrement(ref _asksRunning);
            }
        });
        var done = await Task.WhenAny(ask, Task.Delay(AdvertiserIdTimeout)).ConfigureAwait(false);
        return done == ask ? await ask.ConfigureAwait(false) : "";
    }

    public static string AndroidId => DeviceAgent.GetAndroidId();

    public static bool IsTablet => DeviceAgent.IsTablet();

    public static string Brand => Nonempty(GetDeviceInfo()?.Brand) ?? EngineDeviceName;

    public static string Language => Nonempty(GetDeviceInfo()?.Language) ?? "";

    public static string TimeZone => Nonempty(GetDeviceInfo()?.TimeZone)
        ?? string.Format(CultureInfo.InvariantCulture, "{0}", TimeZoneInfo.Local.GetUtcOffset(System.DateTime.Now));

    public static string Local => Nonempty(GetDeviceInfo()?.Local) ?? CurrentRegion(r => r.ThreeLetterISORegionName);

    public static string CountryCode => Nonempty(GetDeviceInfo()?.CountryCode) ?? Nonempty(Application.systemRegion) ?? Application.DefaultRegion;

    public static string DeviceType => Nonempty(GetDeviceInfo()?.DeviceType) ?? Application.platform.ToString().ToLowerInvariant();

    public static string DeviceName => Nonempty(GetDeviceInfo()?.DeviceName) ?? EngineDeviceName;

    public static string OSVersion => Nonempty(GetDeviceInfo()?.OSVersion) ?? RuntimeInformation.OSDescription;

    /// <summary>The parts of <see cref="OSVersion"/> split on ".", or null when it is empty.</summary>
    public static string[]? OSVersionInfoArray
    {
        get
        {
            var v = OSVersion.Trim();
            return v.Length == 0 ? null : v.Split('.');
        }
    }

    /// <summary>The plugin's record, fetched once.</summary>
    public static OrvoDeviceInfo? GetDeviceInfo()
    {
        var agent = DeviceAgent;
        lock (Gate)
        {
            if (_infoFetched) return _orvoDeviceInfo;
        }
        var info = agent.GetDeviceInfo();
        lock (Gate)
        {
            if (!_infoFetched)
            {
                _orvoDeviceInfo = info;
                _infoFetched = true;
            }
            return _orvoDeviceInfo;
        }
    }

    private static string EngineDeviceName => Environment.MachineName;

    private static string? Nonempty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static string CurrentRegion(Func<RegionInfo, string> part)
    {
        try
        {
            return part(RegionInfo.CurrentRegion);
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>Puts an agent in place (null: the Android one, made afresh) and forgets the fetched record. Tests only.</summary>
    internal static void SetAgentForTests(IDeviceAgent? agent)
    {
        lock (Gate)
        {
            _deviceAgent = agent;
            _orvoDeviceInfo = null;
            _infoFetched = false;
        }
        DeviceAgentAndroid.ResetForTests();
    }
}
