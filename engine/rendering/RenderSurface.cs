namespace Engine;

/// <summary>
/// The size in pixels of what the backend draws into (the window's drawable area; a fixed size headless).
/// The host sets it when the window changes; cameras and canvases read it every frame.
/// </summary>
public static class RenderSurface
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Bumped on every size change.</summary>
    public static int Version { get; private set; }

    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
        Resized?.Invoke();
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Version++;
    }
}
