namespace Engine;

/// <summary>
/// The size in pixels of what the backend draws into, as the rendering side sees it. It is <see cref="Screen"/>'s
/// size (the one record of the window size, which the host sets when the window changes); cameras and canvases
/// read it every frame.
/// </summary>
public static class RenderSurface
{
    public const int DefaultWidth = Screen.DefaultWidth;
    public const int DefaultHeight = Screen.DefaultHeight;

    public static int Width => Screen.width;
    public static int Height => Screen.height;

    /// <summary>Bumped on every size change.</summary>
    public static int Version => Screen.SizeVersion;

    /// <summary>Raised after the size changed (the same notice as <see cref="Screen.Resized"/>).</summary>
    public static event Action? Resized
    {
        add => Screen.Resized += value;
        remove => Screen.Resized -= value;
    }

    /// <summary>Sets the screen's size; a zero or negative size (a minimised window) keeps the last one.</summary>
    public static void SetSize(int width, int height) => Screen.SetSize(width, height);

    // The size itself is reset with the screen by the loop's reset.
    internal static void Reset() { }
}
