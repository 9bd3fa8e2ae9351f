using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Platform.Plugins;

/// <summary>
/// What a desktop machine says about itself, as the device plugin and the system classes answer it: model
/// and brand from the machine's firmware record where it has one (else the machine name and the operating
/// system), language, locale and region from <see cref="Application"/> (the country "US" when the system names
/// no region), the system time zone, the OS version
/// text, and an Android id of 16 hexadecimal digits derived from the engine's installation id, so it stays the
/// same across runs.
/// </summary>
public static class DesktopDeviceFacts
{
    private const string DmiFolder = "/sys/class/dmi/id";

    public static string Model => ReadDmi("product_name") ?? Environment.MachineName;

    public static string Brand => ReadDmi("sys_vendor") ?? OsFamily();

    public static string AndroidId => DeriveAndroidId(Application.deviceUniqueIdentifier);

    public static string TimeZone => TimeZoneInfo.Local.Id;

    /// <summary>The device country: the set one, else the system's region, else <see cref="Application.DefaultRegion"/>.</summary>
    public static string Country(string? set)
    {
        if (!string.IsNullOrEmpty(set)) return set;
        var region = Application.systemRegion;
        return region.Length > 0 ? region : Application.DefaultRegion;
    }

    public static string OsVersion => Environment.OSVersion.Version.ToString();

    /// <summary>The first 16 hexadecimal digits of the SHA-256 of the installation id.</summary>
    public static string DeriveAndroidId(string installationId)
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
