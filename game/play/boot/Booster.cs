using Engine;
using Game.Services;
using Tiller;

namespace Game;

/// <summary>
/// The boot object: creates the framework kits the game uses (logging, local storage, asset packages, HTTP,
/// mail), starts the SDK without waiting and becomes ready when the start-up has ended. A start-up that fails
/// is logged and the object becomes ready all the same, so the game goes on without the SDK. Lives for the
/// whole run and forwards the application's pause and its own destruction to the kits. Main thread only.
/// </summary>
public sealed class Booster : Behaviour
{
    public static LocalStorageKit? LocalStorage { get; private set; }
    public static ResKit? Res { get; private set; }
    public static HttpKit? Http { get; private set; }
    public static I2Kit? I2 { get; private set; }
    public static Tiller.MailKit? Mail { get; private set; }
    public static Booster? Instance { get; private set; }

    /// <summary>An in-game log viewer set in the scene; not used by the code.</summary>
    public Behaviour? reporter;

    public bool IsReady;

    /// <summary>The SDK start-up failed; the game runs without it.</summary>
    public bool SdkFailed { get; private set; }

    static Booster()
    {
        EngineLoop.AfterReset += () =>
        {
            LocalStorage = null;
            Res = null;
            Http = null;
            I2 = null;
            Mail = null;
            Instance = null;
        };
    }

    public void Init()
    {
        // Only a top object can be kept across scenes; the boot scene holds this one under its root.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        DontDestroyOnLoad(GameObject);
        Instance = this;
        var logger = new DefaultLogger();
        LogKit.SetLogger(logger);
        var timed = BootTimeline.Begin("local storage", 2);
        LocalStorage = new LocalStorageKit();
        BootTimeline.End(timed);
        timed = BootTimeline.Begin("asset packages", 2);
        Res = new ResKit();
        Res.Init(logger);
        BootTimeline.End(timed);
        timed = BootTimeline.Begin("HTTP and mail kits", 2);
        Http = new HttpKit();
        Mail = new Tiller.MailKit();
        BootTimeline.End(timed);
        BootTimeline.Track("SDK start-up (Booster)", StartSdk()).Forget();
    }

    public void OnSDKInitCallback() => IsReady = true;

    private async Task StartSdk()
    {
        try
        {
            await GameSDKService.Instance.InitService(OnSDKInitCallback, null);
        }
        catch (Exception e)
        {
            LogConsole.Error("[Booster] SDK start-up failed, the game goes on without the SDK: " + e.Message);
            SdkFailed = true;
            IsReady = true;
        }
    }

    protected override void OnApplicationPause(bool paused) => LocalStorage?.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        LocalStorage?.Destroy();
        Res?.Destroy();
    }
}
