using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>
/// Device facts of a desktop machine: model and brand from the machine's firmware record where it has one
/// (else the machine name and the operating system), language and region from <see cref="Application"/>, the
/// system time zone, and an Android id of 16 hexadecimal digits derived from the engine's installation id, so it
/// stays the same across runs. The device type is "android" when the platform setting says Android.
/// </summary>
internal sealed class DesktopDeviceFacts : IDeviceFactSource
{
    private const string DmiFolder = "/sys/class/dmi/id";

    public string AppIdentifier => Assembly.GetEntryAssembly()?.GetName().Name ?? "";

    public string AppVersion => Application.version;

    public string DeviceName => ReadDmi("product_name") ?? Environment.MachineName;

    public string Brand => ReadDmi("sys_vendor") ?? OsFamily();

    public string AndroidId => DeriveAndroidId(Application.deviceUniqueIdentifier);

    public string DeviceType => Application.platform == PlatformKind.Android ? "android" : Application.platform.ToString().ToLowerInvariant();

    public string TimeZone => TimeZoneInfo.Local.Id;

    public string Local => Application.systemCultureName;

    public string CountryCode => Application.systemRegion;

    public string Language => Application.systemLanguage;

    public bool IsTablet
    {
        get
        {
            var dpi = Screen.dpi > 0 ? Screen.dpi : 160f;
            var w = Screen.width / dpi;
            var h = Screen.height / dpi;
            return System.Math.Sqrt(w * w + h * h) > 7.0;
        }
    }

    /// <summary>The first 16 hexadecimal digits of the SHA-256 of the installation id.</summary>
    internal static string DeriveAndroidId(string installationId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(installationId ?? ""));
        return Convert.ToHexStringLower(hash, 0, 8);
    }

    private static string? ReadDmi(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var path = Path.Combine(DmiFolder, name);
            if (!File.Exists(path)) return null;
            var value = File.ReadAllText(path).Trim();
            return value.Length == 0 ? null : value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string OsFamily()
    {
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "Apple";
        if (OperatingSystem.IsLinux()) return "Linux";
        return RuntimeInformation.OSDescription;
    }
}
