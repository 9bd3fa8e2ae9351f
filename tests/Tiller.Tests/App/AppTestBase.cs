using Engine;
using Kestrolan.Fixtures;

namespace Tiller.Tests.App;

/// <summary>Starts each test with an empty kit registry and scripted bindings for the package, storage and panel rooms.</summary>
public abstract class AppTestBase : EngineTest
{
    internal readonly ScriptedRes Res = new();
    internal readonly ScriptedStorage Storage = new();
    internal readonly ScriptedSetting Setting = new();
    internal readonly ScriptedQueue Queue = new();
    internal readonly ScriptedLocalization Localization = new();

    protected AppTestBase()
    {
        ClearRegistry();
        KitBindings.CreateRes = () => Res;
        KitBindings.CreateLocalStorage = () => Storage;
        KitBindings.CreateUI = () => new ScriptedUI(Res.Calls);
        KitBindings.Settings = () => Setting;
        KitBindings.DownloadQueue = () => Queue;
        KitBindings.CreateLocalization = () => Localization;
        Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
        Application.deviceLanguage = DeviceLanguage.English;
        Step(); // the main-thread context is in place before any routine starts
    }

    internal static void ClearRegistry()
    {
        Tiller.App.Instance = null;
        Tiller.App.Procedure = null;
        Tiller.App.Pool = null;
        Tiller.App.Event = null;
        Tiller.App.LocalStorage = null;
        Tiller.App.Res = null;
        Tiller.App.Config = null;
        Tiller.App.Audio = null;
        Tiller.App.UI = null;
        Tiller.App.Http = null;
        Tiller.App.I2 = null;
        Tiller.App.Mail = null;
    }

    /// <summary>Steps frames until the routine has finished (continuations resume in the frame loop), then answers its result.</summary>
    protected static void Run(Task task, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !task.IsCompleted; i++) Step();
        Assert.True(task.IsCompleted, "the routine did not finish within " + maxFrames + " frames");
        task.GetAwaiter().GetResult();
    }

    protected static TException RunThrows<TException>(Task task) where TException : Exception
    {
        for (var i = 0; i < 600 && !task.IsCompleted; i++) Step();
        return Assert.ThrowsAny<TException>(() => task.GetAwaiter().GetResult());
    }

    /// <summary>Creates the root the way a scene would: the field is set before the component wakes.</summary>
    protected static Tiller.App CreateApp(string startUpAppName = "VEDizi")
    {
        var go = new GameObject("App");
        go.SetActive(false);
        var app = go.AddComponent<Tiller.App>();
        app.startUpAppName = startUpAppName;
        go.SetActive(true);
        return app;
    }

    public override void Dispose()
    {
        ClearRegistry();
        KitBindings.CreateRes = null;
        KitBindings.CreateLocalStorage = null;
        KitBindings.CreateUI = null;
        KitBindings.Settings = null;
        KitBindings.DownloadQueue = null;
        KitBindings.CreateLocalization = null;
        Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
        Application.ResetDeviceLanguage();
        base.Dispose();
    }
}
