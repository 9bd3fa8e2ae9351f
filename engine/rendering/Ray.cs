using System.Numerics;

namespace Engine;

/// <summary>A half line in 3D: the origin and a unit direction. Cameras look along +z.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
