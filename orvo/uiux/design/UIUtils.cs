using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base;

/// <summary>
/// Screen classification, design and fixed resolutions, safe-area arithmetic and small helpers of the SDK UI.
/// The device type and the screen size are read once and cached (a later resize is not seen); an engine reset
/// forgets them. Main thread only.
/// </summary>
public static class UIUtils
{
    private static Vector2 _designResolution;
    private static Vector2 _fixedResolution;
    private static int _screenWidth;
    private static int _screenHeight;
    private static DeviceType deviceType = DeviceType.None;

    static UIUtils() => EngineLoop.AfterReset += ResetCaches;

    internal static void ResetCaches()
    {
        _designResolution = Vector2.Zero;
        _fixedResolution = Vector2.Zero;
        _screenWidth = 0;
        _screenHeight = 0;
        deviceType = DeviceType.None;
    }

    public static DeviceType GetDeviceType() => deviceType == DeviceType.None ? CheckDeviceType() : deviceType;

    /// <summary>A pad when the screen is at least 0.6 as wide as it is high (so a landscape phone counts as a pad).</summary>
    public static DeviceType CheckDeviceType()
    {
        var w = (float)GetScreenWidth();
        var h = (float)GetScreenHeight();
        deviceType = h > 0 && UIDefine.DEVICES_ASPECT_RATIO <= w / h ? DeviceType.Pad : DeviceType.Phone;
        return deviceType;
    }

    public static void SetDesignResolution()
    {
        switch (GetDeviceType())
        {
            case DeviceType.Pad:
                _designResolution = new Vector2(UIDefine.PAD_SCREEN_DESIGN_WIDTH, UIDefine.PAD_SCREEN_DESIGN_HEIGHT);
                break;
            case DeviceType.Phone:
                _designResolution = new Vector2(UIDefine.PHONE_SCREEN_DESIGN_WIDTH, UIDefine.PHONE_SCREEN_DESIGN_HEIGHT);
                break;
        }
    }

    public static Vector2 GetDesignResolution() => _designResolution;

    public static void SetFixedResolution(CanvasScaler? canvasScaler)
    {
        _fixedResolution = Vector2.Zero;
        float w = GetScreenWidth(), h = GetScreenHeight();
        float factor;
        if (canvasScaler != null)
            factor = canvasScaler.MatchWidthOrHeight != 0f ? canvasScaler.ReferenceResolution.Y / h : canvasScaler.ReferenceResolution.X / w;
        else
            factor = GetDeviceType() switch
            {
                DeviceType.Pad => _designResolution.Y / h,
                DeviceType.Phone => _designResolution.X / w,
                _ => 1f,
            };
        _fixedResolution = new Vector2(factor * w, factor * h);
    }

    public static Vector2 GetFixedResolution() => _fixedResolution;

    public static int GetScreenWidth()
    {
        if (_screenWidth == 0) _screenWidth = Screen.width;
        return _screenWidth;
    }

    public static int GetScreenHeight()
    {
        if (_screenHeight == 0) _screenHeight = Screen.height;
        return _screenHeight;
    }

    /// <summary>"#RRGGBB" or "RRGGBB" as an opaque colour; white with the error logged for anything else.</summary>
    public static Color HexToColor(string hex)
    {
        var s = hex ?? "";
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6)
        {
            LogConsole.Error("Invalid hex color format. Expected format: #RRGGBB or RRGGBB");
            return Color.White;
        }
        try
        {
            var r = int.Parse(s.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var g = int.Parse(s.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var b = int.Parse(s.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return new Color(r / 255f, g / 255f, b / 255f, 1f);
        }
        catch (FormatException e)
        {
            LogConsole.Error("Error converting hex color: " + e.Message);
            return Color.White;
        }
    }

    public static void OnClick(Button button, Action callback) => button.OnClick.AddListener(() => callback());

    /// <summary>The screen's safe rectangle in pixels, origin at the bottom left.</summary>
    public static Rect GetDeviceSafeArea()
    {
        var a = Screen.safeArea;
        return new Rect(a.X, a.Y, a.Width, a.Height);
    }

    /// <summary>
    /// Anchors that cover the safe area <paramref name="safeArea"/> of the pixel rectangle <paramref name="pixelRect"/>,
    /// less a padding whose width carries the left inset, height the bottom inset, x the right and y the top inset.
    /// An open bottom reaches down to the screen's edge.
    /// </summary>
    public static void BuildSafeArea(Rect safeArea, Rect pixelRect, Rect padding, bool openBottom, out Vector2 anchorMin, out Vector2 anchorMax)
    {
        var min = new Vector2(safeArea.X + padding.Width, safeArea.Y + padding.Height);
        var max = min + new Vector2(safeArea.Width - padding.X - padding.Width, safeArea.Height - padding.Y - padding.Height);
        anchorMin = new Vector2(pixelRect.Width != 0 ? min.X / pixelRect.Width : 0f, openBottom || pixelRect.Height == 0 ? 0f : min.Y / pixelRect.Height);
        anchorMax = new Vector2(pixelRect.Width != 0 ? max.X / pixelRect.Width : 0f, pixelRect.Height != 0 ? max.Y / pixelRect.Height : 0f);
        var orientation = Screen.width >= Screen.height ? "Landscape" : "Portrait";
        LogConsole.Info(string.Concat(new[]
        {
            "Applied SafeArea:\n Screen.orientation: ", orientation,
            "\n Screen.safeArea.position: ", V(new Vector2(safeArea.X, safeArea.Y)),
            "\n Screen.safeArea.size: ", V(new Vector2(safeArea.Width, safeArea.Height)),
            "\n Screen.width / height: (", Screen.width.ToString(CultureInfo.InvariantCulture), ", ", Screen.height.ToString(CultureInfo.InvariantCulture),
            ")\n pixelRect.size: ", V(new Vector2(pixelRect.Width, pixelRect.Height)),
            "\n openBottom: ", openBottom ? "True" : "False",
            "\n anchorMin: ", V(anchorMin),
            "\n anchorMax: ", V(anchorMax),
        }));
    }

    /// <summary>A vector as the logs write it, "(x, y)" with two decimals.</summary>
    internal static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");

    /// <summary>Design units per screen pixel: the pad sheet's height on a pad-shaped screen, the phone sheet's width otherwise.</summary>
    internal static float PixelToCanvasFactor(float w, float h)
        => h > 0 && w / h >= UIDefine.DEVICES_ASPECT_RATIO ? UIDefine.PAD_SCREEN_DESIGN_HEIGHT / h : w > 0 ? UIDefine.PHONE_SCREEN_DESIGN_WIDTH / w : 1f;
}
