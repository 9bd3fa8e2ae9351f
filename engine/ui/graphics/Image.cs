/*
 * Turns an image's settings into triangles in its rectangle's local space when the base class
 * finds the mesh dirty. OnPopulateMesh picks a builder by image type; the tiled and filled
 * builders cut positions and texture coordinates by the same fractions, so a partial image reveals
 * the sprite instead of squeezing it. Setters mark the mesh dirty, and those that can change the
 * minimum or preferred size also ask for a layout pass. Radial fills take the longest path: an
 * angle range is chosen, the unit square is clipped to it, and the resulting polygon is mapped to
 * the rectangle.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or a flat colour without one) over its rectangle: simple, sliced (nine patches from the
/// sprite's border), tiled, or filled horizontally, vertically or radially by <see cref="FillAmount"/>.
/// One sprite pixel is one canvas unit at the default 100 pixels per unit. As a layout element it prefers the
/// sprite's own size.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    /// <summary>
    /// Limit on the quads of one tiled image: 64 by 64 tiles is exactly 4096 and is still tiled,
    /// one more column falls back to a single stretched quad.
    /// </summary>
    private const int MaxTiles = 4096;

    [Stored] private Sprite? _sprite;
    [Stored] private ImageType _type;
    [Stored] private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    [Stored] private FillMethod _fillMethod = FillMethod.Radial360;
    [Stored] private float _fillAmount = 1f;
    /// <summary>
    /// The setter masks this to 0..3 (5 becomes 1, -1 becomes 3). Horizontal and vertical fills
    /// treat everything but 1 as the left or bottom origin.
    /// </summary>
    [Stored] private int _fillOrigin;
    [Stored] private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>
    /// Switching to or from Sliced changes the minimum size, so the layout has to run again as well
    /// as the mesh.
    /// </summary>
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>Draws the middle patch of a sliced image.</summary>
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }

    /// <summary>
    /// Changes only which part is covered, not the preferred size, so no layout pass is requested.
    /// </summary>
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Math.Clamp lets NaN through and NaN differs from itself, so without this test a NaN
            // would be stored and would dirty the mesh on each later set.
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Start of the fill: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by method.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value & 3; SetVerticesDirty(); } }

    /// <summary>Radial fills turn clockwise (else counter-clockwise).</summary>
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor keeps zero and negative values out of a number that sizes are divided by. A
        // multiplier of 2 halves the sprite: 64 pixels at 100 pixels per unit become 32 canvas
        // units.
        set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); SetLayoutDirty(); }
    }

    /// <summary>
    /// Read by the base class while it appends draw items, and used only when the material brings
    /// no texture of its own.
    /// </summary>
    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (_sprite?.PixelsPerUnit ?? 100f) / 100f * _pixelsPerUnitMultiplier;

    /// <summary>The sprite's size in canvas units (zero without a sprite).</summary>
    public Vector2 NativeSize => _sprite == null ? Vector2.Zero : _sprite.Rect.Size / PixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite.</summary>
    public void SetNativeSize()
    {
        // NativeSize is zero without a sprite and would collapse the rectangle.
        if (_sprite == null) return;
        RectTransform.SetSize(NativeSize);
    }

    // Layout element: the sprite's size (a sliced image's minimum is its border).
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// Below this width BuildSliced has to shrink the borders: 12 and 20 pixels at one pixel per
    /// canvas unit ask for 32 units.
    /// </summary>
    public float MinWidth => _type == ImageType.Sliced && _sprite != null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0f;
    public float MinHeight => _type == ImageType.Sliced && _sprite != null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0f;
    public float PreferredWidth => NativeSize.X;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    private Rect SpriteUv => _sprite?.UvRect ?? new Rect(0, 0, 1, 1);

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        // A sliced image without a border and a tiled one without a sprite fail their guards and
        // end in the default single quad. Only the filled and default cases honour PreserveAspect;
        // sliced and tiled images cover the whole rectangle.
        switch (_type)
        {
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                BuildSliced(mesh, r);
                break;
            case ImageType.Tiled when _sprite != null:
                BuildTiled(mesh, r);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, AspectRect(r));
                break;
            default:
                var uv = SpriteUv;
                var dr = AspectRect(r);
                mesh.AddQuad(dr.Min, dr.Max, uv.Min, uv.Max, Color);
                break;
        }
    }

    /// <summary>
    /// Largest rectangle of the sprite's aspect inside r, with the spare room shared out by the
    /// pivot. A 200x100 sprite in a 100x100 rectangle becomes 100x50, and with pivot Y 0.5 it sits
    /// 25 above the bottom. The height checks avoid dividing by zero.
    /// </summary>
    private Rect AspectRect(Rect r)
    {
        if (!_preserveAspect || _sprite == null || _sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        var spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            var h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
    }

    private void BuildSliced(UIMesh mesh, Rect r)
    {
        var s = _sprite!;
        var ppu = PixelsPerUnit;
        var b = s.Border / ppu; // left, bottom, right, top in canvas units
        // Borders larger than the rectangle shrink together so the patches never overlap.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        // Four cut positions per axis bound three columns and three rows. With borders of 30 and
        // 30 in a width of 40, sx is 2/3, both borders become 20 wide and the middle column has no
        // width.
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var uv = s.UvRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Texture cuts use the unscaled border in pixels, so a border that was shrunk above still
        // shows all of its pixels.
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + s.Border.Y / th, uv.YMax - s.Border.W / th, uv.YMax };
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), Color);
            }
    }

    private void BuildTiled(UIMesh mesh, Rect r)
    {
        var tile = NativeSize;
        var uv = SpriteUv;
        if (tile.X <= 0 || tile.Y <= 0) return;
        // The small subtraction stops rounding from adding a sliver: 2.00001 tiles count as 2. A
        // width of 120 with tiles of 50 gives 2.4 and so 3 columns. An empty rectangle gives no
        // tiles.
        var nx = (int)MathF.Ceiling(r.Width / tile.X - 1e-4f);
        var ny = (int)MathF.Ceiling(r.Height / tile.Y - 1e-4f);
        // Widened to long before multiplying, so large counts cannot wrap around and slip under
        // the limit.
        if ((long)nx * ny > MaxTiles)
        {
            // Too many tiles to be meant; stretch once instead of building a huge mesh.
            LogConsole.Warning($"[Image] '{Name}' would need {nx * ny} tiles; drawing it stretched");
            mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, Color);
            return;
        }
        for (var j = 0; j < ny; j++)
            for (var i = 0; i < nx; i++)
            {
                var min = new Vector2(r.XMin + i * tile.X, r.YMin + j * tile.Y);
                // The last column and row are cut at the rectangle's edge. In the 120 wide example
                // the third tile is 20 wide, frac.X is 0.4, and only the left 40% of the sprite is
                // sampled.
                var max = Vector2.Min(min + tile, r.Max);
                var frac = (max - min) / tile;
                mesh.AddQuad(min, max, uv.Min, new Vector2(uv.XMin + uv.Width * frac.X, uv.YMin + uv.Height * frac.Y), Color);
            }
    }

    private void BuildFilled(UIMesh mesh, Rect r)
    {
        var amount = _fillAmount;
        if (amount <= 0f) return;
        var uv = SpriteUv;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount;
                var uw = uv.Width * amount;
                if (_fillOrigin == (int)OriginHorizontal.Right)
                    mesh.AddQuad(new Vector2(r.XMax - w, r.YMin), r.Max, new Vector2(uv.XMax - uw, uv.YMin), uv.Max, Color);
                else
                    mesh.AddQuad(r.Min, new Vector2(r.XMin + w, r.YMax), uv.Min, new Vector2(uv.XMin + uw, uv.YMax), Color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount;
                var uh = uv.Height * amount;
                if (_fillOrigin == (int)OriginVertical.Top)
                    mesh.AddQuad(new Vector2(r.XMin, r.YMax - h), r.Max, new Vector2(uv.XMin, uv.YMax - uh), uv.Max, Color);
                else
                    mesh.AddQuad(r.Min, new Vector2(r.XMax, r.YMin + h), uv.Min, new Vector2(uv.XMax, uv.YMin + uh), Color);
                return;
            }
        }

        // Radial fills are cut in the unit square of the rectangle, so 0.5 of a quarter fill meets the diagonal.
        Vector2 center;
        // Angles are in degrees, counter-clockwise from the positive X axis. The range from start
        // to start + span is the part of the circle around center that faces into the square.
        float start, span;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                span = 90f;
                (center, start) = _fillOrigin switch
                {
                    1 => (new Vector2(0, 1), -90f),
                    2 => (new Vector2(1, 1), 180f),
                    3 => (new Vector2(1, 0), 90f),
                    _ => (new Vector2(0, 0), 0f),
                };
                break;
            case FillMethod.Radial180:
                span = 180f;
                (center, start) = _fillOrigin switch
                {
                    1 => (new Vector2(0, 0.5f), -90f),
                    2 => (new Vector2(0.5f, 1), 180f),
                    3 => (new Vector2(1, 0.5f), 90f),
                    _ => (new Vector2(0.5f, 0), 0f),
                };
                break;
            default:
                span = 360f;
                center = new Vector2(0.5f, 0.5f);
                // The full circle starts on the ray towards the chosen edge, so here origin 1 is
                // the right edge, whereas for the half circle 1 is the left one.
                start = _fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                break;
        }
        // A complete fill needs no cutting, so one quad replaces the wedges.
        if (amount >= 1f)
        {
            mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, Color);
            return;
        }
        // The range must come out with a0 below a1, whichever way the fill turns. Half of a
        // quarter fill from the bottom left covers 45..90 clockwise and 0..45 counter-clockwise; a
        // quarter of a full circle clockwise from the top covers 0..90.
        float a0, a1;
        if (span < 360f)
        {
            // A part fill of a quarter or half grows from the side it starts at, turning either way.
            if (_fillClockwise) { a1 = start + span; a0 = a1 - span * amount; }
            else { a0 = start; a1 = start + span * amount; }
        }
        else if (_fillClockwise) { a1 = start; a0 = start - span * amount; }
        else { a0 = start; a1 = start + span * amount; }

        // AddWedge intersects two half planes, which can describe at most 180 degrees. A fill of
        // 0.75 spans 270 and is drawn as two wedges of 135.
        if (a1 - a0 > 180f)
        {
            var mid = a0 + (a1 - a0) * 0.5f;
            AddWedge(mesh, r, uv, center, a0, mid);
            AddWedge(mesh, r, uv, center, mid, a1);
        }
        else AddWedge(mesh, r, uv, center, a0, a1);
    }

    /// <summary>The part of the unit square between two directions from <paramref name="c"/> (counter-clockwise from a0 to a1, at most 180°).</summary>
    private void AddWedge(UIMesh mesh, Rect r, Rect uv, Vector2 c, float a0, float a1)
    {
        // Each cut of a convex polygon adds at most one point, so the four corners grow to six at
        // most and twelve places are enough.
        Span<Vector2> poly = stackalloc Vector2[12];
        Span<Vector2> tmp = stackalloc Vector2[12];
        poly[0] = new Vector2(0, 0);
        poly[1] = new Vector2(0, 1);
        poly[2] = new Vector2(1, 1);
        poly[3] = new Vector2(1, 0);
        var n = 4;
        var d0 = Dir(a0);
        var d1 = Dir(a1);
        // Keep the side left of d0 and right of d1.
        n = Clip(poly, n, tmp, c, d0, keepLeft: true);
        tmp[..n].CopyTo(poly);
        n = Clip(poly, n, tmp, c, d1, keepLeft: false);
        tmp[..n].CopyTo(poly);
        if (n < 3) return;
        // The clipped square stays convex, so a fan from its first point covers it without
        // overlap.
        var p0 = Map(poly[0], r, uv, out var u0);
        for (var i = 1; i + 1 < n; i++)
        {
            var p1 = Map(poly[i], r, uv, out var u1);
            var p2 = Map(poly[i + 1], r, uv, out var u2);
            mesh.AddTriangle(new UIVertex(p0, Color, u0), new UIVertex(p1, Color, u1), new UIVertex(p2, Color, u2));
        }
    }

    private static Vector2 Dir(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(c, s);
    }

    private static Vector2 Map(Vector2 unit, Rect r, Rect uv, out Vector2 uvOut)
    {
        uvOut = new Vector2(uv.X + uv.Width * unit.X, uv.Y + uv.Height * unit.Y);
        return new Vector2(r.X + r.Width * unit.X, r.Y + r.Height * unit.Y);
    }

    /// <summary>
    /// Cross product of d with the vector from c to p: positive when p lies left of the direction,
    /// zero on the line. For c at the origin and d = (1, 0), the point (0, 1) gives 1.
    /// </summary>
    private static float Side(Vector2 c, Vector2 d, Vector2 p) => d.X * (p.Y - c.Y) - d.Y * (p.X - c.X);

    /// <summary>
    /// Cuts a polygon by the line through c along d, writes the kept side to output and returns its
    /// point count. Output must not be the same memory as poly, which is still being read.
    /// </summary>
    private static int Clip(ReadOnlySpan<Vector2> poly, int n, Span<Vector2> output, Vector2 c, Vector2 d, bool keepLeft)
    {
        var count = 0;
        var sign = keepLeft ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            var sa = Side(c, d, a) * sign;
            var sb = Side(c, d, b) * sign;
            if (sa >= -1e-6f) output[count++] = a;
            // Uses the same tolerance as the test above, so a crossing point is added exactly
            // where a kept corner meets a dropped one; sa and sb then differ and the division is
            // defined. A corner on the line may appear twice, which yields only an empty triangle.
            if ((sa >= -1e-6f) != (sb >= -1e-6f))
            {
                var t = sa / (sa - sb);
                output[count++] = a + (b - a) * t;
            }
        }
        return count;
    }
}
