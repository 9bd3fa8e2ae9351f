using System.Reflection;
using Engine;
using Orvo.Pellix.Platform.Tools;

namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>
/// The device facts of <see cref="DeviceUtils"/> from the device facade <see cref="PlatformUtils"/>; the app's
/// identifier and version from the running application. Main thread.
/// </summary>
internal sealed class PlatformDeviceFacts : IDeviceFactSource
{
    public string AppIdentifier => Assembly.GetEntryAssembly()?.GetName().Name ?? "";

    public string AppVersion => Application.version;

    public string DeviceName => PlatformUtils.DeviceName;

    public string Brand => PlatformUtils.Brand;

    public string AndroidId => PlatformUtils.AndroidId;

    public string DeviceType => PlatformUtils.DeviceType;

    public string TimeZone => PlatformUtils.TimeZone;

    public string Local => PlatformUtils.Local;

    public string CountryCode => PlatformUtils.CountryCode;

    public string Language => PlatformUtils.Language;

    public bool IsTablet => PlatformUtils.IsTablet;
}
