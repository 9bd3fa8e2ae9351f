using Engine;

namespace Tiller;

/// <summary>
/// The framework's application root. When a scene holds it, it creates every kit (the registry below), keeps
/// itself across scene loads, runs the kits every frame and starts the procedures (launcher, then game;
/// hot update on request). The game boots through its own object and never creates it; then the registry
/// stays empty and the kits that need it report a caller error. Main thread only.
/// </summary>
public class App : Behaviour
{
    public string startUpAppName = "";

    public static App? Instance;

    public static Fsm<App>? Procedure { get; set; }
    public static PoolKit? Pool { get; set; }
    public static EventKit? Event { get; set; }
    public static ILocalStorageKit? LocalStorage { get; set; }
    public static IResKit? Res { get; set; }
    public static ConfigKit? Config { get; set; }
    public static AudioKit? Audio { get; set; }
    public static IUIKit? UI { get; set; }
    public static HttpKit? Http { get; set; }
    public static I2Kit? I2 { get; set; }
    public static MailKit? Mail { get; set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        Time.targetFrameRate = 60;
        Instance = this;
        var logger = new DefaultLogger();
        LogKit.SetLogger(logger);
        LocalStorage = Bind(KitBindings.CreateLocalStorage, "local-storage");
        Procedure = new Fsm<App>(this);
        Pool = new PoolKit();
        Event = new EventKit();
        Res = Bind(KitBindings.CreateRes, "asset-package");
        Res?.Init(logger);
        Config = new ConfigKit();
        Audio = new AudioKit();
        Audio.Init();
        UI = Bind(KitBindings.CreateUI, "panel");
        UI?.Initialize();
        Http = new HttpKit();
        var localization = Bind(KitBindings.CreateLocalization, "localisation-package");
        I2 = localization == null ? null : new I2Kit(localization);
        I2?.ChangeLanguage(I2.GetLanguageCodeBySystemLanguage());
        Mail = new MailKit();
        StartUp();
    }

    public void StartUp() => Procedure!.ChangeState<ProcedureLauncher>(Array.Empty<object>());

    protected override void Update()
    {
        Audio?.Update();
        Procedure?.Update();
        Event?.Update();
        UI?.Update();
    }

    protected override void OnApplicationPause(bool paused) => LocalStorage?.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        Audio?.Destroy();
        Pool?.Destroy();
        LocalStorage?.Destroy();
        Procedure?.Destroy();
        Config?.Destroy();
        Res?.Destroy();
    }

    public static void ChangeProcedure<T>(params object[] args) where T : FsmState<App>, new()
        => Require(Procedure, nameof(Procedure), nameof(App)).ChangeState<T>(args);

    public static void ChangeProcedure(Type type, params object[] args)
        => Require(Procedure, nameof(Procedure), nameof(App)).ChangeState(type, args);

    public static T? GetProcedure<T>() where T : FsmState<App>
        => Require(Procedure, nameof(Procedure), nameof(App)).GetState<T>();

    public static V? GetData<V>(string key) => Require(Procedure, nameof(Procedure), nameof(App)).GetData<V>(key);

    public static void SetData<V>(string key, V value) => Require(Procedure, nameof(Procedure), nameof(App)).SetData(key, value);

    /// <summary>A registry entry that a kit needs; an empty one is the caller's error, named in the exception.</summary>
    internal static T Require<T>(T? entry, string name, string who) where T : class
        => entry ?? throw new InvalidOperationException($"[{who}] App.{name} is empty: no application root has created it");

    private static T? Bind<T>(Func<T>? factory, string what) where T : class
    {
        if (factory == null)
        {
            LogKit.E($"[App] no {what} kit is bound; its registry entry stays empty");
            return null;
        }
        return factory();
    }
}
