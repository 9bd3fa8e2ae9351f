using System.Numerics;
using Engine;
using Engine.Feedback;
using Engine.UI;
using Game.Events;
using Game.Play;
using Game.Scripts.Common;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// The level-34 script: two seconds of real time after the start the panel's left, right and jump buttons are
/// hidden and three objects of the level take their places on screen; from then on those objects are the controls
/// (the level's wiring calls <see cref="ClickLeftMove"/>, <see cref="ClickRightMove"/>, <see cref="StopMove"/> and
/// <see cref="ClickJump"/>). A quake (<see cref="PlayShakeCamera"/>) shakes the view and drops them, and the view
/// can then be dragged up and down to go after them. The level's objects are drawn only once they are the
/// controls, so the two sets never show at once; other input (the desktop's keys) reaches them through
/// <see cref="IStandInControls"/>. Main thread only.
/// </summary>
public class Level34Ctrl : Behaviour, IEventSender, IStandInControls
{
    public const float TakeOverDelay = 2f;
    public const string TestLog = "-----------test";

    public Transform? leftBtn;
    public Transform? rightBtn;
    public Transform? jumpBtn;
    public Camera? mainCamera;
    public float colliderZPosition;
    public FeedbackPlayer? cameraFeedback;
    public FeedbackPlayer?[]? btnsFeedback;
    public DragableItem? ground;
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public Camera? uiCamera;
    [NonSerialized] public bool hasPlayCameraShake;
    public float dragSensitivity = 1f;
    public float dragLimitY = -1f;
    [NonSerialized] public bool isDragging;
    [NonSerialized] public float dragStartY;
    [NonSerialized] public Vector3 cameraStartPosition;
    [NonSerialized] public bool isRightDown;
    [NonSerialized] public bool isLeftDown;

    private bool _tookOver;
    private Camera? _restoreCamera;
    private Vector2 _restorePosition;

    /// <summary>True once the level's objects are the controls (the panel's three buttons are hidden).</summary>
    public bool TookOver => _tookOver;

    protected override void Start()
    {
        hasPlayCameraShake = false;
        _tookOver = false;
        // The view belongs to the scene, not to the level: it is put back when the level goes.
        _restoreCamera = FindCamera();
        if (_restoreCamera != null) _restorePosition = _restoreCamera.Transform.Position;
        BuildMissingEffects();
        ShowSceneButtons(false);
        InitButtons().Forget();
    }

    private void ShowSceneButtons(bool show)
    {
        foreach (var b in new[] { leftBtn, rightBtn, jumpBtn })
        {
            if (!b.IsAlive()) continue;
            foreach (var r in b!.GetComponentsInChildren<Renderer>(true)) r.Enabled = show;
        }
    }

    /// <summary>Players the level lists no effects for: the quake shakes the view, a drop rattles its button.</summary>
    private void BuildMissingEffects()
    {
        if (cameraFeedback.IsAlive() && cameraFeedback!.Effects.Count == 0 && _restoreCamera != null)
            cameraFeedback.Effects.Add(new ShakeFeedback { Target = _restoreCamera.Transform, Strength = new(0.25f, 0.25f), Duration = 0.4f });
        if (btnsFeedback == null) return;
        foreach (var f in btnsFeedback)
            if (f.IsAlive() && f!.Effects.Count == 0)
                f.Effects.Add(new ShakeFeedback { Strength = new(0.12f, 0.05f), Duration = 0.25f });
    }

    public async Task InitButtons()
    {
        await FrameTask.Delay(TakeOverDelay, true, DestroyToken);
        InitializeButtonPositions();
    }

    private Camera? FindCamera()
    {
        if (mainCamera.IsAlive()) return mainCamera;
        var cam = Camera.main;
        if (cam.IsAlive()) return cam;
        cam = GameObject.FindFirstOfType<Camera>();
        return cam.IsAlive() ? cam : null;
    }

    public void InitializeButtonPositions()
    {
        var panel = PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as Component : null;
        if (!panel.IsAlive())
        {
            LogConsole.Warning("[Level34Ctrl] PlayCtrl or CurrentGamePlayPanel is null");
            return;
        }
        var cam = FindCamera();
        if (cam == null)
        {
            LogConsole.Warning("[Level34Ctrl] Main camera not found");
            return;
        }
        mainCamera = cam;
        canvas = panel!.GetComponentInParent<Canvas>();
        if (!canvas.IsAlive()) canvas = GameObject.FindFirstOfType<Canvas>();
        if (!canvas.IsAlive())
        {
            LogConsole.Warning("[Level34Ctrl] Canvas not found");
            return;
        }
        uiCamera = canvas!.RenderMode == CanvasRenderMode.ScreenOverlay ? null : canvas.WorldCamera;
        var root = panel.Transform.ChildCount > 0 ? panel.Transform.GetChild(0) : null;
        Place(root?.FindChild("leftMove_btn") as RectTransform, leftBtn);
        Place(root?.FindChild("rightMove_btn") as RectTransform, rightBtn);
        Place(root?.FindChild("jump_btn") as RectTransform, jumpBtn);
        if (ground.IsAlive()) ground!.enableDrag = true;
        // A panel button held at this moment never sees its release: the move ends here, once.
        _tookOver = true;
        StopMove();
    }

    private void Place(RectTransform? uiBtn, Transform? sceneBtn)
    {
        if (!uiBtn.IsAlive() || !sceneBtn.IsAlive()) return;
        var p = CommonUtility.ConvertUIToWorldPosition(uiBtn, mainCamera, colliderZPosition);
        sceneBtn!.Position = new Vector2(p.X, p.Y);
        uiBtn!.GameObject.SetActive(false);
        foreach (var r in sceneBtn.GetComponentsInChildren<Renderer>(true)) r.Enabled = true;
    }

    public bool StandsIn => _tookOver;

    public bool PressStandIn(string button)
    {
        switch (button)
        {
            case "leftMove_btn":
                if (!leftBtn.IsAlive()) return false;
                ClickLeftMove();
                return true;
            case "rightMove_btn":
                if (!rightBtn.IsAlive()) return false;
                ClickRightMove();
                return true;
            case "jump_btn":
                if (!jumpBtn.IsAlive()) return false;
                ClickJump();
                return true;
            default:
                return false;
        }
    }

    public void ReleaseStandIn(string button)
    {
        // One move button up leaves the other held; with neither held the per-frame step cancels the move.
        if (button == "leftMove_btn") isLeftDown = false;
        else if (button == "rightMove_btn") isRightDown = false;
    }

    protected override void Update()
    {
        // The panel's own buttons steer until the level's objects take over.
        if (!_tookOver) return;
        if (isRightDown) this.DispatchEvent(Witness<PlayerRightMoveEvent>._);
        else if (isLeftDown) this.DispatchEvent(Witness<PlayerLeftMoveEvent>._);
        else this.DispatchEvent(Witness<PlayerMoveCancelEvent>._);
    }

    public void ClickLeftMove()
    {
        isLeftDown = true;
        LogConsole.Info(TestLog);
    }

    public void ClickRightMove()
    {
        isRightDown = true;
        LogConsole.Info(TestLog);
    }

    public void StopMove()
    {
        isLeftDown = false;
        isRightDown = false;
        this.DispatchEvent(Witness<PlayerMoveCancelEvent>._);
    }

    public void ClickJump()
    {
        LogConsole.Info(TestLog);
        this.DispatchEvent(Witness<PlayerJumpEvent>._);
    }

    /// <summary>Scene wiring: the quake. The view shakes and the level's buttons drop, once per level.</summary>
    public void PlayShakeCamera()
    {
        if (hasPlayCameraShake) return;
        hasPlayCameraShake = true;
        if (cameraFeedback.IsAlive()) cameraFeedback!.Play();
        PlayButtonsDrop();
    }

    public void PlayButtonsDrop()
    {
        if (btnsFeedback == null || btnsFeedback.Length == 0) return;
        AudioManager.PlaySound("crash");
        AudioManager.PlaySound("level16Drop");
        LogConsole.Info("-------------  play btns");
        foreach (var f in btnsFeedback)
        {
            if (!f.IsAlive()) continue;
            f!.Play();
            // The level file cannot list a fall: a button held by a kinematic body of its own is let go to fall.
            var body = f.GetComponent<Rigidbody2D>();
            if (body != null && body.IsKinematic) body.BodyType = BodyType2D.Dynamic;
        }
        StopMove();
    }

    public void OnDragStart()
    {
        var cam = FindCamera();
        if (cam == null) return;
        mainCamera = cam;
        isDragging = true;
        dragStartY = GetInputPositionY();
        var p = cam.Transform.Position;
        cameraStartPosition = new Vector3(p.X, p.Y, cam.Z);
    }

    private float GetInputPositionY() => Input.touchCount > 0 ? Input.GetTouch(0).Position.Y : dragStartY;

    public void OnDragUpdate()
    {
        if (!isDragging || !mainCamera.IsAlive()) return;
        var viewHeight = mainCamera!.OrthographicSize * 2f;
        var screenH = Screen.height > 0 ? Screen.height : 1;
        var y = cameraStartPosition.Y - dragSensitivity * ((GetInputPositionY() - dragStartY) / screenH) * viewHeight;
        if (y < dragLimitY) y = dragLimitY;
        else if (y > 0f) y = 0f;
        mainCamera.Transform.Position = new Vector2(cameraStartPosition.X, y);
    }

    public void OnDragEnd() => isDragging = false;

    protected override void OnDestroy()
    {
        if (_restoreCamera.IsAlive()) _restoreCamera!.Transform.Position = _restorePosition;
    }
}
