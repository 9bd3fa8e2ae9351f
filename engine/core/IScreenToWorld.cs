using System.Numerics;

namespace Engine;

/// <summary>Turns a screen point (pixels) into a world point (metres). Cameras implement it so that physics can
/// answer "what is under this screen point" without knowing the camera type.</summary>
public interface IScreenToWorld
{
    Vector2 ScreenToWorld(Vector2 screenPoint);
}
