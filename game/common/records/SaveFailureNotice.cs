using Engine;
using Engine.Localization;
using Game.Play;
using Velk.SaveModule;

namespace Game;

/// <summary>
/// Tells the player, once a run, that progress is not being saved when a record could not be stored (a full disk, a
/// read-only or missing data folder): a toast, shown when the panels' toasts exist if the failure came before them.
/// Installed by the boot before the records load. Main thread.
/// </summary>
public static class SaveFailureNotice
{
    public const string Term = "U_HurryTips_Save_failed";

    private static bool _installed, _told;

    static SaveFailureNotice()
    {
        // A reset engine is a fresh run: it is told again, and only once its boot has installed the notice again.
        EngineLoop.AfterReset += () =>
        {
            _told = false;
            if (!_installed) return;
            _installed = false;
            SaveManager.SaveFailed -= OnSaveFailed;
        };
    }

    /// <summary>Whether the player was told in this run.</summary>
    public static bool Told => _told;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        SaveManager.SaveFailed += OnSaveFailed;
    }

    private static void OnSaveFailed(string key)
    {
        if (_told) return;
        _told = true;
        LogConsole.Error("[SaveFailureNotice] " + key + " could not be saved: progress is not being saved; the player is told once");
        PlayToasts.ShowWhenReady(static () => Localization.Translate(Term));
    }
}
