using System.Numerics;
using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>Press feedback of a button: the object shrinks to <see cref="pressScale"/> while pressed; the button's own colour change is switched off.</summary>
public class UIButtonClickScaleEffect : Behaviour, IPointerDownListener, IPointerUpListener
{
    public const float MinPressScale = 0.1f;
    public const float MaxPressScale = 2.0f;

    public float pressScale = 0.96f;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Transition = ControlTransition.None;
    }

    public void SetPressScale(float scale) => pressScale = Math.Clamp(scale, MinPressScale, MaxPressScale);

    public float GetPressScale() => pressScale;

    public void OnPointerDown(PointerInfo pointer) => Transform.LocalScale = new Vector2(pressScale);

    public void OnPointerUp(PointerInfo pointer) => Transform.LocalScale = Vector2.One;
}
