using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Tiller;

/// <summary>
/// The open and close animation of a panel's "root" child: a small bounce when the panel starts or is shown
/// again, and a shrink with back-in easing when the kit closes it. A running animation is completed at once
/// (its callback runs) before the next one starts. Animations run on unscaled time, so a paused game still
/// opens and closes its panels. A panel without a "root" child skips the animation and completes at once.
/// </summary>
public class UIAnimationBase : Behaviour
{
    protected UIBase? _base;
    public Action? OnOpenAnimComplete;
    public Action? OnCloseAnimComplete;

    public Transform? Root => _base?.Root;

    protected override void Start()
    {
        _base = GetComponent<UIBase>();
        if (_base != null) PlayEnterAnimation(null);
    }

    protected override void OnEnable()
    {
        // The enabling before the start finds no panel yet and plays nothing.
        if (_base != null) PlayEnterAnimation(null);
    }

    public virtual void PlayEnterAnimation(Action? callback)
    {
        var root = Root;
        if (!root.IsAlive())
        {
            callback?.Invoke();
            OnOpenAnimComplete?.Invoke();
            return;
        }
        Tween.KillTweensOf(root, complete: true);
        root!.LocalScale = Vector2.One;
        Tween.Sequence()
            .Append(root.TweenScale(1.01f, 0.06f))
            .Append(root.TweenScale(0.98f, 0.08f))
            .Append(root.TweenScale(1f, 0.04f))
            .WithTarget(root)
            .Unscaled()
            .WhenCompleted(() =>
            {
                callback?.Invoke();
                OnOpenAnimComplete?.Invoke();
            });
    }

    public virtual void PlayExitAnimation(Action? callback)
    {
        var root = Root ?? GetComponent<UIBase>()?.Root;
        if (!root.IsAlive())
        {
            callback?.Invoke();
            OnCloseAnimComplete?.Invoke();
            return;
        }
        Tween.KillTweensOf(root, complete: true);
        root!.TweenScale(0.8f, 0.2f)
            .WithEase(Ease.InBack)
            .Unscaled()
            .WhenCompleted(() =>
            {
                callback?.Invoke();
                OnCloseAnimComplete?.Invoke();
            });
    }
}
