/*
 * Lets a player rub away a UI picture by touch or mouse. OnEnable makes the material and then the
 * mask, which starts with one default circle already erased. Update turns the pointer into screen
 * UV and calls StampEraseAt, while other code may paint through that method or the WriteCircle
 * methods. Each of them reads the mask back, raises bytes inside a box and ends in Commit, which
 * uploads the result and binds the mask to the material if needed. OnDisable frees everything, so
 * erased areas are lost and enabling again starts from the default circle.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Makes a UI picture erasable: a single-channel mask (0 intact, 255 erased) in screen UV is painted on the
/// processor with soft circular or brush-shaped stamps and handed to the picture's "UI/MaskRT" material as
/// "_MaskTex". Painting never lowers a texel. Each stamp reads the mask back into a byte copy, paints inside a box
/// around the stamp only, uploads the copy and copies it into the mask. The mask, its copy, the material and the
/// brush table live while the component is enabled. Main thread only.
/// </summary>
public class BrushClearEffect : Behaviour
{
    public const int BrushCacheSize = 256;
    public const string MaskTexProperty = "_MaskTex";

    public Graphic? _maskGraphic;
    public int _maskWidth = 512;
    public int _maskHeight = 512;
    /// <summary>
    /// Half the width of the soft edge, in fractions of the screen height like the radius and brush
    /// size.
    /// </summary>
    public float _soft = 0.005f;
    public Vector2 _defaultCircleCenter = new(0.5f, 0.5f);
    public float _defaultCircleRadius = 0.3f;
    public Sprite? _brushSprite;
    /// <summary>
    /// A radius when stamping circles, but the full side of the square when a brush sprite is used.
    /// </summary>
    public float _brushSize = 0.05f;
    public bool _enableMouseErase = true;
    public float _stampMoveThreshold = 0.005f;
    public string _maskRTShader = "";
    /// <summary>
    /// Position of the last stamp, not of the last frame's pointer. A negative X means no stroke is
    /// in progress, so the next press stamps at once.
    /// </summary>
    private Vector2 _lastStampUV = new(-1f, -1f);
    private RenderTarget? _maskRT;
    private Material? _displayMaterial;
    private Texture2D? _workTexture;
    private bool _maskTexApplied;
    private byte[]? _brushCache;
    private bool _brushCacheDirty = true;

    public RenderTarget? MaskRT => _maskRT;
    public Material? DisplayMaterial => _displayMaterial;

    /// <summary>The number of stamps and circles painted since the mask was made (tests and tools read it).</summary>
    public int PaintCount { get; private set; }

    /// <summary>
    /// Multiplying horizontal UV distances by this puts them in units of screen height, which keeps
    /// circles round on screen. At 1920 x 1080 it is about 1.78.
    /// </summary>
    private static float Aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    protected override void OnEnable()
    {
        // The material comes before the mask, because EnsureMask ends by binding the mask to
        // whatever material exists.
        if (_displayMaterial == null && _maskGraphic != null) MakeMaterial();
        EnsureMask();
    }

    protected override void OnDisable()
    {
        _maskRT?.Release();
        _maskRT = null;
        if (_workTexture != null) EngineObject.Destroy(_workTexture);
        _workTexture = null;
        _brushCache = null;
        _brushCacheDirty = true;
        DropMaterial(_maskGraphic);
    }

    protected override void Update()
    {
        if (!_enableMouseErase || _maskRT == null) return;
        Vector2? pixel = null;
        // While a finger is down the mouse is ignored. A resting or lifted finger gives no pixel,
        // which ends the stroke below.
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved) pixel = t.Position;
        }
        else if (Input.GetMouseButton(0))
        {
            pixel = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        }
        if (pixel == null || Screen.width <= 0 || Screen.height <= 0)
        {
            _lastStampUV.X = -1f;
            return;
        }
        var uv = new Vector2(pixel.Value.X / Screen.width, pixel.Value.Y / Screen.height);
        // Measured from the last stamp, so a slow drag adds up until it passes the threshold. The
        // distance is in plain UV: 0.005 is 9.6 pixels across a 1920-pixel width.
        if (_lastStampUV.X >= 0f && Vector2.Distance(_lastStampUV, uv) < _stampMoveThreshold) return;
        _lastStampUV = uv;
        StampEraseAt(uv);
    }

    public void SetMaskGraphic(Graphic? graphic)
    {
        if (ReferenceEquals(graphic, _maskGraphic)) return;
        // Must run while the field still names the old graphic, so that its material is taken off
        // before being destroyed.
        DropMaterial(_maskGraphic);
        _maskGraphic = graphic;
        if (graphic == null) return;
        MakeMaterial();
        ApplyMaskToGraphic();
    }

    /// <summary>
    /// Makes the whole picture intact again, including the default circle, which is not repainted
    /// here. PaintCount is left as it is.
    /// </summary>
    public void ClearMask()
    {
        EnsureMask();
        if (_maskRT == null) return;
        _maskRT.Clear(0f);
        if (_workTexture != null)
        {
            Array.Clear(_workTexture.Data);
            _workTexture.Apply();
        }
        ApplyMaskToGraphic();
    }

    public void StampEraseAt(Vector2 uv)
    {
        if (_maskRT == null) return;
        var work = EnsureWorkTexture();
        var useBrush = _brushSprite != null && _brushSprite.Texture != null;
        if (useBrush) EnsureBrushCache();
        var a = Aspect;
        // The extra 0.01 is a margin. With the default size and softness, e = 0.05 + 0.005 + 0.01
        // = 0.065 of the screen height.
        var e = _brushSize + _soft + 0.01f;
        // The box covers the whole stamp: a circle reaches size + soft from its centre (x scaled by the aspect),
        // a brush square half its size.
        float hx, hy;
        if (useBrush && _brushCache != null)
        {
            hx = e / (2f * MathF.Max(a, 0.001f));
            hy = e / 2f;
        }
        else
        {
            hx = e / MathF.Max(a, 0.001f);
            hy = e;
        }
        // The copy must hold the mask's present content before painting, since Commit writes the
        // whole copy back; if the read fails, nothing is painted.
        if (!ReadBack(work)) return;
        var bytes = work.Data;
        int w = _maskWidth, h = _maskHeight;
        Box(uv, hx, hy, out var c0, out var c1, out var r0, out var r1);
        var cache = useBrush ? _brushCache : null;
        for (var r = r0; r < r1; r++)
        {
            var v = (r + 0.5f) / h;
            for (var c = c0; c < c1; c++)
            {
                var s = ComputeBrushAlpha((c + 0.5f) / w, v, uv, _brushSize, _soft, a, useBrush, cache);
                var n = (byte)Math.Clamp((int)(s * 255f), 0, 255);
                var i = r * w + c;
                if (n > bytes[i]) bytes[i] = n;
            }
        }
        Commit(work);
    }

    public void WriteCircleToMask(Vector2 uv, float radius) => WriteCircleToMask(uv, radius, _soft);

    /// <summary>
    /// Paints a disc with a smooth edge from radius - soft to radius + soft. With radius 0.3 and
    /// soft 0.005, a texel at distance 0.295 or less gets 255, one at 0.3 gets 127 and one beyond
    /// 0.305 gets 0.
    /// </summary>
    public void WriteCircleToMask(Vector2 uv, float radius, float soft)
    {
        if (_maskRT == null) return;
        var work = EnsureWorkTexture();
        if (!ReadBack(work)) return;
        var a = Aspect;
        var e = radius + soft + 0.01f;
        Box(uv, e / MathF.Max(a, 0.001f), e, out var c0, out var c1, out var r0, out var r1);
        var bytes = work.Data;
        int w = _maskWidth, h = _maskHeight;
        for (var r = r0; r < r1; r++)
        {
            var dy = (r + 0.5f) / h - uv.Y;
            for (var c = c0; c < c1; c++)
            {
                var dx = a * (c + 0.5f) / w - a * uv.X;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The tiny addend keeps the division defined when soft is 0, which then gives a
                // hard edge.
                var t = Math.Clamp((d - (radius - soft)) / (2f * soft + 0.000001f), 0f, 1f);
                var n = (byte)Math.Clamp((int)((1f - t * t * (3f - 2f * t)) * 255f), 0, 255);
                var i = r * w + c;
                if (n > bytes[i]) bytes[i] = n;
            }
        }
        Commit(work);
    }

    /// <summary>
    /// The position is in pixels but the radius is a fraction of the screen height: 0.1 on a
    /// 1080-pixel-high screen reaches 108 pixels.
    /// </summary>
    public void WriteCircleFromScreenPixel(float x, float y, float radius)
    {
        if (Screen.width <= 0 || Screen.height <= 0) return;
        WriteCircleToMask(new Vector2(x / Screen.width, y / Screen.height), radius);
    }

    /// <summary>The stamp's strength 0..1 at one texel (u, v) in screen UV.</summary>
    public static float ComputeBrushAlpha(float u, float v, Vector2 center, float size, float soft, float aspect, bool useBrush, byte[]? cache)
    {
        // Without a full-sized brush table the stamp is a soft circle, on the same curve as
        // WriteCircleToMask.
        if (cache == null || !useBrush || cache.Length != BrushCacheSize * BrushCacheSize)
        {
            var dx = u * aspect - center.X * aspect;
            var dy = v - center.Y;
            var t = Math.Clamp((soft - size + MathF.Sqrt(dx * dx + dy * dy)) / (2f * soft + 0.000001f), 0f, 1f);
            return 1f - t * t * (3f - 2f * t);
        }
        // Maps the texel into the brush square, whose side is size: the centre lands on 0.5 and
        // half a side away on 0 or 1. Texels outside the square get no strength.
        var bu = (u - center.X) * aspect / (size + 0.000001f) + 0.5f;
        var bv = (v - center.Y) / (size + 0.000001f) + 0.5f;
        if (bu < 0f || bu > 1f || bv < 0f || bv > 1f) return 0f;
        float fx = bu * 255f, fy = bv * 255f;
        int ix = (int)fx, iy = (int)fy;
        // Blends the four nearest table entries. The centre gives 0.5 * 255 = 127.5, so columns
        // 127 and 128 count half each; at the far edge the neighbour is held at 255 to stay inside
        // the table.
        int ix1 = Math.Min(ix + 1, 255), iy1 = Math.Min(iy + 1, 255);
        float tx = fx - ix, ty = fy - iy;
        float C(int row, int col) => cache[row * BrushCacheSize + col] / 255f;
        return (1f - ty) * ((1f - tx) * C(iy, ix) + tx * C(iy, ix1)) + ty * ((1f - tx) * C(iy1, ix) + tx * C(iy1, ix1));
    }

    // ---- internals ----

    private void MakeMaterial()
    {
        var name = string.IsNullOrEmpty(_maskRTShader) ? MaterialEffect.MaskByTexture : _maskRTShader;
        // Without the effect no material is made; painting still changes the mask, but
        // ApplyMaskToGraphic returns early.
        if (MaterialEffect.Find(name) == null)
        {
            LogConsole.Warning("[BrushClearEffect] No display effect '" + name + "'; the picture is shown unmasked.");
            return;
        }
        _displayMaterial = new Material(name);
        _maskTexApplied = false;
        if (_maskGraphic != null) _maskGraphic.Material = _displayMaterial;
    }

    private void DropMaterial(Graphic? graphic)
    {
        // The graphic's material is cleared only if it is still ours, so one assigned by other
        // code in the meantime stays.
        if (graphic != null && ReferenceEquals(graphic.Material, _displayMaterial)) graphic.Material = null;
        if (_displayMaterial != null) EngineObject.Destroy(_displayMaterial);
        _displayMaterial = null;
        _maskTexApplied = false;
    }

    private void EnsureMask()
    {
        if (_maskRT != null && _maskRT.IsCreated && _maskRT.Width == _maskWidth && _maskRT.Height == _maskHeight) return;
        _maskRT?.Release();
        _maskRT = new RenderTarget(Math.Max(1, _maskWidth), Math.Max(1, _maskHeight), TextureFormat.R8)
        {
            Filter = TextureFilter.Bilinear,
            Wrap = TextureWrap.Clamp,
        };
        _maskRT.Create();
        _maskTexApplied = false;
        // Reset before the default circle is painted, so a fresh mask reports a count of 1 once
        // that circle is committed.
        PaintCount = 0;
        // ClearMask calls EnsureMask again; that inner call returns at once because the mask now
        // exists in the wanted size.
        ClearMask();
        WriteCircleToMask(_defaultCircleCenter, _defaultCircleRadius, _soft);
    }

    private void ApplyMaskToGraphic()
    {
        if (_maskGraphic == null || _displayMaterial == null || _maskRT == null) return;
        // Later stamps copy into the same render target, so the binding stays valid and is made
        // again only for a new mask or material.
        if (_maskTexApplied && ReferenceEquals(_displayMaterial.GetTexture(MaskTexProperty), _maskRT)) return;
        _displayMaterial.SetTexture(MaskTexProperty, _maskRT);
        _maskGraphic.SetVerticesDirty();
        _maskTexApplied = true;
    }

    private Texture2D EnsureWorkTexture()
    {
        if (_workTexture != null && _workTexture.Width == _maskWidth && _workTexture.Height == _maskHeight) return _workTexture;
        if (_workTexture != null) EngineObject.Destroy(_workTexture);
        _workTexture = new Texture2D(Math.Max(1, _maskWidth), Math.Max(1, _maskHeight), TextureFormat.R8)
        {
            Filter = TextureFilter.Bilinear,
            Wrap = TextureWrap.Clamp,
        };
        return _workTexture;
    }

    /// <summary>
    /// Samples the sprite's alpha into a 256 x 256 table, so that a stamp need not read the texture
    /// for each texel. Once built, the table is reused until OnDisable drops it.
    /// </summary>
    private void EnsureBrushCache()
    {
        var sprite = _brushSprite;
        var tex = sprite?.Texture;
        if (sprite == null || tex == null)
        {
            _brushCache = null;
            _brushCacheDirty = false;
            return;
        }
        if (_brushCache != null && _brushCache.Length == BrushCacheSize * BrushCacheSize && !_brushCacheDirty) return;
        _brushCache = new byte[BrushCacheSize * BrushCacheSize];
        var rect = sprite.Rect;
        for (var y = 0; y < BrushCacheSize; y++)
            for (var x = 0; x < BrushCacheSize; x++)
            {
                // Limits sampling to the sprite's own part of its texture. For a rect starting at
                // 64 and 128 wide in a 256-wide texture, u runs from about 0.251 to 0.749.
                var u = rect.X / tex.Width + rect.Width / tex.Width * (x + 0.5f) / BrushCacheSize;
                var v = rect.Y / tex.Height + rect.Height / tex.Height * (y + 0.5f) / BrushCacheSize;
                _brushCache[y * BrushCacheSize + x] = (byte)Math.Clamp((int)(tex.GetPixelBilinear(u, v).A * 255f), 0, 255);
            }
        _brushCacheDirty = false;
    }

    private bool ReadBack(Texture2D work) => _maskRT != null && _maskRT.ReadPixels(work);

    /// <summary>
    /// Call only after ReadBack has returned true, which proves that _maskRT is not null. Apply
    /// must come before CopyFrom, so that the copy takes the new bytes.
    /// </summary>
    private void Commit(Texture2D work)
    {
        work.Apply();
        _maskRT!.CopyFrom(work);
        PaintCount++;
        ApplyMaskToGraphic();
    }

    /// <summary>
    /// Turns a centre and half extents in UV into texel ranges whose ends c1 and r1 are exclusive.
    /// With centre 0.5, half extent 0.1 and width 512, columns run from floor(204.8) = 204 up to
    /// ceil(307.2) = 308. Clamping keeps stamps near or past the edge inside the byte array.
    /// </summary>
    private void Box(Vector2 uv, float hx, float hy, out int c0, out int c1, out int r0, out int r1)
    {
        int w = _maskWidth, h = _maskHeight;
        c0 = Math.Clamp((int)MathF.Floor((uv.X - hx) * w), 0, w - 1);
        c1 = Math.Clamp((int)MathF.Ceiling((uv.X + hx) * w), 0, w);
        r0 = Math.Clamp((int)MathF.Floor((uv.Y - hy) * h), 0, h - 1);
        r1 = Math.Clamp((int)MathF.Ceiling((uv.Y + hy) * h), 0, h);
    }
}
