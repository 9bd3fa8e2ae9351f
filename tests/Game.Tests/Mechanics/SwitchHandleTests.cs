/*
 * Runs the item-event handles that switch components, objects, layers and sorting, count down,
 * raise events, read a tap or destroy a target. A test creates a handle, sets its fields, calls
 * Execute and then checks the target together with IsDone and IsRunning. Most handles finish
 * inside Execute; the destroy handle needs further steps, and the object countdown is run through
 * a TriggerExecutor over several frames. CallTarget receives the calls of wired scene events,
 * which find its methods by name.
 */
using System.Numerics;
using Engine;
using Game.ItemEvent;

namespace Game.Tests.Mechanics;

/// <summary>A component whose methods a wired scene event can call.</summary>
public sealed class CallTarget : Behaviour
{
    /// <summary>
    /// Ping and Point both raise this count, so a test that wires both cannot tell them apart by
    /// it.
    /// </summary>
    public int Calls;
    public Vector3 Last;
    public void Ping() => Calls++;
    public void Point(Vector3 p) { Calls++; Last = p; }
}

public sealed class SwitchHandleTests : MechanicsTest
{
    [Fact]
    public void Switch_handles_change_their_target_and_are_done_only_when_it_is_there()
    {
        var obj = new GameObject("Door");
        var body = obj.AddComponent<BoxCollider2D>();
        var sprite = obj.AddComponent<SpriteRenderer>();
        // Differs from what the listener writes. With no other fields set it applies "Default" and
        // 0, so leaving these values out would let a handle that does nothing pass.
        sprite.SortingLayerName = "Front";
        sprite.SortingOrder = 7;

        var comp = Make<SwitchComponentListener>();
        comp.Target = body;
        comp.isEnable = false;
        var go = Make<SwitchGameObjectListener>();
        go.target = obj;
        go.isActive = false;
        var sort = Make<SwitchSortLayerListener>();
        sort.target = sprite;
        var solid = Make<SwitchCollision2DStateListener>();
        solid.target = body;

        // The object switch stands last because it deactivates the object that carries the other
        // three targets.
        foreach (var h in new BaseItemEventHandle[] { comp, sort, solid, go }) { h.Execute(); Assert.True(h.IsDone); }
        Assert.False(body.Enabled);
        Assert.False(obj.ActiveSelf);
        Assert.Equal("Default", sprite.SortingLayerName);
        Assert.Equal(0, sprite.SortingOrder);
        Assert.True(body.IsTrigger);
        // Runs again without ResetState: a finished handle still executes, and this one toggles
        // instead of setting a fixed value.
        solid.Execute();
        Assert.False(body.IsTrigger);              // twice: a trigger and back

        // With no target assigned, a handle must stop running without reporting success; IsDone
        // stays false, so a caller can tell the two endings apart.
        var empty = new BaseItemEventHandle[]
        {
            Make<SwitchComponentListener>(), Make<SwitchGameObjectListener>(),
            Make<SwitchSortLayerListener>(), Make<SwitchCollision2DStateListener>(),
        };
        foreach (var h in empty)
        {
            h.Execute();
            Assert.False(h.IsDone);
            Assert.False(h.IsRunning);
        }
    }

    /// <summary>
    /// The mask is a bit set and the result a layer index: 8 + 64 = 72 has bits 3 and 6 and gives
    /// 6. The row with bit 31 is negative as an int, which covers the sign bit. Mask 0 names no
    /// layer, so the object keeps 10, yet the handle still ends as done.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, 8)]
    [InlineData(1 << 31, 31)]
    [InlineData((1 << 3) | (1 << 6), 6)]       // several: the highest counts
    [InlineData(0, 10)]                        // empty: warned, layer left as it is
    public void Layer_switch_takes_the_layer_of_the_mask(int mask, int expected)
    {
        var obj = new GameObject("Item") { Layer = 10 };
        var h = Make<SwitchLayerByListener>();
        h.target = obj;
        h.NewLayer = new LayerMask(mask);
        h.Execute();
        Assert.True(h.IsDone);
        Assert.Equal(expected, obj.Layer);
        Assert.Equal(mask == 0, Logged(LogLevel.Warning, "[SwitchLayerByListener]"));
    }

    /// <summary>
    /// Rows list the enabled flag after runs 1 to 4, starting from false. With countdown 2, run 1
    /// changes nothing, run 2 turns the sprite on, run 3 off and run 4 on. Countdown 0 acts like 1,
    /// flipping from the first run.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { false, true, false, true })]
    [InlineData(1, new[] { true, false, true, false })]
    [InlineData(0, new[] { true, false, true, false })]
    [InlineData(3, new[] { false, false, true, false })]
    public void Component_countdown_flips_from_the_countdown_th_execution_on(int countdown, bool[] enabledAfter)
    {
        var sprite = Make<SpriteRenderer>("Lamp");
        sprite.Enabled = false;
        var h = Make<CountdownSwitchComponentByListener>();
        h.target = sprite;
        h.Countdown = countdown;
        for (var i = 0; i < enabledAfter.Length; i++)
        {
            h.ResetState();                        // runs do not reset the count
            h.Execute();
            Assert.True(h.IsDone);
            Assert.Equal(enabledAfter[i], sprite.Enabled);
        }
        // The count goes on past the countdown, here to 4, and that is why later runs keep
        // flipping.
        Assert.Equal(enabledAfter.Length, h.currentCount);
    }

    [Fact]
    public void Object_countdown_in_a_tap_run_swaps_on_the_third_run_and_again_later()
    {
        var closed = new GameObject("Closed");
        var open = new GameObject("Open");
        open.SetActive(false);
        var h = Make<CountdownSwitchObjectByListener>();
        h.target = closed;
        h.newObj = open;
        h.Countdown = 3;
        var exec = Make<TriggerExecutor>("Exec");
        exec.items = [h];
        for (var run = 1; run <= 4; run++)
        {
            exec.OnTriggerExecute(null);
            // The executor works through its items over frames; three are enough for isRunning to
            // drop before the next trigger.
            Frame(3);
            Assert.False(exec.isRunning);
            // Run 4 leaves the swap as run 3 made it, unlike the component countdown, which would
            // flip back.
            Assert.Equal(run >= 3, open.ActiveSelf);
            Assert.Equal(run < 3, closed.ActiveSelf);
        }
    }

    [Fact]
    public void Event_handle_raises_wired_and_code_listeners_and_skips_unset_ones()
    {
        var target = Make<CallTarget>("Target");
        var h = Make<EventHandleListener>();
        var byCode = 0;
        var runningDuringCall = false;
        h.Handle!.calls.Add(new Game.SceneCall { target = target, method = nameof(CallTarget.Ping) });
        h.Handle.calls.Add(new Game.SceneCall());                                      // unset: skipped
        h.Handle.calls.Add(new Game.SceneCall { target = target, method = "Missing" }); // warned once, skipped
        // IsRunning is read inside the listener because the handle has already finished when
        // Execute returns.
        h.Handle.AddListener(() => { byCode++; runningDuringCall = h.IsRunning; });
        // Two runs raise the event twice, but the unknown method name is reported only in the
        // first, so the log holds one warning.
        h.Execute();
        h.Execute();
        Assert.Equal(2, target.Calls);
        Assert.Equal(2, byCode);
        Assert.True(runningDuringCall);
        Assert.False(h.IsRunning);
        Assert.True(h.IsDone);
        Assert.Single(LogMessages(LogLevel.Warning), m => m.Contains("'Missing'"));

        h.Handle = null;                             // a missing event is skipped
        h.Execute();
        Assert.True(h.IsDone);
    }

    [Fact]
    public void Input_position_reports_only_a_tap_of_this_very_frame_on_the_z_zero_plane()
    {
        var camObj = new GameObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        // The camera is off the origin, so a conversion that ignored its position would report x 2
        // instead of 12.
        camObj.Transform.Position = new Vector2(10, 0);
        var target = Make<CallTarget>("Target");
        var h = Make<GetInputPositionListener>();
        h.mainCamera = cam;
        h.OnClickEvent!.calls.Add(new Game.SceneCall { target = target, method = nameof(CallTarget.Point) });

        InputDevice.MousePosition = cam.WorldToScreenPoint(new Vector2(12, 3));
        // The button goes down before Frame, so the tap begins in that frame and Execute still
        // sees it as new.
        InputDevice.SetMouseButton(0, true);
        Frame();
        h.Execute();                                // in the frame in which the tap began
        Assert.True(h.IsDone);
        Assert.Equal(1, target.Calls);
        // The point goes to screen space and back, so x and y get a tolerance; z is compared
        // exactly because the result lies on the zero plane.
        Assert.Equal(12f, target.Last.X, 0.01f);
        Assert.Equal(3f, target.Last.Y, 0.01f);
        Assert.Equal(0f, target.Last.Z);

        Frame();                                    // still held: no new tap
        // Without a new tap the handle still completes, only without raising the event, so a run
        // that contains it is not held up.
        h.ResetState();
        h.Execute();
        Assert.True(h.IsDone);
        Assert.Equal(1, target.Calls);
    }

    [Fact]
    public void Destroy_listener_destroys_on_the_first_frame_past_its_delay_of_game_time()
    {
        var doomed = new GameObject("Doomed");
        var h = Make<DestroyListener>();
        h.target = doomed;
        h.Execute();
        Assert.True(h.IsRunning);

        // Ten steps of 0.05 s would be five times the delay if it were measured in unscaled time.
        Time.timeScale = 0f;
        Step(10, 0.05f);
        Assert.True(doomed.IsAlive());              // paused: the delay stands still

        Time.timeScale = 1f;
        Step(2, 0.05f);                             // exactly 0.1 s: not yet
        Assert.True(doomed.IsAlive());
        Assert.False(h.IsDone);
        // The third step brings game time to 0.15 s; the comparison is strict, so the 0.10 s
        // reached before was not enough.
        Step(1, 0.05f);
        Assert.False(doomed.IsAlive());
        Assert.True(h.IsDone);
        Assert.False(h.IsRunning);
    }
}
