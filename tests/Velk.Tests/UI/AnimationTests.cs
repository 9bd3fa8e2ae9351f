/*
 * Checks how views and their open and close animations work together, first with recording
 * animations that finish on command, then with the real UIScaleAnimation. Open registers a loader
 * that builds the view with the given animation components and opens it through the manager, so
 * the opening animation is already running when a test gets the view. Time moves only through
 * Step(frames, seconds), which makes the elapsed time of each check countable. The last test
 * drives UIScaleAnimation without a view.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velk.UI;

namespace Velk.Tests.UI;

/// <summary>
/// Adds nothing to RecView; its own type name is what shows up in the call log, as in
/// "AnimView.show".
/// </summary>
public sealed class AnimView : RecView { }

public class AnimationTests : UITest
{
    private T Open<T>(params Type[] animations) where T : BaseUIView
    {
        Manager.RegisterLoader(new CodeLoader("code", _ => MakeViewObject<T>("Animated", animations)));
        return Manager.OpenUI<T>("Animated", UILayer.Normal)!;
    }

    [Fact]
    public void Showing_resets_then_opens_each_animation_and_hiding_waits_for_every_close()
    {
        var view = Open<AnimView>(typeof(RecAnim), typeof(RecAnim));
        var anims = view.GetComponents<RecAnim>();
        // Opening the view has already logged a reset and an open, so the log is emptied before
        // the labels are set and OnShow is called by hand.
        Calls.Clear();
        anims[0].Label = "a1";
        anims[1].Label = "a2";
        view.OnShow();
        Assert.Equal("a1.reset a1.open a2.reset a2.open AnimView.show", CallLog);

        Calls.Clear();
        Manager.CloseUI(view);
        Assert.Equal("a1.close a2.close AnimView.hide AnimView.close", CallLog);
        Assert.True(view.GameObject.ActiveSelf);
        // The second animation ends first, which shows that the view waits for both and not merely
        // for the last in the list.
        anims[1].Finish();
        Assert.True(view.GameObject.ActiveSelf);
        anims[0].Finish();
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Scale_pop_runs_on_unscaled_time_from_the_small_scale_to_the_full_one()
    {
        // With a time scale of 0, scaled time would stand still, so any movement proves that the
        // tween uses unscaled time.
        Time.timeScale = 0f;
        var view = Open<AnimView>(typeof(UIScaleAnimation));
        Assert.Equal(new Vector2(0.8f, 0.8f), view.Transform.LocalScale);
        Step(3, 0.05f);
        var mid = view.Transform.LocalScale.X;
        Assert.InRange(mid, 0.81f, 0.99f);
        // Together with the first three steps this makes 8 × 0.05 = 0.4 s, enough for the pop to
        // reach full scale.
        Step(5, 0.05f);
        Assert.Equal(Vector2.One, view.Transform.LocalScale);
    }

    [Fact]
    public void Closing_mid_open_shrinks_from_the_scale_reached_and_deactivates_at_the_end()
    {
        var view = Open<AnimView>(typeof(UIScaleAnimation));
        Step(3, 0.05f);
        var reached = view.Transform.LocalScale.X;
        Manager.CloseUI(view);
        // One very short step, so a close that jumped to full scale first would show up as a
        // difference.
        Step(1, 0.01f);
        Assert.InRange(view.Transform.LocalScale.X, 0.8f, reached);
        Assert.True(reached - view.Transform.LocalScale.X < 0.02f, "the close starts where the open stopped");
        Assert.True(view.GameObject.ActiveSelf);
        Step(8, 0.05f);
        Assert.Equal(new Vector2(0.8f, 0.8f), view.Transform.LocalScale);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_two_pops_the_view_goes_only_after_the_longer_close()
    {
        var view = Open<AnimView>(typeof(UIScaleAnimation), typeof(UIScaleAnimation));
        var anims = view.GetComponents<UIScaleAnimation>();
        anims[0].Duration = 0.2f;
        anims[1].Duration = 0.6f;
        Step(20, 0.05f);
        Manager.CloseUI(view);
        // 6 × 0.05 = 0.3 s is past the 0.2 s close but short of the 0.6 s one. The next eight
        // steps bring it to 0.7 s, past both.
        Step(6, 0.05f);
        Assert.True(view.GameObject.ActiveSelf);
        Step(8, 0.05f);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_during_the_close_keeps_the_view_up_and_pops_it_again()
    {
        var view = Open<AnimView>(typeof(UIScaleAnimation));
        Step(10, 0.05f);
        Manager.CloseUI(view);
        Step(2, 0.05f);
        Manager.OpenUI<AnimView>("Animated");
        Assert.Equal(new Vector2(0.8f, 0.8f), view.Transform.LocalScale);
        // 0.5 s is long enough for the interrupted close to have ended, so an active view shows
        // that its deactivation was cancelled.
        Step(10, 0.05f);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal(Vector2.One, view.Transform.LocalScale);
    }

    [Fact]
    public void Scale_pop_controls()
    {
        var go = new GameObject("Pop", typeof(RectTransform));
        // Set before the component is added, because the pop takes its full scale from the
        // transform at that moment.
        go.Transform.LocalScale = new Vector2(2f, 2f);
        var pop = go.AddComponent<UIScaleAnimation>();
        var done = 0;

        pop.ResetAnim(() => done++);
        Assert.Equal(0, done);

        // False means that the action is still to come; CompleteAnimation then jumps to the end
        // and runs it.
        Assert.False(pop.PlayOpenAnimation(() => done++));
        pop.CompleteAnimation();
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(2f, 2f), go.Transform.LocalScale); // the full scale read at creation

        Assert.False(pop.PlayCloseAnimation(() => done++));
        pop.StopAnimation();
        Step(30, 0.05f);
        Assert.Equal(1, done); // a stopped tween never runs its action

        var plain = new GameObject("Plain").AddComponent<UIScaleAnimation>(); // no rect transform: nothing to scale
        // True means that there was nothing to play and the action has already run: 1 + 2 calls
        // give the 3 below.
        Assert.True(plain.PlayOpenAnimation(() => done++));
        Assert.True(plain.PlayCloseAnimation(() => done++));
        Assert.Equal(3, done);
    }
}
