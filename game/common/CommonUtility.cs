using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Scripts.Common;

/// <summary>Small helpers shared by panels and level scripts: where a UI element lies in the world, and format texts.</summary>
public static class CommonUtility
{
    /// <summary>Whether <paramref name="str"/> holds a format placeholder brace ("{" or "}").</summary>
    public static bool IsValidStrFormat(string? str) => str != null && (str.Contains('{') || str.Contains('}'));

    /// <summary>
    /// The world point, at depth <paramref name="targetZPosition"/>, that <paramref name="mainCamera"/> shows where
    /// <paramref name="targetUI"/> is on screen. The element's canvas is the nearest one above it; a world-space
    /// canvas gives the element's own x and y. The zero vector, with a warning, without an element, a camera or a canvas.
    /// </summary>
    public static Vector3 ConvertUIToWorldPosition(RectTransform? targetUI, Camera? mainCamera, float targetZPosition)
    {
        if (!targetUI.IsAlive() || !mainCamera.IsAlive())
        {
            LogConsole.Warning("[CommonUtility] targetUI or mainCamera is null");
            return Vector3.Zero;
        }
        var canvas = targetUI!.GameObject.GetComponentInParent<Canvas>();
        if (!canvas.IsAlive())
        {
            LogConsole.Warning("[CommonUtility] Canvas not found in parent of targetUI");
            return Vector3.Zero;
        }
        return ConvertUIToWorldPosition(targetUI, canvas!, canvas!.WorldCamera, mainCamera!, targetZPosition);
    }

    /// <summary>
    /// The same mapping with the canvas and its camera given (scripts that fix them once): an overlay canvas uses
    /// no camera, a camera canvas <paramref name="canvasCamera"/> or, without one, <paramref name="mainCamera"/>.
    /// </summary>
    public static Vector3 ConvertUIToWorldPosition(RectTransform targetUI, Canvas canvas, Camera? canvasCamera, Camera mainCamera, float targetZPosition)
    {
        Camera? cam;
        switch (canvas.RenderMode)
        {
            case CanvasRenderMode.WorldSpace:
                return new Vector3(targetUI.Position, targetZPosition);
            case CanvasRenderMode.ScreenOverlay:
                cam = null;
                break;
            default:
                cam = canvasCamera.IsAlive() ? canvasCamera : mainCamera;
                break;
        }
        var world = new Vector3(targetUI.Position, 0f);
        // Without a camera the overlay's coordinates are screen coordinates already.
        var screen = cam.IsAlive() ? cam!.WorldToScreenPoint(world) : world;
        var p = mainCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, MathF.Abs(mainCamera.Z - targetZPosition)));
        return new Vector3(p.X, p.Y, targetZPosition);
    }
}
