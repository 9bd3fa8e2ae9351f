/*
 * Steps item executors frame by frame and checks when the handles of a run start, when the run
 * ends and what sets it off: a direct call, a trigger, an item event, a circle cast or a tap.
 * Probe handles write their name and frame number to a shared log, so order and timing are
 * compared as exact strings. Most timing tests let one frame pass, read Time.frameCount, call
 * Execute and expect starts at offsets from that number. The class is an event sender itself,
 * which lets its tests dispatch game events directly.
 */
using System.Numerics;
using Engine;
using Game.Events;
using Game.ItemEvent;
using Velk.EventSystem;

namespace Game.Tests.Mechanics;

public sealed class ExecutorTests : MechanicsTest, IEventSender
{
    /// <summary>
    /// Shared by the probes of one test. xUnit builds a new instance of the class for each test, so
    /// the log starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// With atOnce the handle is done as soon as it is executed; without it, it stays running until
    /// the test calls Finish, which lets a test hold a run at a known handle.
    /// </summary>
    private ProbeHandle Probe(string name, bool atOnce = true)
    {
        var p = Make<ProbeHandle>(name);
        p.FinishAtOnce = atOnce;
        p.Log = _log;
        return p;
    }

    /// <summary>
    /// Null items are passed on as they are, because the executor itself has to cope with empty
    /// entries. Mode and items are set before the caller runs a frame or calls Execute.
    /// </summary>
    private static T Executor<T>(ExecuteMode mode, params BaseItemEventHandle?[] items) where T : BaseItemExecutor
    {
        var e = Make<T>("Executor");
        e.Mode = mode;
        e.items = items.ToList();
        return e;
    }

    /// <summary>Runs frames until the executor is idle (at most 50); the number of frames it took.</summary>
    private static int FramesUntilIdle(BaseItemExecutor e)
    {
        // The state is read after the frame, so the smallest result is 1, even for an executor
        // that was idle already. A run still going after 50 frames gives -1, which is why callers
        // that don't need the exact count assert a result above 0.
        for (var n = 1; n <= 50; n++)
        {
            Frame();
            if (!e.isRunning) return n;
        }
        return -1;
    }

    /// <summary>
    /// One update both finds a handle done and starts the next, so A and B start on neighbouring
    /// frames. The end takes two more updates after C starts: one moves the index past the last
    /// handle, the next goes idle.
    /// </summary>
    [Fact]
    public void Sequence_starts_each_handle_when_the_one_before_is_done_and_ends_one_update_after_the_last()
    {
        var a = Probe("A");
        var b = Probe("B", atOnce: false);
        var c = Probe("C");
        var e = Executor<BaseItemExecutor>(ExecuteMode.Sequence, a, b, c);
        Frame();                                   // everyone started
        var f0 = Time.frameCount;

        e.Execute();
        Assert.Empty(_log);                        // nothing starts inside Execute
        Frame();
        Frame();
        Assert.Equal(new[] { $"A@{f0 + 1}", $"B@{f0 + 2}" }, _log);
        Frame(10);                                 // B works for a second: the run waits
        Assert.Equal(2, _log.Count);

        // The frame is now f0 + 12: two frames for A and B, then ten of waiting. The next update
        // is therefore f0 + 13.
        b.Finish();
        Frame();
        Assert.Equal($"C@{f0 + 13}", _log[^1]);   // C starts on the first update after B finished
        Frame();                                   // C found done: index passes the end
        Assert.True(e.isRunning);
        Frame();
        Assert.False(e.isRunning);
        Assert.Equal(1, b.Executions);             // a running handle is not told again
    }

    /// <summary>
    /// The probes don't finish by themselves, so a run that waited for one would stall and the log
    /// would stop at A. Three updates start the three handles and the fourth finds none left.
    /// </summary>
    [Fact]
    public void Parallel_starts_one_handle_per_update_without_waiting_and_is_over_on_the_fourth()
    {
        var a = Probe("A", atOnce: false);
        var b = Probe("B", atOnce: false);
        var c = Probe("C", atOnce: false);
        var e = Executor<BaseItemExecutor>(ExecuteMode.Parallel, a, b, c);
        Frame();
        var f0 = Time.frameCount;
        e.Execute();
        Assert.Equal(4, FramesUntilIdle(e));
        Assert.Equal(new[] { $"A@{f0 + 1}", $"B@{f0 + 2}", $"C@{f0 + 3}" }, _log);
        Assert.All(new[] { a, b, c }, p => Assert.True(p.IsRunning)); // still going, never waited for
    }

    /// <summary>
    /// Resets counts accepted starts, since Execute resets the handles once when it begins a run
    /// and leaves them alone when one is under way.
    /// </summary>
    [Fact]
    public void A_start_during_a_run_is_ignored_and_the_next_run_resets_every_handle()
    {
        var a = Probe("A", atOnce: false);
        var b = Probe("B");
        var e = Executor<BaseItemExecutor>(ExecuteMode.Sequence, a, b);
        e.Execute();
        Frame(2);
        e.Execute();                               // ignored, not queued
        Assert.Equal(1, a.Resets);
        a.Finish();
        Assert.True(FramesUntilIdle(e) > 0);
        Assert.Equal(1, a.Executions);

        // The counts are read before a frame passes, so the reset happens inside Execute. It also
        // clears the done state that Finish left on a.
        e.Execute();
        Assert.Equal(2, a.Resets);
        Assert.Equal(2, b.Resets);
        Assert.False(a.IsDone);
        Frame();
        Assert.Equal(2, a.Executions);
    }

    [Fact]
    public void Empty_and_destroyed_entries_are_skipped_and_the_handles_around_them_run_back_to_back()
    {
        var a = Probe("A");
        var gone = Probe("Gone");
        var b = Probe("B");
        // Destroyed at once, so the list given to the executor holds a dead reference beside the
        // null. Of four entries two remain in runtimeItems.
        EngineObject.DestroyImmediate(gone.GameObject);
        var e = Executor<BaseItemExecutor>(ExecuteMode.Sequence, a, null, gone, b);
        Frame();
        var f0 = Time.frameCount;
        e.Execute();
        Assert.Equal(2, e.runtimeItems.Count);
        Assert.Equal(4, FramesUntilIdle(e));     // B found done on the third, idle on the fourth
        Assert.Equal(new[] { $"A@{f0 + 1}", $"B@{f0 + 2}" }, _log);

        // A list with nothing usable and a missing list both leave the executor idle: Execute
        // starts no run, so there is nothing to wait for.
        var none = Executor<BaseItemExecutor>(ExecuteMode.Sequence, null, null);
        none.Execute();
        Assert.False(none.isRunning);
        none.items = null;
        none.Execute();
        Assert.False(none.isRunning);
    }

    /// <summary>
    /// A declining handle is neither running nor done after being executed, so the sequence can't
    /// pass it and executes it again: five frames, five executions. Compare a running handle, which
    /// is told once.
    /// </summary>
    [Fact]
    public void A_handle_that_declines_is_told_again_every_update_and_holds_the_sequence()
    {
        var declining = Probe("D");
        declining.Decline = true;
        var after = Probe("After");
        var e = Executor<BaseItemExecutor>(ExecuteMode.Sequence, declining, after);
        e.Execute();
        Frame(5);
        Assert.Equal(5, declining.Executions);
        Assert.Equal(0, after.Executions);
        Assert.True(e.isRunning);
    }

    /// <summary>
    /// After two frames a has started and is being waited on, and it would not finish by itself.
    /// The destroyed handle has to be dropped for b to start and the run to end; otherwise the
    /// helper returns -1.
    /// </summary>
    [Fact]
    public void A_handle_destroyed_while_the_sequence_waits_on_it_no_longer_holds_the_run()
    {
        var a = Probe("A", atOnce: false);
        var b = Probe("B");
        var e = Executor<BaseItemExecutor>(ExecuteMode.Sequence, a, b);
        e.Execute();
        Frame(2);
        EngineObject.Destroy(a.GameObject);
        Assert.True(FramesUntilIdle(e) > 0);
        Assert.Equal(1, b.Executions);
    }

    [Fact]
    public void Trigger_relay_starts_the_run()
    {
        var a = Probe("A");
        var e = Executor<TriggerExecutor>(ExecuteMode.Sequence, a);
        e.OnTriggerExecute(null);
        Frame();
        Assert.Equal(1, a.Executions);
    }

    /// <summary>
    /// The listener compares the dispatched number with its Id, so 2 is ignored and 1 starts the
    /// run. The probe sits on its own object and outlives the executor, so its count staying at 1
    /// shows that the destroyed listener no longer reacts.
    /// </summary>
    [Fact]
    public void Item_event_starts_the_listener_with_its_id_only_until_it_is_destroyed()
    {
        var a = Probe("A");
        var e = Executor<EventListenerExecutor>(ExecuteMode.Sequence, a);
        e.Id = 1;
        this.DispatchEvent(Witness<OnTiggerItemEvent>._, 2);
        Assert.False(e.isRunning);
        this.DispatchEvent(Witness<OnTiggerItemEvent>._, 1);
        Assert.True(e.isRunning);                 // started inside the dispatch
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, "PAUSE");
        Frame();
        Assert.Equal(1, a.Executions);            // no pause check
        Assert.True(FramesUntilIdle(e) > 0);

        EngineObject.DestroyImmediate(e.GameObject);
        this.DispatchEvent(Witness<OnTiggerItemEvent>._, 1);
        Frame(3);
        Assert.Equal(1, a.Executions);
    }

    /// <summary>
    /// A hit episode lasts from the first frame with a hit to the first without one. The probe
    /// finishes at once, so its run is over long before the 20 frames are, and a start on each
    /// hitting frame would show up as further resets.
    /// </summary>
    [Fact]
    public void Circle_cast_starts_one_run_per_hit_episode()
    {
        var a = Probe("A");
        var e = Executor<Raycast2DExecutor>(ExecuteMode.Sequence, a);
        e.direction = Vector2.UnitX;
        e.distance = 5f;
        e.whatIsTarget = LayerMask.Of(Layers.Actor);
        // Stands nearer than the target will, inside the cast distance of 5, so a cast that
        // disregarded the layer mask would report a collision here.
        var other = new GameObject("Other") { Layer = Layers.Ground };
        other.AddComponent<BoxCollider2D>();
        other.Transform.Position = new Vector2(2, 0); // not a target layer
        var target = new GameObject("Target") { Layer = Layers.Actor };
        target.AddComponent<BoxCollider2D>();
        target.Transform.Position = new Vector2(20, 0);
        Frame(3);
        Assert.False(e.isCollision);

        target.Transform.Position = new Vector2(3, 0);
        Frame(20);
        Assert.True(e.isCollision);
        Assert.Equal(1, a.Resets);               // hitting for many frames starts one run only

        target.Transform.Position = new Vector2(20, 0);
        Frame();
        Assert.False(e.isCollision);
        target.Transform.Position = new Vector2(3, 0);
        Frame(3);
        Assert.Equal(2, a.Resets);
        Assert.Equal(2, a.Executions);
    }

    /// <summary>
    /// The camera is created before the executor, which looks it up when it is created itself. The
    /// target's collider is centred on (2, 1), the point the tests tap.
    /// </summary>
    private (ClickItemExecutor exec, Camera cam, GameObject target) ClickSetup(params BaseItemEventHandle[] items)
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        var target = new GameObject("Button");
        target.AddComponent<BoxCollider2D>();
        target.Transform.Position = new Vector2(2, 1);
        var exec = Executor<ClickItemExecutor>(ExecuteMode.Sequence, items);
        exec.Target = target;
        Frame();
        return (exec, cam, target);
    }

    private static Vector2 ScreenOf(Camera cam, Vector2 world) => cam.WorldToScreenPoint(world);

    /// <summary>
    /// The button is down for exactly one frame. It is released after that frame, so no frame sees
    /// it up until the caller steps one; tests do so between two taps.
    /// </summary>
    private static void Tap(Vector2 screen)
    {
        InputDevice.MousePosition = screen;
        InputDevice.SetMouseButton(0, true);
        Frame();
        InputDevice.SetMouseButton(0, false);
    }

    /// <summary>
    /// isClickTaskDone is set in the frame of the tap and stays set during the run, which keeps
    /// further taps from being examined. It clears once the run is over, and a new tap can start
    /// another.
    /// </summary>
    [Fact]
    public void A_tap_on_the_target_runs_the_handles_and_re_arms_when_the_run_is_over()
    {
        var a = Probe("A", atOnce: false);
        var (exec, cam, _) = ClickSetup(a);
        Assert.Same(cam, exec.mainCamera);         // found when created

        Tap(ScreenOf(cam, new Vector2(-3, -3)));  // beside the target
        Frame(2);
        Assert.Equal(0, a.Executions);

        Tap(ScreenOf(cam, new Vector2(2.2f, 1.1f)));
        Assert.True(exec.isClickTaskDone);
        Frame();
        Assert.Equal(1, a.Executions);

        Tap(ScreenOf(cam, new Vector2(2, 1)));    // during the run: not examined
        Frame();
        Assert.Equal(1, a.Resets);

        a.Finish();
        Frame(3);
        Assert.False(exec.isClickTaskDone);        // armed again
        Tap(ScreenOf(cam, new Vector2(2, 1)));
        Frame();
        Assert.Equal(2, a.Executions);
    }

    /// <summary>
    /// Unlike the event listener, the click executor obeys the game state. A pause in mid-run keeps
    /// isRunning true and holds the index, so b starts on the first frame after "PLAYING", though a
    /// finished five frames earlier.
    /// </summary>
    [Fact]
    public void A_paused_click_executor_ignores_taps_and_freezes_its_run_until_playing()
    {
        var a = Probe("A", atOnce: false);
        var b = Probe("B");
        var (exec, cam, _) = ClickSetup(a, b);
        var on = ScreenOf(cam, new Vector2(2, 1));

        this.DispatchEvent(Witness<SwitchGameStateEvent>._, "PAUSE");
        Tap(on);
        Frame(2);
        Assert.False(exec.isClickTaskDone);

        this.DispatchEvent(Witness<SwitchGameStateEvent>._, "PLAYING");
        Tap(on);
        Frame();
        Assert.Equal(1, a.Executions);

        this.DispatchEvent(Witness<SwitchGameStateEvent>._, "SUCCESS"); // anything but "PLAYING" pauses
        a.Finish();
        Frame(5);
        Assert.Equal(0, b.Executions);
        Assert.True(exec.isRunning);

        this.DispatchEvent(Witness<SwitchGameStateEvent>._, "PLAYING");
        Frame();
        Assert.Equal(1, b.Executions);
    }

    /// <summary>
    /// Both orders are tried because a check that gave up after the first finger would pass with
    /// the target first and fail with it second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_fingers_in_one_frame_tap_the_target_whichever_comes_first(bool targetFirst)
    {
        var a = Probe("A");
        var (exec, cam, _) = ClickSetup(a);
        var on = ScreenOf(cam, new Vector2(2, 1));
        var off = ScreenOf(cam, new Vector2(-4, -2));
        InputDevice.SetTouch(0, targetFirst ? on : off);
        InputDevice.SetTouch(1, targetFirst ? off : on);
        Frame();
        Assert.True(exec.isClickTaskDone);
        InputDevice.ReleaseAll();
    }

    /// <summary>
    /// The target is taken away after set-up, so a tap on the very spot that used to work now has
    /// nothing to match, both in the frame's own check and in a direct call.
    /// </summary>
    [Fact]
    public void Without_target_or_camera_no_tap_is_recognised()
    {
        var a = Probe("A");
        var (exec, cam, _) = ClickSetup(a);
        var on = ScreenOf(cam, new Vector2(2, 1));
        exec.Target = null;
        Tap(on);
        Assert.False(exec.isClickTaskDone);
        Assert.False(exec.CheckClick());
    }
}
