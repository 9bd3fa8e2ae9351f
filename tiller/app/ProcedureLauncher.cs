/*
 * Chooses the package initialisation from the settings entry of the default package, waits for it,
 * makes that package the default and changes to ProcedureGame. The enter event goes out before any
 * of this starts, and the exit event only once the default package is set, so a listener to the
 * exit event can rely on that step having run. A missing settings entry throws, while an
 * unsupported play mode logs and ends the sequence.
 */
using Engine;

namespace Tiller;

/// <summary>Initialises the default asset package in its play mode, then moves on to <see cref="ProcedureGame"/>.</summary>
public class ProcedureLauncher : FsmState<App>
{
    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        App.Require(App.Event, nameof(App.Event), nameof(ProcedureLauncher)).DispatchEvent(Define.Event.EnterLauncherProcedure);
        InitAsync().Forget();
    }

    private static async Task InitAsync()
    {
        LogConsole.Info("=========== ORVO UTILS INIT ============");
        var setting = KitBindings.RequireSettings(nameof(ProcedureLauncher));
        var packageName = setting.DefaultPackageName;
        var element = setting.GetDefaultPackageElement(packageName)
            ?? throw new InvalidOperationException($"[ProcedureLauncher] the settings have no entry for the default package '{packageName}'");
        var res = App.Require(App.Res, nameof(App.Res), nameof(ProcedureLauncher));
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Stays null when a package of that name already exists; the wait below is then skipped
        // and the existing package becomes the default.
        Task? init;
        switch (element.PlayMode)
        {
            case 0: init = res.InitSimulatePackage(packageName); break;
            case 1: init = res.InitOfflinePackage(packageName); break;
            // Hosted: start the hosted initialisation with the element's generation before waiting on it.
            case 2: init = res.InitHostPackage(packageName, element.Generation ?? ""); break;
            default:
                LogKit.E("暂不支持...");
                // Leaves the machine in this state: no default package is set, no exit event is
                // sent and the game procedure is not entered.
                return;
        }
        if (init != null) await init;
        LogKit.I(string.Format("初始化完成，耗时：{0}ms", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - start));
        // Must come before the change to ProcedureGame, which loads its prefab without naming a
        // package.
        res.SetDefaultPackage(res.TryGetPackage(packageName));
        App.Require(App.Event, nameof(App.Event), nameof(ProcedureLauncher)).DispatchEvent(Define.Event.ExitLauncherProcedure);
        App.ChangeProcedure<ProcedureGame>();
    }
}
