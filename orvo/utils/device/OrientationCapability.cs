namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>The orientation bits a device type may use.</summary>
public static class OrientationCapability
{
    public const int Portrait = 1;
    public const int Landscape = 2;
    public const int Fully = 3;

    public static bool SupportPortrait(int bits) => (bits & Portrait) != 0;

    public static bool SupportLandscape(int bits) => (bits & Landscape) != 0;
}
