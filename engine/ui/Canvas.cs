using System.Numerics;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels; the canvas fills the screen.</summary>
    ScreenOverlay = 0,
    /// <summary>Fills the view of <see cref="Canvas.WorldCamera"/> and is drawn by it, after the world.</summary>
    ScreenCamera = 1,
    /// <summary>A rectangle placed in the world like any object, drawn by the main camera.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree. A root canvas (or a nested one with <see cref="OverrideSorting"/>) draws the graphics
/// below it in hierarchy order, as one batch sorted among canvases by <see cref="SortingLayerName"/> and
/// <see cref="SortOrder"/>. A root canvas in a screen mode sizes its own rect transform to the screen divided
/// by <see cref="ScaleFactor"/> (which a <see cref="CanvasScaler"/> sets). World units of an overlay canvas are
/// screen pixels, origin bottom left.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Stored] private CanvasRenderMode _renderMode;
    [Stored] private int _sortOrder;
    [Stored] private bool _overrideSorting;
    private float _scaleFactor = 1f;
    [Stored] private string _sortingLayerName = "Default";
    private Canvas? _parentCanvas;
    private bool _parentKnown;

    internal readonly List<Graphic> Graphics = new();
    internal bool OrderDirty = true;
    internal int EnabledOrder;

    public CanvasRenderMode RenderMode
    {
        get => IsRootCanvas ? _renderMode : RootCanvas._renderMode;
        set { _renderMode = value; UISystem.CanvasesChanged(); }
    }

    /// <summary>The camera of a camera canvas, and the one that converts pointers for a world-space canvas (the main camera when unset).</summary>
    [field: Stored] public Camera? WorldCamera { get; set; }

    /// <summary>The camera pointers and points go through: none for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode switch
            {
                CanvasRenderMode.ScreenOverlay => null,
                CanvasRenderMode.ScreenCamera => root.WorldCamera.IsAlive() ? root.WorldCamera : null,
                _ => root.WorldCamera.IsAlive() ? root.WorldCamera : Camera.main,
            };
        }
    }

    /// <summary>Whether the canvas's items are drawn in screen pixels (an overlay, or a camera canvas without a camera).</summary>
    public bool DrawsInScreenSpace => RootCanvas._renderMode != CanvasRenderMode.WorldSpace && EventCamera == null;

    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; UISystem.CanvasesChanged(); }
    }

    /// <summary>A nested canvas with this set sorts and draws on its own, like a root.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; UISystem.HierarchyChanged(); }
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value; UISystem.CanvasesChanged(); }
    }

    /// <summary>Canvas units to screen pixels (screen modes; world-space canvases keep their transform's scale).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (!_parentKnown)
            {
                _parentCanvas = FindCanvas(Transform.Parent);
                _parentKnown = true;
            }
            return _parentCanvas;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas != null) c = c.ParentCanvas;
            return c;
        }
    }

    /// <summary>The canvas that draws this one's graphics: itself when root or overriding, else its parent's.</summary>
    public Canvas DrawCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas && !c._overrideSorting) c = c.ParentCanvas!;
            return c;
        }
    }

    /// <summary>Sort order of the drawing canvas (a nested canvas without override inherits its parent's).</summary>
    public int EffectiveSortOrder => DrawCanvas._sortOrder;

    internal void ForgetParent() => _parentKnown = false;

    internal static Canvas? FindCanvas(Transform? from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { IsActiveAndEnabled: true } c) return c;
        }
        return null;
    }

    /// <summary>The world point under a screen point, in this canvas's world (pixels for an overlay).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => CanvasCameras.ScreenToWorld(this, screen);

    public Vector2 WorldToScreen(Vector2 world) => CanvasCameras.WorldToScreen(this, world);

    protected internal override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform)
            LogConsole.Error($"[Canvas] '{Name}' needs a rect transform; create the object with typeof(RectTransform)");
    }

    protected internal override void OnEnable()
    {
        UISystem.Register(this);
        UISystem.HierarchyChanged();
    }

    protected internal override void OnDisable()
    {
        UISystem.Unregister(this);
        UISystem.HierarchyChanged();
    }

    /// <summary>Sizes a root screen canvas to the screen; called by the UI system each frame before layout.</summary>
    internal void FitToScreen()
    {
        if (!IsRootCanvas || Transform is not Engine.UI.RectTransform rt) return;
        if (_renderMode == CanvasRenderMode.WorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) scaler.Apply(this);
        CanvasCameras.Fit(this, rt, _renderMode, _scaleFactor);
    }
}
