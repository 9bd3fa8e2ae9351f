using System.Numerics;

namespace Engine;

/// <summary>One point of a solid contact: where it is, the normal pointing from the other collider towards this one,
/// and the impulse the solver applied along that normal in the last step.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float NormalImpulse);
