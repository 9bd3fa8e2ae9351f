/*
 * Flies, jumps and homes objects towards points and compares where they are after a known time
 * with positions worked out by hand. The tests create a mover, set its fields, call Execute or
 * Play, step the clock and then read the position together with IsDone or IsRunning. Sampled
 * flights last one second with linear easing, so ten default frames make a whole flight and
 * progress equals elapsed seconds. Custom steps are used where 0.1 s is too coarse to hit a sample
 * or a landing.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.ItemEvent;
using Game.Tests.Mechanics;

namespace Game.Tests.Mechanics;

/// <summary>Path flight, jumps and pickup homing, stepped in frames of 0.1 s.</summary>
public sealed class FlightTests : MechanicsTest
{
    private static Transform Point(string name, float x, float y)
    {
        var t = new GameObject(name).Transform;
        t.Position = new Vector2(x, y);
        return t;
    }

    /// <summary>
    /// The tolerance takes up the rounding error of adding many small float steps; the
    /// library-driven path gets a wider one from its test.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>A sampled flight of one second with linear easings, so progress is game time.</summary>
    private static ItemFlyPathListener Flyer(PathKind kind, bool arcs, params Transform[] waypoints)
    {
        // The object starts at the origin, which serves as the first path point in the expected
        // values. The library test leaves the curve settings at their defaults instead.
        var fly = Make<ItemFlyPathListener>("Flyer");
        fly.Transform.Position = Vector2.Zero;
        fly.pathType = kind;
        fly.useBezierCurve = arcs;
        fly.isSingleCurve = false;
        fly.easeCurveX = ValueCurve.Linear();
        fly.easeCurveY = ValueCurve.Linear();
        fly.duration = 1f;
        fly.waypoints = waypoints.Select(w => (Transform?)w).ToList();
        return fly;
    }

    /// <summary>
    /// Both segments take half of the progress, so s = 0.25 is the middle of the first. For
    /// Catmull-Rom the start point is used twice, as there is none before it: the middle is (-P0 +
    /// 9 P1 + 9 P2 - P3) / 16, giving x = (18 - 4) / 16 = 0.875 and y = 18 / 16 = 1.125. An arc
    /// adds half of its control height to the middle of the chord: 1 + 0.5 = 1.5.
    /// </summary>
    public static TheoryData<PathKind, bool, bool, float, float, float> PathCases => new()
    {
        // kind, arcs, with waypoint (2, 2), s, expected x, expected y — end target at (4, 0), start at (0, 0)
        { PathKind.Linear, false, true, 0.25f, 1f, 1f },
        { PathKind.Linear, false, true, 0.5f, 2f, 2f },
        { PathKind.Linear, false, true, 1f, 4f, 0f },
        { PathKind.CatmullRom, false, true, 0.25f, 0.875f, 1.125f },
        { PathKind.CatmullRom, false, true, 0.5f, 2f, 2f },
        { PathKind.CatmullRom, false, true, 1f, 4f, 0f },
        { PathKind.Linear, true, true, 0.25f, 1f, 1.5f },    // default control point 1 above the chord: half of it at mid-segment
        { PathKind.Linear, true, true, 0.5f, 2f, 2f },
        { PathKind.Linear, true, true, 1f, 4f, 0f },
        { PathKind.Linear, false, false, 0.5f, 2f, 0f },     // start and end only: straight
        { PathKind.Linear, true, false, 0.5f, 2f, 0.5f },    // an arc, 0.5 above the chord's midpoint
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void Sampled_paths_place_the_target_by_mode(PathKind kind, bool arcs, bool waypoint, float s, float x, float y)
    {
        var end = Point("End", 4f, 0f);
        var fly = waypoint ? Flyer(kind, arcs, Point("W", 2f, 2f)) : Flyer(kind, arcs);
        fly.endTarget = end;
        Frame();
        fly.Execute();
        Near(Vector2.Zero, fly.Transform.Position);
        // Steps of 0.05 s reach the quarter points exactly, 0.25 being five steps, which frames of
        // 0.1 s could not. Rounding keeps a product just below a whole number from losing a step.
        Step((int)MathF.Round(s * 20), 0.05f);
        Near(new Vector2(x, y), fly.Transform.Position);
        Assert.Equal(s >= 1f, fly.IsDone);
        Assert.Equal(s < 1f, fly.IsRunning);
    }

    /// <summary>
    /// With no end target the last waypoint is used twice, which adds a segment of zero length.
    /// Four points make three segments with one control point each.
    /// </summary>
    [Fact]
    public void Without_an_end_target_the_flight_ends_on_the_last_waypoint_with_a_hop_on_the_spot_for_arcs()
    {
        var fly = Flyer(PathKind.Linear, arcs: true, Point("W1", 2f, 0f), Point("W2", 4f, 0f));
        Frame();
        fly.Execute();
        Assert.Equal(4, fly.worldWaypoints!.Length);                 // start, W1, W2, W2
        Assert.Equal(3, fly.bezierControlPoints.Count);
        Frame(8);                                                     // s = 0.8: the segment W2 -> W2 at t = 0.4
        // Progress 0.8 over three segments is 2.4, hence t = 0.4 in the last one. The control
        // point lies 1 above the spot, and the curve gives 2 * 0.6 * 0.4 = 0.48 of it; x stays at
        // 4 because both ends coincide.
        Near(new Vector2(4f, 2f * 0.6f * 0.4f * 1f), fly.Transform.Position);
        Frame(2);
        Near(new Vector2(4f, 0f), fly.Transform.Position);
        Assert.True(fly.IsDone);
    }

    /// <summary>
    /// Two Yoyo loops of one second are one trip out and one back: after ten frames the object is
    /// at the far end and not done, after twenty it is at the start and done.
    /// </summary>
    [Fact]
    public void Library_mode_reaches_the_end_and_back_and_forth_loops_return_to_the_start()
    {
        var end = Point("End", 3f, 1f);
        var fly = Make<ItemFlyPathListener>("Flyer");
        fly.endTarget = end;
        fly.duration = 1f;
        Frame();
        fly.Execute();
        Assert.True(fly.pathTweener.IsActive);
        Frame(10);
        Near(new Vector2(3f, 1f), fly.Transform.Position, 1e-2f);
        Assert.True(fly.IsDone);
        Assert.False(fly.IsRunning);

        var back = Flyer(PathKind.Linear, arcs: false);
        back.endTarget = end;
        back.loops = 2;
        back.loopType = LoopMode.Yoyo;
        back.Execute();
        Frame(10);
        Assert.False(back.IsDone);
        Frame(10);
        Near(Vector2.Zero, back.Transform.Position);
        Assert.True(back.IsDone);

        var once = Flyer(PathKind.Linear, arcs: false);
        once.endTarget = end;
        once.loops = -1;                                              // one pass, not endless
        once.Execute();
        Frame(10);
        Assert.True(once.IsDone);
    }

    /// <summary>
    /// A flight that can't start still reports done. A sequence moves on when a handle is done, so
    /// without this a badly set up flight would hold its run.
    /// </summary>
    [Fact]
    public void Missing_target_or_points_report_done_with_a_warning_and_stop_and_reset_go_back()
    {
        var lone = Make<ItemFlyPathListener>("Lone");
        Frame();
        lone.Execute();
        Assert.True(Logged(LogLevel.Warning, "[ItemFlyPathListener] Need at least 2 path points!"));
        Assert.True(lone.IsDone);

        var gone = Make<ItemFlyPathListener>("Gone");
        gone.target = null;
        gone.Execute();
        Assert.True(Logged(LogLevel.Warning, "[ItemFlyPathListener] Target is null!"));
        Assert.True(gone.IsDone);

        // Half a second of a straight flight to (4, 0) ends at (2, 0). Stop leaves the object
        // there and counts as done; going back to the start takes the separate ResetToStart.
        var fly = Flyer(PathKind.Linear, false);
        fly.endTarget = Point("End", 4f, 0f);
        fly.Execute();
        Frame(5);
        fly.Stop();
        Assert.True(fly.IsDone);
        Frame(2);
        Near(new Vector2(2f, 0f), fly.Transform.Position);            // stopped where it was
        fly.ResetToStart();
        Near(Vector2.Zero, fly.Transform.Position);
    }

    [Fact]
    public void A_mirrored_sprite_faces_the_way_it_flies()
    {
        var go = new GameObject("Bird");
        go.SetActive(false);                                          // fields are set before the handle wakes, as in a level
        var sprite = go.AddComponent<SpriteRenderer>();
        var fly = go.AddComponent<ItemFlyPathListener>();
        fly.flipSpriteByDirection = true;
        fly.isSingleCurve = false;
        fly.easeCurveX = fly.easeCurveY = ValueCurve.Linear();
        fly.duration = 1f;
        fly.endTarget = Point("Left", -4f, 0f);
        go.SetActive(true);
        Frame();
        fly.Execute();
        Frame(3);
        Assert.True(sprite.FlipX);
        // The first flight is only 0.3 s into its second, so this Execute comes while it is still
        // under way, and the sprite has to turn for the new end.
        fly.endTarget = Point("Right", 4f, 0f);
        fly.Execute();
        Frame(3);
        Assert.False(sprite.FlipX);
    }

    /// <summary>
    /// The default jump takes one second and rises 2 above the line between its ends, so half time
    /// gives (2, 2).
    /// </summary>
    [Fact]
    public void Jump_to_reaches_the_apex_at_half_time_and_the_end_at_the_duration()
    {
        var jump = Make<ItemJumpToListener>("Jumper");
        jump.SetEndPosition(new Vector3(4f, 0f, 0f));
        Frame();
        jump.Execute();
        Frame(5);
        Near(new Vector2(2f, 2f), jump.Transform.Position);
        Assert.False(jump.IsDone);
        Frame(5);
        Near(new Vector2(4f, 0f), jump.Transform.Position);
        Assert.True(jump.IsDone);

        var early = Make<ItemJumpToListener>("Early");
        // Without waiting the jump reports done at once while it is still running, so a sequence
        // can go on to its next handle during the jump.
        early.isWaiting = false;
        early.SetEndPosition(new Vector3(1f, 0f, 0f));
        early.Execute();
        Assert.True(early.IsDone);
        Assert.True(early.IsRunning);
    }

    /// <summary>
    /// The landing spot, duration and height are drawn at random, so the seed makes the rounds
    /// repeatable and the checks use ranges. Each round starts where the one before landed.
    /// </summary>
    [Fact]
    public void Jump_out_lands_in_range_at_the_start_height_and_runs_its_handles()
    {
        Rng.Seed(7);
        var hop = Make<ItemJumpOutExecutor>("Drop");
        hop.Transform.Position = new Vector2(1f, 3f);
        var probe = Make<ProbeHandle>("Landed");
        hop.items = new List<BaseItemEventHandle?> { probe };
        Frame();
        for (var round = 0; round < 5; round++)
        {
            probe.Executions = 0;
            var start = hop.Transform.Position;
            hop.Play();
            var maxY = start.Y;
            var frames = 0;
            // isRunning turns true at the landing, when the executor part begins its handles, so
            // the loop measures time in the air. The cap of 60 steps, 1.2 s, ends it if no landing
            // comes.
            while (!hop.isRunning && frames < 60)
            {
                Step(1, 0.02f);
                frames++;
                maxY = MathF.Max(maxY, hop.Transform.Position.Y);
            }
            // The executor starts its first handle on the update after the run begins, hence one
            // more step before the probe is checked.
            Step(1, 0.02f);
            Assert.Equal(1, probe.Executions);
            var p = hop.Transform.Position;
            Assert.Equal(start.Y, p.Y, 4);
            Assert.InRange(p.X - start.X, -1.5f, 1.5f);
            // A landing is noticed on a whole step, so a jump of 0.6 s may be seen up to 0.02 s
            // late; the small rest covers rounding.
            Assert.InRange(frames * 0.02f, 0.35f, 0.6f + 0.021f);
            Assert.InRange(maxY - start.Y, 0.9f, 2.5f + 1e-3f);
            while (hop.isRunning) Step(1, 0.02f);                     // the run of handles ends
        }

        // A zero duration still hops: it lands on the next frame.
        hop.durationRange = Vector2.Zero;
        probe.Executions = 0;
        var listener = Make<PlayItemJumpOutListener>("Play");
        listener.itemJumpOut = hop;
        // The listener is done as soon as it has set off the hop and doesn't wait for the landing.
        // The first frame then lands the object and the second executes the probe.
        listener.Execute();
        Assert.True(listener.IsDone);
        Frame();
        Frame();
        Assert.Equal(1, probe.Executions);
    }

    [Fact]
    public void Pickup_leaves_sideways_then_homes_in_and_reports_arrival_once()
    {
        var goal = Point("Goal", 6f, 0f);
        var item = Make<PickupAnimListener>("Coin");
        item.endTarget = goal;
        item.offset = new Vector2(0f, 1f);
        var arrivals = 0;
        item.OnReachEndTarget.AddListener(() => arrivals++);
        Frame();
        item.Execute();
        // The direction to the goal, (1, 0), plus the offset (0, 1) gives (1, 1), normalised. That
        // points 45 degrees above the x axis, and as the nose points up at rotation 0, the angle
        // is 45 - 90 = -45.
        Near(Vector2.Normalize(new Vector2(1f, 1f)), item._initialDirection);
        Assert.Equal(-45f, item.Transform.Rotation, 3);               // nose up and to the right
        // At most 0.8 s of flight, so an item that circled its goal without arriving would fail
        // the test and not hang it.
        for (var i = 0; i < 40 && !item.IsDone; i++) Step(1, 0.02f);
        Assert.True(item.IsDone);
        Assert.Equal(1, arrivals);
        Assert.True(Vector2.Distance(item.Transform.Position, goal.Position) < item.completionDistance);

        // Already close: done on the first frame, without moving.
        var near = Make<PickupAnimListener>("Near");
        near.Transform.Position = new Vector2(5.5f, 0f);
        near.endTarget = goal;
        var nearArrivals = 0;
        near.OnReachEndTarget.AddListener(() => nearArrivals++);
        near.Execute();
        Frame();
        // A second frame shows that the arrival isn't reported again once the item is done.
        Frame();
        Assert.Equal(1, nearArrivals);
        Near(new Vector2(5.5f, 0f), near.Transform.Position);

        // No goal: a warning and done; a goal destroyed during the flight ends it without the event.
        var lost = Make<PickupAnimListener>("Lost");
        lost.Execute();
        Assert.True(Logged(LogLevel.Warning, "[PickupAnimListener] EndTarget is null!"));
        Assert.True(lost.IsDone);
        var far = Point("Far", -20f, 0f);
        lost.endTarget = far;
        var lostArrivals = 0;
        lost.OnReachEndTarget.AddListener(() => lostArrivals++);
        // The start without a goal left IsDone true. Clearing it first ties the later check to the
        // second flight.
        lost.ResetState();
        lost.Execute();
        Frame();
        EngineObject.Destroy(far.GameObject);
        Frame(2);
        Assert.True(lost.IsDone);
        Assert.Equal(0, lostArrivals);
    }

    /// <summary>
    /// The goal lies to the left, so a positive x after one frame can only come from the flipped
    /// start direction.
    /// </summary>
    [Fact]
    public void Pickup_with_flip_leaves_away_from_the_goal_and_zero_speed_only_turns()
    {
        var goal = Point("Goal", -5f, 0f);
        var item = Make<PickupAnimListener>("Coin");
        item.endTarget = goal;
        item.SetFlipDirection(true);
        Frame();
        item.Execute();
        Frame();
        Assert.True(item.Transform.Position.X > 0f);                 // left to the right first

        var still = Make<PickupAnimListener>("Still");
        still.endTarget = goal;
        // A negative speed is stored as 0. An item that can't move doesn't arrive either, so it
        // stays not done and would hold a sequence that waits for it.
        still.SetMoveSpeed(-3f);
        Assert.Equal(0f, still.moveSpeed);
        still.Execute();
        Frame(5);
        Near(Vector2.Zero, still.Transform.Position);
        Assert.False(still.IsDone);
    }
}
