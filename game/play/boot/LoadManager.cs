using System.Globalization;
using Engine;
using Engine.Localization;
using Engine.Tweens;
using Engine.UI;
using Game.ConfigModule;
using Game.Events;
using Game.HotReload;
using Game.Play;
using Game.Scripts.Common;
using Game.Services;
using SDK.Remote;
using Tiller;
using Velk.EventSystem;
using Velk.Logger;
using Velk.SaveModule;

namespace Game;

/// <summary>
/// The boot scene's loader. When created it runs four boot steps one after another, one step of work per frame,
/// while the progress bar follows each step from empty to full: enter the game (kits, SDK start-up, saved
/// records, language, run count), the asset-package update, the configuration (remote values, then the tables),
/// and the set-up (view manager, audio, purchases, user properties, play controller). Then it loads "Main".
/// The first step runs inside the loader's creation. No wait lasts for ever: the update is given
/// <see cref="WaitLimitSeconds"/> without news before the boot goes on without it, and the waits on outside
/// services that the start panel does not need (the SDK start-up, then the remote values) share one
/// <see cref="ServiceWaitBudgetSeconds"/>: once it is spent the boot goes on and they finish behind the start panel,
/// so the first screen comes within that budget over the normal boot whatever the services do. Main thread only.
/// </summary>
public sealed class LoadManager : Behaviour, IDebuger
{
    public const string MainSceneName = "Main";
    public const float WaitLimitSeconds = 15f;
    public const float ServiceWaitBudgetSeconds = 3f;
    public const float ProgressCreep = 0.01f;
    public const float ProgressCreepMax = 0.99f;
    public const string UpdateFailedTerm = "U_Loading_Failed";
    public const string DownloadProgressTerm = "U_Loading_Download_Progress";
    public const string FoundFilesTerm = "U_Loading_Found_Files";
    public const string TablesFailedTerm = "U_Loading_Tables_Failed";
    public const string CannotStartTerm = "U_Loading_Cannot_Start";
    public const string BootFailedTerm = "U_Loading_Boot_Failed";

    public Booster? booster;
    public Image? ProcessFill;
    public Text? processTxt;
    private readonly Queue<Func<IEnumerable<float>>> functionQueue = new();
    private Task? _queueRoutine;
    private EventSubscriber? _hotReloadSubscriber;
    private Tween? _processFillTweener;

    private bool _hotReloadFailed;
    private float _hotReloadQuietSeconds;
    private float _serviceWaitSeconds;

    private static LoadManager? _running;

    static LoadManager()
    {
        EngineLoop.AfterReset += static () => _running = null;
    }

    /// <summary>
    /// Whether a loader is running its steps. Each step and each of the SDK's answers from its threads moves on
    /// once a frame, so a host may run these frames as fast as their work allows instead of at the frame rate.
    /// </summary>
    public static bool IsBooting => _running is { IsDone: false, IsStopped: false } running && running.IsAlive();

    /// <summary>The boot reached the play controller and started loading "Main".</summary>
    public bool IsDone { get; private set; }

    /// <summary>The boot stopped on the boot screen because a table that play needs is missing.</summary>
    public bool IsStopped { get; private set; }

    protected override void Awake()
    {
        _running = this;
        EnqueueFunction(EnterGame);
        EnqueueFunction(HotReload);
        EnqueueFunction(LoadConfigAsync);
        EnqueueFunction(OnPostProcess);
        EnqueueFunction(WarmFirstLevel);
    }

    public void EnqueueFunction(Func<IEnumerable<float>> step)
    {
        functionQueue.Enqueue(step);
        if (_queueRoutine == null) _queueRoutine = ProcessQueue();
    }

    public Task LoadSceneAsync(string sceneName)
    {
        var task = LoadScene(sceneName);
        task.Forget();
        return task;
    }

    protected override void OnDestroy()
    {
        if (_running == this) _running = null;
        _processFillTweener?.Kill();
        _processFillTweener = null;
        EventsUtils.ResetEvents(ref _hotReloadSubscriber);
    }

    private async Task ProcessQueue()
    {
        try
        {
            while (functionQueue.Count > 0)
            {
                var step = functionQueue.Dequeue();
                if (ProcessFill.IsAlive()) ProcessFill!.FillAmount = 0f;
                var timed = BootTimeline.Begin("boot step " + step.Method.Name);
                foreach (var v in step())
                {
                    ShowProgress(v);
                    await FrameTask.NextFrame();
                }
                BootTimeline.End(timed);
                if (IsStopped) return;
            }
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[LoadManager] Boot step failed");
            LogConsole.Error("[LoadManager] Boot failed: " + e.Message);
            SetLabelTerm(BootFailedTerm, Color.Red);
            IsStopped = true;
            return;
        }
        _queueRoutine = null;
        IsDone = true;
        _ = LoadSceneAsync(MainSceneName);
    }

    private void ShowProgress(float v)
    {
        if (!ProcessFill.IsAlive()) return;
        var bar = ProcessFill!;
        _processFillTweener?.Kill();
        _processFillTweener = null;
        var fill = bar.FillAmount;
        if (v > fill) _processFillTweener = Tween.To(() => bar.FillAmount, x => bar.FillAmount = x, v, MathF.Max(v - fill, 0.02f));
        else bar.FillAmount = v;
    }

    // ---- step 1 ----

    private IEnumerable<float> EnterGame()
    {
        // Every text falls back to the shipped fonts for the characters its own font lacks (Chinese, Arabic, ...).
        var timed = BootTimeline.Begin("fallback fonts", 1);
        Font.LoadDefaults();
        BootTimeline.End(timed);
        var boot = booster.IsAlive() ? booster! : Booster.Instance ?? GameObject.AddComponent<Booster>();
        booster = boot;
        timed = BootTimeline.Begin("Booster.Init", 1);
        boot.Init();
        BootTimeline.End(timed);
        GameManager.Instance?.Init();
        SaveFailureNotice.Install();
        timed = BootTimeline.Begin("saved records", 1);
        DBManager.Instance.Initialize();
        BootTimeline.End(timed);
        InitLanguage();
        var data = DB.GameData;
        if (data != null)
        {
            GameAttribute.Instance.ApplySavedProgress(data.PassedLevels);
            data.PlayCount++;
            data.Save();
        }
        yield return 1f;
    }

    private static void InitLanguage()
    {
        var data = DB.GameData;
        var setting = DB.GameSetting;
        if (data == null || setting == null) return;
        // "iv" is the invariant culture's code, never a language: a record that stored it chooses again.
        if (data.PlayCount == 0 || setting.CurrentLanguageKeyCode == LocalizatioinUtils.InvariantCode)
        {
            var code = LocalizatioinUtils.GetCodeFromSystemCode();
            setting.CurrentLanguageKeyCode = code;
            Localization.SetLanguage(code);
            setting.Save();
        }
        else if (!string.IsNullOrEmpty(setting.CurrentLanguageKeyCode))
        {
            Localization.SetLanguage(setting.CurrentLanguageKeyCode);
        }
    }

    // ---- step 2 ----

    private IEnumerable<float> HotReload()
    {
        var setting = GameSettingData.Setting;
        var packageName = setting.defaultPackageName ?? "";
        var playMode = setting.GetDefaultPackageElement(packageName)?.playMode ?? Engine.Packages.PackagePlayMode.Offline;
        EventsUtils.ResetEvents(ref _hotReloadSubscriber);
        _hotReloadSubscriber!.Subscribe<HotReloadEvents.PatchStepsChange>(OnPatchStepsChange);
        _hotReloadSubscriber.Subscribe<HotReloadEvents.DownloadUpdate>(OnDownloadUpdate);
        _hotReloadSubscriber.Subscribe<HotReloadEvents.FoundUpdateFiles>(OnFoundUpdateFiles);
        _hotReloadSubscriber.Subscribe<HotReloadEvents.InitializeFailed>(_ => OnHotReloadFailed());
        _hotReloadSubscriber.Subscribe<HotReloadEvents.PackageVersionRequestFailed>(_ => OnHotReloadFailed());
        _hotReloadSubscriber.Subscribe<HotReloadEvents.PackageManifestUpdateFailed>(_ => OnHotReloadFailed());
        _hotReloadSubscriber.Subscribe<HotReloadEvents.WebFileDownloadFailed>(_ => OnWebFileDownloadFailed());
        _hotReloadFailed = false;
        _hotReloadQuietSeconds = 0f;
        var update = HotReloadCtrl.Instance;
        var updateStep = BootTimeline.Begin("asset update", 1);
        var sdkStep = BootTimeline.Begin("waiting for the SDK start-up", 1);
        try
        {
            update?.Init(packageName, playMode);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[LoadManager] The asset update could not start");
            OnHotReloadFailed();
        }

        var progress = 0f;
        var sdkWait = 0f;
        var updateEnded = false;
        var sdkEnded = false;
        while (true)
        {
            if (!updateEnded)
            {
                if (update == null || update.IsFinish) updateEnded = true;
                else if (_hotReloadFailed)
                {
                    updateEnded = true;
                    LogConsole.Warning("[LoadManager] Asset update failed; going on with the built-in assets.");
                }
                else if (_hotReloadQuietSeconds >= WaitLimitSeconds)
                {
                    updateEnded = true;
                    LogConsole.Warning(string.Format("[LoadManager] Asset update gave no news for {0} s; going on with the built-in assets.", WaitLimitSeconds));
                }
            }
            if (!sdkEnded)
            {
                if (booster!.IsReady) sdkEnded = true;
                else if (sdkWait >= ServiceWaitBudgetSeconds)
                {
                    sdkEnded = true;
                    // Nothing to act on: a slow machine or a slow service, and the SDK finishes behind the start panel.
                    LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "[LoadManager] SDK start-up did not finish within {0} s; the game starts and the SDK goes on starting behind it.", ServiceWaitBudgetSeconds));
                }
            }
            if (updateEnded) BootTimeline.End(updateStep);
            if (sdkEnded) BootTimeline.End(sdkStep);
            if (updateEnded && sdkEnded) break;
            yield return progress;
            progress = MathF.Min(progress + ProgressCreep, ProgressCreepMax);
            _hotReloadQuietSeconds += Time.unscaledDeltaTime;
            if (!sdkEnded) sdkWait += Time.unscaledDeltaTime;
        }
        _serviceWaitSeconds += sdkWait;
        EventsUtils.ResetEvents(ref _hotReloadSubscriber);
        yield return 1f;
    }

    private void OnPatchStepsChange(HotReloadEvents.PatchStepsChange e)
    {
        _hotReloadQuietSeconds = 0f;
        LogConsole.Info("[LoadManager] HotReload Step: " + e.Tips);
        SetLabel(e.Tips, null);
    }

    private void OnDownloadUpdate(HotReloadEvents.DownloadUpdate e)
    {
        _hotReloadQuietSeconds = 0f;
        if (e.TotalDownloadCount <= 0) return;
        var percent = (float)e.CurrentDownloadCount / e.TotalDownloadCount * 100f;
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "[LoadManager] Download Progress: {0}/{1} ({2:F1}%)", e.CurrentDownloadCount, e.TotalDownloadCount, percent));
        SetLabelTerm(DownloadProgressTerm, null, e.CurrentDownloadCount, e.TotalDownloadCount, percent.ToString("F1", CultureInfo.InvariantCulture));
    }

    private void OnFoundUpdateFiles(HotReloadEvents.FoundUpdateFiles e)
    {
        _hotReloadQuietSeconds = 0f;
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "[LoadManager] Found {0} files to download, total size: {1} MB", e.TotalCount, e.TotalSizeBytes / 1048576));
        SetLabelTerm(FoundFilesTerm, null, e.TotalCount, e.TotalSizeBytes / 1048576);
    }

    private void OnHotReloadFailed()
    {
        _hotReloadFailed = true;
        OnWebFileDownloadFailed();
    }

    // A single file may still be retried; the download goes on and the wait limit bounds it.
    private void OnWebFileDownloadFailed()
    {
        LogConsole.Info("[LoadManager] HotReload Initialize Failed!");
        SetLabelTerm(UpdateFailedTerm, Color.Red);
    }

    // ---- step 3 ----

    private IEnumerable<float> LoadConfigAsync()
    {
        var timed = BootTimeline.Begin("remote configuration fetch", 1);
        // The fetch gets what the SDK's start-up left of the budget, at most its own limit.
        var fetchLimit = Math.Clamp(ServiceWaitBudgetSeconds - _serviceWaitSeconds, 0f, RemoteConfigService.FetchTimeoutSeconds);
        foreach (var v in RemoteConfigService.UpdateRemoteConfigsForLoadManager(fetchLimit)) yield return v;
        BootTimeline.End(timed);
        var manager = ConfigManager.Instance;
        if (manager == null)
        {
            LogConsole.Error("[LoadManager] ConfigManager instance is null!");
            yield return 1f;
            yield break;
        }
        if (manager.IsInitialized)
        {
            LogConsole.Info("[LoadManager] Config tables already initialized.");
            yield return 1f;
            yield break;
        }
        var ended = false;
        var loaded = false;
        timed = BootTimeline.Begin("config tables", 1);
        manager.InitializeAsync(() =>
        {
            ended = true;
            loaded = manager.IsInitialized;
        });
        while (!ended) yield return manager.LoadProgress;
        BootTimeline.End(timed);
        if (loaded) LogConsole.Info("[LoadManager] Config tables loaded successfully.");
        else LogConsole.Error("[LoadManager] Failed to load config tables!");
        if (manager.FailedFiles.Count > 0)
        {
            LogConsole.Warning("[LoadManager] Config tables failed to load: " + string.Join(", ", manager.FailedFiles));
            SetLabelTerm(TablesFailedTerm, Color.Red);
        }
        yield return 1f;
    }

    // ---- step 4 ----

    private IEnumerable<float> OnPostProcess()
    {
        var tables = ConfigManager.Instance?.Tables;
        if (tables == null || tables.TbLevelSort.DataList.Count == 0 || tables.TbLevelData.DataList.Count == 0)
        {
            // Play needs the level order and the level data; without them the boot ends on this screen.
            const string message = "[LoadManager] The level tables could not be loaded; the game cannot start.";
            LogConsole.Error(message);
            SetLabelTerm(CannotStartTerm, Color.Red);
            IsStopped = true;
            yield return 1f;
            yield break;
        }
        PlayPanels.Host.InitUIManager();
        AudioManager.Init();
        GameManager.Instance?.Purchase?.InitConfig();
        GameSDKService.Instance.UpdateBPlay();
        GameSDKService.Instance.UpdateBLevel();
        GameManager.Instance?.ReadyToPlay();
        yield return 1f;
    }

    // ---- step 5 ----

    /// <summary>
    /// While the boot screen is up, reads what entering the first level needs (its prefab with its textures and
    /// skeletons, the panels on the way in), so that the code and the data are ready when the player taps play.
    /// </summary>
    private IEnumerable<float> WarmFirstLevel()
    {
        PlayPanels.Host.WarmLevelEntry();
        yield return 0.5f;
        var tables = ConfigManager.Instance?.Tables;
        var sorts = tables?.TbLevelSort.DataList;
        if (tables != null && sorts is { Count: > 0 })
        {
            var first = sorts[0].Path;
            foreach (var row in tables.TbLevelData.DataList)
            {
                if (!string.Equals(row.Path, first, StringComparison.Ordinal) && !string.Equals(row.Id, first, StringComparison.Ordinal)) continue;
                var resource = string.Format(PlayCtrl.LevelPathFormat, row.Path);
                if (Resources.Exists<GameObject>(resource)) Resources.Load<GameObject>(resource);
                break;
            }
        }
        yield return 1f;
    }

    // ---- scene load ----

    private async Task LoadScene(string sceneName)
    {
        // The scene load drives the bar itself from here on.
        _processFillTweener?.Kill();
        _processFillTweener = null;
        var timed = BootTimeline.Begin("scene load " + sceneName);
        var op = SceneManager.LoadSceneAsync(sceneName);
        op.HoldActivation = true;
        while (!op.IsDone)
        {
            if (ProcessFill.IsAlive()) ProcessFill!.FillAmount = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            if (op.Progress >= 0.9f) op.HoldActivation = false;
            await FrameTask.NextFrame();
        }
        BootTimeline.End(timed);
        if (!op.Succeeded) LogConsole.Error("[LoadManager] Scene '" + sceneName + "' could not be loaded.");
    }

    // The player reads the label in their language; the bracketed developer line goes to the log.
    private void SetLabelTerm(string term, Color? color, params object[] args)
    {
        var format = Localization.Translate(term);
        SetLabel(args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args), color);
    }

    private void SetLabel(string text, Color? color)
    {
        if (!processTxt.IsAlive()) return;
        processTxt!.Content = text;
        if (color is { } c) processTxt.Color = c;
    }
}
