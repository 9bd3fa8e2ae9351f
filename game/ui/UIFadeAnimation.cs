/*
 * Fades a view's canvas group in on open and out on close through one tween at a time. The alpha
 * the group had when it was picked up, in Awake or by assignment, is the resting value: opening
 * ends there and CompleteAnimation restores it. Both play methods return true when nothing is left
 * to wait for and false while a fade runs, in which case the callback follows when that fade
 * completes.
 */
using Engine;
using Engine.Tweens;
using Engine.UI;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// Open and close animation of a view: fades its canvas group from <see cref="AlphaFrom"/> to its laid-out alpha
/// when shown and back when hidden, on unscaled time by default. A fade killed by a reset or a newer fade never
/// calls its completion.
/// </summary>
public class UIFadeAnimation : Behaviour, IUIAnimation
{
    [Stored] private CanvasGroup? _targetCanvasGroup;
    [Stored] private float _duration = 0.3f;
    [Stored] private float _alphaFrom;
    [Stored] private Ease _easeType = Ease.OutQuad;
    [Stored] private bool _playOpenAnim = true;
    [Stored] private bool _playCloseAnim = true;
    [Stored] private bool _ignoreTimeScale = true;
    private Tween _currentTween;
    private float _originalAlpha = 1f;

    public CanvasGroup? TargetCanvasGroup
    {
        get => _targetCanvasGroup;
        set
        {
            // The alpha the new group has at this moment becomes its resting value, so assign it
            // while it is not faded.
            _targetCanvasGroup = value;
            if (value != null) _originalAlpha = value.Alpha;
        }
    }

    public float Duration { get => _duration; set => _duration = value; }
    public float AlphaFrom { get => _alphaFrom; set => _alphaFrom = value; }
    public Ease EaseType { get => _easeType; set => _easeType = value; }

    protected override void Awake() => InitializeTarget();

    protected override void OnDestroy() => StopAnimation();

    public void InitializeTarget()
    {
        if (_targetCanvasGroup == null) _targetCanvasGroup = GetComponent<CanvasGroup>();
        if (_targetCanvasGroup != null) _originalAlpha = _targetCanvasGroup.Alpha;
    }

    public bool PlayOpenAnimation(Action? onComplete = null)
    {
        var group = _targetCanvasGroup;
        // Without a fade the group jumps to its resting alpha and the callback runs before the
        // method returns true.
        if (group == null || !_playOpenAnim)
        {
            if (group != null) group.Alpha = _originalAlpha;
            onComplete?.Invoke();
            return true;
        }
        KillCurrentTween();
        group.Alpha = _alphaFrom;
        _currentTween = Fade(group, _alphaFrom, _originalAlpha, onComplete);
        return false;
    }

    public bool PlayCloseAnimation(Action? onComplete = null)
    {
        var group = _targetCanvasGroup;
        if (group == null || !_playCloseAnim)
        {
            onComplete?.Invoke();
            return true;
        }
        KillCurrentTween();
        // Closing starts from the current alpha, so interrupting an opening does not jump: with
        // the group at 0.5 and _alphaFrom 0 it runs from 0.5 to 0, still over the whole _duration.
        _currentTween = Fade(group, group.Alpha, _alphaFrom, onComplete);
        return false;
    }

    public void ResetAnim(Action? onComplete = null) => KillCurrentTween();

    public void KillCurrentTween()
    {
        if (_currentTween.IsActive) _currentTween.Kill();
        // The default value stands for "no fade", as before the first play.
        _currentTween = default;
    }

    /// <summary>Ends the running fade at once (its completion runs), then restores the laid-out alpha.</summary>
    public void CompleteAnimation()
    {
        if (_currentTween.IsActive) _currentTween.Complete();
        _currentTween = default;
        // Restored last, because a closing fade heads for _alphaFrom and would otherwise leave the
        // group there.
        if (_targetCanvasGroup != null) _targetCanvasGroup.Alpha = _originalAlpha;
    }

    public void StopAnimation() => KillCurrentTween();

    private Tween Fade(CanvasGroup group, float from, float to, Action? onComplete)
    {
        // The setter holds the group passed in, not the field, so a running fade keeps its group
        // when TargetCanvasGroup changes.
        var t = Tween.Value(from, to, _duration, a => group.Alpha = a)
            .WithTarget(group)
            .WithEase(_easeType)
            .Unscaled(_ignoreTimeScale);
        if (onComplete != null) t.WhenCompleted(onComplete);
        return t;
    }
}
