namespace Orvo.SDK.Framework.Utils.Device;

/// <summary>How the screen is held, as <see cref="DisplayMetric.Orientation"/> reads it from the screen size.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
