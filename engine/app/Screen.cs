namespace Engine;

/// <summary>A rectangle in screen pixels, origin at the bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
}

/// <summary>
/// The size of the game's screen in pixels, its density and the safe area (the part not covered by notches or
/// system bars). The host sets them (the desktop host on every window resize); headless runs keep 1280×720 at
/// 96 dpi. This is the one record of the window size: <see cref="RenderSurface"/>, cameras and canvases read it.
/// Main thread only.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static ScreenRect? _safeArea;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;
    public static float dpi { get; set; } = DefaultDpi;

    /// <summary>The safe area; the whole screen unless the host set one.</summary>
    public static ScreenRect safeArea => _safeArea ?? new ScreenRect(0, 0, width, height);

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Resized;

    /// <summary>Bumped on every size change (and on reset), so caches of sizes can tell.</summary>
    internal static int SizeVersion { get; private set; }

    public static void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) return; // a minimised window reports 0; keep the last real size
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        SizeVersion++;
        Resized?.Invoke();
    }

    /// <summary>Sets the safe area (clipped to the screen), or null for the whole screen.</summary>
    public static void SetSafeArea(ScreenRect? area)
    {
        if (area is { } a)
        {
            var x = Math.Clamp(a.X, 0, width);
            var y = Math.Clamp(a.Y, 0, height);
            _safeArea = new ScreenRect(x, y, Math.Clamp(a.Width, 0, width - x), Math.Clamp(a.Height, 0, height - y));
        }
        else
        {
            _safeArea = null;
        }
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        SizeVersion++;
        dpi = DefaultDpi;
        _safeArea = null;
        Resized = null;
    }
}
