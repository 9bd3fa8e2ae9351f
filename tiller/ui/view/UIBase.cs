using System.Text;
using Engine;
using Orvo.SDK.Framework.Utils.Navigation;
using Tiller.Orvo;
using Tiller.Scripts.Runtime.Orvo;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Tiller;

/// <summary>
/// The view half of a panel of the panel kit, and a page of the SDK's navigator. The kit instantiates it
/// (creation step), configures it, gives it a canvas and its arguments and navigates to it; the navigator's
/// creation call builds the logic (<see cref="CreateLogic"/>, or a <see cref="LifecycleLogic"/>). Before the
/// first frame the start step runs: screen event, before-start, safe area, events, enter. The view forwards its
/// before-start, enter, refresh, back key, exit, activation, deactivation, per-frame and destruction to the logic.
/// </summary>
public abstract class UIBase : LifecycleElement
{
    public string Path = "";
    private RoutePath _routePath = RoutePath.Invalid;
    public UILayer Layer;
    public bool HideWhenRemove;

    protected Transform? _root;
    protected Transform? _transform;
    protected GameObject? _gameObject;
    protected object?[]? _args;
    protected BaseLogic? _baseLogic;

    public override RoutePath RoutePath
    {
        get => _routePath;
        set => _routePath = value ?? RoutePath.Invalid;
    }

    /// <summary>The logic's lifecycle controller.</summary>
    public override LifecycleController? Controller => _baseLogic?.Controller;

    /// <summary>The panel's logic, once the navigator has created it.</summary>
    public BaseLogic? Logic => _baseLogic;

    /// <summary>The last non-empty arguments given to the panel.</summary>
    public IReadOnlyList<object?>? Args => _args;

    public override void OnNavigationCreate()
    {
        SdkLog.D("OnNavigationCreate");
        OnInitialized();
    }

    public override void OnInitialized()
    {
        SdkLog.D("OnInitialized");
        _root = Transform.Find("root");
        var logic = CreateLogic(_args ?? Array.Empty<object?>()) ?? new LifecycleLogic();
        _baseLogic = logic;
        logic.Setup();
        ScriptGenerator();
    }

    /// <summary>The panel's own logic, or null for the default one.</summary>
    public abstract BaseLogic? CreateLogic(params object?[] args);

    protected override void Start()
    {
        SetScreenEvent();
        OnBeforeStart();
        SafeAreaResize();
        AddEvent();
        OnEnter();
    }

    protected override void Awake() => CacheSelf();

    private void CacheSelf()
    {
        _gameObject ??= GameObject;
        _transform ??= Transform;
    }

    public virtual void AddEvent() { }

    public virtual void ScriptGenerator() { }

    protected override void OnDestroy()
    {
        _baseLogic?.OnDestroy();
        _baseLogic = null;
        _transform = null;
        _gameObject = null;
    }

    public virtual void OnBeforeStart() => _baseLogic?.OnBeforeStart();

    public virtual void OnEnter()
    {
        _baseLogic?.OnEnter();
        ShowAtTop();
    }

    public virtual void OnRefresh()
    {
        SetScreenEvent();
        _baseLogic?.OnRefresh();
        ShowAtTop();
    }

    private void ShowAtTop() => App.Event?.DispatchEvent(Define.Event.OnUIViewShowAtTop, GetType().Name);

    public virtual void OnDeviceBack() => _baseLogic?.OnDeviceBack();

    /// <summary>Drops the clone mark from the object's name.</summary>
    public virtual void SetScreenEvent()
    {
        var go = _gameObject ?? GameObject;
        if (go.Name.Contains("(Clone)", StringComparison.Ordinal)) go.Name = go.Name.Replace("(Clone)", "", StringComparison.Ordinal);
    }

    public virtual void OnExit()
    {
        App.Event?.RemoveEventTarget(this);
        _baseLogic?.OnExit();
    }

    public virtual void Hide() => (_gameObject ?? GameObject).SetActive(false);

    public bool IsNull => !_gameObject.IsAlive();

    public Transform? Root => _root;

    public bool IsActive => _gameObject.IsAlive() && _gameObject!.ActiveInHierarchy;

    /// <summary>Gives the "root" child a safe-area sizer unless it has one.</summary>
    public void SafeAreaResize()
    {
        if (!_root.IsAlive()) return;
        if (_root!.GetComponent<SafeAreaSizer>() == null) _root.GameObject.AddComponent<SafeAreaSizer>();
    }

    public void SetUIConfig(UIViewAttribute attribute)
    {
        ArgumentNullException.ThrowIfNull(attribute);
        CacheSelf();
        Path = attribute.path;
        RoutePath = new RoutePath(attribute.path, false, null);
        Layer = attribute.uiLayer;
        HideWhenRemove = attribute.hideWhenRemove;
    }

    public string GetTag() => Path ?? "";

    /// <summary>Keeps non-empty arguments and logs them; a refresh also runs <see cref="OnRefresh"/>.</summary>
    public void SetParams(bool isRefresh, params object?[]? args)
    {
        var message = new StringBuilder("更新 界面参数");
        if (args is { Length: > 0 })
        {
            _args = args;
            foreach (var a in args) message.Append(" {").Append(a?.ToString()).Append('}');
        }
        LogKit.I(message.ToString());
        if (isRefresh) OnRefresh();
    }

    public Transform? FindChild(string path) => FindChild(Transform, path);

    public Transform? FindChild(Transform? parent, string path) => parent.IsAlive() ? parent!.Find(path) : null;

    public T? FindChildComponent<T>(string path) where T : class => FindChild(path)?.GetComponent<T>();

    public T? FindChildComponent<T>(Transform? parent, string path) where T : class => FindChild(parent, path)?.GetComponent<T>();

    protected sealed override void OnEnable() => _baseLogic?.OnEnable();

    protected sealed override void OnDisable() => _baseLogic?.OnDisable();

    protected sealed override void Update() => _baseLogic?.Update();
}
