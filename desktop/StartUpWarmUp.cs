using Engine;

namespace Kestrolan.Desktop;

/// <summary>
/// Work of the game's boot that can be done ahead on another thread while the main thread opens the window (which
/// takes it a few hundred milliseconds of waiting on the display and the graphics driver): the runtime loads the
/// types of the game's assemblies, the record classes' JSON contracts are built, the settings asset and the cloud
/// stand-in's kept state are read once in memory (the serializer's code for them compiled) and the SQLite library is
/// loaded and run once in memory. It changes nothing the boot does or its order; it only fills caches that the boot would fill
/// on the main thread at its first use (type loading, the serializer's contracts, the native library), each of them
/// safe to fill from any thread. A step that fails leaves that work to the boot. Started once, by the host, for the
/// game's boot only; the thread is a background one and never waited for.
/// </summary>
public static class StartUpWarmUp
{
    private static Thread? _thread;

    public static void Start()
    {
        if (_thread != null) return;
        _thread = new Thread(Run) { Name = "StartUpWarmUp", IsBackground = true };
        _thread.Start();
    }

    private static void Run()
    {
        var all = BootTimeline.Begin("host: warm-up (other thread)");
        try
        {
            var timed = BootTimeline.Begin("warm-up: record contracts", 1);
            // The game's assembly first: the records are found among the loaded assemblies.
            _ = typeof(Game.Booster).Assembly;
            Velk.SaveModule.RecordWarmUp.Run();
            BootTimeline.End(timed);
            timed = BootTimeline.Begin("warm-up: SQLite", 1);
            Platform.Sqlite.DesktopSqlitePlugin.WarmUp();
            BootTimeline.End(timed);
            timed = BootTimeline.Begin("warm-up: settings and cloud state", 1);
            Tiller.GameSettingData.WarmUp();
            Platform.Cloud.DesktopCloud.WarmUpState();
            BootTimeline.End(timed);
            timed = BootTimeline.Begin("warm-up: types", 1);
            foreach (var assembly in new[] { typeof(GameObject).Assembly, typeof(Platform.Sqlite.DesktopSqlitePlugin).Assembly, typeof(Orvo.SDK.Framework.Core.OrvoSdk).Assembly, typeof(Tiller.LogKit).Assembly, typeof(Game.Booster).Assembly })
            {
                try
                {
                    assembly.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException)
                {
                    // The types that load are loaded; the others fail where the game uses them.
                }
            }
            BootTimeline.End(timed);
        }
        catch (Exception e)
        {
            // Only a warm-up: the boot does the same work itself when it gets there.
            LogConsole.Info("[StartUpWarmUp] stopped: " + e.Message);
        }
        BootTimeline.End(all);
    }
}
