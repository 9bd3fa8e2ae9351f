using Engine;
using Engine.Tweens;

namespace Game.ItemEvent;

/// <summary>
/// Fades a sprite's alpha to <see cref="endAlpha"/> (from its current alpha, or from <see cref="startAlpha"/>),
/// after <see cref="delay"/>, over <see cref="duration"/>, on game time. Done at the end of the fade when
/// <see cref="isWaiting"/>, else at once while the fade goes on. A new execution replaces the fade.
/// </summary>
public class SpriteRenderFadeListener : BaseItemEventHandle
{
    public SpriteRenderer? target;
    public float startAlpha = 1f;
    public float endAlpha;
    public float delay;
    public float duration = 0.3f;
    public Ease ease = Ease.Linear;
    public bool useCurrentAsStart = true;
    public bool isWaiting = true;

    private Tween _fadeTween;

    public override void Execute()
    {
        if (!target.IsAlive()) target = GetComponent<SpriteRenderer>();
        if (!target.IsAlive())
        {
            isDone = true;
            return;
        }

        isRunning = true;
        isDone = false;
        _fadeTween.Kill();

        var sprite = target!;
        if (!useCurrentAsStart) sprite.Color = sprite.Color with { A = Math.Clamp(startAlpha, 0f, 1f) };

        _fadeTween = Tween.To(() => sprite.Color.A, a => sprite.Color = sprite.Color with { A = a },
                Math.Clamp(endAlpha, 0f, 1f), MathF.Max(0f, duration))
            .WithDelay(MathF.Max(0f, delay))
            .WithEase(ease)
            .WithTarget(sprite)
            .WhenCompleted(OnFadeCompleted);

        if (!isWaiting)
        {
            isRunning = false;
            isDone = true;
        }
    }

    private void OnFadeCompleted()
    {
        isRunning = false;
        isDone = true;
    }

    protected override void OnDestroy() => _fadeTween.Kill();
}
