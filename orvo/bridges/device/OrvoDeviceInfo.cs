/*
 * Carries the values DeviceAgentAndroid parses to PlatformUtils, which keeps one instance and
 * reads its fields.
 */
namespace Orvo.Pellix.Platform.Tools;

/// <summary>The device facts the device-information plugin gives, as one record.</summary>
public sealed class OrvoDeviceInfo
{
    public string Brand { get; set; } = "";
    public string Language { get; set; } = "";
    public string Model { get; set; } = "";
    public string TimeZone { get; set; } = "";
    public string Local { get; set; } = "";
    public string CountryCode { get; set; } = "";
    /// <summary>
    /// "Unknown" is not empty, so PlatformUtils returns it as it stands instead of its own
    /// fallback.
    /// </summary>
    public string DeviceName { get; set; } = "Unknown";
    public string DeviceType { get; set; } = "Unknown";
    public string OSVersion { get; set; } = "Unknown";
}
