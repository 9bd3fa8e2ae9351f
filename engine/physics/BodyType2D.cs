namespace Engine;

/// <summary>How a body moves: by forces and contacts, only by its velocity or moves, or not at all.</summary>
public enum BodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
