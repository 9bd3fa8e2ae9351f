/*
 * Scales the child on pointer down and puts it back to one on pointer up; Start turns off the
 * button's own transition so the two kinds of feedback don't mix.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>Press feedback that shrinks the button's child "inner" instead of the button; without that child it does nothing.</summary>
public class UIButtonClickScaleInnerEffect : Behaviour, IPointerDownListener, IPointerUpListener
{
    public float pressScale = 0.96f;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Transition = ControlTransition.None;
    }

    /// <summary>
    /// Keeps the scale within 0.1 to 2, so 3 becomes 2; writing the field directly skips this
    /// clamp.
    /// </summary>
    public void SetPressScale(float scale) => pressScale = Math.Clamp(scale, UIButtonClickScaleEffect.MinPressScale, UIButtonClickScaleEffect.MaxPressScale);

    public float GetPressScale() => pressScale;

    public void OnPointerDown(PointerInfo pointer)
    {
        // Looked up at each press, so a child replaced after Start is still found.
        var inner = Transform.FindChild("inner");
        if (inner != null) inner.LocalScale = new Vector2(pressScale);
    }

    public void OnPointerUp(PointerInfo pointer)
    {
        var inner = Transform.FindChild("inner");
        if (inner != null) inner.LocalScale = Vector2.One;
    }
}
