using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base;

/// <summary>
/// The process-wide root of the SDK's screens: a screen canvas with five layers (root, mask, content, pop-up,
/// effects), a dimming mask shown while pop-ups are open, and the right-to-left flag. A root placed in a scene
/// registers itself when none is registered; <see cref="Instance"/> creates one (with its layers) when there is
/// none or it was destroyed. Main thread only.
/// </summary>
public sealed class OrvoUIRoot : Behaviour
{
    private static OrvoUIRoot? _instance;

    [Stored] public Transform? _root;
    [Stored] public Transform? _mask;
    [Stored] public Transform? _content;
    [Stored] public Transform? _popup;
    [Stored] public Transform? _fx;
    [Stored] public Canvas? _canvas;
    [Stored] public Camera? _camera;

    public bool IsRtl { get; set; }

    static OrvoUIRoot() => EngineLoop.AfterReset += () => _instance = null;

    public static OrvoUIRoot Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = Create();
            return _instance!;
        }
    }

    public Transform? Root => _root;
    public Transform? Mask => _mask;
    public Transform? ContentNode => _content;
    public Transform? FxNode => _fx;
    public Transform? PopUpNode => _popup;
    public Canvas? OrvoCanvas => _canvas;
    public Camera? OrvoCamera => _camera;

    protected override void Awake()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>A root made by code: an overlay canvas that takes pointers, with a scaler and the five layers stretched over it; the mask starts hidden.</summary>
    private static OrvoUIRoot Create()
    {
        var go = new GameObject("OrvoUIRoot", typeof(RectTransform));
        go.Layer = 5;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        // Without a raycaster the canvas is drawn but never hit: its buttons, dialogs and pages would not take taps.
        go.AddComponent<CanvasRaycaster>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(UIDefine.PHONE_SCREEN_DESIGN_WIDTH, UIDefine.PHONE_SCREEN_DESIGN_HEIGHT);
        var root = go.AddComponent<OrvoUIRoot>();
        root._canvas = canvas;
        root._root = Layer(go.Transform, "Root");
        root._content = Layer(root._root, "Content");
        root._mask = Layer(root._root, "Mask");
        var maskImage = root._mask.GameObject.AddComponent<Image>();
        maskImage.Color = new Color(0, 0, 0, 0.6f);
        root._mask.GameObject.SetActive(false);
        root._popup = Layer(root._root, "PopUp");
        root._fx = Layer(root._root, "Fx");
        _instance = root;
        return root;
    }

    private static RectTransform Layer(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Layer = 5;
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.Stretch();
        return rt;
    }

    public void AddToPopUp()
    {
        if (_popup != null && _popup.ChildCount >= 1) ShowMask();
    }

    /// <summary>Called while the leaving pop-up is still a child, so the mask goes with the last one.</summary>
    public void RemoveFromPopUp()
    {
        if (_popup != null && _popup.ChildCount < 2) HideMask();
    }

    public void ShowMask() => _mask?.GameObject.SetActive(true);

    public void HideMask() => _mask?.GameObject.SetActive(false);

    public void UpdateMaskColor(Color color)
    {
        var image = _mask?.GameObject.GetComponent<Image>();
        if (image != null) image.Color = color;
    }

    public void Init(CanvasScaler? canvasScaler)
    {
        if (canvasScaler != null)
        {
            switch (UIUtils.GetDeviceType())
            {
                case DeviceType.Pad: canvasScaler.MatchWidthOrHeight = 1f; break;
                case DeviceType.Phone: canvasScaler.MatchWidthOrHeight = 0f; break;
            }
        }
        UIUtils.SetDesignResolution();
        UIUtils.SetFixedResolution(canvasScaler);
    }

    public void Dispose() => Destroy(GameObject);
}
