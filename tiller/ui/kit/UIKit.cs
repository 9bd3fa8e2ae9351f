using System.Reflection;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Navigation;

namespace Tiller;

/// <summary>
/// The framework's panel stack. One instance per panel class; a stack of classes in opening order (the last is
/// the top); the classes being loaded and being closed. Opening loads the class's template through the
/// asset-package kit (owner tag = its path), instantiates it under "UIRoot/Root", gives it a canvas on its
/// layer's sorting layer and hands it to the SDK navigator, which builds its logic. After every change the
/// stack is sorted: a panel hides the panels of its own layer below it (top-layer panels are never hidden) and
/// the panels of one layer get canvas orders 0, 200, 400 ... in stack order. The back key runs the top
/// visible panel's device-back. The application root calls <see cref="Initialize"/> once and
/// <see cref="Update"/> every frame. Main thread only.
/// </summary>
public class UIKit : IUIKit
{
    private const int OrderStep = 200;
    private static readonly int LayerCount = Enum.GetValues<UILayer>().Length;

    private Transform? _uiRoot;
    private Camera? _uiCamera;
    private CanvasScaler? _canvasScaler;
    private readonly List<Type> _uiStack = new();
    private readonly Dictionary<Type, UIBase> _uis = new();
    private readonly HashSet<Type> _uiOpenning = new();
    private readonly HashSet<Type> _uiClosing = new();
    private readonly int[] _orderCounters = new int[LayerCount];

    /// <summary>Whether the device is a tablet; the safe-area sizer adds side margins when it says so. Unset by default.</summary>
    public Func<bool>? IsTablet { get; set; }

    /// <summary>The panel classes from the bottom of the stack to the top.</summary>
    public IReadOnlyList<Type> Stack => _uiStack;

    public bool IsOpening(Type panelType) => _uiOpenning.Contains(panelType);
    public bool IsClosing(Type panelType) => _uiClosing.Contains(panelType);

    public void Initialize()
    {
        var root = GetUIRoot();
        if (root?.Parent is { } uiRootObject) EngineObject.DontDestroyOnLoad(uiRootObject.GameObject);
        else LogKit.E("[UIKit] no \"UIRoot/Root\" object in the scene; panels are created at the scene root");
    }

    public Transform? GetUIRoot()
    {
        if (!_uiRoot.IsAlive()) _uiRoot = GameObject.Find("UIRoot/Root")?.Transform;
        return _uiRoot;
    }

    public Camera? GetUICamera()
    {
        if (!_uiCamera.IsAlive()) _uiCamera = GameObject.Find("UIRoot/UICamera")?.GetComponent<Camera>();
        return _uiCamera;
    }

    public CanvasScaler? GetCanvasScaler()
    {
        if (!_canvasScaler.IsAlive()) _canvasScaler = GameObject.Find("UIRoot")?.GetComponent<CanvasScaler>();
        return _canvasScaler;
    }

    public T? OpenSync<T>(params object?[] args) where T : UIBase
    {
        var attribute = BeginOpen<T>(args, out var exist);
        if (attribute == null) return exist;
        GameObject? template;
        try
        {
            template = App.Require(App.Res, nameof(App.Res), nameof(UIKit)).LoadAsset<GameObject>(attribute.path, attribute.path);
        }
        catch (Exception e)
        {
            return LoadFailed<T>(attribute, e.Message);
        }
        return OpenAfterLoad<T>(template, attribute, args);
    }

    public async Task<T?> OpenAsync<T>(params object?[] args) where T : UIBase
    {
        var attribute = BeginOpen<T>(args, out var exist);
        if (attribute == null) return exist;
        GameObject? template;
        try
        {
            template = await App.Require(App.Res, nameof(App.Res), nameof(UIKit)).LoadAssetAsync<GameObject>(attribute.path, attribute.path);
        }
        catch (Exception e)
        {
            return LoadFailed<T>(attribute, e.Message);
        }
        return OpenAfterLoad<T>(template, attribute, args);
    }

    // What both open paths do before the load: a panel already open is refreshed and returned in exist; one being
    // opened or without a configuration is refused; otherwise the class is marked as opening and its
    // configuration returned.
    private UIViewAttribute? BeginOpen<T>(object?[] args, out T? exist) where T : UIBase
    {
        (exist, var opening) = TryOpenExistUI<T>(args);
        if (exist != null) return null;
        if (opening)
        {
            LogKit.E("界面正在打开中，无法重复打开");
            return null;
        }
        var attribute = typeof(T).GetCustomAttribute<UIViewAttribute>();
        if (attribute == null)
        {
            LogKit.I("找不到UI配置，无法打开");
            return null;
        }
        _uiOpenning.Add(typeof(T));
        return attribute;
    }

    // A failed load leaves nothing behind, so the next opening of the class tries again.
    private T? LoadFailed<T>(UIViewAttribute attribute, string reason) where T : UIBase
    {
        _uiOpenning.Remove(typeof(T));
        LogKit.E($"[UIKit] loading the panel {typeof(T).Name} from \"{attribute.path}\" failed: {reason}");
        App.Res?.ReleaseAsset(attribute.path);
        return null;
    }

    public (T? panel, bool opening) TryOpenExistUI<T>(object?[] args) where T : UIBase
    {
        var type = typeof(T);
        if (_uis.TryGetValue(type, out var panel) && !panel.IsAlive())
        {
            // Its object went with something else (a scene load); open it afresh.
            _uis.Remove(type);
            _uiStack.Remove(type);
            _uiClosing.Remove(type);
            panel = null;
        }
        if (panel != null)
        {
            LogKit.I("界面已经打开中，执行OnRefresh方法");
            _uiStack.Remove(type);
            _uiStack.Add(type);
            panel.SetParams(true, args);
            SortUIStack(false);
            return ((T)panel, false);
        }
        if (_uiOpenning.Contains(type))
        {
            LogKit.I("界面正在打开中，无法重复打开");
            return (null, true);
        }
        return (null, false);
    }

    public T? OpenAfterLoad<T>(GameObject? template, UIViewAttribute attribute, object?[] args) where T : UIBase
    {
        var type = typeof(T);
        if (!_uiOpenning.Contains(type))
        {
            LogKit.I("界面打开失败，已经被关闭");
            App.Res?.ReleaseAsset(attribute.path);
            return null;
        }
        if (!template.IsAlive()) return LoadFailed<T>(attribute, "no object template at that path");
        var root = GetUIRoot();
        var go = EngineObject.Instantiate(template!, root);
        _uiOpenning.Remove(type);
        var panel = go.GetComponent<T>();
        if (panel == null)
        {
            LogKit.E($"[UIKit] the template \"{attribute.path}\" carries no {type.Name} component");
            EngineObject.Destroy(go);
            App.Res?.ReleaseAsset(attribute.path);
            return null;
        }
        panel.SetUIConfig(attribute);
        _uis[type] = panel;
        AddCanvas(panel);
        panel.SetParams(false, args);
        _ = Navigator.Instance.NavigateTo(panel, null, false);
        _uiStack.Add(type);
        SortUIStack(false);
        return panel;
    }

    public T? GetUI<T>() where T : UIBase => _uis.TryGetValue(typeof(T), out var p) ? (T)p : null;

    public void Close<T>(Action? callback = null) where T : UIBase => Close(typeof(T), callback);

    public void Close(Type type, Action? callback = null)
    {
        if (_uiClosing.Contains(type))
        {
            LogKit.E(string.Format("{0} 正在关闭中...", type.FullName));
            return;
        }
        if (!_uis.TryGetValue(type, out var panel)) return;
        var anim = panel.IsAlive() ? panel.GetComponent<UIAnimationBase>() : null;
        if (anim != null)
        {
            _uiClosing.Add(type);
            anim.PlayExitAnimation(() =>
            {
                DestroyUI(type);
                callback?.Invoke();
            });
            return;
        }
        DestroyUI(type);
        callback?.Invoke();
    }

    internal void DestroyUI<T>() where T : UIBase => DestroyUI(typeof(T));

    private void DestroyUI(Type type)
    {
        if (_uis.TryGetValue(type, out var panel))
        {
            if (panel.HideWhenRemove && panel.IsAlive())
            {
                panel.Hide();
            }
            else
            {
                RemovePanel(panel);
                _uis.Remove(type);
            }
        }
        _uiClosing.Remove(type);
        _uiStack.Remove(type);
        SortUIStack(true);
    }

    private static void RemovePanel(UIBase panel)
    {
        var tag = panel.GetTag();
        if (panel.IsAlive())
        {
            panel.OnExit();
            if (panel.GameObject.IsAlive()) EngineObject.Destroy(panel.GameObject);
        }
        App.Res?.ReleaseAsset(tag);
    }

    public void CloseAll()
    {
        foreach (var panel in _uis.Values.ToArray()) RemovePanel(panel);
        _uiStack.Clear();
        _uis.Clear();
        _uiOpenning.Clear();
        _uiClosing.Clear();
    }

    /// <summary>The back key: the top panel that is open and active itself gets its device-back.</summary>
    public void CloseTop()
    {
        for (var i = _uiStack.Count - 1; i >= 0; i--)
        {
            if (!_uis.TryGetValue(_uiStack[i], out var panel) || !panel.IsAlive() || !panel.GameObject.ActiveSelf) continue;
            panel.OnDeviceBack();
            return;
        }
    }

    public UIBase? GetTopUI()
    {
        for (var i = _uiStack.Count - 1; i >= 0; i--)
            if (_uis.TryGetValue(_uiStack[i], out var panel) && panel.IsActive) return panel;
        return null;
    }

    public static string GetSortingLayerName(UILayer layer) => layer.ToString();

    public bool IsShowUIByLayer(UILayer layer)
    {
        foreach (var p in _uis.Values)
            if (p.Layer == layer && p.IsActive) return true;
        return false;
    }

    public bool IsShowUIByLayers(IReadOnlyList<UILayer> layers)
    {
        foreach (var l in layers)
            if (IsShowUIByLayer(l)) return true;
        return false;
    }

    public void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        LogKit.I("返回键被点击");
        CloseTop();
    }

    internal void SortUIStack(bool isClose)
    {
        // Visibility, from the top down: a panel covers the panels of its own layer below it.
        var covered = false;
        for (var i = _uiStack.Count - 1; i >= 0; i--)
        {
            _uis.TryGetValue(_uiStack[i], out var p);
            var layer = p?.Layer ?? UILayer.SceneLayer;
            if (covered)
            {
                if (p.IsAlive() && p!.Layer != UILayer.TopLayer) p.Hide();
                if (i == 0) break;
                covered = layer == LayerAt(i - 1);
                continue;
            }
            if (i == 0)
            {
                if (p.IsAlive()) Show(p!, isClose);
                break;
            }
            var below = LayerAt(i - 1);
            if (layer < below)
            {
                covered = true;
                continue;
            }
            if (p.IsAlive()) Show(p!, isClose);
            covered = layer == below;
        }

        // Orders, from the bottom up, per layer.
        Array.Clear(_orderCounters);
        foreach (var type in _uiStack)
        {
            if (!_uis.TryGetValue(type, out var p) || !p.IsAlive()) continue;
            var l = (int)p.Layer;
            if ((uint)l >= (uint)LayerCount) l = 0;
            SetCanvasOrder(p, _orderCounters[l]);
            _orderCounters[l] += OrderStep;
        }
    }

    private UILayer LayerAt(int index) => _uis.TryGetValue(_uiStack[index], out var p) ? p.Layer : UILayer.SceneLayer;

    private static void Show(UIBase panel, bool isClose)
    {
        if (isClose) panel.OnRefresh();
        panel.GameObject.SetActive(true);
    }

    internal static void SetCanvasOrder(UIBase panel, int order)
    {
        var canvas = AddCanvas(panel);
        canvas.SortOrder = order;
        LogConsole.Info(string.Format("<color=orange> Add Canvas for [{0}]  -> {1} </color>", canvas.Name, order));
        UpdateChildrenSortingOrder(panel);
    }

    internal static Canvas AddCanvas(UIBase panel)
    {
        var go = panel.GameObject;
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = GetSortingLayerName(panel.Layer);
        var raycaster = go.GetComponent<CanvasRaycaster>() ?? go.AddComponent<CanvasRaycaster>();
        raycaster.Enabled = true;
        return canvas;
    }

    internal static void UpdateChildrenSortingOrder(UIBase panel)
    {
        foreach (var c in panel.GetComponentsInChildren<Canvas>(true)) UpdateSortingOrder(c.GameObject, panel);
        foreach (var r in panel.GetComponentsInChildren<ParticleSystem>(true)) UpdateSortingOrder(r.GameObject, panel);
    }

    internal static void UpdateSortingOrder(GameObject go, UIBase panel)
    {
        var helper = go.GetComponent<SortingOrderHelper>();
        if (helper == null)
        {
            helper = go.AddComponent<SortingOrderHelper>();
            helper.Initialize();
        }
        else if (!helper.IsInitialized)
        {
            helper.Initialize();
        }
        helper.SetSortingOrder(panel);
    }
}
