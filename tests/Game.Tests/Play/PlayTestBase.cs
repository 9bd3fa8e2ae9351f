using Config;
using Engine;
using Engine.Packages;
using Game.ConfigModule;
using Game.Events;
using Game.Play;
using Kestrolan.Fixtures;
using Tiller;
using Velk.EventSystem;
using Velk.SaveModule;

namespace Game.Tests.Play;

/// <summary>
/// Stands in for the game's views: records every key opened and holds the level-entry transition until the test
/// turns its page and closes it, dispatching the state requests the transition makes.
/// </summary>
public sealed class RecordingPanels : IPlayPanels, IEventSender
{
    public readonly List<string> Opened = new();
    public readonly List<Action> PendingPageTurns = new();
    public readonly List<Action?> PendingWipes = new();

    public void InitUIManager() => Opened.Add("UIManager");
    public object? OpenStartPanel() => Open("StartPanel");
    public void OpenEnterLevelLoading(Action onPageTurn)
    {
        Open("EnterLevelLoading");
        PendingPageTurns.Add(onPageTurn);
    }
    public void OpenClickTransformPanel(Action? onComplete)
    {
        Open("ClickTransformPanel");
        PendingWipes.Add(onComplete);
    }
    public void OpenChoiceLevelPanel() => Open("ChoiceLevelPanel");
    public object? OpenGameVictoryPanel(LevelData? data) => Open("GameVictoryPanel");
    public IGamePlayPanel? OpenGamePlayPanel(string panelName) => new Panel(Open(panelName));
    public void DestroyPanel(object panel) => Opened.Add("destroy:" + ((Panel)panel).Key);
    public void CloseAnnounce() { }
    public void DestroyAllUI() => Opened.Add("destroy-all");

    /// <summary>The page turn ends: the action runs, then the transition requests "PAUSE" while it erases itself.</summary>
    public void TurnPage()
    {
        Assert.NotEmpty(PendingPageTurns);
        var action = PendingPageTurns[^1];
        PendingPageTurns.Clear();
        action();
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PAUSE);
    }

    /// <summary>The transition closes and requests "PLAYING".</summary>
    public void CloseLoading() => this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PLAYING);

    public int Count(string key) => Opened.Count(k => k == key);

    private string Open(string key)
    {
        Opened.Add(key);
        return key;
    }

    public sealed record Panel(string Key) : IGamePlayPanel
    {
        public int Level { get; private set; }
        public void SetData(int level) => Level = level;
        public void PlayShowPanelAnim() { }
    }
}

/// <summary>Headless play tests: the real boot or a direct start of the play controller, with recorded panels.</summary>
public abstract class PlayTestBase : EngineTest, IEventSender
{
    protected readonly RecordingPanels Panels = new();

    protected PlayTestBase()
    {
        AudioSystem.Output = new SilentAudioOutput();
        Application.systemLanguage = "en";
        Application.systemCultureName = "en-US";
        Resources.UnloadAll();
        Hub = HubRecorder.Install();
    }

    /// <summary>What reached the SDK's analytics hub.</summary>
    protected HubRecorder Hub { get; }

    public override void Dispose()
    {
        try
        {
            SettleSdk();
        }
        finally
        {
            Application.systemLanguage = null!;
            Application.systemCultureName = null!;
            base.Dispose();
        }
    }

    private static void SettleSdk()
    {
        // The SDK's start-up goes on after the boot with calls that the database's and the pool's threads answer,
        // within milliseconds on an idle machine, much later on a loaded one. Work still on its way at the reset
        // would go on in the next test's world, against a torn-down property store and database, and log its
        // failures there. So the frames go on (keeping to the clock) until the SDK has been quiet for 15 of them:
        // no database call unanswered, no work queued for the pool, and no settings refresh
        // or write running.
        if (Orvo.SDK.Framework.Core.OrvoSdk.Instance == null) return;
        var plugin = Platform.Sqlite.DesktopSqlitePlugin.Shared;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        for (var quiet = 0; quiet < 15;)
        {
            Assert.True(guard.Elapsed.TotalSeconds < 30, "the SDK's work did not settle within 30 s of the test's end");
            EngineTest.Step(1, 1f / 60f);
            Thread.Sleep(3);
            var busy = plugin.Unanswered > 0 || ThreadPool.PendingWorkItemCount > 0
                || Orvo.SDK.Framework.Utils.Settings.PersistentSettings.PendingWork > 0;
            quiet = busy ? 0 : quiet + 1;
        }
    }

    protected static PlayCtrl Play => PlayCtrl.Instance;

    protected static GameData Data => DB.GameData!;

    /// <summary>The shipped update settings: hosted with no content host, so the boot plays from the built-in assets and touches no network.</summary>
    protected static void UseBuiltinAssets()
    {
        var setting = GameSettingData.Setting;
        setting.SetDefaultPackagePlayMode(setting.defaultPackageName, PackagePlayMode.Hosted, "0", "");
        setting.cdnUrl = "";
        setting.cdnUrlFallback = "";
    }

    /// <summary>Loads the boot scene and steps until "Main" is active (at most <paramref name="maxFrames"/> frames).</summary>
    protected LoadManager Boot(int maxFrames = 3000)
    {
        PlayPanels.Host = Panels;
        UseBuiltinAssets();
        Orvo.SDK.Framework.Core.OrvoSdk.InitializeOnLoad();
        SceneManager.LoadScene("Boot");
        var loader = GameObject.FindFirstOfType<LoadManager>();
        Assert.True(loader != null, "no loader: " + string.Join("\n", LogMessages(LogLevel.Error)));
        StepUntil(() => SceneManager.ActiveScene.Name == LoadManager.MainSceneName || loader!.IsStopped, maxFrames);
        return loader!;
    }

    /// <summary>Starts the play controller without the boot scene: records, tables, remote values as given.</summary>
    protected PlayCtrl StartPlay(string? levelConfig = null)
    {
        PlayPanels.Host = Panels;
        DBManager.Instance.Initialize();
        if (levelConfig != null) ConfigManager.RemoteConfig.SetRaw(ConfigManager.RemoteConfig.LevelConfigKey, levelConfig);
        Assert.NotNull(ConfigManager.Instance!.Initialize());
        SceneManager.LoadScene(LoadManager.MainSceneName);
        GameManager.Instance!.ReadyToPlay();
        return Play;
    }

    /// <summary>Enters the current level and plays it: page turn, transition closed, "PLAYING".</summary>
    protected void EnterCurrentLevel()
    {
        Send<EnterLevelEvent, LevelSort>(Play.Level!.CurrentLevelSort!);
        Panels.TurnPage();
        Panels.CloseLoading();
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
    }

    protected void Send<TEvent>() where TEvent : class, IEventBase, new() => this.DispatchEvent(Witness<TEvent>._);

    protected void Send<TEvent, T1>(T1 value) where TEvent : class, IEventBase<T1>, new() => this.DispatchEvent(Witness<TEvent>._, value);

    protected void Request(string state) => Send<SwitchGameStateEvent, string>(state);

    protected void StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), "condition not reached within " + maxFrames + " frames: " + string.Join("\n", LogMessages(LogLevel.Error).Concat(LogMessages(LogLevel.Exception))));
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames of <paramref name="dt"/>. While the boot waits for the SDK, whose
    /// database and cloud answers come from other threads, or for the remote values, the frames keep to the clock
    /// (a frame of <paramref name="dt"/> takes at least that long in real time), so the boot's wait in frame time
    /// (its budget of a few seconds) is as long as on a device and those threads get the same time to answer, on a
    /// loaded machine too.
    /// </summary>
    protected static new void Step(int frames = 1, float dt = 1f / 60f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        for (var i = 0; i < frames; i++)
        {
            EngineTest.Step(1, dt);
            due += TimeSpan.FromSeconds(dt);
            if (Booster.Instance is { IsReady: false } booster && booster.IsAlive() || SDK.Remote.RemoteConfigService.IsFetching)
            {
                var ahead = due - clock.Elapsed;
                Thread.Sleep(ahead > TimeSpan.FromMilliseconds(1) ? ahead : TimeSpan.FromMilliseconds(1));
            }
            else
            {
                // Frames that wait for nobody run at full speed; the clock starts again at the next wait.
                clock.Restart();
                due = TimeSpan.Zero;
            }
        }
    }

    protected static void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>The events named <paramref name="eventName"/> that reached the analytics hub, as "name key=value ...".</summary>
    protected IReadOnlyList<string> Analytics(string eventName) => Hub.Named(eventName);
}
