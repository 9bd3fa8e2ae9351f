/*
 * Puts one creature at a time on flat ground, wires its components by hand and steps frames until
 * a contact or a timer has taken effect. Player and Body supply the two sides of a meeting: the
 * player is walked to the right into a creature that waits near x = 0. The puppy test builds a
 * level root to drive the player, while the other tests that need a character's per-frame logic
 * call OnUpdate themselves before stepping. Walking loops give up after 2 s of frames, so a
 * contact that never happens fails the assertion after the loop instead of hanging the run.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.ItemEvent;

namespace Game.Tests.Play.Actor;

/// <summary>The enemy actors, the vanishing animation and the fail area, with a player on flat ground.</summary>
public sealed class EnemyTests : ActorTestBase
{
    /// <summary>
    /// MakeActor is static and cannot register what it builds, so the character is passed to Keep
    /// here and destroyed in Dispose before the event subscriptions go. The skeleton is requested
    /// because the tests read animation names, alpha or body rotation from it.
    /// </summary>
    private ActorCtrl Player(Vector2 feet)
    {
        var p = MakeActor<ActorCtrl>(feet, skeleton: true);
        Keep(p.GameObject);
        return p;
    }

    /// <summary>
    /// The box is 0.6 high, so a centre at y = 0.3 rests exactly on ground whose top is 0, and a
    /// centre at 0.45 starts 0.15 above it and drops first. The caller has to pass the result to
    /// Keep.
    /// </summary>
    private static GameObject Body(string name, Vector2 center, int layer = Layers.Enemy)
    {
        var go = new GameObject(name) { Layer = layer, Tag = "enemy" };
        go.Transform.Position = center;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 4.5f;
        rb.FreezeRotation = true;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.6f);
        return go;
    }

    [Fact]
    public void Puppy_strikes_once_per_contact_episode_after_its_knock_back_animation()
    {
        Keep(FlatGround());
        var player = Player(new Vector2(-1f, 0f));
        var level = MakeLevel(player);
        var puppy = Keep(Body("puppy", new Vector2(0.5f, 0.3f)));
        // Nothing here links the ActorSpineCtrl to the child's WorldSkeleton, yet the animation
        // names asserted below depend on that link.
        var view = new GameObject("view");
        view.Transform.SetParent(puppy.Transform, false);
        view.AddComponent<WorldSkeleton>().DataPath = "Animations/puppy";
        var ctrl = puppy.AddComponent<PuppyEnemyCtrl>();
        ctrl.spineCtrl = puppy.AddComponent<ActorSpineCtrl>();
        Wait(0.3f);
        // Several contacts in the 0.2 s wait: walk in, bounce, walk in again.
        var t = 0f;
        // The input is renewed before each frame. The player's right edge starts at -0.7 and the
        // puppy's left edge is at 0.2, so at 4.5 units per second the 0.9 gap closes in about 0.2
        // s, well inside the 2 s limit.
        while (!ctrl.isDead && t < 2f)
        {
            player.SetMoveInput(1f);
            Step();
            t += Dt;
        }
        Assert.True(ctrl.isDead);
        Assert.Equal("knockback", ctrl.spineCtrl.GetCurrentAnimationName());
        Assert.True(player.IsDied);
        Assert.True(player.IsKnocked);
        // The "Collision: " log line serves as the strike counter: Assert.Single fails when there
        // was no strike and also when a second contact was counted.
        Assert.Single(LogMessages(LogLevel.Info), m => m.StartsWith("Collision: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Error);
        // The rotation is sampled twice, 18 frames apart, to show that the knocked player's body
        // is turning. It is read from the Body child because the root's rigidbody has its rotation
        // frozen.
        var spin = player.Body!.LocalRotation;
        Wait(0.3f);
        Assert.NotEqual(spin, player.Body.LocalRotation);
        Assert.Equal("idle", ctrl.spineCtrl.GetCurrentAnimationName());
        Wait(0.5f);
        Assert.Single(Resets); // the level root saw the dead player
        Assert.True(level.IsFinished);
    }

    /// <summary>
    /// The player's touch defeats this enemy, and the player must survive it. The test follows the
    /// stages in order: defeat, throw, removal from the area, destruction.
    /// </summary>
    [Fact]
    public void Level25_enemy_is_defeated_once_leaves_its_area_and_is_gone_after_the_delays()
    {
        Keep(FlatGround());
        var player = Player(new Vector2(-1.5f, 0f));
        var enemyGo = Keep(Body("enemy25", new Vector2(0f, 0.45f)));
        var bodyChild = new GameObject("body");
        bodyChild.Transform.SetParent(enemyGo.Transform, false);
        var enemy = enemyGo.AddComponent<Level25EnemyCtrl>();
        // The enemy is the area's single target, so what happens to slot 0 shows whether the
        // defeated enemy let go of the area.
        var area = Keep(new GameObject("area")).AddComponent<QuickTransformArea>();
        area.targets = new Transform?[] { enemyGo.Transform };
        enemy.transformArea = area;
        Wait(0.2f);
        Assert.False(enemy.IsDie);
        var t = 0f;
        while (!enemy.IsDie && t < 2f)
        {
            // No level root exists here, so the loop does the root's work: set the input, let
            // OnUpdate act on it, then run the frame.
            player.SetMoveInput(1f);
            player.OnUpdate();
            Step();
            t += Dt;
        }
        Assert.True(enemy.IsDie);
        Assert.True(enemy.IsDied);
        Wait(0.15f);
        Assert.True(enemy.IsKnocked);
        Assert.True(enemy.RB!.Velocity.X > 0f); // thrown away from the player on its left
        // Removal empties the slot but keeps the array's length: the entry is null, and
        // Assert.Single still counts one element.
        Assert.Null(area.targets[0]);
        Assert.Single(area.targets);
        // These waits bracket the destruction. At 0.15 + 1.3 = 1.45 s after the defeat the object
        // still exists, and at 1.75 s it must be gone.
        Wait(1.3f);
        Assert.True(enemyGo.IsAlive());
        Wait(0.3f);
        Assert.False(enemyGo.IsAlive());
        Assert.False(player.IsDied);
    }

    [Fact]
    public void Level31_enemy_is_thrown_when_struck_and_turns_into_a_rich_box_where_it_lands()
    {
        Keep(FlatGround());
        var player = Player(new Vector2(-2f, 0f));
        var enemyGo = Keep(Body("enemy31", new Vector2(0f, 0.35f)));
        var view = new GameObject("view");
        view.Transform.SetParent(enemyGo.Transform, false);
        view.AddComponent<WorldSkeleton>().DataPath = "Animations/enemy";
        // The enemy object carries a plain ActorCtrl beside its Level31EnemyCtrl; the strike has
        // to show on both, as hasDie on one and IsDied on the other.
        var actor = enemyGo.AddComponent<ActorCtrl>();
        actor.spineCtrl = enemyGo.AddComponent<ActorSpineCtrl>();
        var jump = enemyGo.AddComponent<ItemJumpToListener>();
        jump.duration = 0.5f;
        jump.jumpPower = 1f;
        var diamond = Keep(new GameObject("diamond"));
        // The diamond starts inactive with its collider off and its follower on. The landing must
        // reverse all three, so each assertion after the jump checks a real change.
        diamond.AddComponent<BoxCollider2D>().Enabled = false;
        var follow = diamond.AddComponent<FollowTarget>();
        diamond.AddComponent<ItemJumpToListener>().endTarget = diamond.Transform;
        diamond.SetActive(false);
        var enemy = enemyGo.AddComponent<Level31EnemyCtrl>();
        enemy.jumpToPath = jump;
        enemy.diamond = diamond.Transform;
        Wait(0.3f);
        Assert.False(enemy.isFinished); // resting on the ground before the strike changes nothing

        var t = 0f;
        while (!enemy.hasDie && t < 2f)
        {
            player.SetMoveInput(1f);
            player.OnUpdate();
            Step();
            t += Dt;
        }
        Assert.True(enemy.hasDie);
        Assert.True(actor.IsDied);
        // Once struck, the collider excludes the actor layer, so the player no longer collides
        // with the thrown enemy.
        Assert.True(enemyGo.GetComponent<Collider2D>()!.ExcludeLayers.Contains(Layers.Actor));
        // One second covers the 0.5 s jump and leaves time for the landing to be handled.
        Wait(1f);
        Assert.True(enemy.isFinished);
        Assert.True(diamond.ActiveSelf);
        Assert.False(follow.Enabled);
        Assert.True(diamond.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal("box_rich01", actor.SpineCtrl!.skeletonAnimation!.Skeleton!.Skin!.Name);
        Assert.False(actor.canMove);
        // Finished: every further contact is ignored, a second landing included.
        var other = Keep(new GameObject("diamond2"));
        other.SetActive(false);
        // A second inactive diamond is swapped in as a probe: if the next landing were handled
        // again, this one would be activated.
        enemy.diamond = other.Transform;
        enemyGo.Transform.Position += new Vector2(0f, 1f);
        Wait(1f);
        Assert.False(other.ActiveSelf);
    }

    [Fact]
    public void Level21_character_covering_its_ears_can_walk_left_only()
    {
        Keep(FlatGround());
        var actor = MakeActor<Level21ActorCtrl>(Vector2.Zero, skeleton: true);
        Keep(actor.GameObject);
        Wait(0.3f);
        // The animation changes inside the call, before any OnUpdate. The move to "cover_ears01"
        // is checked after 0.4 s and a further OnUpdate.
        actor.TriggerCoverEar();
        Assert.Equal("cover_ears", actor.SpineCtrl!.GetCurrentAnimationName());
        actor.xInput = 1f;
        // While the ears are covered, OnUpdate sets a rightward input back to 0; a leftward one
        // passes and gives -1 * 4.5 = -4.5.
        actor.OnUpdate();
        Assert.Equal(0f, actor.xInput);
        Wait(0.4f);
        actor.OnUpdate();
        Assert.Equal("cover_ears01", actor.SpineCtrl.GetCurrentAnimationName());
        actor.canMove = false; // not consulted by this character
        actor.xInput = -1f;
        actor.OnUpdate();
        Step();
        Assert.Equal(-4.5f, actor.RB!.Velocity.X, 2);
        // With the ears free again, the same input of 1 survives OnUpdate, so the block belongs to
        // the covering state and not to the character.
        actor.StopCoverEar();
        actor.xInput = 1f;
        actor.OnUpdate();
        Assert.Equal(1f, actor.xInput);
    }

    /// <summary>
    /// The expected animation is read right after OnUpdate without a frame in between, so the
    /// choice must be made within that call from the current state.
    /// </summary>
    [Theory]
    [InlineData("dog")]
    [InlineData("door")]
    public void Dog_and_door_creature_choose_their_own_animations(string kind)
    {
        Keep(FlatGround());
        ActorCtrl a = kind == "dog"
            ? MakeActor<DogEnemyCtrl>(Vector2.Zero, skeleton: true, data: "Animations/dog")
            : MakeActor<DoorEnemyCtrl>(Vector2.Zero, skeleton: true, data: "Animations/door_enemy");
        Keep(a.GameObject);
        Wait(0.3f);
        var spine = a.SpineCtrl!;
        a.OnUpdate();
        Assert.Equal("idle", spine.GetCurrentAnimationName());
        if (a is DogEnemyCtrl dog)
        {
            dog.Bark();
            a.OnUpdate();
            Assert.Equal("bark", spine.GetCurrentAnimationName());
            a.Die(); // the dog knows no death
            // Bark and Die come first on purpose: after ResumeMoving, a move input must still lead
            // to "run".
            a.ResumeMoving();
            a.SetMoveInput(1f);
            a.OnUpdate();
            Assert.Equal("run", spine.GetCurrentAnimationName());
        }
        else
        {
            var door = (DoorEnemyCtrl)a;
            door.StandUp();
            a.OnUpdate();
            Assert.Equal("idle01", spine.GetCurrentAnimationName());
            a.SetMoveInput(-1f);
            a.OnUpdate();
            Assert.Equal("walk", spine.GetCurrentAnimationName());
            // Pressing takes precedence over walking while the input stays at -1, which is why
            // "walk" returns after CancelPress with no new input.
            door.PressDoor();
            a.OnUpdate();
            Assert.Equal("Pressed", spine.GetCurrentAnimationName());
            door.CancelPress();
            a.OnUpdate();
            Assert.Equal("walk", spine.GetCurrentAnimationName());
        }
    }

    [Fact]
    public void Vanishing_into_the_door_runs_one_sequence_and_removes_the_character()
    {
        Keep(FlatGround());
        var player = Player(Vector2.Zero);
        var door = Keep(new GameObject("door"));
        door.Transform.Position = new Vector2(2f, 0f);
        var handle = door.AddComponent<ActorDestroyAnimHandle>();
        // The target is what shrinks and disappears; endTarget is the place it is drawn to.
        handle.SetTarget(player.Transform);
        handle.endTarget = door.Transform;
        handle.duration = 1f;
        handle.hasSpine = true;
        Wait(0.2f);
        handle.PlayDestroy();
        var seq = handle.seq;
        // The second call comes while the first sequence is running. An unchanged seq shows that
        // no new one replaced it.
        handle.PlayDestroy();
        Assert.Equal(seq, handle.seq);
        // Half of the 1 s duration has passed, so scale and alpha must lie between their start of
        // 1 and their end. After another 0.6 s the sequence is over and the character destroyed.
        Wait(0.5f);
        Assert.InRange(player.Transform.LocalScale.X, 0.1f, 0.7f);
        Assert.InRange(player.SpineCtrl!.skeletonAnimation!.Alpha, 0.1f, 0.7f);
        Assert.True(player.Transform.Rotation != 0f);
        Wait(0.6f);
        Assert.False(player.IsAlive());
    }
}
