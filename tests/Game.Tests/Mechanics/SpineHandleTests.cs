/*
 * Checks how a handle that plays a skeleton animation reports its progress to an executor, which
 * goes by IsDone and IsRunning. Door supplies a skeleton with its controller, and Handle sets up
 * the listener under test. The outcome depends on loop, on waiting, and on whether there is an
 * animation entry to wait for.
 */
using Engine;
using Engine.Animation;
using Game.ItemEvent;

namespace Game.Tests.Mechanics;

public sealed class SpineHandleTests : MechanicsTest
{
    private static ActorSpineCtrl Door()
    {
        var go = new GameObject("Door");
        go.AddComponent<WorldSkeleton>().DataPath = "Animations/door";
        return go.AddComponent<ActorSpineCtrl>();
    }

    private static PlaySpineListener Handle(ActorSpineCtrl? spine, string anim, bool loop = false, bool waiting = false)
    {
        var h = Make<PlaySpineListener>("Spine");
        h.target = spine;
        h.spineAnimName = anim;
        h.isLoop = loop;
        h.isWaiting = waiting;
        return h;
    }

    [Fact]
    public void A_looping_animation_is_done_at_once_and_stays_running_until_the_next_reset()
    {
        var h = Handle(Door(), "idle", loop: true);
        h.Execute();
        // Both flags are true together: done lets a run go on, while running stays set because a
        // loop has no end of its own.
        Assert.True(h.IsDone);
        Assert.True(h.IsRunning);
        Assert.True(h.entry!.Loop);
        Frame(20);
        Assert.True(h.IsRunning);
        h.ResetState();
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void A_waiting_play_holds_until_the_animation_under_way_completes()
    {
        var spine = Door();
        var under = spine.PlayAnimation("door_open", false, false)!;
        Frame(2);
        var h = Handle(spine, "DOOR_OPEN", waiting: true);       // same animation, any case: not restarted
        h.Execute();
        Assert.Same(under, h.entry);
        Assert.True(h.IsRunning);
        Assert.False(h.IsDone);
        var left = under.Duration - under.TrackTime;
        // Rounds the remaining time up to whole frames and adds one: 0.45 s left would be 5 + 1 =
        // 6 frames of 0.1 s.
        Step((int)MathF.Ceiling(left / Dt) + 1, Dt);
        Assert.True(h.IsDone);
        Assert.False(h.IsRunning);

        var quick = Handle(spine, "dose_close");                 // not waiting: done at once
        quick.Execute();
        Assert.True(quick.IsDone);
        Assert.Equal("dose_close", spine.GetCurrentAnimationName());
    }

    [Theory]
    [InlineData(false, "door_open")]   // no skeleton control at all
    [InlineData(true, "")]             // no name
    public void Waiting_on_no_entry_counts_as_done_instead_of_holding_the_run(bool withSpine, string anim)
    {
        var h = Handle(withSpine ? Door() : null, anim, waiting: true);
        var after = Make<ProbeHandle>("After");
        var exec = Make<BaseItemExecutor>("Exec");
        // A waiting handle with no entry would never see a completion, so it must count as done at
        // once; the probe behind it then still gets its one execution.
        exec.items = [h, after];
        exec.Execute();
        Frame(3);
        Assert.Null(h.entry);
        Assert.True(h.IsDone);
        Assert.Equal(1, after.Executions);
        Assert.True(LogMessages(LogLevel.Warning).Any());
    }
}
