using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Events;
using Game.Play;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The in-level panel: the on-screen controls (left, right, jump), reset, pause, shop and hint buttons and the
/// level number. Held move buttons send one move event every frame (right wins); releasing or sliding off one
/// sends the move cancel; jump acts on touch down. Input is ignored while paused (any play state but "PLAYING").
/// Buttons are bound once when the view is created; game events are subscribed on every opening and dropped on
/// closing. Main thread only.
/// </summary>
public class GamePlayPanel : BaseUIView, IDebuger, IEventSender, IGamePlayPanel
{
    public const string ClassName = nameof(GamePlayPanel);
    public const float MaskFadeSeconds = 0.4f;
    public const float EntranceWaitSeconds = 1f;

    [NonSerialized] public bool isPause;
    private EventSubscriber? _subscriber;
    [NonSerialized] public bool isRightDown;
    [NonSerialized] public bool isLeftDown;
    public Image? blackMask;
    public GameObject? clickBlock;
    public CustomButton? useBtn;
    public SequentialScaleAnim? sequentialScaleAnim;
    public CustomButton? ShopBtn;
    public CustomButton? LeftMoveBtn;
    public CustomButton? RightMoveBtn;
    public CustomButton? JumpBtn;
    public CustomButton? ResetBtn;
    public CustomButton? PauseBtn;
    public CustomButton? TipsBtn;
    public Text? LevelTxt;
    [NonSerialized] private Vector2? _levelTxtHome;
    // Only while the entrance runs are the controls hidden and blocked; a panel shown without it takes touches at once.
    [NonSerialized] private bool _controlsReady = true;

    private Tween _maskTween;

    /// <summary>Opens the panel of that name ("GamePlayPanel" when empty) on the Normal layer.</summary>
    public static GamePlayPanel? Create(string? panelName)
    {
        var path = string.IsNullOrEmpty(panelName) ? ClassName : panelName;
        return UIManager.Instance.OpenUI<GamePlayPanel>(path, UILayer.Normal, true, false);
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (LevelTxt != null && LevelTxt.Transform is RectTransform levelRect) _levelTxtHome = levelRect.AnchoredPosition;
        Bind(ResetBtn, b => b.OnClick += OnClickReset);
        Bind(PauseBtn, b => b.OnClick += OnClickSetting);
        Bind(TipsBtn, b => b.OnClick += OnClickTips);
        Bind(ShopBtn, b => b.OnClick += OnClickShop);
        Bind(JumpBtn, b => b.OnClickDown += OnClickJump);
        Bind(RightMoveBtn, b =>
        {
            b.OnClickEnter += OnClickDownRight;
            b.OnClickUp += OnClickUpRight;
            b.OnClickExit += OnClickUpRight;
        });
        Bind(LeftMoveBtn, b =>
        {
            b.OnClickEnter += OnClickDownLeft;
            b.OnClickUp += OnClickUpLeft;
            b.OnClickExit += OnClickUpLeft;
        });
        if (sequentialScaleAnim != null) sequentialScaleAnim.Completed += OnEntranceCompleted;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        isRightDown = false;
        isLeftDown = false;
        isPause = false;
        if (clickBlock.IsAlive()) clickBlock!.SetActive(false);
        ShowLevelHiddenParts();
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<GameResetEvent>(OnGameReset);
        _subscriber.Subscribe<GameResumeEvent>(OnGamePanelResume);
        _subscriber.Subscribe<SwitchGameStateEvent>(OnGameStateChanged);
        _subscriber.Subscribe<GamePlayPanelFadeInEvent>(OnGamePlayFadeIn);
        _subscriber.Subscribe<GamePlayPanelSwitchBlockEvent>(OnSwichEventBlock);
    }

    public override void OnClose()
    {
        base.OnClose();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_maskTween.IsActive) _maskTween.Kill();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    public void SetData(int level)
    {
        if (LevelTxt == null) return;
        LevelTxt.Content = level.ToString(CultureInfo.InvariantCulture);
        // A level may have dragged the number away and hidden it (level 35): the next level or a retry shows it again.
        if (LevelTxt.Transform is RectTransform levelRect && _levelTxtHome is { } home) levelRect.AnchoredPosition = home;
        LevelTxt.GameObject.SetActive(true);
    }

    void IGamePlayPanel.PlayShowPanelAnim() => PlayShowPanelAnim().Forget();

    bool IGamePlayPanel.AreControlsReady => _controlsReady;

    /// <summary>The entrance: buttons hidden and touches blocked, one unscaled second, then the staggered pop-in.</summary>
    public async Task PlayShowPanelAnim()
    {
        _controlsReady = false;
        HideAllBtns();
        if (clickBlock.IsAlive()) clickBlock!.SetActive(true);
        try
        {
            await FrameTask.Delay(EntranceWaitSeconds, true, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (sequentialScaleAnim == null)
        {
            sequentialScaleAnim = GetComponent<SequentialScaleAnim>();
            if (sequentialScaleAnim != null) sequentialScaleAnim.Completed += OnEntranceCompleted;
        }
        if (sequentialScaleAnim == null) return;
        var buttons = GetComponentsInChildren<CustomButton>();
        var targets = new Transform?[buttons.Length];
        for (var i = 0; i < buttons.Length; i++) targets[i] = buttons[i].Transform;
        sequentialScaleAnim.SetTargetsAndPlay(targets);
    }

    /// <summary>A level may hide the move and jump buttons or the level label; the next level or a retry gets them back.</summary>
    private void ShowLevelHiddenParts()
    {
        foreach (var c in new Component?[] { LeftMoveBtn, RightMoveBtn, JumpBtn })
            if (c.IsAlive()) c!.GameObject.SetActive(true);
        if (LevelTxt.IsAlive()) LevelTxt!.GameObject.SetActive(true);
        var block = LevelTxt.IsAlive() ? LevelTxt!.Transform.Parent : null;
        if (block.IsAlive() && block!.Name == "levelBlock") block.GameObject.SetActive(true);
    }

    public void HideAllBtns()
    {
        foreach (var b in GetComponentsInChildren<CustomButton>()) b.Transform.LocalScale = Vector2.Zero;
    }

    protected override void Update()
    {
        if (isPause) return;
        if (isRightDown) this.DispatchEvent(Witness<PlayerRightMoveEvent>._);
        else if (isLeftDown) this.DispatchEvent(Witness<PlayerLeftMoveEvent>._);
    }

    // ---- buttons ----

    public void OnClickDownRight(CustomButton btn) => isRightDown = true;

    public void OnClickDownLeft(CustomButton btn) => isLeftDown = true;

    public void OnClickUpRight(CustomButton btn)
    {
        isRightDown = false;
        this.DispatchEvent(Witness<PlayerMoveCancelEvent>._);
    }

    public void OnClickUpLeft(CustomButton btn)
    {
        isLeftDown = false;
        this.DispatchEvent(Witness<PlayerMoveCancelEvent>._);
    }

    public void OnClickJump(CustomButton btn)
    {
        if (isPause) return;
        this.DispatchEvent(Witness<PlayerJumpEvent>._);
    }

    public void OnClickReset(CustomButton btn)
    {
        isPause = true;
        this.DispatchEvent(Witness<GameResetEvent>._, GameResetType.Manually);
    }

    /// <summary>The pause (settings) button: input stops, play pauses, the in-level settings popup opens.</summary>
    public virtual void OnClickSetting(CustomButton btn)
    {
        isPause = true;
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PAUSE);
        GameSettingPopup.Create(true);
    }

    /// <summary>The shop button: input stops, play pauses, the shop opens and resumes play when it closes.</summary>
    public virtual void OnClickShop(CustomButton btn)
    {
        isPause = true;
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PAUSE);
        ShopPanel.Create(true, GetType().Name);
    }

    /// <summary>The hint button: input stops, play pauses, the hint marker hides, the hint popup opens.</summary>
    public virtual void OnClickTips(CustomButton btn)
    {
        isPause = true;
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PAUSE);
        this.DispatchEvent(Witness<GamePlayPanelSwitchTipsEvent>._, false);
        GameTipsPopup.Create();
    }

    // ---- game events ----

    public void OnGameReset(GameResetEvent e) => FadeMask(0f, 1f, deactivateAtEnd: false);

    public void OnGamePanelResume(GameResumeEvent e) => isPause = false;

    public void OnGameStateChanged(SwitchGameStateEvent e) => isPause = e.NewState != GamePlayStateName.PLAYING;

    public void OnGamePlayFadeIn(GamePlayPanelFadeInEvent e) => FadeMask(1f, 0f, deactivateAtEnd: true);

    public void OnSwichEventBlock(GamePlayPanelSwitchBlockEvent e)
    {
        if (clickBlock.IsAlive()) clickBlock!.SetActive(e.IsShow);
    }

    private void FadeMask(float from, float to, bool deactivateAtEnd)
    {
        var mask = blackMask;
        if (!mask.IsAlive()) return;
        if (_maskTween.IsActive) _maskTween.Kill();
        mask!.GameObject.SetActive(true);
        mask.Color = new Color(0f, 0f, 0f, from);
        _maskTween = Tween.Value(from, to, MaskFadeSeconds, a => mask.Color = new Color(0f, 0f, 0f, a)).WithTarget(mask);
        if (deactivateAtEnd)
            _maskTween.WhenCompleted(() =>
            {
                if (mask.IsAlive()) mask.GameObject.SetActive(false);
            });
    }

    private void OnEntranceCompleted()
    {
        LogConsole.Info("All Complete");
        if (clickBlock.IsAlive()) clickBlock!.SetActive(false);
        _controlsReady = true;
    }

    private static void Bind(CustomButton? button, Action<CustomButton> bind)
    {
        if (button != null) bind(button);
    }
}
