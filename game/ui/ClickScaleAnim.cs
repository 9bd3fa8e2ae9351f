using System.Numerics;
using Engine;

namespace Game.UI;

/// <summary>
/// Shrinks the button to <see cref="Scale"/> while pressed and grows it back on release, each segment over
/// <see cref="Duration"/> after <see cref="Delay"/>. A release during the press segment waits for it to finish, so
/// a quick tap still shows the whole press. Runs after the frame's updates, on unscaled time by default.
/// </summary>
public class ClickScaleAnim : ButtonClickTrigger
{
    public float Scale = 0.8f;
    public float Delay;
    public float Duration = 0.1f;
    public bool ignoreScaleTime = true;
    private Vector2 _targetScale = Vector2.One;
    private Vector2 _startScale = Vector2.One;
    private float _timer;
    private bool _isAnimating;
    private float _currentDelay;
    private bool _isPressPhase;
    private bool _releasePending;

    public bool IsAnimating => _isAnimating;

    public override void OnButtonDown(bool hasAnim)
    {
        _releasePending = false;
        StartSegment(Vector2.One * Scale, press: true);
    }

    public override void OnButtonUp(bool hasAnim)
    {
        if (_isAnimating && _isPressPhase)
        {
            _releasePending = true;
            return;
        }
        StartRelease();
    }

    protected override void LateUpdate()
    {
        if (!_isAnimating) return;
        var dt = ignoreScaleTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_currentDelay > 0f)
        {
            var before = _currentDelay;
            _currentDelay -= dt;
            if (_currentDelay > 0f) return;
            _currentDelay = 0f;
            dt -= before;
        }
        if (Duration > 0f)
        {
            _timer += dt;
            var t = Math.Clamp(_timer / Duration, 0f, 1f);
            Transform.LocalScale = _startScale + (_targetScale - _startScale) * t;
            if (t < 1f) return;
        }
        Transform.LocalScale = _targetScale;
        if (_isPressPhase && _releasePending)
        {
            StartRelease();
            return;
        }
        _isPressPhase = false;
        _isAnimating = false;
    }

    private void StartRelease()
    {
        _releasePending = false;
        StartSegment(Vector2.One, press: false);
    }

    private void StartSegment(Vector2 target, bool press)
    {
        _startScale = Transform.LocalScale;
        _targetScale = target;
        _timer = 0f;
        _currentDelay = Delay;
        _isPressPhase = press;
        _isAnimating = true;
    }
}
