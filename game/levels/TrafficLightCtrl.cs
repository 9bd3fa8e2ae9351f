using Engine;
using Engine.Tweens;
using Game.Common.Audio;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.Logger;

namespace Game;

/// <summary>
/// The traffic light over the character's road. Once shown (<see cref="OnShowLight"/>, wired by the level) it
/// cycles green and red, flashing three times in the warning window before each change; a move input while red
/// stops the character and sinks the <see cref="grounds"/>. Two taps (<see cref="OnClick"/>) crack it, the third
/// drops its box; the box's <see cref="TrafficLightCollisionListener"/> reports the landing (<see cref="Broken"/>)
/// and from then on moves are not watched. Every timed step ends with this object. Main thread only.
/// </summary>
public class TrafficLightCtrl : Behaviour, IDebuger
{
    public const int MAX_CLICK_STATE = 2;
    private const float Volume = 0.4f;
    private const float ShowDelay = 0.5f;
    private const float FlashOff = 0.2f;
    private const float SinkY = -40f;
    private const float SinkTime = 3f;

    public GameObject? mainLight;
    public DirectMove[]? doors;
    public ActorCtrl? player;
    public GameObject[]? lights;
    public Rigidbody2D? boxRigidbody;
    public GameObject[]? cracks;
    public GameObject[]? boxes;
    public GameObject[]? grounds;
    public bool hasDistanceRule;
    public GameObject[]? distanceTarget;
    public float flashTime = 0.6f;
    public float maxGreenTime = 5f;
    public float maxRedTime = 5f;
    public bool isGreen = true;
    public bool isBroken;
    public bool isFall;
    public bool isShow;
    public bool stopSwitch;
    public float timer;
    public int clickState;
    public SoundHandle? redLight;
    public int flashCount;
    public float flashTimer;
    private EventSubscriber? _subscriber;
    private Action<PlayerRightMoveEvent>? _onRight;
    private Action<PlayerLeftMoveEvent>? _onLeft;
    private bool _missing;

    protected override void Start()
    {
        timer = maxGreenTime;
        flashCount = 0;
        isGreen = true;
        isBroken = isFall = isShow = stopSwitch = false;
        clickState = 0;
        _missing = !Has(mainLight, nameof(mainLight)) | !Has(player, nameof(player))
                   | !Has(lights != null && lights.Length >= 2 && lights[0].IsAlive() && lights[1].IsAlive() ? lights : null, nameof(lights))
                   | !Has(grounds, nameof(grounds));
        if (_missing) return;
        UpdateAnimatorState();
    }

    private bool Has(object? value, string field)
    {
        if (value is EngineObject o ? o.IsAlive() : value != null) return true;
        LogConsole.Warning($"[TrafficLightCtrl] '{field}' is not set on {GameObject.Name}; the light does nothing");
        return false;
    }

    /// <summary>Scene wiring: the light comes into view; 0.5 s later it cycles and watches the moves.</summary>
    public void OnShowLight()
    {
        if (_missing) return;
        this.Log("AddListener");
        ShowLight().Forget();
        AudioManager.PlaySound("showTrafficLight", Volume);
    }

    public async Task ShowLight()
    {
        await FrameTask.Delay(ShowDelay, false, DestroyToken);
        isShow = true;
        AddListener();
    }

    public void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe(_onRight ??= OnPlayerMovingRight);
        _subscriber.Subscribe(_onLeft ??= OnPlayerMovingLeft);
    }

    public void RemoveListener() => EventsUtils.ResetEvents(ref _subscriber);

    /// <summary>Scene wiring: a tap on the light. The first two crack it, the third and later ones drop its box.</summary>
    public void OnClick()
    {
        if (_missing) return;
        this.Log("TrafficLight clicked!");
        clickState++;
        if (clickState <= MAX_CLICK_STATE) UpdateCrackState(clickState - 1);
        else TriggerDrop();
    }

    private void OnPlayerMovingRight(PlayerRightMoveEvent e) => OnStopMoving();

    private void OnPlayerMovingLeft(PlayerLeftMoveEvent e)
    {
        this.Log("Player is moving!");
        OnStopMoving();
    }

    private void OnStopMoving()
    {
        if (isGreen || isFall || !mainLight.IsAlive() || !mainLight!.ActiveSelf || isBroken) return;
        TriggerFall();
        if (doors == null) return;
        foreach (var d in doors)
            if (d.IsAlive()) d.Enabled = true;
    }

    private void TriggerFall()
    {
        isFall = true;
        AudioManager.PlaySound("level16Drop", Volume);
        foreach (var g in grounds!)
            if (g.IsAlive()) g.Transform.TweenMoveY(SinkY, SinkTime);
        if (player.IsAlive()) player!.StopMoving();
    }

    private void TriggerDrop()
    {
        this.Log("TrafficLight drop!");
        // A box that has landed has lost its body: it counts as missing, so it is not dropped (or heard) again.
        if (!boxRigidbody.IsAlive()) return;
        boxRigidbody!.Simulated = true;
        isBroken = true;
        redLight?.Stop();
        var follow = mainLight.IsAlive() ? mainLight!.GetComponent<FollowTarget>() : null;
        if (follow != null) follow.Enabled = false;
        AudioManager.PlaySound("level16Drop", Volume);
    }

    /// <summary>The box has landed: the broken box takes the intact one's place; moves are no longer watched.</summary>
    public void Broken()
    {
        if (boxes == null || boxes.Length < 2 || !boxes[0].IsAlive() || !boxes[1].IsAlive()) return;
        boxes[1].Transform.LocalPosition = boxes[0].Transform.LocalPosition;
        boxes[0].SetActive(false);
        boxes[1].SetActive(true);
        AudioManager.PlaySound("trafficLightCrash", Volume);
        EventsUtils.ResetEvents(ref _subscriber);
    }

    protected override void Update()
    {
        if (_missing || !isShow || isBroken || stopSwitch) return;
        UpdateTimer(Time.deltaTime);
    }

    private void UpdateTimer(float dt)
    {
        timer -= dt;
        var current = GetCurrentLeftGreenTime();
        timer = MathF.Min(timer, current);
        var warning = 3f * flashTime;
        if (current < warning)
        {
            isGreen = false;
            stopSwitch = true;
            UpdateAnimatorState();
            return;
        }
        if (timer < warning && flashCount <= 2)
        {
            flashTimer -= dt;
            if (flashTimer <= 0f)
            {
                flashCount++;
                flashTimer = flashTime;
                PlayFlash().Forget();
            }
        }
        if (timer > 0f) return;
        SwitchStateByDistance();
        timer = (isGreen ? maxGreenTime : maxRedTime) + warning;
        flashCount = 0;
        flashTimer = 0f;
        UpdateAnimatorState();
    }

    private void UpdateAnimatorState()
    {
        lights![0].SetActive(isGreen);
        lights[1].SetActive(!isGreen);
        if (isGreen)
        {
            if (redLight != null && redLight.IsPlaying) redLight.Stop();
        }
        else if (redLight == null || !redLight.IsPlaying)
        {
            redLight = AudioManager.PlaySound("redLight", Volume, -1, false, true) ?? redLight;
        }
    }

    public async Task PlayFlash()
    {
        lights![0].SetActive(false);
        lights[1].SetActive(false);
        await FrameTask.Delay(FlashOff, false, DestroyToken);
        if (lights[0].IsAlive() && lights[1].IsAlive()) UpdateAnimatorState();
    }

    private void SwitchStateByDistance()
    {
        if (hasDistanceRule) maxGreenTime = maxGreenTime * Math.Clamp(GetHorizontalDistance(), 0f, 12f) / 12f;
        isGreen = maxGreenTime > 0.01f && !isGreen;
    }

    public float GetCurrentLeftGreenTime()
        => hasDistanceRule ? maxGreenTime * Math.Clamp(GetHorizontalDistance(), 0f, 15f) / 15f : maxGreenTime;

    public float GetHorizontalDistance()
    {
        if (distanceTarget == null || distanceTarget.Length < 2 || !distanceTarget[0].IsAlive() || !distanceTarget[1].IsAlive()) return 0f;
        return MathF.Abs(distanceTarget[1].Transform.Position.X - distanceTarget[0].Transform.Position.X);
    }

    private void UpdateCrackState(int activeIndex)
    {
        if (cracks == null) return;
        for (var i = 0; i < cracks.Length; i++)
            if (cracks[i].IsAlive()) cracks[i].SetActive(i == activeIndex);
    }

    protected override void OnDestroy()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        if (grounds != null)
            foreach (var g in grounds)
                if (g.IsAlive()) g.Transform.KillTweens();
        if (redLight != null)
        {
            this.Log("Stop redLight audio");
            redLight.Stop();
        }
    }
}
