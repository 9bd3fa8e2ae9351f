namespace Orvo.SDK.Framework.Utils.Device;

public enum DisplayOrientation
{
    Auto = 0,
    Portrait = 1,
    Landscape = 2,
}
