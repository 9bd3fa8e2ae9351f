namespace Engine.UI;

/// <summary>
/// The screen as the UI sees it: the size of the render surface (what canvases fill and overlays draw into),
/// the density and the safe area from <see cref="Screen"/>, the safe area scaled to the surface when the two differ.
/// </summary>
internal static class UIScreen
{
    public static int Width => RenderSurface.Width;
    public static int Height => RenderSurface.Height;
    public static float Dpi => Screen.dpi;

    public static Rect SafeArea
    {
        get
        {
            var a = Screen.safeArea;
            float sx = Screen.width > 0 ? Width / (float)Screen.width : 1f;
            float sy = Screen.height > 0 ? Height / (float)Screen.height : 1f;
            return new Rect(a.X * sx, a.Y * sy, a.Width * sx, a.Height * sy);
        }
    }

    internal static void Reset() { }
}
