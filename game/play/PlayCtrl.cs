using Engine;
using Game.Common;
using Game.Events;
using Game.Level;
using Game.Scripts.Common;
using Game.Services;
using GameCommon;
using Velk.EventSystem;
using Velk.Fsm;
using Velk.Logger;

namespace Game.Play;

/// <summary>
/// The play controller: takes the game from the start panel into a level, through pauses, wins, failures and
/// resets, and on to the next level, through the five play states. Owns the level table, the hint inventory, the
/// interstitial policy, the play state machine, the current level object and its gameplay panel. It takes its
/// orders as game events. Created in the boot's last step; <see cref="GameManager"/> updates it every frame.
/// Main thread only.
/// </summary>
public sealed class PlayCtrl : Singleton<PlayCtrl>, IVelkMachineOwner, IDebuger, IEventSender
{
    public const string LevelPathFormat = "Level/{0}";
    public const string SceneRootName = "Scene";
    public const float ResetDelaySeconds = 0.5f;

    private StateMachine? _machine;
    private EventSubscriber? _subscriber;
    private LevelCtrl? _level;
    private GameObject? _levelTemplate;
    private bool isReady;
    // Counts level objects created, so a wait can tell whether its level is still the one being played.
    private int _levelGeneration;

    public SimpleBag? Bag;
    public InterstitialAdPolicy? InterstitialAdPolicy;
    public IGamePlayPanel? CurrentGamePlayPanel;

    /// <summary>
    /// Whether the player has the controls: the current gameplay panel's entrance has ended (true without a
    /// controller or a panel). A level entered is held behind the loading transition while its panel enters; a level
    /// rebuilt after a loss or a reset plays at once, so a level that times its first moves waits for this.
    /// </summary>
    public static bool AreControlsReady => !IsInitialized || Instance.CurrentGamePlayPanel is not { } panel || panel.AreControlsReady;
    public Transform? SceneRoot;
    public BaseLevelCtrl? LevelCtrl;

    static PlayCtrl()
    {
        // A reset engine is a fresh run: the next Instance is a new controller.
        EngineLoop.AfterReset += () =>
        {
            if (IsInitialized) Instance.Teardown();
            Destroy();
        };
    }

    public EventSubscriber? Subscriber => _subscriber;

    public LevelCtrl? Level => _level;

    public StateMachine? Machine => _machine;

    public bool IsReady => isReady;

    public void Init()
    {
        if (isReady) return;
        isReady = true;
        _level = new LevelCtrl();
        _level.Init();
        GameSDKService.LevelInPlay = _level;
        Bag = new SimpleBag();
        PurchaseManager.Inventory = Bag;
        InterstitialAdPolicy = new InterstitialAdPolicy();
        InterstitialAdHelper.Policy = InterstitialAdPolicy;
        _machine = new StateMachine(this);
        _machine.Inject(typeof(PlayCtrl_Start), typeof(PlayCtrl_Playing), typeof(PlayCtrl_Pause), typeof(PlayCtrl_Success), typeof(PlayCtrl_Failed));
        _machine.Apply(typeof(PlayCtrl));
        _machine.Enter(GamePlayStateName.START);
        PlayPanels.Host.OpenStartPanel();
        AddListener();
    }

    public void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<SwitchGameStateEvent>(OnSwitchState);
        _subscriber.Subscribe<GameResetEvent>(OnGameResetEvent);
        _subscriber.Subscribe<EnterLevelEvent>(OnGameEnter);
        _subscriber.Subscribe<EnterNextLevelEvent>(OnEnterNextLevel);
        _subscriber.Subscribe<UseTipsEvent>(OnTipsUsed);
    }

    public bool CheckState(string name) => _machine?.IsRunning(name) == true;

    public void Update() => _machine?.Update();

    /// <summary>Drops the subscriptions and disposes the state machine.</summary>
    public void Teardown()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        InterstitialAdPolicy?.Dispose();
        if (ReferenceEquals(InterstitialAdHelper.Policy, InterstitialAdPolicy)) InterstitialAdHelper.Policy = null;
        if (ReferenceEquals(GameSDKService.LevelInPlay, _level)) GameSDKService.LevelInPlay = null;
        if (ReferenceEquals(PurchaseManager.Inventory, Bag)) PurchaseManager.Inventory = null;
        _machine?.Dispose();
    }

    // ---- event handlers ----

    private void OnSwitchState(SwitchGameStateEvent e)
    {
        var name = e.NewState;
        // Play and pause need a level; without one (its resource was missing) the request would leave the
        // player in an empty, possibly frozen scene.
        if ((name == GamePlayStateName.PLAYING || name == GamePlayStateName.PAUSE) && !LevelCtrl.IsAlive())
        {
            LogConsole.Warning("[PlayCtrl] Ignored the request for " + name + ": no level is loaded.");
            return;
        }
        _machine?.Enter(name);
    }

    private void OnTipsUsed(UseTipsEvent e) => _level?.CurrentLevelState.SwitchTips(true);

    private void OnGameEnter(EnterLevelEvent e)
    {
        var level = _level;
        var sort = e.Data;
        if (level == null || sort == null) return;
        DestroyLevel();
        // A level that does not exist resolves to the nearest one before it, so the id entered is read back.
        level.SetCurrentLevel(sort.Id);
        var data = level.CurrentLevelData;
        if (data == null)
        {
            LogConsole.Error("[PlayCtrl] No level data for level " + sort.Id + " (path '" + sort.Path + "'); staying on the start panel.");
            ReturnToStart();
            return;
        }
        var id = level.CurrentLevelSort?.Id ?? sort.Id;
        if (id != sort.Id) LogConsole.Warning("[PlayCtrl] Level " + sort.Id + " does not exist; entering level " + id + ".");
        var state = level.CurrentLevelState;
        state.LevelId = id;
        state.LevelPath = data.Path;
        state.ResetData();
        state.TryToAddPlayCount();
        var path = data.Path;
        PlayPanels.Host.OpenEnterLevelLoading(() => EnterCreatedLevel(path));
        TrackLevelStart(id);
        GameAttribute.Instance.SetLevelId(DB.GameData?.CurrentLevel ?? id, false);
    }

    private void OnEnterNextLevel(EnterNextLevelEvent e)
    {
        var level = _level;
        if (level == null) return;
        var current = DB.GameData?.CurrentLevel ?? 1;
        var data = level.CurrentLevelData;
        if (data != null)
        {
            var state = level.CurrentLevelState;
            state.LevelId = current;
            state.LevelPath = data.Path;
            state.ResetData();
            state.TryToAddPlayCount();
            var path = data.Path;
            PlayPanels.Host.OpenEnterLevelLoading(() =>
            {
                DestroyLevel();
                EnterCreatedLevel(path);
            });
            TrackLevelStart(current);
        }
        else
        {
            DestroyLevel();
            PlayPanels.Host.OpenClickTransformPanel(() => PlayPanels.Host.OpenChoiceLevelPanel());
        }
        GameAttribute.Instance.SetLevelId(current, false);
    }

    private void OnGameResetEvent(GameResetEvent e)
    {
        var state = _level?.CurrentLevelState;
        if (state == null) return;
        if (e.Type == GameResetType.Manually) state.ResetCount++;
        else state.FailCount++;
        state.TryToAddReviveCount();
        GameSDKService.Instance.LevelEndEvent(GameSDKService.LevelEndTypeFailed);
        GameSDKService.Instance.LevelStartEvent(GameSDKService.LevelStartTypeReplay);
        state.CurrentAttemptTimeSeconds = 0f;
        ResetGame().Forget();
    }

    // ---- levels ----

    /// <summary>Creates the level at <paramref name="levelPath"/> under "Scene"; false when nothing was created.</summary>
    public bool CreateLevel(string levelPath)
    {
        if (LevelCtrl.IsAlive()) return false;
        GameManager.Instance?.CloseCamera();
        var resource = string.Format(LevelPathFormat, levelPath);
        if (!_levelTemplate.IsAlive())
        {
            _levelTemplate = Resources.Exists<GameObject>(resource) ? Resources.Load<GameObject>(resource) : null;
        }
        var template = _levelTemplate;
        if (template == null)
        {
            LogConsole.Error("[PlayCtrl] Level resource not found: " + resource);
            GameManager.Instance?.OpenCamera();
            return false;
        }
        if (template.GetComponent<BaseLevelCtrl>() == null)
        {
            LogConsole.Error("[PlayCtrl] Level resource has no level root: " + resource);
            _levelTemplate = null;
            GameManager.Instance?.OpenCamera();
            return false;
        }
        if (!SceneRoot.IsAlive()) SceneRoot = FindSceneRoot();
        var instance = SceneRoot != null ? EngineObject.Instantiate(template, SceneRoot) : EngineObject.Instantiate(template);
        if (SceneRoot == null) LogConsole.Warning("[PlayCtrl] No scene object named '" + SceneRootName + "'; the level is created at the top of the scene.");
        LevelCtrl = instance.GetComponent<BaseLevelCtrl>();
        _levelGeneration++;
        RefreshGamePanel();
        return true;
    }

    /// <summary>
    /// Reads the level to be entered next (its prefab, with its textures and skeletons, and its gameplay panel's
    /// layout) into the resource cache, so that entering it builds from memory; nothing when there is no next level.
    /// The victory panel calls it while it types, long before the player can tap next.
    /// </summary>
    public void ReadNextLevelAhead()
    {
        var data = _level?.CurrentLevelData;
        if (data == null) return;
        var resource = string.Format(LevelPathFormat, data.Path);
        if (!Resources.Exists<GameObject>(resource)) return;
        var template = Resources.Load<GameObject>(resource);
        var level = template?.GetComponent<BaseLevelCtrl>();
        if (level != null) PlayPanels.Host.WarmGamePlayPanel(level.gamePlayPanelName);
    }

    public void RefreshGamePanel()
    {
        if (CurrentGamePlayPanel != null) PlayPanels.Host.DestroyPanel(CurrentGamePlayPanel);
        CurrentGamePlayPanel = PlayPanels.Host.OpenGamePlayPanel(LevelCtrl?.gamePlayPanelName ?? "");
        CurrentGamePlayPanel?.SetData(DB.GameData?.CurrentLevel ?? 1);
        CurrentGamePlayPanel?.PlayShowPanelAnim();
    }

    public void DestroyLevel()
    {
        if (!LevelCtrl.IsAlive())
        {
            LevelCtrl = null;
            return;
        }
        LevelCtrl!.DestroyLevel();
        LevelCtrl = null;
        _levelTemplate = null;
        AudioManager.StopAllSound(0f);
        PlayPanels.Host.CloseAnnounce();
        GameManager.Instance?.OpenCamera();
    }

    public void TrackLevelStart(int levelId)
    {
        var passed = DB.GameData?.PassedLevels.Contains(levelId) == true;
        GameSDKService.Instance.LevelStartEvent(passed ? GameSDKService.LevelStartTypeReplay : GameSDKService.LevelStartTypeNewGame);
    }

    public async Task ResetGame()
    {
        var generation = _levelGeneration;
        InterstitialAdHelper.TryToShowInterstitial("InGameFailed", OnInterstitialCallback);
        await FrameTask.Delay(ResetDelaySeconds);
        // Only the level that was reset is rebuilt: a level left or replaced during the wait stays as it is.
        if (generation != _levelGeneration || !LevelCtrl.IsAlive() || !CheckState(GamePlayStateName.PLAYING))
        {
            LogConsole.Info("[PlayCtrl] Reset skipped: the level is no longer being played.");
            return;
        }
        var path = _level?.CurrentLevelData?.Path;
        if (path == null) return;
        DestroyLevel();
        if (!CreateLevel(path))
        {
            ReturnToStart();
            return;
        }
        _machine?.Enter(GamePlayStateName.PLAYING);
        this.DispatchEvent(Witness<GameResumeEvent>._);
        this.DispatchEvent(Witness<GamePlayPanelFadeInEvent>._);
        _level?.CurrentLevelState.SwitchClickTips(false);
    }

    public void OnInterstitialCallback(string placement, bool isSuc)
    {
    }

    private void EnterCreatedLevel(string path)
    {
        if (CreateLevel(path)) _machine?.Enter(GamePlayStateName.PLAYING);
        else ReturnToStart();
    }

    // Back to the menu after a level could not be entered.
    private void ReturnToStart()
    {
        _machine?.Enter(GamePlayStateName.START);
        PlayPanels.Host.OpenStartPanel();
    }

    private static Transform? FindSceneRoot()
    {
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
            if (root.Name == SceneRootName && root.ActiveInHierarchy) return root.Transform;
        return GameObject.Find(SceneRootName)?.Transform;
    }
}
