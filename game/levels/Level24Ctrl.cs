using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Events;
using Game.ItemEvent;
using Game.Play;
using Game.Scripts.Common;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// Level 24: the water's drain lies under the gameplay panel's right-move button. Once that button has been
/// dragged more than 200 UI units to the right the cork can be dragged out, and when it leaves its place the
/// water drains away. The dive button pushes a floating character down. Timed steps end with the level object.
/// </summary>
public class Level24Ctrl : Behaviour
{
    private const float FreeingDrag = 200f;

    public ActorCtrl? actor;
    public Transform? outlet;
    public Transform? water;
    public Camera? mainCamera;
    public DragableItem? dragable;
    public float outletOffsetX = 1.5f;
    public float colliderZPosition;
    public StateAnimator? waterOut;
    [NonSerialized] public Transform? downBtn;
    private EventSubscriber? _subscriber;
    [NonSerialized] public bool isPullWater;
    [NonSerialized] public float startPosX;
    [NonSerialized] public RectTransform? rightBtn;

    private readonly HashSet<string> _warned = new();

    protected override void Awake()
    {
        isPullWater = false;
        AddListener();
        ResetOutletPosition().Forget();
    }

    protected override void Start()
    {
        var panel = PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as Component : null;
        downBtn = panel.IsAlive() ? panel!.Transform.Find("Root/down_btn") : null;
        if (downBtn == null) Warn("the panel's Root/down_btn");
        else ShowDiveButton().Forget();
    }

    public virtual void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<PlayerDiveEvent>(OnPlayerDive);
    }

    public void OnPlayerDive(PlayerDiveEvent e)
    {
        if (actor.IsAlive()) actor!.AddDiveVelocity();
    }

    /// <summary>Hides the dive button for the first two seconds of real time.</summary>
    public async Task ShowDiveButton()
    {
        var ct = DestroyToken;
        downBtn!.GameObject.SetActive(false);
        await FrameTask.Delay(2f, true, ct);
        if (!downBtn.IsAlive()) return;
        downBtn.GameObject.SetActive(true);
        // The panel's pop-in grows only the buttons shown when it starts, and this one was hidden then: left alone it
        // would stay at the size the entrance shrank it to, nothing a finger can find. The pop-in is over by now.
        downBtn.LocalScale = Vector2.One;
    }

    /// <summary>Two seconds of real time after the start, the outlet goes under the right-move button.</summary>
    public async Task ResetOutletPosition()
    {
        await FrameTask.Delay(2f, true, DestroyToken);
        var panel = PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as Component : null;
        var root = panel.IsAlive() && panel!.Transform.ChildCount > 0 ? panel.Transform.GetChild(0) : null;
        rightBtn = root?.FindChild("rightMove_btn") as RectTransform;
        if (rightBtn == null)
        {
            // The drain is still reachable: it stays where the level put it, and the cork is free at once.
            Warn("the panel's rightMove_btn");
            if (outlet.IsAlive()) outlet!.GameObject.SetActive(true);
            dragable?.SetEnableDrag(true);
            return;
        }
        startPosX = rightBtn.AnchoredPosition.X;
        if (!outlet.IsAlive())
        {
            Warn(nameof(outlet));
            return;
        }
        var p = ConvertUIToWorldPosition(rightBtn);
        outlet!.Position = new Vector2(p.X + outletOffsetX, p.Y - 0.1f);
        outlet.GameObject.SetActive(true);
    }

    protected override void Update() => CheckRightBtnPosition();

    private void CheckRightBtnPosition()
    {
        if (!rightBtn.IsAlive()) return;
        if (rightBtn!.AnchoredPosition.X - startPosX > FreeingDrag) dragable?.SetEnableDrag(true);
    }

    public Vector3 ConvertUIToWorldPosition(RectTransform? rect)
    {
        var panel = PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as Component : null;
        var canvas = panel.IsAlive() ? panel!.GetComponentInParent<Canvas>() : null;
        // The level camera lives in the scene, not in the level: without one set, the main camera.
        if (!mainCamera.IsAlive()) mainCamera = Camera.main;
        if (!canvas.IsAlive() || !mainCamera.IsAlive() || !rect.IsAlive()) return Vector3.Zero;
        return CommonUtility.ConvertUIToWorldPosition(rect!, canvas!, canvas!.WorldCamera, mainCamera!, colliderZPosition);
    }

    /// <summary>The cork has left its place: the water drains, once.</summary>
    public void OnCorkExit(Transform? target)
    {
        LogConsole.Info("-------------" + target);
        if (isPullWater) return;
        isPullWater = true;
        var corkSprite = target?.GetComponent<SpriteRenderer>();
        if (corkSprite != null) _ = corkSprite.TweenFade(0f, 1f);
        AudioManager.PlaySound("drainage");
        if (water.IsAlive())
        {
            var w = water!;
            _ = w.TweenLocalMoveY(-8f, 4f).WhenCompleted(() =>
            {
                if (w.IsAlive() && w.ChildCount > 0) Destroy(w.GetChild(0).GameObject);
            });
        }
        else Warn(nameof(water));
        if (waterOut.IsAlive())
        {
            waterOut!.GameObject.SetActive(true);
            WaterOutSmall().Forget();
        }
    }

    public async Task WaterOutSmall()
    {
        var ct = DestroyToken;
        await FrameTask.Delay(2.3f, false, ct);
        if (!waterOut.IsAlive()) return;
        waterOut!.SetBool("isSmall", true);
        await FrameTask.Delay(2f, false, ct);
        var sprite = waterOut.IsAlive() ? waterOut.GetComponent<SpriteRenderer>() : null;
        if (sprite != null) _ = sprite.TweenFade(0f, 0.5f);
    }

    protected override void OnDestroy()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        if (water.IsAlive()) water!.KillTweens();
    }

    private void Warn(string what)
    {
        if (_warned.Add(what)) LogConsole.Warning($"[{nameof(Level24Ctrl)}] {what} is missing in {Name}; the level still drains");
    }
}
