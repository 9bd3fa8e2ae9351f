/*
 * Tests running, jumping, slopes, walls, pushing and swimming with a real physics body. Most tests
 * lay the ground, make the actor and then a level, wait until the actor has landed, and send move
 * and jump events while stepping. The level passes those events to the actor, so it must exist
 * before the first one is sent. Expected heights and times come from the jump formulas or from
 * speed times duration, with margins for the physics step.
 */
using System.Numerics;
using Engine;
using Game.Events;
using Game.Level;

namespace Game.Tests.Play.Actor;

/// <summary>The character's physics-side behaviour, driven by the level root through the move and jump events.</summary>
public sealed class ActorMovementTests : ActorTestBase
{
    /// <summary>
    /// Common start: the character has landed before it is returned, so a failure to find ground
    /// shows up here and not in the middle of a test.
    /// </summary>
    private (ActorCtrl Actor, BaseLevelCtrl Level) Flat(float x = 0f)
    {
        Keep(FlatGround());
        var actor = MakeActor<ActorCtrl>(new Vector2(x, 0f));
        Keep(actor.GameObject);
        var level = MakeLevel(actor);
        Wait(0.3f);
        Assert.True(actor.IsGround);
        return (actor, level);
    }

    /// <summary>
    /// Sends the event again before every frame, as a held button would. The frame count is
    /// rounded, not cut off, so a quotient just below a whole number does not lose a frame.
    /// </summary>
    private static void Hold<T>(float seconds) where T : class, Velk.EventSystem.IEventBase, new()
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            Send<T>();
            Step();
        }
    }

    [Fact]
    public void Runs_at_move_speed_turns_round_and_stops_at_once()
    {
        var (actor, _) = Flat();
        var x0 = actor.Transform.Position.X;
        Hold<PlayerRightMoveEvent>(1f);
        Assert.Equal(4.5f, actor.RB!.Velocity.X, 2);
        // Ground friction takes a little of each physics step's speed back; in the air it is the full 4.5.
        Assert.InRange(actor.Transform.Position.X - x0, 4.0f, 4.6f);
        Assert.True(actor.FacingRight);
        Assert.True(actor.IsGround);

        // A single cancel event and one step must be enough; half a second later the character may
        // not have drifted.
        Send<PlayerMoveCancelEvent>();
        Step();
        var stopped = actor.Transform.Position.X;
        Wait(0.5f);
        Assert.Equal(0f, actor.RB.Velocity.X, 2);
        Assert.Equal(stopped, actor.Transform.Position.X, 1);

        Hold<PlayerLeftMoveEvent>(0.2f);
        Assert.False(actor.FacingRight);
        Assert.Equal(-1, actor.FacingDir);
        Assert.True(actor.Transform.LocalScale.X < 0f); // mirrored about its vertical axis
        Assert.Equal(-4.5f, actor.RB.Velocity.X, 2);
        Assert.True(actor.IsGround); // the mirrored body still stands on the ground
    }

    [Theory]
    [InlineData(15f, 4.5f)]
    [InlineData(12f, 4.5f)]
    [InlineData(15f, 3f)]
    public void Jump_apex_and_air_time_follow_jump_force_and_gravity(float jumpForce, float gravityScale)
    {
        var (actor, _) = Flat();
        actor.jumpForce = jumpForce;
        actor.defaultGravity = gravityScale;
        actor.RB!.GravityScale = gravityScale;
        var g = 9.81f * gravityScale;
        var y0 = actor.Transform.Position.Y;
        Send<PlayerJumpEvent>();
        var top = y0;
        var frames = 0;
        // The character may not count as airborne in the first frames, so the loop runs at least
        // five. The limit of 300 ends it if the landing never comes.
        do
        {
            Step();
            frames++;
            top = MathF.Max(top, actor.Transform.Position.Y);
        } while ((actor.IsAirborne || frames < 5) && frames < 300);
        // Height is v² / 2g and air time 2v / g. For force 15 and scale 4.5, g is 44.1, giving
        // 2.55 units and 0.68 s.
        var apex = jumpForce * jumpForce / (2f * g);
        var air = 2f * jumpForce / g;
        Assert.InRange(top - y0, apex * 0.9f, apex * 1.05f);
        Assert.InRange(frames * Dt, air - 0.08f, air + 0.1f);
        Assert.InRange(actor.Transform.Position.Y, y0 - 0.03f, y0 + 0.03f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Double_jump_only_where_enabled_and_once_per_landing(bool enabled)
    {
        var (actor, _) = Flat();
        actor.OpenDoubleJump = enabled;
        // The second round shows that landing makes the double jump available again.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Send<PlayerJumpEvent>();
            Wait(0.3f); // near the apex, still rising slowly
            // After 0.3 s about 15 - 44.1 * 0.3 = 1.8 is left of the upward speed. An enabled
            // second jump replaces it with 12; a disabled one must leave it untouched.
            var before = actor.RB!.Velocity.Y;
            Send<PlayerJumpEvent>();
            Assert.Equal(enabled ? 12f : before, actor.RB.Velocity.Y, 2);
            Wait(0.1f);
            var again = actor.RB.Velocity.Y;
            Send<PlayerJumpEvent>(); // used up until the next landing
            Assert.Equal(again, actor.RB.Velocity.Y, 2);
            Wait(2f);
            Assert.True(actor.IsGround);
        }
    }

    [Fact]
    public void Stands_still_on_a_slope_and_walks_up_it()
    {
        // The flat ground ends at x = 0, so the character at x = 2 has only the ramp under it.
        Keep(FlatGround(-20f, 0f));
        // A 20 degree ramp rising to the right from x 0.
        Keep(StaticBox("ramp", new Vector2(3f, 0.55f - 0.5f), new Vector2(8f, 1f), Layers.Ground, rotation: 20f));
        var actor = MakeActor<ActorCtrl>(new Vector2(2f, 1.4f));
        Keep(actor.GameObject);
        MakeLevel(actor);
        Wait(0.8f);
        Assert.True(actor.IsGround);
        var rest = actor.Transform.Position;
        Wait(1f);
        // Gravity would pull it down the 20 degree ramp; less than 0.05 of drift in a second
        // counts as standing.
        Assert.True(Vector2.Distance(rest, actor.Transform.Position) < 0.05f, $"slid from {rest} to {actor.Transform.Position}");
        Hold<PlayerRightMoveEvent>(0.5f);
        Assert.True(actor.IsGround);
        // Half a second at 4.5 is about 2.2 units across, or 0.8 up at 20 degrees; 0.3 leaves room
        // for friction and the start.
        Assert.True(actor.Transform.Position.Y > rest.Y + 0.3f);
    }

    [Theory]
    [InlineData(0f, true)] // in the very frame the ground check first misses, before the character counts as airborne
    [InlineData(0.15f, true)]
    [InlineData(0.3f, false)]
    public void Walking_off_an_edge_leaves_a_short_coyote_jump(float pressAfter, bool jumps)
    {
        Keep(FlatGround(-20f, 0f, top: 5f));
        var actor = MakeActor<ActorCtrl>(new Vector2(-1f, 5f));
        Keep(actor.GameObject);
        MakeLevel(actor);
        Wait(0.3f);
        // At the very edge the box check still finds ground under the capsule.
        var left = 0f;
        // Ends in the first frame without ground; the 2 s limit stops it if the edge is never
        // passed.
        while (actor.IsGround && left < 2f)
        {
            Send<PlayerRightMoveEvent>();
            Step();
            left += Dt;
        }
        Assert.True(actor.Transform.Position.X > 0.1f, "grounded until the capsule is past the edge");
        Send<PlayerMoveCancelEvent>();
        // With 0 the press comes in that same frame, without another step. Otherwise one step is
        // made first and its length taken off the wait, so the total is pressAfter.
        if (pressAfter > 0f)
        {
            Step(); // airborne now: the coyote window opens
            Wait(pressAfter - Dt);
        }
        Send<PlayerJumpEvent>();
        // Inside the window the press gives the full jump speed of 15; at 0.3 s the window has
        // closed and the character just keeps falling.
        if (jumps) Assert.Equal(15f, actor.RB!.Velocity.Y, 2);
        else Assert.True(actor.RB!.Velocity.Y < 0f);
        // The press closed the window: a second press is no jump.
        Step();
        var v = actor.RB.Velocity.Y;
        Send<PlayerJumpEvent>();
        Assert.Equal(v, actor.RB.Velocity.Y, 2);
    }

    [Fact]
    public void A_wall_stops_the_drive_so_the_character_slides_down_instead_of_sticking()
    {
        Keep(FlatGround());
        // Placed on the Wall layer, with its left face at 2 - 0.2 = 1.8.
        Keep(StaticBox("wall", new Vector2(2f, 3f), new Vector2(0.4f, 6f), Layers.Wall));
        var actor = MakeActor<ActorCtrl>(new Vector2(0.8f, 0f));
        Keep(actor.GameObject);
        MakeLevel(actor);
        Wait(0.3f);
        Send<PlayerJumpEvent>();
        var apex = 0f;
        // Right is held for all 90 frames, about 1.5 s. A free jump lasts 0.68 s, so a character
        // still in the air at the end is stuck to the wall.
        for (var i = 0; i < 90; i++)
        {
            Send<PlayerRightMoveEvent>();
            Step();
            apex = MathF.Max(apex, actor.Transform.Position.Y);
        }
        Assert.True(actor.IsWallDetected);
        Assert.True(actor.IsGround, $"still at {actor.Transform.Position} after 1.5 s against the wall");
        // The wall's face at 1.8 less 0.29 for half the body's width puts the limit at 1.51.
        Assert.True(actor.Transform.Position.X < 2f - 0.2f - 0.29f); // never inside the wall
        // A free jump reaches 2.55, so the wall may take only a little of the height.
        Assert.True(apex > 2f);
    }

    [Fact]
    public void Pushing_moves_a_crate_with_the_push_collider_out_and_the_push_animation()
    {
        Keep(FlatGround());
        var crate = Keep(new GameObject("crate") { Layer = Layers.Stuff });
        // Half its height above the ground, so it starts at rest and does not drop.
        crate.Transform.Position = new Vector2(1.5f, 0.4f);
        crate.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
        var crb = crate.AddComponent<Rigidbody2D>();
        crb.GravityScale = 4.5f;
        crb.Mass = 2f;
        crb.FreezeRotation = true;
        var actor = MakeActor<ActorCtrl>(Vector2.Zero, skeleton: true);
        Keep(actor.GameObject);
        MakeLevel(actor);
        Wait(0.3f);
        var pushSeen = false;
        for (var i = 0; i < 90; i++)
        {
            Send<PlayerRightMoveEvent>();
            Step();
            // Collider and animation are checked only in pushing frames; pushSeen makes sure there
            // was at least one, or the checks would pass without having run.
            if (actor.IsPushStuff)
            {
                pushSeen = true;
                Assert.True(actor.pushCollider!.ActiveSelf);
                Assert.Equal("push", actor.SpineCtrl!.GetCurrentAnimationName());
            }
        }
        Assert.True(pushSeen);
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate at {crate.Transform.Position}");
        Send<PlayerMoveCancelEvent>();
        Wait(0.3f);
        // Walking away from the crate must end the push and draw the collider in again.
        Hold<PlayerLeftMoveEvent>(0.3f);
        Assert.False(actor.IsPushStuff);
        Assert.False(actor.pushCollider!.ActiveSelf);
    }

    [Fact]
    public void Water_catches_the_fall_strokes_swim_up_and_diving_sinks_at_half_speed()
    {
        Keep(FlatGround(-20f, 20f, top: -6f));
        // The water reaches from -6 up to 0, so the character starts one unit above the surface
        // and falls in.
        var water = Keep(StaticBox("water", new Vector2(0f, -3f), new Vector2(20f, 6f), Layers.Water, trigger: true));
        water.AddComponent<WaterAreaTrigger>();
        var actor = MakeActor<ActorCtrl>(new Vector2(0f, 1f));
        Keep(actor.GameObject);
        MakeLevel(actor);
        Wait(0.6f);
        Assert.True(actor.IsInWater);
        // Gravity is off in the water, which is why the character can come to a complete stop
        // below.
        Assert.Equal(0f, actor.RB!.GravityScale);
        Wait(1f);
        Assert.Equal(0f, actor.RB.Velocity.Y); // settled where it is
        var depth = actor.Transform.Position.Y;
        Assert.True(depth > -1.5f, $"sank to {depth}");

        Send<PlayerJumpEvent>(); // a stroke: the jump works in water
        Wait(0.5f);
        Assert.True(actor.Transform.Position.Y > depth + 0.2f);

        // Set directly on the actor, without the dive button.
        actor.SwitchDiveState(true);
        var y = actor.Transform.Position.Y;
        Hold<PlayerRightMoveEvent>(0.5f);
        // Diving sinks at 2 units a second and halves the run from 4.5 to 2.25. Over 0.5 s that is
        // 1 unit down, with 0.2 allowed either way.
        Assert.Equal(-2f, actor.RB.Velocity.Y, 2);
        Assert.Equal(2.25f, actor.RB.Velocity.X, 2);
        Assert.InRange(actor.Transform.Position.Y, y - 1.2f, y - 0.8f);
    }
}
