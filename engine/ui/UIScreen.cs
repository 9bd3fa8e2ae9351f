namespace Engine.UI;

/// <summary>
/// The screen as the UI sees it: size in pixels, dots per inch and the safe area (pixels, origin bottom left).
/// Size is the render surface's; the host sets the density and the safe area, headless runs keep what a test gives.
/// </summary>
public static class UIScreen
{
    private static Rect? _safeArea;

    public static int Width => RenderSurface.Width;
    public static int Height => RenderSurface.Height;
    /// <summary>0 when the host does not know.</summary>
    public static float Dpi { get; private set; } = 96f;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen unless set.</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    public static void SetSize(int width, int height, float dpi = -1f)
    {
        RenderSurface.SetSize(width, height);
        if (dpi >= 0f) Dpi = dpi;
    }

    /// <summary>Sets the safe area; null for the whole screen. It is clipped to the screen.</summary>
    public static void SetSafeArea(Rect? area) => _safeArea = area?.Intersect(new Rect(0, 0, Width, Height));

    internal static void Reset()
    {
        Dpi = 96f;
        _safeArea = null;
    }
}
