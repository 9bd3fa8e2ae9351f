namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>
/// The device facts <see cref="DeviceUtils"/> reads. Any answer may throw; the caller then uses its fallback.
/// Main thread.
/// </summary>
internal interface IDeviceFactSource
{
    string AppIdentifier { get; }
    string AppVersion { get; }
    string DeviceName { get; }
    string Brand { get; }
    string AndroidId { get; }
    string DeviceType { get; }
    string TimeZone { get; }
    string Local { get; }
    string CountryCode { get; }
    string Language { get; }
    bool IsTablet { get; }
}
