namespace Orvo.SDK.Framework.Utils.Device;

public enum DeviceType
{
    Mobile = 0,
    Tablet = 1,
}
