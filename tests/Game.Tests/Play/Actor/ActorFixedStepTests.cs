using System.Numerics;
using Engine;
using Game.Events;

namespace Game.Tests.Play.Actor;

/// <summary>
/// The character as a player feels it: the same inputs make the same path whatever the frame rate, a jump beside a
/// solid side rises fully, only solid things are ground, low lips are stepped onto, and the shipped character
/// forgives a jump pressed a little early.
/// </summary>
public sealed class ActorFixedStepTests : ActorTestBase
{
    private (ActorCtrl Actor, GameObject Ground) Flat(float x = 0f)
    {
        var ground = Keep(FlatGround());
        var actor = MakeActor<ActorCtrl>(new Vector2(x, 0f));
        Keep(actor.GameObject);
        MakeLevel(actor);
        Wait(0.3f);
        Assert.True(actor.IsGround);
        return (actor, ground);
    }

    // One input timeline, as (time, event); times are multiples of 1/6 s, which both frame rates meet exactly.
    private static readonly (float At, Action Send)[] Timeline =
    {
        (0f, Send<PlayerRightMoveEvent>),
        (0.5f, Send<PlayerJumpEvent>),
        (1.5f, Send<PlayerMoveCancelEvent>),
        (2f, Send<PlayerLeftMoveEvent>),
        (2f + 1f / 6f, Send<PlayerJumpEvent>),
        (3f, Send<PlayerMoveCancelEvent>),
    };

    /// <summary>Plays the timeline at <paramref name="fps"/> and samples the character every 1/6 s.</summary>
    private List<Vector2> PlayTimeline(float fps)
    {
        var (actor, ground) = Flat(-4f);
        var dt = 1f / fps;
        var perSample = (int)MathF.Round(fps / 6f);
        var path = new List<Vector2>();
        var next = 0;
        for (var sample = 0; sample <= 24; sample++)
        {
            var t = sample / 6f;
            while (next < Timeline.Length && Timeline[next].At <= t + 1e-4f) Timeline[next++].Send();
            path.Add(actor.Transform.Position);
            Step(perSample, dt);
        }
        EngineObject.Destroy(actor.GameObject);
        EngineObject.Destroy(ground);
        Step();
        return path;
    }

    [Fact]
    public void The_same_inputs_make_the_same_path_at_30_and_at_144_frames_a_second()
    {
        var slow = PlayTimeline(30f);
        var fast = PlayTimeline(144f);
        // Within what one physics step moves the character: 4.5 x 0.02 across, 15 x 0.02 up.
        for (var i = 0; i < slow.Count; i++)
        {
            Assert.True(MathF.Abs(slow[i].X - fast[i].X) <= 4.5f * 0.02f + 0.01f, $"at {i / 6f:0.00} s: {slow[i]} at 30 fps, {fast[i]} at 144");
            Assert.True(MathF.Abs(slow[i].Y - fast[i].Y) <= 15f * 0.02f + 0.01f, $"at {i / 6f:0.00} s: {slow[i]} at 30 fps, {fast[i]} at 144");
        }
        // And the walk is the full speed at both rates: 1.5 s right from -4.
        Assert.InRange(slow[9].X - slow[0].X, 6.5f, 6.8f);
    }

    public enum Side { Pillar, ButtonPlatform }

    [Theory]
    [InlineData(Side.Pillar)]
    [InlineData(Side.ButtonPlatform)]
    public void A_jump_made_while_pushing_into_a_solid_side_rises_as_high_as_a_free_one(Side side)
    {
        var (actor, _) = Flat();
        var y0 = actor.Transform.Position.Y;
        Send<PlayerJumpEvent>();
        var free = Apex(actor, 90) - y0;
        Wait(0.5f);

        // A pillar on the ground layer (not a wall), or a button's platform: a bare collider on "Ground".
        GameObject thing;
        if (side == Side.Pillar) thing = StaticBox("pillar", new Vector2(1.2f, 1.5f), new Vector2(0.8f, 3f), Layers.Ground);
        else
        {
            thing = new GameObject("ButtonCollider_2_jump_btn") { Layer = Layers.Ground };
            thing.Transform.Position = new Vector2(1.5f, 1.5f);
            thing.AddComponent<BoxCollider2D>().Size = new Vector2(1.8f, 3f);
        }
        Keep(thing);
        for (var i = 0; i < 60; i++)
        {
            Send<PlayerRightMoveEvent>();
            Step();
        }
        Assert.True(actor.IsGround);
        var y1 = actor.Transform.Position.Y;
        Send<PlayerJumpEvent>();
        var against = Apex(actor, 90, () => Send<PlayerRightMoveEvent>()) - y1;
        Assert.True(against > free * 0.95f, $"rose {against:0.00} against the side, {free:0.00} in the open");
    }

    private static float Apex(ActorCtrl actor, int frames, Action? eachFrame = null)
    {
        var top = actor.Transform.Position.Y;
        for (var i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Step();
            top = MathF.Max(top, actor.Transform.Position.Y);
        }
        return top;
    }

    [Fact]
    public void A_trigger_on_a_ground_layer_is_no_ground_to_stand_or_jump_on()
    {
        Keep(FlatGround(top: -6f));
        Keep(StaticBox("sensor", new Vector2(0f, -2f), new Vector2(3f, 1.5f), Layers.Ground, trigger: true));
        var actor = MakeActor<ActorCtrl>(new Vector2(0f, 1f));
        Keep(actor.GameObject);
        MakeLevel(actor);
        var groundedInside = false;
        for (var i = 0; i < 90; i++)
        {
            Step();
            var y = actor.Transform.Position.Y - 0.45f;
            if (y < -1.25f && y > -2.75f && actor.IsGround) groundedInside = true;
        }
        Assert.False(groundedInside, "the trigger counted as ground while the character fell through it");
        Assert.True(actor.IsGround);
        Assert.InRange(actor.Transform.Position.Y, -6f + 0.4f, -6f + 0.5f);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.45f, false)]
    public void Walking_steps_onto_a_low_lip_but_not_onto_a_ledge(float lip, bool steps)
    {
        var (actor, _) = Flat();
        // A plank lying a little high on the ground: its top is `lip` above the ground.
        Keep(StaticBox("plank", new Vector2(6f, lip - 0.15f), new Vector2(9f, 0.3f), Layers.Ground));
        for (var i = 0; i < 90; i++)
        {
            Send<PlayerRightMoveEvent>();
            Step();
        }
        var feet = actor.Transform.Position.Y - 0.45f;
        if (steps)
        {
            Assert.True(actor.Transform.Position.X > 2.5f, $"stopped at {actor.Transform.Position} before a lip of {lip}");
            Assert.InRange(feet, lip - 0.03f, lip + 0.05f);
            Assert.True(actor.IsGround);
        }
        else
        {
            Assert.True(actor.Transform.Position.X < 1.5f - 0.25f, $"walked onto a ledge of {lip}: {actor.Transform.Position}");
            Assert.InRange(feet, -0.03f, 0.03f);
        }
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.35f, false)]
    public void The_shipped_character_jumps_again_on_landing_when_pressed_just_before(float before, bool again)
    {
        var level = LoadTestLevel();
        var actor = level.Actor!;
        Assert.True(actor.isBuffJump);
        Assert.True(actor.RB!.Interpolate, "the shipped character is drawn between its physics steps");
        Assert.True(actor.IsGround);
        Send<PlayerJumpEvent>();
        // Air time is 2 x 15 / 44.1 = 0.68 s; press `before` seconds ahead of the landing.
        Wait(0.68f - before);
        Assert.True(actor.IsAirborne);
        Send<PlayerJumpEvent>();
        var rose = false;
        for (var i = 0; i < (int)((before + 0.15f) / Dt); i++)
        {
            Step();
            if (actor.RB!.Velocity.Y > 10f) rose = true;
        }
        Assert.Equal(again, rose);
    }
}
