using Engine;

namespace Tiller;

/// <summary>
/// The framework's application root. When a scene holds it, it creates every kit (the registry below), keeps
/// itself across scene loads, runs the kits every frame and starts the procedures (launcher, then game;
/// hot update on request). The game boots through its own object and never creates it; then the registry
/// stays empty and the kits that need it report a caller error. Main thread only.
/// The registry entries that kits reach are declared below those kits, so that a kit never depends on the root:
/// the shared ones in tiller/core (App.Registry.cs), the HTTP and localisation kits' beside those kits; the entries
/// only the root and the game use are here.
/// </summary>
public partial class App : Behaviour
{
    public string startUpAppName = "";

    public static Fsm<App>? Procedure { get; set; }
    public static PoolKit? Pool { get; set; }
    public static ConfigKit? Config { get; set; }
    public static AudioKit? Audio { get; set; }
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
