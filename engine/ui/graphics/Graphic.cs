using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its triangles in local space
/// (<see cref="OnPopulateMesh"/>) when marked dirty, lets the mesh modifiers on its object rewrite them, and
/// is drawn by its canvas in hierarchy order. With <see cref="RaycastTarget"/> it also catches pointers over
/// its rectangle. Main thread only; meshes are rebuilt in the UI system's pass before drawing, never per frame
/// when nothing changed.
/// </summary>
public abstract class Graphic : Behaviour, IRectChangeListener
{
    [Stored] private Color _color = Color.White;
    [Stored] private bool _raycastTarget = true;
    private bool _meshDirty = true;
    private readonly UIMesh _mesh = new();

    // Draw state, filled by the canvas pass.
    internal Canvas? Canvas;
    internal int Depth = -1;
    internal float InheritedAlpha = 1f;
    internal bool GroupBlocksRaycasts = true;
    internal bool GroupInteractable = true;
    internal RectMask? ClipMask;
    internal StencilMask? Stencil;
    internal bool WorldDirty = true;
    private Mesh? _drawMesh;
    [Stored] private Material? _material;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; WorldDirty = true; SetVerticesDirty(); } }
    }

    /// <summary>Multiplied into the drawn colour without changing <see cref="Color"/> (controls show their state with it).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Drawn with this material's effect and values; null draws plainly.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Whether pointers over this graphic hit it (and stop there).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas that draws this graphic (null until it is under an enabled canvas).</summary>
    public Canvas? DrawingCanvas => Canvas;

    /// <summary>Index in its canvas's drawing order (0 first, drawn lowest).</summary>
    public int DrawOrder => Depth;

    /// <summary>The built mesh (local space), after modifiers; rebuilt on demand.</summary>
    public UIMesh Mesh
    {
        get { RebuildIfDirty(); return _mesh; }
    }

    /// <summary>The alpha of the canvas groups over this graphic.</summary>
    public float GroupAlpha => InheritedAlpha;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        WorldDirty = true;
    }

    /// <summary>Asks the layout above this graphic to run again (its preferred size changed).</summary>
    public void SetLayoutDirty()
    {
        if (Transform is Engine.UI.RectTransform r) LayoutRebuilder.MarkForRebuild(r);
    }

    internal bool IsMeshDirty => _meshDirty;

    internal void RebuildIfDirty()
    {
        if (!_meshDirty) return;
        _meshDirty = false;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            var comps = GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IMeshModifier m && comps[i] is not Behaviour { IsActiveAndEnabled: false })
                    m.ModifyMesh(_mesh.Vertices);
        }
        catch (Exception e)
        {
            _mesh.Clear();
            LogConsole.Exception(e, $"[{GetType().Name}] building the mesh of '{Name}' failed");
        }
        WorldDirty = true;
    }

    /// <summary>Builds the triangles in local space; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, _color);
    }

    /// <summary>The texture the triangles sample; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Whether a pointer at this local point hits; the rectangle test has already passed.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Appends what the graphic draws this frame; the default draws its mesh.</summary>
    internal virtual void AppendDrawItems(RenderList list, in DrawContext ctx)
    {
        if (!IsShownAsMask()) return;
        RebuildIfDirty();
        if (_mesh.Vertices.Count == 0) return;
        if (WorldDirty || _drawMesh == null) SyncDrawMesh();
        ref var item = ref list.Add();
        FillCommon(ref item, in ctx);
        item.Kind = DrawKind.Mesh;
        item.Mesh = _drawMesh;
        item.Texture = _material?.MainTexture ?? MainTexture;
    }

    /// <summary>False for the graphic of a stencil mask that hides its own graphic.</summary>
    private bool IsShownAsMask()
    {
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is StencilMask { IsActiveAndEnabled: true, ShowMaskGraphic: false }) return false;
        return true;
    }

    /// <summary>Space, sorting, matrix, tint (the groups' alpha), material and clipping of an item of this graphic.</summary>
    protected internal void FillCommon(ref DrawItem item, in DrawContext ctx)
    {
        item.Space = ctx.Space;
        item.Source = this;
        item.Layer = ctx.Layer;
        item.SortingLayerId = ctx.SortingLayerId;
        item.SortingOrder = ctx.SortingOrder;
        item.Matrix = Transform.LocalToWorld;
        item.LocalRect = RectTransform.Rect;
        var tint = Tint;
        item.Color = tint with { A = tint.A * InheritedAlpha };
        item.Uv = new Rect(0, 0, 1, 1);
        item.Material = _material;
        item.Effect = _material?.ResolveEffect();
        if (TryGetClip(out var clip))
        {
            item.HasClip = true;
            item.ClipRect = clip;
        }
    }

    /// <summary>The rectangle the masks above allow drawing in (world space of the canvas), if any.</summary>
    public bool TryGetClip(out Rect clip)
    {
        clip = default;
        var has = false;
        if (ClipMask is { } m && m.IsAlive())
        {
            clip = m.ClipRect;
            has = true;
        }
        // Drawing backends clip to rectangles; a stencil mask clips drawing to its graphic's bounds
        // (pointer hits follow the exact shape).
        for (var s = Stencil; s != null; s = s.ParentStencil)
        {
            if (!s.IsAlive() || s.Graphic is not { } sg) continue;
            var r = sg.RectTransform.WorldRect;
            clip = has ? clip.Intersect(r) : r;
            has = true;
        }
        return has;
    }

    private void SyncDrawMesh()
    {
        WorldDirty = false;
        _drawMesh ??= new Mesh { Name = Name };
        var src = _mesh.Vertices;
        var n = src.Count;
        var verts = _drawMesh.Vertices.Length == n ? _drawMesh.Vertices : new Vector2[n];
        var uv = _drawMesh.Uv.Length == n ? _drawMesh.Uv : new Vector2[n];
        var colors = _drawMesh.Colors.Length == n ? _drawMesh.Colors : new Color[n];
        var tris = _drawMesh.Triangles;
        if (tris.Length != n)
        {
            tris = new int[n];
            for (var i = 0; i < n; i++) tris[i] = i;
        }
        for (var i = 0; i < n; i++)
        {
            var v = src[i];
            verts[i] = v.Position;
            uv[i] = v.Uv;
            colors[i] = v.Color;
        }
        _drawMesh.Triangles = Array.Empty<int>();
        _drawMesh.Vertices = verts;
        _drawMesh.Triangles = tris;
        _drawMesh.Uv = uv;
        _drawMesh.Colors = colors;
    }

    /// <summary>Whether the graphic takes part in pointer hits right now.</summary>
    internal bool CanBeHit => _raycastTarget && GroupBlocksRaycasts && Depth >= 0 && IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        SetVerticesDirty();
        UISystem.HierarchyChanged();
        SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        UISystem.HierarchyChanged();
        SetLayoutDirty();
    }

    void IRectChangeListener.OnRectChanged(bool sizeChanged)
    {
        SetVerticesDirty();
        OnRectChanged();
    }

    protected virtual void OnRectChanged() { }
}
