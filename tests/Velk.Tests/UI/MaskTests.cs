/*
 * Checks the dimming mask that UIManager places behind views on the Popup and Top layers: its
 * position, its fades and its reaction to taps. Opening a view shows the layer's one shared mask
 * and closing moves it or hides it, so most tests open and close views and then read the mask, its
 * image or the layer's children. Fades advance only as frames are stepped, so tests that tap first
 * step past the fade.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velk.UI;

namespace Velk.Tests.UI;

public class MaskTests : UITest
{
    private static readonly Vector2 Corner = new(100, 100); // outside every centred view

    [Theory]
    [InlineData(UILayer.Background, false)]
    [InlineData(UILayer.Normal, false)]
    [InlineData(UILayer.Popup, true)]
    [InlineData(UILayer.Top, true)]
    [InlineData(UILayer.System, false)]
    public void Only_popup_and_top_get_a_mask(UILayer layer, bool masked)
    {
        // The mask is asked for on every layer, so a missing one is the layer's doing and not the
        // argument's.
        Manager.OpenUI<SolidView>(layer, isShowMask: true);
        Assert.Equal(masked, Manager.GetMask(layer) != null);
        Assert.Equal(masked, Manager.GetLayerRoot(layer)!.FindChild("Mask") != null);
        if (masked) Assert.True(Manager.GetMask(layer)!.IsVisible);
    }

    [Fact]
    public void Views_of_a_layer_share_one_mask_that_sits_right_below_the_top_view()
    {
        var p1 = Manager.OpenUI<ViewA>(UILayer.Popup);
        var mask = Manager.GetMask(UILayer.Popup)!;
        var root = Manager.GetLayerRoot(UILayer.Popup)!;
        // Lists the children in sibling order, with the frontmost last. Opening B moves the mask
        // from before A to between A and B; closing B puts it back before A, while the closed B
        // stays as a child.
        string Order() => string.Join(" ", root.Children.Select(c => c.GameObject.Name));
        Assert.Equal("Mask ViewA", Order());
        Manager.OpenUI<ViewB>(UILayer.Popup);
        Assert.Same(mask, Manager.GetMask(UILayer.Popup));
        Assert.Equal("ViewA Mask ViewB", Order());
        Manager.CloseUI<ViewB>();
        Assert.True(mask.IsVisible);
        Assert.Equal("Mask ViewA ViewB", Order());
        Manager.CloseUI(p1);
        Assert.False(mask.IsVisible);
        var rt = (RectTransform)mask.Transform;
        // Anchors from zero to one with no extra size make the mask fill its layer at any
        // resolution.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta));
    }

    [Fact]
    public void Fades_run_on_unscaled_time_while_the_game_is_paused()
    {
        // Scaled time now stands still, so only a fade driven by unscaled time can move on.
        Time.timeScale = 0f;
        Manager.OpenUI<ViewA>(UILayer.Popup);
        var mask = Manager.GetMask(UILayer.Popup)!;
        var image = mask.MaskImage!;
        Assert.Equal(new Color(0, 0, 0, 0), image.Color);
        // Two steps make 0.1 s, partway through the fade; the wide range leaves the exact curve
        // open. Three more reach 0.25 s, by which time the full alpha of 0.5 must be set.
        Step(2, 0.05f);
        Assert.InRange(image.Color.A, 0.1f, 0.4f);
        Assert.True(mask.IsFading);
        Step(3, 0.05f);
        Assert.Equal(new Color(0, 0, 0, 0.5f), image.Color);
        Assert.False(mask.IsFading);

        Manager.CloseTopUI(UILayer.Popup);
        // IsVisible tells whether the mask is wanted, not whether its object is active, so it
        // turns false at the start of the fade-out.
        Assert.False(mask.IsVisible);
        Assert.True(mask.GameObject.ActiveSelf); // stays up while it fades out
        Step(2, 0.05f);
        Assert.InRange(image.Color.A, 0.1f, 0.4f);
        Step(3, 0.05f);
        Assert.False(mask.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_during_a_fade_out_starts_again_from_nothing()
    {
        Manager.OpenUI<ViewA>(UILayer.Popup);
        var mask = Manager.GetMask(UILayer.Popup)!;
        // 15 steps of 0.05 s are 0.75 s, enough to finish the fade-in, so the close below starts
        // from full alpha.
        Step(15, 0.05f);
        Manager.CloseTopUI(UILayer.Popup);
        Step(2, 0.05f);
        Manager.OpenUI<ViewA>(UILayer.Popup);
        Assert.True(mask.IsVisible);
        // The interrupted fade-out had left some alpha; the new fade begins at zero instead of
        // carrying on from there.
        Assert.Equal(0f, mask.MaskImage!.Color.A);
        Step(5, 0.05f);
        Assert.Equal(0.5f, mask.MaskImage.Color.A, 3);
    }

    [Fact]
    public void Without_a_fade_duration_the_mask_shows_and_hides_at_once()
    {
        // Set before the open, since no frame is stepped afterwards: colour and active state must
        // be final when the calls return.
        Manager.MaskFadeDuration = 0f;
        Manager.MaskAlpha = 0.7f;
        Manager.OpenUI<ViewA>(UILayer.Top);
        var mask = Manager.GetMask(UILayer.Top)!;
        Assert.Equal(new Color(0, 0, 0, 0.7f), mask.MaskImage!.Color);
        Assert.False(mask.IsFading);
        Manager.CloseTopUI(UILayer.Top);
        Assert.False(mask.GameObject.ActiveSelf);
    }

    [Fact]
    public void Emptied_layers_hide_the_mask_but_a_close_of_an_empty_layer_does_not()
    {
        Manager.OpenUI<ViewA>(UILayer.Popup);
        var mask = Manager.GetMask(UILayer.Popup)!;
        Manager.GetStack(UILayer.Popup)!.Pop(); // the stack empties without the manager hearing of it
        // With nothing to close, CloseTopUI leaves the mask as it is, whereas CloseAllUI hides it
        // even when the stack is already empty.
        Manager.CloseTopUI(UILayer.Popup);
        Assert.True(mask.IsVisible);
        Manager.CloseAllUI(UILayer.Popup);
        Assert.False(mask.IsVisible);
    }

    [Fact]
    public void Opening_without_the_mask_leaves_a_shown_mask_shown()
    {
        Manager.OpenUI<ViewA>(UILayer.Popup);
        Manager.OpenUI<ViewB>(UILayer.Popup, isShowMask: false);
        Assert.True(Manager.GetMask(UILayer.Popup)!.IsVisible);
    }

    [Fact]
    public void A_tap_outside_the_view_closes_it_by_mask_and_a_tap_on_it_does_not()
    {
        var view = Manager.OpenUI<SolidView>(UILayer.Popup, isShowMask: true, isCloseByMask: true);
        Step(15);
        // The tap hits the view's own image, which keeps it from the mask beneath; the corner tap
        // meets only the mask.
        Tap(Center);
        Assert.True(view.IsOpen);
        Tap(Corner);
        Assert.False(view.IsOpen);
        Assert.Equal(0, Manager.GetStack(UILayer.Popup)!.Count);
    }

    [Fact]
    public void The_last_masked_open_sets_the_tap_action()
    {
        var p1 = Manager.OpenUI<SolidView>(UILayer.Popup, isShowMask: true, isCloseByMask: true);
        // This open replaces the tap action that p1 had set on the shared mask.
        var p2 = Manager.OpenUI<ViewB>(UILayer.Popup, isShowMask: true, isCloseByMask: false);
        Step(15);
        Tap(Corner);
        Assert.True(p2.IsOpen);
        // Closing p2 hands the mask back to p1 but not p1's close action, so the next corner tap
        // leaves p1 open.
        Manager.CloseUI(p2);
        Assert.True(Manager.GetMask(UILayer.Popup)!.IsVisible);
        Tap(Corner);
        Assert.True(p1.IsOpen);
    }

    [Fact]
    public void A_shown_mask_without_an_action_swallows_taps_meant_for_lower_layers()
    {
        // A button stretched over the whole Normal layer, so the corner tap would click it if no
        // mask lay in between.
        var under = new GameObject("Under", typeof(RectTransform));
        under.Transform.SetParent(Manager.GetLayerRoot(UILayer.Normal), false);
        ((RectTransform)under.Transform).Stretch();
        under.AddComponent<Image>();
        var clicks = 0;
        under.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        Manager.OpenUI<SolidView>(UILayer.Popup);
        Step(15);
        Tap(Corner);
        Assert.Equal(0, clicks);
        Manager.CloseTopUI(UILayer.Popup);
        // Lets the fade-out finish and the mask object go inactive. The click that follows also
        // proves that the button was reachable, so the earlier zero was the mask's work.
        Step(15);
        Tap(Corner);
        Assert.Equal(1, clicks);
    }
}
