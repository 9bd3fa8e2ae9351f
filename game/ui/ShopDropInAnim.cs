using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The shop's drop-in, once per object: the target turns transparent, jumps 300 units up, falls back to an
/// anchored Y of 0 in 0.3 s while it fades in over 0.5 s, with a small punch rotation after 0.1 s. Everything runs
/// on unscaled time, since the shop opens over a paused level. <see cref="ShopItemAnim"/> fades a slot's canvas
/// group, <see cref="ShopSoldOutAnim"/> a sold-out marker's image. The sequence dies with the object.
/// </summary>
public abstract class ShopDropInAnim : Behaviour
{
    public const float DropHeight = 300f;
    public const float MoveSeconds = 0.3f;
    public const float FadeSeconds = 0.5f;
    public const float PunchDegrees = 8f;
    public const float PunchSeconds = 0.3f;
    public const int PunchVibrato = 3;
    public const float PunchElasticity = 2f;
    public const float PunchDelay = 0.1f;

    public bool hasPlay;
    protected Tween _sequence;

    public bool IsPlaying => _sequence.IsActive;

    /// <summary>The object that is faded and moved; null when the layout gave none.</summary>
    protected abstract Component? Target { get; }

    protected abstract void SetAlpha(float alpha);

    public void Play()
    {
        var target = Target;
        if (!target.IsAlive() || hasPlay) return;
        hasPlay = true;
        if (_sequence.IsActive) _sequence.Kill();
        SetAlpha(0f);
        if (target!.Transform is not RectTransform rect) return;
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(p.X, p.Y + DropHeight);
        var move = Tween.Value(p.Y + DropHeight, 0f, MoveSeconds, y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y))
            .WithTarget(rect).Unscaled();
        var fade = Tween.Value(0f, 1f, FadeSeconds, SetAlpha).WithTarget(target).Unscaled();
        var punch = rect.TweenPunchRotation(PunchDegrees, PunchSeconds, PunchVibrato, PunchElasticity).WithDelay(PunchDelay).Unscaled();
        _sequence = Tween.Sequence().Append(move).Insert(0f, fade).Join(punch).Unscaled().WithTarget(this);
    }

    protected override void OnDestroy()
    {
        if (_sequence.IsActive) _sequence.Kill();
    }
}
