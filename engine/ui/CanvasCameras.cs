using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Placement of screen canvases and the conversions between screen points and canvas worlds. An overlay's world
/// is screen pixels (origin bottom left); a camera canvas fills its camera's view in world units, so it is
/// drawn by that camera after the world; without a camera it behaves as an overlay.
/// </summary>
internal static class CanvasCameras
{
    public static void Fit(Canvas canvas, RectTransform rt, CanvasRenderMode mode, float scale)
    {
        var camera = mode == CanvasRenderMode.ScreenCamera ? canvas.EventCamera : null;
        Vector2 pixels, center;
        float unitScale, rotation = 0f;
        if (camera != null)
        {
            var pr = camera.PixelRect;
            pixels = pr.Size;
            center = camera.Transform.Position;
            rotation = camera.Transform.Rotation;
            unitScale = scale * camera.UnitsPerPixel;
        }
        else
        {
            pixels = new Vector2(UIScreen.Width, UIScreen.Height);
            center = pixels * 0.5f;
            unitScale = scale;
        }
        var size = pixels / scale;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.LocalRotation != rotation) rt.LocalRotation = rotation;
        var s = new Vector2(unitScale, unitScale);
        if (rt.LocalScale != s) rt.LocalScale = s;
        if (rt.AnchoredPosition != center) rt.AnchoredPosition = center;
    }

    public static Vector2 ScreenToWorld(Canvas canvas, Vector2 screen)
    {
        var cam = canvas.EventCamera;
        return cam == null ? screen : cam.ScreenToWorldPoint(screen);
    }

    public static Vector2 WorldToScreen(Canvas canvas, Vector2 world)
    {
        var cam = canvas.EventCamera;
        return cam == null ? world : cam.WorldToScreenPoint(world);
    }
}
