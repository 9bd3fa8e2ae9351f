namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>A freshly built device record beside the one last reported; <see cref="IsChanged"/> says whether to report again.</summary>
public sealed class DeviceTrack
{
    private readonly DeviceInfo _newDevice;
    private readonly DeviceInfo? _oldDevice;

    public DeviceTrack(DeviceInfo newDevice, DeviceInfo? oldDevice)
    {
        _newDevice = newDevice ?? throw new ArgumentNullException(nameof(newDevice));
        _oldDevice = oldDevice;
    }

    public DeviceInfo DeviceInfo => _newDevice;

    /// <summary>True without an old record, else unless every field of the two is equal.</summary>
    public bool IsChanged()
    {
        if (_oldDevice is not { } o) return true;
        var n = _newDevice;
        return !(Same(n.AndroidId, o.AndroidId) && Same(n.AppIdentifier, o.AppIdentifier) && Same(n.AppVersion, o.AppVersion)
            && Same(n.Brand, o.Brand) && Same(n.DeviceCountry, o.DeviceCountry) && Same(n.DeviceId, o.DeviceId)
            && Same(n.DeviceType, o.DeviceType) && Same(n.Language, o.Language) && Same(n.Locale, o.Locale) && Same(n.Model, o.Model)
            && n.PushNotificationEnable == o.PushNotificationEnable && Same(n.PushType, o.PushType) && Same(n.Timezone, o.Timezone)
            && Same(n.Uid, o.Uid) && Same(n.DeviceToken, o.DeviceToken) && Same(n.FirebaseAppInstanceId, o.FirebaseAppInstanceId)
            && Same(n.Idfa, o.Idfa) && Same(n.AdId, o.AdId) && Same(n.GpsAdid, o.GpsAdid) && Same(n.UserUuid, o.UserUuid)
            && Same(n.Idfv, o.Idfv) && Same(n.AppsflyerId, o.AppsflyerId));
    }

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
