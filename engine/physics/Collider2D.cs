namespace Engine;

/// <summary>A 2D collision shape. (Shapes and their bodies come with the physics world.)</summary>
public abstract class Collider2D : Behaviour
{
}
