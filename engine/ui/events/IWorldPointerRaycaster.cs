using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the scene object under a screen point when no UI graphic is there (colliders through the camera).
/// Physics plugs one in through <see cref="EventSystem.WorldRaycaster"/>.
/// </summary>
public interface IWorldPointerRaycaster
{
    bool Raycast(Vector2 screenPosition, out GameObject? hit, out Vector2 worldPoint);
}

/// <summary>
/// A world raycaster over a point query: the screen point goes through the camera (the main camera unless
/// one is given) and the query names the object at that world point.
/// </summary>
public sealed class CameraPointRaycaster : IWorldPointerRaycaster
{
    private readonly Func<Vector2, GameObject?> _query;

    public CameraPointRaycaster(Func<Vector2, GameObject?> pointQuery, Camera? camera = null)
    {
        _query = pointQuery ?? throw new ArgumentNullException(nameof(pointQuery));
        Camera = camera;
    }

    public Camera? Camera { get; set; }

    public bool Raycast(Vector2 screenPosition, out GameObject? hit, out Vector2 worldPoint)
    {
        hit = null;
        worldPoint = default;
        var cam = Camera.IsAlive() ? Camera : Camera.main;
        if (cam == null || !cam.PixelRect.Contains(screenPosition)) return false;
        worldPoint = cam.ScreenToWorldPoint(screenPosition);
        hit = _query(worldPoint);
        return hit != null;
    }
}
