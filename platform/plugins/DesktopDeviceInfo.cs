using Engine;
using Platform.Bridge;

namespace Platform.Plugins;

/// <summary>
/// The maker's device-information plugin on the desktop: objects of "com.orvo.artifact.device.DeviceInfo"
/// answer "getDeviceInfo" with "brand$language$model$-$timezone$locale$country$osversion" from
/// <see cref="DesktopDeviceFacts"/>, or the whole text of KESTROLAN_DEVICE_INFO when set.
/// </summary>
public sealed class DesktopDeviceInfo
{
    public const string ClassName = "com.orvo.artifact.device.DeviceInfo";

    private readonly DeviceSetting _setting;

    public DesktopDeviceInfo(DeviceSetting? setting = null) => _setting = setting ?? DeviceSetting.FromEnvironment();

    public string GetDeviceInfo()
    {
        if (_setting.Info != null) return _setting.Info;
        var country = DesktopDeviceFacts.Country(_setting.Country);
        return string.Join('$', DesktopDeviceFacts.Brand, Application.systemLanguage, DesktopDeviceFacts.Model, "-",
            DesktopDeviceFacts.TimeZone, Application.systemCultureName, country, DesktopDeviceFacts.OsVersion);
    }

    public JavaClass ToJavaClass() => new JavaClass(ClassName)
        .Constructor(_ => new JavaObject(ClassName).Method("getDeviceInfo", _ => GetDeviceInfo()));
}
