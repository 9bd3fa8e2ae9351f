using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base.Effect;

/// <summary>
/// Shrinks its object to <see cref="pressedScale"/> while pressed and restores the scale it had when created,
/// over <see cref="transitionDuration"/> seconds of unscaled time (so it works while the game is paused).
/// Main thread only.
/// </summary>
public sealed class ButtonScaleEffect : Behaviour, IPointerDownListener, IPointerUpListener, IPointerExitListener
{
    [Stored] public float pressedScale = 0.8f;
    [Stored] public float transitionDuration = 0.05f;
    private Vector2 originalScale;
    private bool _running;
    private Vector2 _start, _target;
    private float _elapsed;

    protected override void Awake() => originalScale = Transform.LocalScale;

    public void OnPointerDown(PointerInfo pointer) => ScaleTo(new Vector2(pressedScale, pressedScale));

    public void OnPointerUp(PointerInfo pointer) => ScaleTo(originalScale);

    public void OnPointerExit(PointerInfo pointer) => ScaleTo(originalScale);

    private void ScaleTo(Vector2 target)
    {
        _start = Transform.LocalScale;
        _target = target;
        _elapsed = 0;
        _running = true;
    }

    protected override void Update()
    {
        if (!_running) return;
        _elapsed += Time.unscaledDeltaTime;
        if (_elapsed >= transitionDuration)
        {
            Transform.LocalScale = _target;
            _running = false;
            return;
        }
        var t = transitionDuration > 0 ? Math.Clamp(_elapsed / transitionDuration, 0f, 1f) : 1f;
        Transform.LocalScale = _start + (_target - _start) * t;
    }
}
