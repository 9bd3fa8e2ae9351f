using System.Numerics;

namespace Engine;

public enum DrawKind { Quad, Sliced, Tiled, Filled, Line, Mesh, Text }

/// <summary>World items are drawn through each camera; screen items (overlay canvases) in surface pixels, y up.</summary>
public enum DrawSpace { World, Screen }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where text sits in its box.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One thing for the backend to draw, in the space of <see cref="Space"/>. Geometry is a local rectangle
/// (<see cref="LocalRect"/>) carried by <see cref="Matrix"/> (local to world, or to surface pixels); flips are
/// already in the matrix. Only the fields of its <see cref="Kind"/> are meaningful.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public DrawSpace Space;

    /// <summary>Who made the item (a renderer, a UI graphic); for tests and debugging.</summary>
    public object? Source;

    /// <summary>The object's layer, tested against each camera's culling mask.</summary>
    public int Layer;
    public int SortingLayerId;
    public int SortingOrder;

    public Matrix3x2 Matrix;
    public Rect LocalRect;
    public Color Color;
    public bool FlipX, FlipY;

    /// <summary>Null draws a flat rectangle of <see cref="Color"/>.</summary>
    public Texture2D? Texture;

    /// <summary>Texture coordinates of the picture, 0..1, v up.</summary>
    public Rect Uv;

    public Material? Material;

    /// <summary>The effect to draw with, resolved from the material; null is plain.</summary>
    public MaterialEffect? Effect;

    /// <summary>Sliced: border in local units (left, bottom, right, top) and the same border in uv units.</summary>
    public Vector4 Border;
    public Vector4 BorderUv;

    /// <summary>Tiled: size of one tile in local units.</summary>
    public Vector2 TileSize;

    public FillMethod FillMethod;
    public float FillAmount;
    public int FillOrigin;
    public bool FillClockwise;

    /// <summary>Line: points in the render list's point buffer (world space), widths and end colour.</summary>
    public int PointStart, PointCount;
    public float StartWidth, EndWidth;
    public Color EndColor;
    public bool Loop;

    public Mesh? Mesh;

    /// <summary>Text: content, font, size (local units per line of the font's em) and layout in <see cref="LocalRect"/>.</summary>
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAlign Alignment;
    public bool WrapText;
    public float LineSpacing;
    public bool RightToLeft;

    /// <summary>When set, nothing outside <see cref="ClipRect"/> (same space as the item) is drawn.</summary>
    public bool HasClip;
    public Rect ClipRect;
}
