using Engine;

namespace Game;

/// <summary>A scene event carrying the collision record of a solid contact.</summary>
public sealed class Collision2DEvent : SceneEvent<Collision2D>
{
}
