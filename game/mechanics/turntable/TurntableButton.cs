/*
 * Trigger contacts go through SetPressed, which flips the pressed flag, starts a tween and plays
 * the sound. The tween feeds a state between 0 and 1 into ApplyState, which places cap and
 * collider relative to the rest positions recorded in Start. Start must therefore run before a
 * state is applied, or both would be placed relative to zero. Progress is not stored but read back
 * from the cap's height.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The turntable's pressure button: the character (tag "Player") entering its trigger presses it and starts the
/// wheel, leaving releases it. The cap and its collider sink by <see cref="offsetY"/> in a short linear travel that
/// always continues from where the cap is. Main thread only.
/// </summary>
public class TurntableButton : Behaviour
{
    public Transform? button;
    public Collider2D? collider;
    public TurntableItemCtrl? owner;
    public float offsetY = 0.2f;
    public float tweenDuration = 0.08f;
    [Stored] private Vector2 _buttonOriginPos;
    [Stored] private Vector2 _colliderOriginOffset;
    private Tween _stateTween;
    [Stored] private bool _isPressed;
    private Action<float>? _apply;

    public bool IsPressed => _isPressed;

    protected override void Start()
    {
        _isPressed = false;
        _buttonOriginPos = button.IsAlive() ? button!.Position : Transform.Position;
        _colliderOriginOffset = collider.IsAlive() ? collider!.Offset : Vector2.Zero;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.IsAlive() || !other.GameObject.CompareTag("Player")) return;
        SetPressed(true);
        // Reached even when SetPressed changed nothing; the wheel itself ignores calls during a
        // spin or after its finish.
        if (owner.IsAlive()) owner!.Play();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.IsAlive() && other.GameObject.CompareTag("Player")) SetPressed(false);
    }

    public void SetPressed(bool pressed)
    {
        // A repeated request neither restarts the travel nor replays the sound.
        if (pressed == _isPressed) return;
        _isPressed = pressed;
        StartTween(pressed);
        AudioManager.PlaySound("boardTrigger", 0.4f, -1, false, false);
    }

    /// <summary>State and position at once, without a sound.</summary>
    public void SetPressedInstant(bool pressed)
    {
        // A travel still running would overwrite the position set below.
        KillTween();
        _isPressed = pressed;
        ApplyState(pressed ? 1f : 0f);
    }

    /// <summary>0 released, 1 pressed, fractions during the travel.</summary>
    public float GetCurrentState01()
    {
        if (!button.IsAlive()) return _isPressed ? 1f : 0f;
        // Without a travel distance the division below would be by zero.
        if (offsetY == 0f) return 0f;
        // With offsetY 0.2 and a rest height of 1, a cap at 0.95 gives 0.05 / 0.2 = 0.25. A
        // negative offsetY works too, as the signs cancel.
        return Math.Clamp((_buttonOriginPos.Y - button!.Position.Y) / offsetY, 0f, 1f);
    }

    public Vector2 GetReleasedButtonPosition() => _buttonOriginPos;
    public Vector2 GetPressedButtonPosition() => _buttonOriginPos - new Vector2(0f, offsetY);
    public Vector2 GetReleasedColliderOffset() => _colliderOriginOffset;
    public Vector2 GetPressedColliderOffset() => _colliderOriginOffset - new Vector2(0f, offsetY);

    public void ApplyState(float state)
    {
        var s = Math.Clamp(state, 0f, 1f);
        if (button.IsAlive()) button!.Position = new Vector2(_buttonOriginPos.X, _buttonOriginPos.Y - s * offsetY);
        if (collider.IsAlive()) collider!.Offset = new Vector2(_colliderOriginOffset.X, _colliderOriginOffset.Y - s * offsetY);
    }

    public void StartTween(bool pressed)
    {
        var s0 = GetCurrentState01();
        KillTween();
        var s1 = pressed ? 1f : 0f;
        if (MathF.Abs(tweenDuration) < 1e-5f)
        {
            ApplyState(s1);
            return;
        }
        // The duration does not shrink with the distance: a release begun at 0.25 still takes the
        // full tweenDuration to reach 0.
        _stateTween = Tween.Value(s0, s1, tweenDuration, _apply ??= ApplyState)
            .WithEase(Ease.Linear)
            .WithTarget(this)
            .WhenCompleted(() => _stateTween = default);
    }

    public void KillTween()
    {
        if (_stateTween.IsActive) _stateTween.Kill();
        _stateTween = default;
    }

    protected override void OnDestroy() => KillTween();
}
