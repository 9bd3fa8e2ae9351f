/*
 * Checks the two press effects of a button: the limits on their scale, and that pressing shrinks
 * either the button itself or its inner child until release.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tiller.Tests.UI;

public sealed class ButtonTests : PanelFixture
{
    /// <summary>
    /// Scales are limited to 0.1 through 2: 0.05 is raised to 0.1, 3 is cut to 2, and 0.9 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(3f, 2f)]
    [InlineData(0.9f, 0.9f)]
    public void Press_scale_is_clamped(float given, float stored)
    {
        var go = new GameObject("b");
        var outer = go.AddComponent<UIButtonClickScaleEffect>();
        var inner = go.AddComponent<UIButtonClickScaleInnerEffect>();
        outer.SetPressScale(given);
        inner.SetPressScale(given);
        Assert.Equal(stored, outer.GetPressScale());
        Assert.Equal(stored, inner.GetPressScale());
    }

    [Fact]
    public void Pressing_scales_the_button_or_its_inner_child_and_switches_the_tint_off()
    {
        var button = MakeRect("b", UIRoot).GameObject.AddComponent<Button>();
        var inner = MakeRect("inner", button.Transform);
        var outer = button.GameObject.AddComponent<UIButtonClickScaleEffect>();
        // The effect turns the tint off once a frame has run, not when it is added.
        Step();
        Assert.Equal(ControlTransition.None, button.Transition);

        outer.OnPointerDown(null!);
        Assert.Equal(new Vector2(0.96f), button.Transform.LocalScale);
        outer.OnPointerUp(null!);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);

        var innerEffect = button.GameObject.AddComponent<UIButtonClickScaleInnerEffect>();
        // This effect scales the child and takes null event data, as the outer one does.
        innerEffect.OnPointerDown(null!);
        Assert.Equal(new Vector2(0.96f), inner.LocalScale);
        innerEffect.OnPointerUp(null!);
        Assert.Equal(Vector2.One, inner.LocalScale);
    }
}
