using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// Serves the engine's capture requests: after a frame is drawn to the window, the same render list is drawn
/// again into an off-screen target of the window's size, read back, scaled to the requested size and handed
/// over as RGB rows from the top.
/// </summary>
internal static unsafe class FrameCaptureServer
{
    public static void Install() => FrameCapture.EnableServing();

    private static RaylibRenderer? _renderer;
    private static readonly Func<Camera?, int, int, CapturedFrame> DrawPending = (_, w, h) => Draw(_renderer!, w, h);

    /// <summary>Serves the requests made since the last frame; nothing is allocated when there are none.</summary>
    public static void Serve(RaylibRenderer renderer)
    {
        _renderer = renderer;
        FrameCapture.ServePending(DrawPending);
    }

    private static CapturedFrame Draw(RaylibRenderer renderer, int width, int height)
    {
        var target = Raylib.LoadRenderTexture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (target.Id == 0) throw new InvalidOperationException("the off-screen target could not be made");
        try
        {
            Raylib.BeginTextureMode(target);
            renderer.Draw(RenderSystem.Current);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(&image);
                if (image.Width != width || image.Height != height) Raylib.ImageResize(&image, width, height);
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
                var bytes = new byte[width * height * 3];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return new CapturedFrame(width, height, bytes);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
