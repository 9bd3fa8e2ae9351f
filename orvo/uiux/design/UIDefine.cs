namespace Orvo.SDK.UIUX.Base;

/// <summary>The design sheets of the SDK's screens, in design units, and the width-to-height ratio from which a screen counts as a pad.</summary>
public static class UIDefine
{
    public const int PHONE_SCREEN_DESIGN_WIDTH = 1080;
    public const int PHONE_SCREEN_DESIGN_HEIGHT = 2340;
    public const int PAD_SCREEN_DESIGN_WIDTH = 1560;
    public const int PAD_SCREEN_DESIGN_HEIGHT = 2048;
    public const float DEVICES_ASPECT_RATIO = 0.6f;
}

/// <summary>How the running screen is classified; <see cref="None"/> until it has been measured.</summary>
public enum DeviceType
{
    None = 0,
    Phone = 1,
    Pad = 2,
}

/// <summary>How a design value becomes a canvas value: kept, or scaled with the width or the height.</summary>
public enum AspectMethod
{
    Origin = 0,
    AspectWidth = 1,
    AspectHeight = 2,
}
