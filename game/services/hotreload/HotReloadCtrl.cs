using Engine.Packages;
using Game.Common;
using Velk.Fsm;

namespace Game.HotReload;

/// <summary>
/// Brings the asset package up to date at boot as a state machine of eight steps: initialise the package, find
/// its version, update the manifest, create the downloader, download, clear unused cache files, start the game.
/// Steps report only through <see cref="HotReloadEvents"/>; <see cref="IsFinish"/> is set by the last step. A
/// failed step stays where it failed. Kept across scene loads; main thread only. Called from below by design:
/// the boot's load manager (game/play) starts it and listens to its events.
/// </summary>
public sealed class HotReloadCtrl : MonoSingleton<HotReloadCtrl>, IVelkMachineOwner
{
    private StateMachine? _machine;

    public StateMachine? Machine => _machine;
    public string PackageName { get; set; } = "";
    public string PackageVersion { get; set; } = "";
    public PackagePlayMode PlayMode { get; set; }
    public PackageDownloader? Downloader { get; set; }
    public bool IsFinish { get; set; }

    /// <summary>The time-out of every network operation of the update, in seconds (tests shorten it).</summary>
    internal int TimeoutSeconds { get; set; } = 60;

    public void Init(string packageName, PackagePlayMode playMode)
    {
        PackageName = packageName ?? "";
        PlayMode = playMode;
        IsFinish = false;
        _machine?.Dispose();
        _machine = new StateMachine(this);
        _machine.Inject(
            typeof(HotReloadCtrl_InitializePackage), typeof(HotReloadCtrl_RequestPackageVersion), typeof(HotReloadCtrl_UpdatePackageManifest),
            typeof(HotReloadCtrl_CreateDownloader), typeof(HotReloadCtrl_DownloadPackageFiles), typeof(HotReloadCtrl_DownloadPackageOver),
            typeof(HotReloadCtrl_ClearCacheBundle), typeof(HotReloadCtrl_StartGame));
        // Applying enters the default state, the initialisation, whose routine is still waiting: entering it
        // again only runs its (empty) execute step.
        _machine.Apply(typeof(HotReloadCtrl));
        _machine.Enter(HotReloadStateName.INITIALIZE_PACKAGE);
    }

    public void SetFinish(bool finish) => IsFinish = finish;

    internal void Enter(string state) => _machine?.Enter(state);

    protected override void Update() => _machine?.Update();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _machine?.Dispose();
    }
}
