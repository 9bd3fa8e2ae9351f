/*
 * Checks dragging by touch and mouse, the limits placed on dragged items, and the thrower that
 * takes its items from an object pool. Drag tests place the finger in world units: S turns a world
 * point into screen pixels through the camera, and Touch or Lift then runs one frame so that the
 * item reacts. Throw tests build an inactive template and a thrower around it, step time and look
 * at the items that are out of the pool. Objects are configured while inactive and activated last,
 * so that their start-up code finds the final values.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Common;
using Game.Tests.Mechanics;

namespace Game.Tests.Mechanics;

/// <summary>Draggable items under a camera of half-height 5 on an 800 x 600 screen, and the thrower with its pool.</summary>
public sealed class DragAndThrowTests : MechanicsTest
{
    private readonly Camera _cam;

    public DragAndThrowTests()
    {
        // Set before the camera is made, because the expected positions depend on this size: 600
        // pixels for 10 world units is 60 pixels per unit, and the right edge lies at 5 * 800 /
        // 600 = 6.67.
        Screen.SetSize(800, 600);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        _cam = camGo.AddComponent<Camera>();
    }

    private Vector2 S(float x, float y) => _cam.WorldToScreenPoint(new Vector2(x, y));

    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private sealed class DragLog
    {
        public int Starts, Updates, Ends;
    }

    /// <summary>
    /// The setup action runs before the object is activated, the listeners are added after it. The
    /// log therefore counts only what happens once the item is live.
    /// </summary>
    private static (DragableItem item, DragLog log) Draggable(bool collider = true, Action<DragableItem>? setup = null)
    {
        var go = new GameObject("Crate");
        go.SetActive(false);
        if (collider) go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var item = go.AddComponent<DragableItem>();
        setup?.Invoke(item);
        go.SetActive(true);
        var log = new DragLog();
        item.onDragStartEvent.AddListener(_ => log.Starts++);
        item.onDragUpdateEvent.AddListener(_ => log.Updates++);
        item.onDragEndEvent.AddListener(_ => log.Ends++);
        return (item, log);
    }

    /// <summary>
    /// Repeated calls move the same finger, since the index stays 0; the first call after Lift is a
    /// new touch. Each call costs one frame.
    /// </summary>
    private void Touch(float x, float y)
    {
        InputDevice.SetTouch(0, S(x, y));
        Frame();
    }

    private static void Lift()
    {
        InputDevice.ReleaseTouch(0);
        Frame();
    }

    [Fact]
    public void A_grabbed_item_follows_the_finger_keeping_its_grab_offset_and_reports_each_step()
    {
        // The collider is 0.5 wide, so it reaches 0.25 from the centre and the touch at (0.2, 0.1)
        // lands on it. That offset is kept: a finger at (2.2, 1.1) puts the item at (2, 1).
        var (item, log) = Draggable();
        Frame();
        Touch(0.2f, 0.1f);                         // on the collider, off centre
        Assert.True(item.IsDragging());
        Assert.Equal(1, log.Starts);
        Touch(2.2f, 1.1f);
        Near(new Vector2(2f, 1f), item.Transform.Position);
        Touch(-3.8f, 0.1f);
        Near(new Vector2(-4f, 0f), item.Transform.Position);
        // Two moves, two updates: the frame that grabs the item reports a start but no update.
        Assert.Equal(2, log.Updates);
        Lift();
        Assert.False(item.IsDragging());
        Assert.Equal(1, log.Ends);
        Touch(3f, 3f);                             // a new touch away from the item does not grab it
        Touch(3.5f, 3f);
        Near(new Vector2(-4f, 0f), item.Transform.Position);
    }

    /// <summary>
    /// The two distances bracket the radius, which lies between 0.8 and 1.2; they do not pin its
    /// exact value.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(1.2f, false)]
    public void Without_a_collider_a_touch_within_the_fallback_radius_grabs(float distance, bool grabs)
    {
        var (item, _) = Draggable(collider: false);
        Frame();
        Touch(distance, 0f);
        Assert.Equal(grabs, item.IsDragging());
    }

    [Fact]
    public void The_dead_zone_holds_the_item_until_the_finger_takes_it_far_enough()
    {
        var (item, log) = Draggable(setup: i => i.minMoveLimit = 0.5f);
        Frame();
        Touch(0f, 0f);
        Touch(0.3f, 0f);
        Near(Vector2.Zero, item.Transform.Position);
        Assert.Equal(0, log.Updates);
        // Once past the 0.5 limit the item jumps the whole way to 0.6. The dead zone is not
        // subtracted from the movement.
        Touch(0.6f, 0f);
        Near(new Vector2(0.6f, 0f), item.Transform.Position);
        Assert.Equal(1, log.Updates);
    }

    [Fact]
    public void The_enable_flag_gates_grabbing_and_switching_it_off_mid_drag_ends_the_drag_once()
    {
        var (item, log) = Draggable(setup: i => i.enableDrag = false);
        Frame();
        Touch(0f, 0f);
        Assert.False(item.IsDragging());
        Lift();

        item.SetEnableDrag(true);
        Touch(0f, 0f);
        Assert.True(item.IsDragging());
        // Ends the drag inside the call, with no frame in between.
        item.SetEnableDrag(false);
        Assert.False(item.IsDragging());
        Assert.Equal(1, log.Ends);
        Touch(2f, 0f);                             // the finger goes on: the item stays
        Near(Vector2.Zero, item.Transform.Position);
        // Switching off again, ending by hand and lifting the finger come after the drag is over,
        // and none of them may raise a second end event.
        item.SetEnableDrag(false);
        item.EndDrag();
        Lift();
        Assert.Equal(1, log.Ends);
    }

    [Fact]
    public void Area_screen_and_axis_limits_hold_the_item()
    {
        // The area is given as centre and full size, so 4 x 2 allows 2 to each side and 1 up and
        // down. A finger at (5, 3) leaves the item at (2, 1).
        var (boxed, _) = Draggable(setup: i => i.SetDragArea(Vector2.Zero, new Vector2(4f, 2f)));
        Frame();
        Touch(0f, 0f);
        Touch(5f, 3f);
        Near(new Vector2(2f, 1f), boxed.Transform.Position);
        Lift();

        // The area reaches past the screen's right edge (x = 6.67): the screen clamp wins.
        boxed.SetDragArea(Vector2.Zero, new Vector2(40f, 2f));
        boxed.clampToScreen = true;
        // Moved back to the origin so that the next touch hits the collider again.
        boxed.Transform.Position = Vector2.Zero;
        Touch(0f, 0f);
        Touch(20f, 0f);
        // The item's position is held at the edge, not its outline, so half of it may hang out of
        // view.
        Near(new Vector2(5f * 800f / 600f, 0f), boxed.Transform.Position);
        Lift();

        boxed.ClearDragArea();
        boxed.clampToScreen = false;
        // Locks the Y axis: the finger goes to (1, 2) and the item only to (1, 0).
        boxed.limitY = true;
        boxed.Transform.Position = Vector2.Zero;
        Touch(0f, 0f);
        Touch(1f, 2f);
        Near(new Vector2(1f, 0f), boxed.Transform.Position);
    }

    [Fact]
    public void Circle_limit_puts_items_on_the_rim_and_a_centred_item_goes_right()
    {
        // The handle puts items on the rim from inside too, rather than just holding them within
        // it. From (1, 1.5) the direction from the centre is straight up, so radius 2 gives (1,
        // 3). At the centre there is no direction, and right is taken: (3, 1).
        var circle = Make<DragItemCircleLimitHandle>("Circle");
        circle.SetCircleCenter(new Vector2(1f, 1f));
        circle.SetRadius(2f);
        var item = new GameObject("Bead").Transform;
        item.Position = new Vector2(1f, 1.5f);
        circle.LimitToCircle(item);
        Near(new Vector2(1f, 3f), item.Position);
        item.Position = new Vector2(1f, 1f);
        circle.LimitToCircle(item);
        Near(new Vector2(3f, 1f), item.Position);
        // A negative radius is stored as 0, which makes the rim the centre point itself.
        circle.SetRadius(-3f);
        Assert.Equal(0f, circle.GetRadius());
        circle.LimitToCircle();                    // its own object
        Near(new Vector2(1f, 1f), circle.Transform.Position);

        // Wired to a draggable item's steps, the item is dragged along the rim.
        circle.SetRadius(1f);
        circle.SetCircleCenter(Vector2.Zero);
        var (drag, _) = Draggable();
        // The item moves first and the listener corrects it afterwards: the finger at (0, 3) pulls
        // it up, and the rim of radius 1 brings it back to (0, 1).
        drag.onDragUpdateEvent.AddListener(circle.LimitToCircle);
        Frame();
        Touch(0f, 0f);
        Touch(0f, 3f);
        Near(new Vector2(0f, 1f), drag.Transform.Position);
    }

    [Fact]
    public void Lock_axis_drag_follows_the_mouse_on_the_free_axis_only()
    {
        var go = new GameObject("Slider");
        go.AddComponent<BoxCollider2D>();
        var drag = go.AddComponent<DragItemLockAxis>();
        // Holds Y while X stays free. The grab offset of 0.2 is kept as with touch: mouse x 2.2
        // gives item x 2, and the mouse's y of 3 is ignored.
        drag.lockVertical = true;
        Frame();
        InputDevice.MousePosition = S(0.2f, 0f);
        InputDevice.SetMouseButton(0, true);
        Frame();
        Assert.True(drag.isDragging);
        InputDevice.MousePosition = S(2.2f, 3f);
        Frame();
        Near(new Vector2(2f, 0f), go.Transform.Position);
        InputDevice.SetMouseButton(0, false);
        Frame();
        Assert.False(drag.isDragging);
        InputDevice.MousePosition = S(-2f, 0f);
        Frame();
        Near(new Vector2(2f, 0f), go.Transform.Position);

        drag.SetCanDrag(false);
        // The pointer goes back onto the item, which stopped at (2, 0), so the press fails because
        // of the flag and not because it misses.
        InputDevice.MousePosition = S(2f, 0f);
        InputDevice.SetMouseButton(0, true);
        Frame();
        Assert.False(drag.isDragging);
    }

    // ------------------------------------------------------------------------------------------------- throwing

    private static ThrowableItem Template(string name)
    {
        var go = new GameObject(name);
        var item = go.AddComponent<ThrowableItem>();
        // The template is switched off so that it takes no part in the scene itself; throwers get
        // it as their prefab.
        go.SetActive(false);
        return item;
    }

    /// <summary>
    /// Built inactive so that the setup can change pool sizes, timing and position before the
    /// thrower starts.
    /// </summary>
    private static ThrowItemHandle Thrower(ThrowableItem template, Action<ThrowItemHandle>? setup = null)
    {
        var go = new GameObject("Thrower");
        go.SetActive(false);
        var t = go.AddComponent<ThrowItemHandle>();
        t.itemPrefab = template;
        setup?.Invoke(t);
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// An item carries _fromPool from its throw until it is recycled. The filter thus leaves out
    /// templates and idle items, but still counts items that have landed.
    /// </summary>
    private static List<ThrowableItem> Out() => GameObject.FindAllOfType<ThrowableItem>().Where(i => i._fromPool).ToList();

    [Fact]
    public void Timed_throws_fly_an_arc_and_land_where_the_aim_says()
    {
        // The landing X is random, so a fixed seed keeps the run repeatable. The check allows 2
        // units to either side of the thrower's X of 1.
        Rng.Seed(3);
        var thrower = Thrower(Template("Coin"), t =>
        {
            t.Transform.Position = new Vector2(1f, 2f);
            t.endPositionY = -1f;
        });
        Frame(10);                                 // started in the first frame: nothing for a second
        Assert.Empty(Out());
        Frame();
        var first = Assert.Single(Out());
        // The 17 steps add 0.85 s; the rest of the 0.95 s comes from the frame of the throw, which
        // already moved the item.
        Step(17, 0.05f);                           // 0.95 s into the flight
        Assert.True(first.Transform.Position.Y > -1f);
        Step(1, 0.05f);                            // a second of flight
        Assert.Equal(-1f, first.Transform.Position.Y, 4);
        Assert.InRange(first.Transform.Position.X, -1f, 3f);
        Assert.Single(Out());
        Step(3, 0.05f);
        Assert.Equal(2, Out().Count);              // one more a second after the first
        thrower.StopSpawning();
        // The count must stay the same over the next 20 frames, so there may be neither a new
        // throw nor a recycled item.
        var count = Out().Count;
        Frame(20);
        Assert.Equal(count, Out().Count);
        Assert.NotNull(thrower.SpawnItem());       // on demand still throws
    }

    [Fact]
    public void The_flight_height_follows_the_jump_arc()
    {
        var thrower = Thrower(Template("Coin"), t => t.enableSpawn = false);
        Frame();
        var target = new GameObject("Ball").Transform;
        // The last two arguments are the duration, 1 s, and the height, 2. The arc adds 4 * height
        // * t * (1 - t) to the straight line: at t = 0.25 that is 4 * 2 * 0.25 * 0.75 = 1.5, at t
        // = 0.5 the full 2, and at the end 0.
        thrower.JumpTo(target, Vector3.Zero, new Vector3(4f, 0f, 0f), 1f, 2f);
        Step(5, 0.05f);
        Near(new Vector2(1f, 1.5f), target.Position);
        Step(5, 0.05f);
        Near(new Vector2(2f, 2f), target.Position);
        Step(10, 0.05f);
        Near(new Vector2(4f, 0f), target.Position);
    }

    [Fact]
    public void An_exhausted_pool_throws_nothing_and_items_come_back_for_reuse()
    {
        // The pool starts with one item and may grow to two, so the second throw makes it grow and
        // the third gets null and a warning.
        var thrower = Thrower(Template("Coin"), t =>
        {
            t.enableSpawn = false;
            t.poolInitialSize = 1;
            t.poolMaxSize = 2;
        });
        Frame();
        var a = thrower.SpawnItem();
        var b = thrower.SpawnItem();
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Null(thrower.SpawnItem());
        Assert.True(Logged(LogLevel.Warning, "[ThrowItemHandle] Failed to get item from pool!"));

        // Recycling switches the item off and clears its pool mark at once, and the next throw
        // hands out the same object.
        a!.RecycleSelf();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(a._fromPool);
        Assert.Same(a, thrower.SpawnItem());

        // An item that never came from a pool has nowhere to go back to, so RecycleSelf destroys
        // it.
        var byHand = new GameObject("Loose").AddComponent<ThrowableItem>();
        byHand.RecycleSelf();
        Frame();
        Assert.False(byHand.IsAlive());
    }

    [Fact]
    public void A_recycled_item_is_no_longer_moved_by_its_old_flight()
    {
        var thrower = Thrower(Template("Coin"), t =>
        {
            t.enableSpawn = false;
            t.poolInitialSize = 1;
            // With a single item the second throw must reuse the one just recycled. A tween left
            // over from the first flight would then fight with the new one.
            t.poolMaxSize = 1;
            t.duration = 1f;
        });
        Frame();
        var item = thrower.SpawnItem()!;
        Step(4, 0.05f);
        item.RecycleSelf();
        var parked = item.Transform.Position;
        Assert.False(Tween.IsTweening(item.Transform));
        Step(4, 0.05f);
        Assert.Equal(parked, item.Transform.Position);   // idle in the pool, untouched

        var again = thrower.SpawnItem(new Vector3(10f, 10f, 0f));
        Assert.Same(item, again);
        Step(4, 0.05f);
        // 0.2 s into the new throw from (10, 10) to y 0: 10 - 2 + 4 * 2 * 0.2 * 0.8.
        Assert.Equal(9.28f, item.Transform.Position.Y, 3);
        Step(16, 0.05f);
        Assert.Equal(0f, item.Transform.Position.Y, 4);
    }

    [Fact]
    public void Spawn_interval_below_zero_throws_every_frame()
    {
        var thrower = Thrower(Template("Coin"), t =>
        {
            t.poolMaxSize = 0;
            t.autoStart = false;
        });
        // A negative interval is stored as 0, and with 0 each of the four frames throws one item.
        // The four items out at once also show that a poolMaxSize of 0 does not mean an empty
        // pool.
        thrower.SetSpawnInterval(-1f);
        Assert.Equal(0f, thrower.spawnInterval);
        Frame(4);
        Assert.Equal(4, Out().Count);
    }

    [Fact]
    public void Throwers_of_different_templates_keep_their_own_pools()
    {
        var coin = Template("Coin");
        var gem = Template("Gem");
        var coins = Thrower(coin, t => t.enableSpawn = false);
        var gems = Thrower(gem, t => t.enableSpawn = false);
        Frame();
        Assert.StartsWith("Coin", coins.SpawnItem()!.Name);
        Assert.StartsWith("Gem", gems.SpawnItem()!.Name);
        // This warning would mean that both throwers had registered their pool under the same key.
        Assert.False(Logged(LogLevel.Warning, "already exists. Overwriting"));

        var pools = ObjectPoolManager.Instance!;
        // Read before the coin thrower goes, to compare afterwards: destroying a thrower empties
        // its own pool and must leave the other one untouched.
        var gemIdle = pools.GetAvailableCount(gems.PoolKey);
        Assert.True(gemIdle > 0);
        EngineObject.Destroy(coins.GameObject);
        Frame();
        Assert.Equal(0, pools.GetAvailableCount(coins.PoolKey));
        Assert.Equal(gemIdle, pools.GetAvailableCount(gems.PoolKey));
        Assert.StartsWith("Gem", gems.SpawnItem()!.Name);
    }
}
