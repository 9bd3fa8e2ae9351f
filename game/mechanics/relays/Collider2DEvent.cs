using Engine;

namespace Game;

/// <summary>A scene event carrying the other collider of a trigger contact.</summary>
public sealed class Collider2DEvent : SceneEvent<Collider2D>
{
}
