using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base;

/// <summary>What a root canvas offers to the SDK's adapters.</summary>
public interface IUIRootAnchor
{
    Canvas? GetCanvas();
    CanvasScaler? GetCanvasScaler();
}

/// <summary>
/// Sits on the root canvas and reports its size in design units. The first anchor created registers itself as
/// <see cref="Instance"/>; the registration is cleared when that anchor is destroyed (a scene change), so the next
/// scene's anchor can take its place. Main thread only.
/// </summary>
public sealed class OrvoUIRootAnchor : Behaviour, IUIRootAnchor
{
    private static OrvoUIRootAnchor? _instance;

    private Canvas? _canvas;
    private CanvasScaler? _canvasScaler;
    private RectTransform? _rootTransform;
    private Vector2 _designSize = new(UIDefine.PHONE_SCREEN_DESIGN_WIDTH, UIDefine.PHONE_SCREEN_DESIGN_HEIGHT);

    static OrvoUIRootAnchor() => EngineLoop.AfterReset += () => _instance = null;

    public static OrvoUIRootAnchor? Instance => _instance.IsAlive() ? _instance : null;

    protected override void Awake()
    {
        if (Instance != null)
        {
            LogConsole.Error("<OrvoUIRootAnchor> has already created an instance, skip this action.");
            return;
        }
        _instance = this;
        _rootTransform = Transform as RectTransform;
        _canvas = GetComponent<Canvas>();
        _canvasScaler = GetComponent<CanvasScaler>();
        ScheduleCall("inited", 0.1f, () => LogConsole.Info("--- OrvoUIRootAnchor is inited, sizeDelta: " + UIUtils.V(_rootTransform?.SizeDelta ?? Vector2.Zero)));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public Canvas? GetCanvas() => _canvas;

    public CanvasScaler? GetCanvasScaler() => _canvasScaler;

    public Vector2 GetReferenceResolution() => _canvasScaler?.ReferenceResolution ?? Vector2.Zero;

    public float GetMatchWidthOrHeight() => _canvasScaler?.MatchWidthOrHeight ?? 0f;

    public bool IsMatchWithWidth() => GetMatchWidthOrHeight() == 0f;

    public bool IsMatchWithHeight() => MathF.Abs(GetMatchWidthOrHeight() - 1f) < 1e-5f;

    public Vector2 GetDesignSize() => _designSize;

    /// <summary>The canvas in design units: the matched side is the reference, the other follows the screen's shape.</summary>
    public Vector2 GetCanvasSize()
    {
        var r = GetReferenceResolution();
        float w = Screen.width, h = Screen.height;
        var width = IsMatchWithWidth() ? r.X : r.Y * w / h;
        var height = IsMatchWithHeight() ? r.Y : r.X * h / w;
        return new Vector2(width, height);
    }
}

public static class OrvoUIRootAnchorExtension
{
    /// <summary>The registered anchor, else the one on the adapter's nearest root-canvas ancestor (added there when missing).</summary>
    public static OrvoUIRootAnchor GetOrvoUIRootAnchor(this DesignAdapter? adapter)
    {
        var registered = OrvoUIRootAnchor.Instance;
        if (registered != null) return registered;
        if (adapter == null) throw new InvalidOperationException("DesignAdapter cannot be NULL!");
        for (var t = adapter.Transform.Parent; t != null; t = t.Parent)
        {
            var anchor = t.GameObject.GetComponent<OrvoUIRootAnchor>();
            if (anchor != null) return anchor;
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return t.GameObject.AddComponent<OrvoUIRootAnchor>();
        }
        throw new InvalidOperationException("UIRootAnchor cannot be found");
    }
}
