/*
 * Hides a change of screen behind a circular mask. Create opens the panel and stores the caller's
 * action; OnOpen starts the growing tween, whose completion runs CompleteAnimation. That method
 * invokes the action and starts the shrinking tween, which closes the panel when it ends. Both
 * phases share _radiusTween, so StopAll can end whichever is running, and both write the radius to
 * the mask material through SetRadiusValue.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The circle wipe on the Top layer: a circle grows from the touched point until it covers the screen, the caller's
/// action runs, and after a short hold the circle shrinks away at the screen centre and the panel closes. All on
/// unscaled time. Closing or disabling the panel early drops the pending action. Main thread only.
/// </summary>
public class ClickTransformPanel : BaseUIView, IDebuger
{
    public const string ClassName = nameof(ClickTransformPanel);
    public const string ScreenPosProperty = "_ScreenPos";
    public const string RadiusProperty = "_Radius";
    public const float CoverRadius = 3f;
    public const float ClearRadius = -0.1f;

    public Graphic? _circleMaskGraphic;
    public CanvasGroup? _canvasGroup;
    public StateAnimator? _door;
    public float _waitingDuration = 0.3f;
    public float _radiusDuration = 0.3f;
    public float _fadeDuration = 0.2f;
    private float _radius;
    private Action? _onComplete;
    private Tween _radiusTween;
    private Tween _fadeTween;

    public float Radius => _radius;

    public static ClickTransformPanel? Create(Action? onComplete)
    {
        var view = UIManager.Instance.OpenUI<ClickTransformPanel>(ClassName, UILayer.Top, false, false);
        if (view == null) return null;
        // The action is stored only after OpenUI returns, so it must be in place before the
        // growing tween completes. A null leaves the stored action as it is, whereas SetCallback
        // with null clears it.
        if (onComplete != null) view._onComplete = onComplete;
        if (view._canvasGroup != null) view._canvasGroup.Alpha = 1f;
        return view;
    }

    public void SetCallback(Action? onComplete) => _onComplete = onComplete;

    public override void OnCreate()
    {
        base.OnCreate();
        // The circle is drawn by the wipe effect; a layout without its own material gets one.
        if (_circleMaskGraphic != null && _circleMaskGraphic.Material == null)
            _circleMaskGraphic.Material = new Material(MaterialEffect.CircleWipe);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        // The first touch wins; without one the mouse position is the centre.
        Vector2 at = Input.touchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        SetCirclePositionFromScreenPixel(at.X, at.Y);
        if (_radiusTween.IsActive) _radiusTween.Kill();
        _door?.SetTrigger("Show");
        _radius = ClearRadius;
        SetCircleRadius(ClearRadius);
        _radiusTween = Tween.Value(_radius, CoverRadius, _radiusDuration, SetRadiusValue)
            .WithEase(Ease.OutCubic)
            .Unscaled()
            .WithTarget(this)
            .WhenCompleted(CompleteAnimation);
    }

    public void SetCirclePositionFromScreenPixel(float x, float y)
    {
        if (Screen.width <= 0 || Screen.height <= 0) return;
        // Pixels become fractions of the screen: (270, 960) on a 1080 by 1920 screen gives (0.25,
        // 0.5). The check above avoids a division by zero and leaves the centre where it was.
        SetCirclePosition(new Vector2(x / Screen.width, y / Screen.height));
    }

    public void SetCirclePosition(Vector2 uv)
    {
        var m = _circleMaskGraphic?.Material;
        if (m == null || !m.HasProperty(ScreenPosProperty)) return;
        m.SetVector(ScreenPosProperty, new Vector4(uv.X, uv.Y, 0f, 0f));
    }

    public void SetCircleRadius(float radius)
    {
        var m = _circleMaskGraphic?.Material;
        // A missing graphic, material or property skips the write, so the tweens still run and the
        // action is still invoked.
        if (m == null || !m.HasProperty(RadiusProperty)) return;
        m.SetFloat(RadiusProperty, radius);
    }

    public void CompleteAnimation()
    {
        _radiusTween = default;
        var action = _onComplete;
        // Cleared before the call, so one stored action runs once, and a callback set by the
        // action itself is kept.
        _onComplete = null;
        action?.Invoke();
        // The action may have closed or disabled this panel; a shrinking tween must not start
        // then.
        if (!this.IsAlive() || !IsActiveAndEnabled) return;
        _radius = CoverRadius;
        SetCircleRadius(CoverRadius);
        SetCirclePositionFromScreenPixel(Screen.width / 2f, Screen.height / 2f);
        // With the default durations the cover holds for 0.3 seconds and shrinks for 0.2, so the
        // panel closes about 0.5 seconds after the action.
        _radiusTween = Tween.Value(CoverRadius, ClearRadius, _fadeDuration, SetRadiusValue)
            .WithDelay(_waitingDuration)
            .WithEase(Ease.OutCubic)
            .Unscaled()
            .WithTarget(this)
            .WhenCompleted(() =>
            {
                _radiusTween = default;
                UIManager.Instance.CloseUI(this);
            });
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        base.OnDestroy();
    }

    private void StopAll()
    {
        if (_radiusTween.IsActive) _radiusTween.Kill();
        if (_fadeTween.IsActive) _fadeTween.Kill();
        _radiusTween = default;
        _fadeTween = default;
        // Dropped with the tweens, so a later opening cannot run an action left from this one.
        _onComplete = null;
    }

    private void SetRadiusValue(float r)
    {
        _radius = r;
        SetCircleRadius(r);
    }
}
