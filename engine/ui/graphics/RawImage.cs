/*
 * Covers the rectangle with one quad whose texture coordinates come straight from the chosen part
 * of the texture, and rebuilds it when the texture or that part changes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a texture (a render target, a photo) over its rectangle, showing the part <see cref="UvRect"/> of it.</summary>
public class RawImage : Graphic
{
    [Stored] private Texture2D? _texture;
    [Stored] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; SetVerticesDirty(); } }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => _texture;

    /// <summary>
    /// Sizes to the visible part: a 512 pixel wide texture shown at UV width 0.5 becomes 256 units
    /// wide.
    /// </summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        RectTransform.SetSize(new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height));
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, _uvRect.Min, _uvRect.Max, Color);
    }
}
