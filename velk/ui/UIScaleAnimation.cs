using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Velk.UI;

/// <summary>
/// The framework's pop animation: opening grows the target from <see cref="ScaleFrom"/> to its full scale,
/// closing shrinks it from wherever it stands to <see cref="ScaleFrom"/>, on unscaled time unless told otherwise.
/// Put it on a view's object (which has a rect transform); the view plays it by itself. Only x and y of the
/// scales apply: transforms are 2D.
/// </summary>
public class UIScaleAnimation : Behaviour, IUIAnimation
{
    [Stored] private RectTransform? _targetRectTransform;
    [Stored] private float _duration = 0.3f;
    [Stored] private Vector3 _scaleFrom = new(0.8f, 0.8f, 1f);
    [Stored] private Ease _easeType = Ease.OutQuad;
    [Stored] private bool _playOpenAnim = true;
    [Stored] private bool _playCloseAnim = true;
    [Stored] private bool _ignoreTimeScale = true;
    private Tween _currentTween;
    private Vector3 _originalScale = Vector3.One;

    public RectTransform? TargetRectTransform { get => _targetRectTransform; set => _targetRectTransform = value; }
    public float Duration { get => _duration; set => _duration = value; }
    public Vector3 ScaleFrom { get => _scaleFrom; set => _scaleFrom = value; }
    public Ease EaseType { get => _easeType; set => _easeType = value; }

    /// <summary>The full scale, read from the target at creation.</summary>
    internal Vector3 OriginalScale => _originalScale;

    protected override void Awake() => InitializeTarget();

    protected override void OnDestroy() => KillCurrentTween();

    /// <summary>Takes the own rect transform as target when none is set, and the target's scale as the full scale.</summary>
    public void InitializeTarget()
    {
        if (_targetRectTransform == null) _targetRectTransform = Transform as RectTransform;
        if (_targetRectTransform != null)
        {
            var s = _targetRectTransform.LocalScale;
            _originalScale = new Vector3(s.X, s.Y, _originalScale.Z);
        }
    }

    public bool PlayOpenAnimation(Action? onComplete = null)
    {
        if (!_targetRectTransform.IsAlive() || !_playOpenAnim)
        {
            onComplete?.Invoke();
            return true;
        }
        KillCurrentTween();
        _targetRectTransform!.LocalScale = Flat(_scaleFrom);
        StartTween(Flat(_originalScale), onComplete);
        return false;
    }

    public bool PlayCloseAnimation(Action? onComplete = null)
    {
        if (!_targetRectTransform.IsAlive() || !_playCloseAnim)
        {
            onComplete?.Invoke();
            return true;
        }
        KillCurrentTween();
        StartTween(Flat(_scaleFrom), onComplete);
        return false;
    }

    /// <summary>Stops the running tween; the action is not run.</summary>
    public void ResetAnim(Action? onComplete = null) => KillCurrentTween();

    public void StopAnimation() => KillCurrentTween();

    /// <summary>Ends the running tween at once (its action runs) and sets the full scale.</summary>
    public void CompleteAnimation()
    {
        if (_currentTween.IsActive) _currentTween.Complete();
        if (_targetRectTransform.IsAlive()) _targetRectTransform!.LocalScale = Flat(_originalScale);
    }

    private void StartTween(Vector2 to, Action? onComplete)
    {
        var tween = _targetRectTransform!.TweenScale(to, _duration).WithEase(_easeType).Unscaled(_ignoreTimeScale);
        if (onComplete != null) tween = tween.WhenCompleted(onComplete);
        _currentTween = tween;
    }

    // Killed without completing: its completion action does not run.
    private void KillCurrentTween()
    {
        if (_currentTween.IsActive) _currentTween.Kill();
        _currentTween = default;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
