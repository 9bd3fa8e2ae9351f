using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Velk.UI;

/// <summary>
/// The game's view manager: a singleton kept across scene loads that builds "UIRoot" with the five layer canvases,
/// keeps every created view in a registry under its UI key, runs one stack of open views per layer and one shared
/// dimming mask each for the Popup and Top layers. Opening a view hides the one below it on the same layer;
/// closing the top view shows the one below again. Views opened by path are made by the registered loaders,
/// lowest priority value first. The key of a view is its class's simple name, or that name + "_" + the file
/// name of its load path. Main thread only.
/// </summary>
public class UIManager : SingletonBehaviour<UIManager>
{
    public Vector2 LayerResolution = new(1920, 1080);
    public float MaskAlpha = 0.5f;
    public float MaskFadeDuration = 0.2f;
    public CanvasScaler.MatchMode ScreenMatchMode = CanvasScaler.MatchMode.MatchWidthOrHeight;
    public float MatchWidthOrHeight = 0.5f;

    private Transform? _uiRoot;
    private UILayerManager? _layerManager;
    private Dictionary<string, BaseUIView> _uiInstances = new(StringComparer.Ordinal);
    private Dictionary<string, string> _uiKeyToPath = new(StringComparer.Ordinal);
    private Dictionary<UILayer, UIStack> _layerStacks = new();
    private Dictionary<UILayer, UIMask> _layerMasks = new();
    private bool _initialized;
    private List<LoaderInfo>? _loaders;

    /// <summary>A registered loader and its priority (lower values are asked first).</summary>
    public class LoaderInfo
    {
        public IUILoader Loader;
        public int Priority;

        public LoaderInfo(IUILoader loader, int priority)
        {
            Loader = loader;
            Priority = priority;
        }
    }

    /// <summary>The manager if one exists; never creates one.</summary>
    internal static UIManager? Current => Existing;

    /// <summary>Whether <see cref="Initialize"/> has built the root and layers.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>The transform of "UIRoot" (none before initialisation).</summary>
    public Transform? UIRoot => _uiRoot;

    /// <summary>The root of a layer's canvas (none before initialisation).</summary>
    public Transform? GetLayerRoot(UILayer layer) => _layerManager?.GetLayerRoot(layer);

    public Canvas? GetLayerCanvas(UILayer layer) => _layerManager?.GetLayerCanvas(layer);

    /// <summary>The views of a layer's stack, top first (tests and tools).</summary>
    internal UIStack? GetStack(UILayer layer) => _layerStacks.GetValueOrDefault(layer);

    /// <summary>The mask of a layer once a masked view was opened on it.</summary>
    internal UIMask? GetMask(UILayer layer) => _layerMasks.GetValueOrDefault(layer);

    internal IReadOnlyList<LoaderInfo>? Loaders => _loaders;

    /// <summary>Builds the root, the layers, the registry and the stacks once.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        var root = new GameObject("UIRoot");
        root.Transform.SetParent(Transform, false);
        _uiRoot = root.Transform;
        _layerManager = new UILayerManager(_uiRoot, LayerResolution, ScreenMatchMode, MatchWidthOrHeight);
        _uiInstances = new Dictionary<string, BaseUIView>(StringComparer.Ordinal);
        _uiKeyToPath = new Dictionary<string, string>(StringComparer.Ordinal);
        _layerStacks = new Dictionary<UILayer, UIStack>();
        _layerMasks = new Dictionary<UILayer, UIMask>();
        foreach (var layer in Enum.GetValues<UILayer>()) _layerStacks[layer] = new UIStack();
        _initialized = true;
    }

    [Conditional("DEBUG_MODE")]
    public static void DebugLog(string message) => LogConsole.Info(message);

    [Conditional("DEBUG_MODE")]
    public static void DebugLogWarning(string message) => LogConsole.Warning(message);

    [Conditional("DEBUG_MODE")]
    public static void DebugLogError(string message) => LogConsole.Error(message);

    // ---- keys -----------------------------------------------------------------------------------------------------

    /// <summary>The class's simple name, or that name + "_" + the path's file name without extension.</summary>
    public static string GetUIKey(Type viewType, string? path)
    {
        if (string.IsNullOrEmpty(path)) return viewType.Name;
        return viewType.Name + "_" + Path.GetFileNameWithoutExtension(path);
    }

    // ---- open -----------------------------------------------------------------------------------------------------

    /// <summary>Opens the view of class <typeparamref name="T"/> (made as a new scene object the first time).</summary>
    public T OpenUI<T>(UILayer layer = UILayer.Normal, bool isShowMask = true, bool isCloseByMask = false) where T : BaseUIView
    {
        Initialize();
        var key = typeof(T).Name;
        var view = TakeRegistered(key);
        if (view == null)
        {
            var go = new GameObject(key, typeof(RectTransform));
            view = go.AddComponent<T>();
            view.SetLayer(layer);
            _uiInstances[key] = view;
            PlaceUnderLayer(go, layer);
            view.OnCreate();
        }
        PushOnStack(view, layer, isShowMask, isCloseByMask);
        return (T)view;
    }

    /// <summary>
    /// Opens the view of class <typeparamref name="T"/> whose object the loaders make from <paramref name="path"/>;
    /// none for an empty path, a failed load or an object without a <typeparamref name="T"/>.
    /// </summary>
    public T? OpenUI<T>(string path, UILayer layer = UILayer.Normal, bool isShowMask = true, bool isCloseByMask = false) where T : BaseUIView
    {
        Initialize();
        if (string.IsNullOrEmpty(path)) return null;
        var key = GetUIKey(typeof(T), path);
        var view = TakeRegistered(key);
        if (view == null)
        {
            var go = LoadUIWithLoaders(path);
            if (go == null) return null;
            var component = go.GetComponent<T>();
            if (component == null)
            {
                Destroy(go);
                return null;
            }
            view = component;
            view.SetLayer(layer);
            _uiInstances[key] = view;
            _uiKeyToPath[key] = path;
            PlaceUnderLayer(go, layer);
            view.OnCreate();
        }
        PushOnStack(view, layer, isShowMask, isCloseByMask);
        return (T)view;
    }

    /// <summary>The registered view under a key; a view whose object was destroyed behind the manager's back is dropped.</summary>
    private BaseUIView? TakeRegistered(string key)
    {
        if (!_uiInstances.TryGetValue(key, out var view)) return null;
        if (view.IsAlive() && !view.IsDestroyPending) return view;
        _uiInstances.Remove(key);
        _uiKeyToPath.Remove(key);
        foreach (var stack in _layerStacks.Values) while (stack.Remove(view)) { }
        return null;
    }

    private void PlaceUnderLayer(GameObject go, UILayer layer)
    {
        var root = _layerManager?.GetLayerRoot(layer);
        if (root == null) return;
        go.Transform.SetParent(root, false);
        go.Transform.SetAsLastSibling();
    }

    private void PushOnStack(BaseUIView view, UILayer layer, bool isShowMask, bool isCloseByMask)
    {
        if (!_layerStacks.TryGetValue(layer, out var stack)) return;
        var top = stack.Peek();
        if (top == view) return;
        top?.OnHide();
        // A view already open lower in the stack moves to the top rather than getting a second entry.
        stack.Remove(view);
        stack.Push(view);
        view.OnOpen();
        view.OnShow();
        if (isShowMask) ShowMask(layer, isCloseByMask);
    }

    // ---- close ----------------------------------------------------------------------------------------------------

    /// <summary>Closes the view when it is the top of its layer; a view below the top is left alone.</summary>
    public void CloseUI(BaseUIView? view)
    {
        if (view == null) return;
        if (!_layerStacks.TryGetValue(view.Layer, out var stack)) return;
        if (stack.Peek() != view) return;
        stack.Pop();
        view.OnHide();
        view.OnClose();
        AfterTopRemoved(view.Layer, stack);
    }

    /// <summary>Closes the first registered view of class <typeparamref name="T"/> (see <see cref="GetUI{T}()"/>).</summary>
    public void CloseUI<T>() where T : BaseUIView => CloseUI(GetUI<T>());

    public void CloseTopUI(UILayer layer = UILayer.Normal)
    {
        if (!_layerStacks.TryGetValue(layer, out var stack)) return;
        var view = stack.Pop();
        if (view == null) return;
        view.OnHide();
        view.OnClose();
        AfterTopRemoved(layer, stack);
    }

    /// <summary>Closes every view of the layer (none below is shown again) and hides its mask.</summary>
    public void CloseAllUI(UILayer layer)
    {
        if (_layerStacks.TryGetValue(layer, out var stack))
        {
            while (stack.Pop() is { } view)
            {
                view.OnHide();
                view.OnClose();
            }
        }
        HideMask(layer);
    }

    public void CloseAllUI()
    {
        foreach (var layer in Enum.GetValues<UILayer>()) CloseAllUI(layer);
    }

    /// <summary>The view now on top is shown again, and the mask moves under it; an empty layer hides its mask.</summary>
    private void AfterTopRemoved(UILayer layer, UIStack stack)
    {
        var next = stack.Peek();
        if (next != null)
        {
            next.OnShow();
            PlaceMaskBelowTop(layer);
        }
        else
        {
            HideMask(layer);
        }
    }

    // ---- destroy --------------------------------------------------------------------------------------------------

    public void DestroyUI(BaseUIView? view)
    {
        if (view == null) return;
        if (_layerStacks.TryGetValue(view.Layer, out var stack))
        {
            var wasTop = stack.Peek() == view;
            stack.Remove(view);
            // Only the removal of the top changes what the layer shows: a covered view leaves the top as it is.
            if (wasTop || stack.Count == 0) AfterTopRemoved(view.Layer, stack);
        }
        view.OnDestroyView();
        string? key = null;
        foreach (var (k, v) in _uiInstances)
        {
            if (v != view) continue;
            key = k;
            break;
        }
        if (key != null)
        {
            if (_uiKeyToPath.TryGetValue(key, out var path) && !string.IsNullOrEmpty(path)) UnloadUIWithLoaders(path);
            _uiInstances.Remove(key);
            _uiKeyToPath.Remove(key);
        }
        if (view.IsAlive()) Destroy(view.GameObject);
    }

    public void DestroyUI<T>() where T : BaseUIView => DestroyUI(GetUI<T>());

    public void DestroyUI<T>(string path) where T : BaseUIView
    {
        if (_uiInstances.TryGetValue(GetUIKey(typeof(T), path), out var view)) DestroyUI(view);
    }

    public void DestroyAllUI()
    {
        var views = new List<BaseUIView>(_uiInstances.Values);
        foreach (var view in views)
            if (view != null) DestroyUI(view);
        foreach (var stack in _layerStacks.Values) stack.Clear();
        foreach (var layer in Enum.GetValues<UILayer>()) HideMask(layer);
    }

    // ---- look-ups -------------------------------------------------------------------------------------------------

    /// <summary>The first registered view whose key is <typeparamref name="T"/>'s simple name or begins with it + "_", and which is a T.</summary>
    public T? GetUI<T>() where T : BaseUIView
    {
        var name = typeof(T).Name;
        foreach (var (key, view) in _uiInstances)
        {
            if (view is not T t) continue;
            if (key == name || (key.Length > name.Length && key[name.Length] == '_' && key.StartsWith(name, StringComparison.Ordinal)))
                return t;
        }
        return null;
    }

    /// <summary>The view registered under the key of <typeparamref name="T"/> and <paramref name="path"/>.</summary>
    public T? GetUI<T>(string path) where T : BaseUIView
        => _uiInstances.TryGetValue(GetUIKey(typeof(T), path), out var view) ? view as T : null;

    // ---- teardown -------------------------------------------------------------------------------------------------

    /// <summary>Destroys every view, the root and the manager itself.</summary>
    public void ReleaseInstance()
    {
        DestroyAllUI();
        if (_uiRoot.IsAlive()) Destroy(_uiRoot!.GameObject);
        _uiRoot = null;
        _layerManager = null;
        _uiInstances.Clear();
        _uiKeyToPath.Clear();
        _layerStacks.Clear();
        _layerMasks.Clear();
        _initialized = false;
        ForgetInstance();
        Destroy(GameObject);
    }

    // ---- masks ----------------------------------------------------------------------------------------------------

    /// <summary>Shows the layer's shared mask (Popup and Top only) and sets its tap action.</summary>
    private void ShowMask(UILayer layer, bool isCloseByMask = false)
    {
        if (layer != UILayer.Popup && layer != UILayer.Top) return;
        if (!_layerMasks.TryGetValue(layer, out var mask) || !mask.IsAlive())
        {
            var root = _layerManager?.GetLayerRoot(layer);
            if (root == null) return;
            var go = new GameObject("Mask", typeof(RectTransform));
            go.Transform.SetParent(root, false);
            go.Transform.SetAsLastSibling();
            ((RectTransform)go.Transform).Stretch();
            mask = go.AddComponent<UIMask>();
            _layerMasks[layer] = mask;
            go.SetActive(false);
        }
        if (!mask.IsVisible) mask.Show(new Color(0f, 0f, 0f, 1f), MaskAlpha);
        mask.SetClickable(true, isCloseByMask ? () => CloseTopUI(layer) : null);
        PlaceMaskBelowTop(layer);
    }

    private void HideMask(UILayer layer)
    {
        if (_layerMasks.TryGetValue(layer, out var mask) && mask.IsAlive()) mask.Hide();
    }

    // The mask dims what lies behind the top view and takes the taps outside it, so it sits right below that view.
    private void PlaceMaskBelowTop(UILayer layer)
    {
        if (!_layerMasks.TryGetValue(layer, out var mask) || !mask.IsAlive() || !mask.IsVisible) return;
        var top = _layerStacks.GetValueOrDefault(layer)?.Peek();
        if (!top.IsAlive()) return;
        var maskT = mask.Transform;
        var viewT = top!.Transform;
        if (viewT.Parent != maskT.Parent) return; // the view hangs under another layer's root
        var viewIndex = viewT.SiblingIndex;
        var maskIndex = maskT.SiblingIndex;
        if (maskIndex == viewIndex - 1) return;
        maskT.SiblingIndex = maskIndex < viewIndex ? viewIndex - 1 : viewIndex;
    }

    // ---- loaders --------------------------------------------------------------------------------------------------

    public void RegisterLoader(IUILoader? loader, int priority = 0)
    {
        if (loader == null)
        {
            LogConsole.Warning("UIManager: Cannot register null loader");
            return;
        }
        _loaders ??= new List<LoaderInfo>();
        string format;
        var entry = _loaders.Find(e => ReferenceEquals(e.Loader, loader));
        if (entry != null)
        {
            entry.Priority = priority;
            format = "UIManager: Loader priority updated - {0} (Priority: {1})";
        }
        else
        {
            _loaders.Add(new LoaderInfo(loader, priority));
            format = "UIManager: Loader registered - {0} (Priority: {1})";
        }
        if (_loaders.Count > 1) _loaders.Sort((a, b) => a.Priority.CompareTo(b.Priority));
        LogConsole.Info(string.Format(format, loader.GetType().Name, priority));
    }

    public void UnregisterLoader(IUILoader? loader)
    {
        if (loader == null || _loaders == null) return;
        for (var i = _loaders.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_loaders[i].Loader, loader)) continue;
            _loaders.RemoveAt(i);
            LogConsole.Info("UIManager: Loader unregistered - " + loader.GetType().Name);
            return;
        }
    }

    private GameObject? LoadUIWithLoaders(string path)
    {
        if (_loaders == null || _loaders.Count == 0)
        {
            LogConsole.Error("UIManager: No loader registered. Please call RegisterLoader() first.");
            return null;
        }
        var lastError = string.Empty;
        // A loader may register or unregister loaders while it loads; walk a copy.
        foreach (var entry in _loaders.ToArray())
        {
            if (entry.Loader == null) continue;
            var name = entry.Loader.GetType().Name;
            try
            {
                var go = entry.Loader.Load(path);
                if (go == null) continue;
                LogConsole.Info(string.Format("UIManager: Successfully loaded UI '{0}' using loader {1} (Priority: {2})", path, name, entry.Priority));
                return go;
            }
            catch (Exception e)
            {
                lastError = e.Message;
                LogConsole.Warning("UIManager: Loader " + name + " failed to load '" + path + "': " + e.Message);
            }
        }
        LogConsole.Error("UIManager: Failed to load UI prefab at path '" + path + "' using all registered loaders. Last error: " + lastError);
        return null;
    }

    private void UnloadUIWithLoaders(string path)
    {
        if (_loaders == null || _loaders.Count == 0) return;
        foreach (var entry in _loaders.ToArray())
        {
            if (entry.Loader == null) continue;
            try
            {
                entry.Loader.Unload(path);
            }
            catch (Exception e)
            {
                LogConsole.Warning("UIManager: Loader " + entry.Loader.GetType().Name + " failed to unload '" + path + "': " + e.Message);
            }
        }
    }
}
