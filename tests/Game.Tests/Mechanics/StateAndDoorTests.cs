/*
 * Drives state zones, the drop-height detector and the knock door through real frames instead of
 * calling their handlers. Static builders assemble a small scene; a test then moves objects or
 * sets touches and calls Frame, because contacts and taps only show up once a frame has run. A
 * probe handle put into a component's item list counts how often that component started its run.
 * Several builders keep an object inactive until its references are assigned, so new fields belong
 * before the SetActive(true) call.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.ItemEvent;
using Game.Tests.Mechanics;

namespace Game.Tests.Mechanics;

/// <summary>State trigger zones, the drop-height detector and the knock-knock door, with real physics contacts.</summary>
public sealed class StateAndDoorTests : MechanicsTest
{
    /// <summary>
    /// The zone has no Rigidbody2D of its own; the moving owner brings the body that makes the
    /// overlap a contact.
    /// </summary>
    private static GameObject Zone(string name, float x)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector2(x, 0f);
        go.AddComponent<BoxCollider2D>().IsTrigger = true;
        return go;
    }

    /// <summary>
    /// Gravity is off so the owner stays at y 0, level with the zones. Its 0.2 box is small enough
    /// that positions 5 or more units apart never touch two zones.
    /// </summary>
    private static StateTriggerOwner Owner(string name, float x)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector2(x, 0f);
        go.AddComponent<Rigidbody2D>().GravityScale = 0f;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
        return go.AddComponent<StateTriggerOwner>();
    }

    /// <summary>
    /// Teleports rather than travels, so zones lying between the old and the new x are not touched.
    /// The frame afterwards lets physics notice the new overlap.
    /// </summary>
    private static void MoveTo(Component c, float x)
    {
        c.Transform.Position = new Vector2(x, 0f);
        Frame();
    }

    [Fact]
    public void A_display_zone_runs_only_for_owners_that_passed_the_switch_zone_first()
    {
        var switchZone = Zone("Switch", 0f).AddComponent<StateTriggerSwitchStateHandle>();
        switchZone.state = 0;
        switchZone.newState = 1;
        var display = Zone("Display", 10f).AddComponent<StateTriggerDisplayHandle>();
        display.state = 1;
        var probe = Make<ProbeHandle>("Shown");
        display.items = new List<BaseItemEventHandle?> { probe };

        // Starts at 20 and goes straight to 10, so it never meets the switch at 0 and keeps state
        // 0, while the display asks for 1.
        var early = Owner("Early", 20f);
        Frame();
        MoveTo(early, 10f);                        // display first: state 0, nothing
        Frame(2);
        Assert.Equal(0, probe.Executions);
        // Clears the display zone, so the single execution expected later can only come from the
        // second owner.
        MoveTo(early, 30f);

        var owner = Owner("Owner", -5f);
        Frame();
        MoveTo(owner, 0f);
        Assert.Equal(1, owner.CurrentState);
        // The state changes in the frame of the contact, but the switch's collider is looked for
        // only after one more frame.
        Frame();
        Assert.Null(switchZone.GetComponent<Collider2D>());   // spent

        MoveTo(owner, 10f);
        Frame(2);
        Assert.Equal(1, probe.Executions);

        // A second owner passing the spent switch keeps state 0.
        var late = Owner("Late", -5f);
        Frame();
        MoveTo(late, 0f);
        Frame();
        Assert.Equal(0, late.CurrentState);
    }

    /// <summary>
    /// The x of the drop picks the landing layer: the floor covers -10 to 10 on Default, the ledge
    /// 18 to 22 on Ground. Both have their top at y -0.5, so the 0.5 high item comes to rest with
    /// its centre near -0.25.
    /// </summary>
    private (DragableItem item, Rigidbody2D body, HeightDetector detector, ProbeHandle probe) DropSetup(bool watchFromElsewhere)
    {
        var floor = new GameObject("Floor") { Layer = Layers.Default };
        floor.Transform.Position = new Vector2(0f, -1f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var ledge = new GameObject("Ledge") { Layer = Layers.Ground };
        ledge.Transform.Position = new Vector2(20f, -1f);
        ledge.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 1f);

        var itemGo = new GameObject("Vase");
        itemGo.SetActive(false);
        var body = itemGo.AddComponent<Rigidbody2D>();
        itemGo.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var item = itemGo.AddComponent<DragableItem>();
        HeightDetector detector;
        if (watchFromElsewhere)
        {
            var detGo = new GameObject("Detector");
            // Inactive until targetObject is set, so the detector wakes up already knowing which
            // object it watches.
            detGo.SetActive(false);
            detector = detGo.AddComponent<HeightDetector>();
            detector.targetObject = itemGo.Transform;
            detGo.SetActive(true);
        }
        else detector = itemGo.AddComponent<HeightDetector>();
        itemGo.SetActive(true);
        var probe = Make<ProbeHandle>("Broken");
        detector.items = new List<BaseItemEventHandle?> { probe };
        detector.showDebugInfo = true;
        return (item, body, detector, probe);
    }

    /// <summary>
    /// Pins the item at a point for one frame. The velocity is cleared before and after, since
    /// gravity acts during the frame and would otherwise carry over into the next hold or the drop.
    /// </summary>
    private static void Hold(DragableItem item, Rigidbody2D body, float x, float y, bool dragging)
    {
        item.isDragging = dragging;
        item.Transform.Position = new Vector2(x, y);
        body.Velocity = Vector2.Zero;
        Frame();
        body.Velocity = Vector2.Zero;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the detector sits elsewhere and hears the item's contacts through the relay
    public void An_item_carried_above_the_threshold_and_let_go_lower_starts_the_run_when_it_lands_on_the_layer(bool elsewhere)
    {
        var (item, body, detector, probe) = DropSetup(elsewhere);
        Frame();
        // The threshold is 5, as the log text shows: 6 sets hasExceededHeight, and the later hold
        // at 4 does not clear it.
        Hold(item, body, 0f, 6f, dragging: true);
        Assert.True(detector.hasExceededHeight);
        Assert.True(Logged(LogLevel.Info, "[HeightDetector] Vase 超过高度阈值 5.00"));
        Hold(item, body, 0f, 4f, dragging: true);
        Hold(item, body, 0f, 4f, dragging: false);
        Assert.True(detector.isWaitingForCollision);
        // Fifteen frames of 0.1 s give the item 1.5 s to fall from 4 to about -0.25.
        Frame(15);
        Assert.Equal(1, probe.Executions);
        Assert.True(Logged(LogLevel.Info, "[HeightDetector] Vase 碰撞到指定 Layer: Floor，触发 Execute"));
        Assert.False(detector.hasExceededHeight);

        // A second drop without a new carry above the threshold does nothing.
        Hold(item, body, 0f, 3f, dragging: true);
        Hold(item, body, 0f, 3f, dragging: false);
        Frame(15);
        Frame(3);
        Assert.Equal(1, probe.Executions);
    }

    [Fact]
    public void Landing_on_another_layer_keeps_the_detector_armed()
    {
        var (item, body, detector, probe) = DropSetup(false);
        Frame();
        // At x 20 only the Ground ledge is below, so the item lands on a layer the detector does
        // not accept and the wait goes on.
        Hold(item, body, 20f, 6f, dragging: true);
        Hold(item, body, 20f, 6f, dragging: false);
        Frame(15);
        Assert.Equal(0, probe.Executions);
        Assert.True(detector.isWaitingForCollision);
        // ResetTrigger is the way to disarm without a landing; it clears the wait and the height
        // flag together.
        detector.ResetTrigger();
        Assert.False(detector.isWaitingForCollision || detector.hasExceededHeight);
        Assert.Equal(detector.GetCurrentHeight(), item.Transform.Position.Y);
    }

    private sealed class DoorRig
    {
        public KnockKnock Knock = null!;
        public Camera Cam = null!;
        public BoxCollider2D Exit = null!;
        /// <summary>
        /// Screen position of the world origin, where the door stands; taps are placed relative to
        /// it.
        /// </summary>
        public Vector2 DoorScreen;
    }

    private static DoorRig Door()
    {
        // A fixed screen size keeps the projected door point, and the 300 pixel miss used by the
        // tests, the same on every machine.
        Screen.SetSize(800, 600);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var door = new GameObject("Door");
        door.AddComponent<BoxCollider2D>();
        var exit = new GameObject("Exit").AddComponent<BoxCollider2D>();
        exit.Transform.Position = new Vector2(5f, 0f);
        // The exit collider starts disabled, so finding it enabled later proves that the third
        // knock opened the way.
        exit.Enabled = false;
        var holder = new GameObject("Knock");
        holder.SetActive(false);
        var knock = holder.AddComponent<KnockKnock>();
        knock.Target = door;
        knock.collider = exit;
        holder.SetActive(true);
        return new DoorRig { Knock = knock, Cam = cam, Exit = exit, DoorScreen = cam.WorldToScreenPoint(Vector2.Zero) };
    }

    /// <summary>Taps at the screen point: down in one frame, up in the next (two frames of 0.1 s).</summary>
    private static void Tap(Vector2 at, int finger = 0)
    {
        InputDevice.SetTouch(finger, at);
        Frame();
        InputDevice.ReleaseTouch(finger);
        Frame();
    }

    [Fact]
    public void Three_knocks_inside_one_window_open_the_door_and_the_window_restarts_every_five_seconds()
    {
        var rig = Door();
        Frame();
        Assert.True(rig.Knock.IsRunning);
        Tap(rig.DoorScreen);                       // t 0.1..0.2
        Tap(rig.DoorScreen);
        Assert.Equal(2, rig.Knock.currentCount);
        // The opening frame, four tap frames and these 46 make 51 frames of 0.1 s, which is 5.1 s
        // and just beyond the window.
        Frame(46);                                 // past 5 s: the count starts over
        Assert.Equal(0, rig.Knock.currentCount);
        Tap(rig.DoorScreen);
        Tap(rig.DoorScreen + new Vector2(300f, 0f)); // off the door
        Assert.Equal(1, rig.Knock.currentCount);
        // With the miss included, the four taps of this round take 0.8 s, well inside one window,
        // so the count reaches 3 before it can restart.
        Tap(rig.DoorScreen);
        Tap(rig.DoorScreen);
        Assert.True(rig.Knock.IsDone);
        Assert.False(rig.Knock.IsRunning);
        Assert.True(rig.Exit.Enabled);
        Tap(rig.DoorScreen);
        Assert.Equal(3, rig.Knock.currentCount);   // further taps do nothing
    }

    [Fact]
    public void Two_fingers_down_together_count_once_and_a_tap_on_UI_over_the_door_does_not_count()
    {
        var rig = Door();
        Frame();
        // Both touches are set before the same Frame, so they begin together. Finger 0 misses and
        // finger 1 hits, so a count of 1 shows which of them was tested.
        InputDevice.SetTouch(0, rig.DoorScreen + new Vector2(300f, 0f));
        InputDevice.SetTouch(1, rig.DoorScreen);   // the later finger is the one tested
        Frame();
        Assert.Equal(1, rig.Knock.currentCount);
        // Lifts both fingers and lets a frame see it, so the next touch counts as a new tap.
        InputDevice.ReleaseAll();
        Frame();

        // Camera, door and button are all left at their zero positions, which puts the 100 by 100
        // button over the door. The tap therefore hits both, and the count has to stay at the 1
        // from before.
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasRaycaster>();
        var button = new GameObject("Button", typeof(RectTransform));
        var rt = (RectTransform)button.Transform;
        rt.SetParent(canvasGo.Transform, false);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(100f, 100f);
        button.AddComponent<Image>();
        Frame();
        Tap(rt.LocalPointToScreenPoint(Vector2.Zero));
        Assert.Equal(1, rig.Knock.currentCount);
    }
}
