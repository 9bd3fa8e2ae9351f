/*
 * Feeds mouse and touch input to tap and press handles, and moves a target in and out of an area,
 * to check which events are raised and how often. Input is set first and seen by the next Step;
 * listeners add to a count or a log that the test then compares. World points are turned into
 * screen points with the main camera, which the input tests create before their handles. The area
 * tests need no input or camera, as they depend on the target's position alone.
 */
using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game.Tests.Mechanics;

public sealed class InputHandleTests : ActorMechanicsTest
{
    /// <summary>
    /// The collider reaches 0.5 to each side of the given point, which decides what the taps hit.
    /// Press tests pass a tag, tap tests keep the default.
    /// </summary>
    private static GameObject Box(string name, Vector2 at, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        return go;
    }

    private static Vector2 Screen(Camera cam, Vector2 world) => cam.WorldToScreenPoint(world);

    /// <summary>
    /// Takes two frames, one with the button down and one with it up, so that clicks in a row count
    /// as separate presses.
    /// </summary>
    private static void Click(Vector2 screen)
    {
        InputDevice.MousePosition = screen;
        InputDevice.SetMouseButton(0, true);
        Step();
        InputDevice.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// A limit of 0 lets no tap through, -1 sets no limit, and 2 stops after the second of four
    /// taps.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 4)]
    [InlineData(2, 2)]
    public void A_tap_handle_counts_taps_up_to_its_limit(int max, int expected)
    {
        var cam = MainCamera();
        var go = Box("Lamp", Vector2.Zero);
        var tap = go.AddComponent<ClickItemEventHandle>();
        tap.maxClickCount = max;
        var got = new List<(Transform, Vector2)>();
        tap.OnClickEvent.AddListener((t, p) => got.Add((t, p)));
        Step();
        for (var i = 0; i < 4; i++) Click(Screen(cam, new Vector2(0.2f, 0.1f)));
        Assert.Equal(expected, got.Count);
        Assert.Equal(expected, tap.GetClickCount());
        if (expected > 0)
        {
            Assert.Same(go.Transform, got[0].Item1);
            // The listener receives the tapped point in world units; the tolerance covers the way
            // to screen coordinates and back.
            Assert.Equal(0.2f, got[0].Item2.X, 0.01f);
        }
        tap.ResetClickCount();
        Click(Screen(cam, Vector2.Zero));
        // Resetting the count opens the limit again: with a limit of 2 the fifth click brings the
        // third event, while a limit of 0 still blocks it.
        Assert.Equal(max == 0 ? 0 : expected + 1, got.Count);
    }

    /// <summary>
    /// The tap made during the pause is dropped and not kept for later, so the count after playing
    /// resumes is 1 and not 2.
    /// </summary>
    [Fact]
    public void Taps_while_not_playing_are_ignored_and_not_counted()
    {
        var cam = MainCamera();
        var tap = Box("Lamp", Vector2.Zero).AddComponent<ClickItemEventHandle>();
        Step();
        Send("PAUSE");
        Click(Screen(cam, Vector2.Zero));
        Assert.Equal(0, tap.GetClickCount());
        Send("PLAYING");
        Click(Screen(cam, Vector2.Zero));
        Assert.Equal(1, tap.GetClickCount());
    }

    private static void Send(string state) => Sender.DispatchEvent(Witness<SwitchGameStateEvent>._, state);

    /// <summary>
    /// Both boxes cover the same spot, and which of them is reported first is up to the physics
    /// world. The test asks it with the same kind of point query, a ray of zero length, and derives
    /// the expected count from the answer.
    /// </summary>
    [Fact]
    public void A_collider_returned_first_hides_the_handle_under_it()
    {
        var cam = MainCamera();
        var tap = Box("Lamp", Vector2.Zero).AddComponent<ClickItemEventHandle>();
        Step();
        Box("Cover", new Vector2(0f, 0f));
        Step();
        // Only the collider that the point query reports first decides, even with the handle's own one below it.
        var first = PhysicsWorld.RayCast(Vector2.Zero, Vector2.Zero, 0f).Collider!.GameObject;
        Click(Screen(cam, Vector2.Zero));
        Assert.Equal(first == tap.GameObject ? 1 : 0, tap.GetClickCount());
        // Nothing lies at (0, 3), so the count must stay as it was.
        Click(Screen(cam, new Vector2(0f, 3f)));
        Assert.Equal(first == tap.GameObject ? 1 : 0, tap.GetClickCount());
    }

    /// <summary>
    /// Finger 0 misses while fingers 1 and 2 both land on the lamp. Examining several finds the hit
    /// behind the miss, and the two hits in one frame still count as one tap.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Two_fingers_at_once_test_only_the_first_unless_several_are_examined(bool multiply, int expected)
    {
        var cam = MainCamera();
        var tap = Box("Lamp", new Vector2(2f, 0f)).AddComponent<ClickItemEventHandle>();
        tap.multiplyInputCheck = multiply;
        Step();
        InputDevice.SetTouch(0, Screen(cam, new Vector2(-2f, 0f)));
        InputDevice.SetTouch(1, Screen(cam, new Vector2(2f, 0f)));
        InputDevice.SetTouch(2, Screen(cam, new Vector2(2f, 0.2f)));
        Step();
        Assert.Equal(expected, tap.GetClickCount());
    }

    /// <summary>
    /// The press belongs to the handle and not to a finger: once it has begun, the position of the
    /// fingers no longer matters, and the lifting of one that was never on the target ends it. Both
    /// events go to one log, which also checks their order.
    /// </summary>
    [Fact]
    public void A_press_on_the_target_starts_and_any_lifted_finger_ends_it()
    {
        var cam = MainCamera();
        var door = Box("Door", Vector2.Zero, "enemy");
        var arm = Box("Arm", new Vector2(2f, 0f), "enemy");
        arm.Transform.SetParent(door.Transform);
        Box("Stranger", new Vector2(-2f, 0f), "enemy");
        var press = Make<PressItemEventHandle>("Press");
        press.targetTransform = door.Transform;
        press.maxTouchCount = 5;
        var log = new List<string>();
        press.OnPressEvent.AddListener(() => log.Add("press"));
        press.OnCancelPressEvent.AddListener(() => log.Add("cancel"));
        Step();

        InputDevice.SetTouch(0, Screen(cam, new Vector2(-2f, 0f)));   // an unrelated tagged object
        Step();
        Assert.Empty(log);
        // Lifting a finger when no press is under way must not raise a cancel.
        InputDevice.ReleaseTouch(0);
        Step(2);
        Assert.Empty(log);

        InputDevice.SetTouch(0, Screen(cam, new Vector2(2f, 0f)));    // a child of the target counts
        Step();
        InputDevice.SetTouch(1, Screen(cam, new Vector2(-4f, 0f)));
        Step();
        InputDevice.SetTouch(0, Screen(cam, new Vector2(-4f, 3f)));   // sliding off does not end it
        Step();
        Assert.Equal(new[] { "press" }, log);
        InputDevice.ReleaseTouch(1);                                     // the second finger lifting does
        Step();
        Assert.Equal(new[] { "press", "cancel" }, log);
        Assert.False(press.isPressing);
    }

    /// <summary>
    /// The button goes down beside the door, so the press starts from the pointer being over it
    /// while held, not from the moment of pushing. Three frames on the door still give one event.
    /// </summary>
    [Fact]
    public void A_mouse_button_held_and_moved_onto_the_target_starts_a_press_there()
    {
        var cam = MainCamera();
        Box("Door", Vector2.Zero, "enemy");
        var press = Make<PressItemEventHandle>("Press");
        var presses = 0;
        var cancels = 0;
        press.OnPressEvent.AddListener(() => presses++);
        press.OnCancelPressEvent.AddListener(() => cancels++);
        Step();
        InputDevice.MousePosition = Screen(cam, new Vector2(-3f, 0f));
        InputDevice.SetMouseButton(0, true);
        Step(2);
        Assert.Equal(0, presses);
        InputDevice.MousePosition = Screen(cam, Vector2.Zero);
        Step(3);
        Assert.Equal(1, presses);
        InputDevice.SetMouseButton(0, false);
        Step();
        Assert.Equal(1, cancels);
        // The two calls raise their events without any input, which takes both counts from 1 to 2.
        press.TriggerPress();
        press.TriggerCancelPress();
        Assert.Equal((2, 2), (presses, cancels));
    }

    /// <summary>
    /// The area spans x from -2 to 2 and y from -1 to 1. The first check just records that the
    /// target is inside; later events come from a change of that state.
    /// </summary>
    [Fact]
    public void An_area_raises_one_event_per_crossing_and_counts_its_edges_as_inside()
    {
        var area = Make<TriggerAreaHandle>("Area");
        area.boundarySize = new Vector2(4f, 2f);
        var target = new GameObject("Hero");
        target.Transform.Position = new Vector2(1f, 0f);
        area.targetObject = target.Transform;
        var log = new List<string>();
        area.OnEnterEvent.AddListener(t => log.Add("enter " + t.Name));
        area.OnExitEvent.AddListener(t => log.Add("exit " + t.Name));
        Step();
        Assert.True(area.isInside);
        Assert.Empty(log);   // starting inside raises nothing

        target.Transform.Position = new Vector2(3f, 0f);
        Step();
        target.Transform.Position = new Vector2(2f, 1f);   // the corner is inside
        Step();
        // A second frame at the same place shows that staying inside doesn't repeat the enter
        // event.
        Step();
        Assert.Equal(new[] { "exit Hero", "enter Hero" }, log);
        Assert.True(Logged(LogLevel.Info, "Check Area State: True"));

        // Direct calls skip the comparison with the current state, so both raise an event though
        // the target is inside already: 2 + 2 = 4 entries. The exit that follows shows that
        // crossing checks still work.
        area.TriggerEnter();
        area.TriggerEnter();
        Assert.Equal(4, log.Count);
        target.Transform.Position = new Vector2(9f, 0f);
        Step();
        Assert.Equal("exit Hero", log[^1]);
    }

    /// <summary>
    /// Half of the height 2 is also the reach in depth, so z = 1 lies on the edge and counts as
    /// inside, while 1.01 doesn't.
    /// </summary>
    [Fact]
    public void The_depth_check_uses_the_rectangle_height_and_a_new_target_inside_enters_next_frame()
    {
        var area = Make<TriggerAreaHandle>("Area");
        area.boundarySize = new Vector2(4f, 2f);
        area.checkZAxis = true;
        var far = new GameObject("Far");
        far.Transform.Position = new Vector2(50f, 0f);
        area.targetObject = far.Transform;
        Step();
        Assert.True(area.IsInsideBoundary(new Vector3(0f, 0f, 1f)));
        Assert.False(area.IsInsideBoundary(new Vector3(0f, 0f, 1.01f)));

        var entered = 0;
        area.OnEnterEvent.AddListener(_ => entered++);
        var near = new GameObject("Near");
        // The state is still outside, left by the far target, so the near one at the origin counts
        // as a crossing on the next frame. This differs from a target that is inside at the very
        // first check.
        area.SetTargetObject(near.Transform);
        Step();
        Assert.Equal(1, entered);
        // With no target the check has nothing to compare, and the frame passes without another
        // enter event.
        area.SetTargetObject(null);
        Step();
        Assert.Equal(1, entered);
    }
}
