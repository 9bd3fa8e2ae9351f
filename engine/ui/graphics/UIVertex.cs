using System.Numerics;

namespace Engine.UI;

/// <summary>One corner of a UI triangle: position in the graphic's local space, colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 Uv;

    public UIVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
