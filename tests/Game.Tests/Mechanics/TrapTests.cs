/*
 * Covers deadly traps, groups of caltrops that share one handler, and platforms that break under
 * contact. Trap tests let a character or object meet a trigger, or call PlayKnock directly, and
 * then wait for the delayed OnTriggerTrapEvent. The constructor subscribes to that event and
 * stores the game time of each arrival in a list, from which tests read both number and delay.
 * Platform tests drop a crate and follow the break, the disabled collider and the later removal.
 */
using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game.Tests.Mechanics;

public sealed class TrapTests : ActorMechanicsTest
{
    private readonly EventSubscriber _events = new();
    /// <summary>
    /// Holds times instead of a count, so the delay after the hit can be measured.
    /// </summary>
    private readonly List<float> _traps = new();

    public TrapTests()
    {
        SoundsOn();
        _events.Subscribe<OnTriggerTrapEvent>(_ => _traps.Add(Time.time));
    }

    public override void Dispose()
    {
        // Unsubscribes before the base class tears down, so events from a later test do not reach
        // this instance.
        _events.Dispose();
        base.Dispose();
    }

    private static GameObject Spikes(string name, Vector2 at) => StaticBox(name, at, new Vector2(1f, 0.5f), Layers.Default, trigger: true);

    [Fact]
    public void The_character_touching_a_trap_dies_is_thrown_up_and_the_attempt_fails_half_a_second_later()
    {
        FlatGround();
        var actor = MakeActor<ActorCtrl>(new Vector2(-2f, 0f));
        MakeLevel(actor);
        var trap = Spikes("spikes", new Vector2(0f, 0.25f)).AddComponent<OnTriggerTrapHandle>();
        trap.actor = actor;
        Step();
        actor.xInput = 1f;
        var fired = 0f;
        // Stops at the hit or after 120 steps, so a missed trap fails the assertion instead of
        // hanging. When the loop ends, fired is the time of the step in which the trap went off.
        for (var i = 0; i < 120 && !trap.isDead; i++) { Step(); fired = Time.time; }
        Assert.True(trap.isDead);
        Assert.True(actor.IsDied);
        Assert.True(actor.IsKnocked);
        Assert.True(actor.RB!.Velocity.Y > 5f, "thrown upwards");
        Assert.Equal(1, Count("trap", Audio));
        // The event is due 0.5 s after the hit: nothing at 0.45 s, exactly one at 0.55 s.
        Wait(0.45f);
        Assert.Empty(_traps);
        Wait(0.1f);
        Assert.Single(_traps);
        Assert.Equal(0.5f, _traps[0] - fired, 0.05f);
    }

    /// <summary>
    /// Each row meets one condition and breaks the other: the right layer with a wrong tag, then
    /// the right tag on a wrong layer.
    /// </summary>
    [Theory]
    [InlineData(Layers.Actor, "enemy")]
    [InlineData(Layers.Default, "Player")]
    public void Only_a_player_tagged_object_on_the_actor_layer_fires_a_trap(int layer, string tag)
    {
        var actor = Make<ActorCtrl>("Hero");
        var trap = Spikes("spikes", Vector2.Zero).AddComponent<OnTriggerTrapHandle>();
        trap.actor = actor;
        var other = new GameObject("Other") { Layer = layer, Tag = tag };
        // Falls from y 3 through the trigger, which does not stop it, so within 1.5 s the overlap
        // really takes place.
        other.Transform.Position = new Vector2(0f, 3f);
        other.AddComponent<Rigidbody2D>();
        other.AddComponent<CircleCollider2D>().Radius = 0.3f;
        Wait(1.5f);
        Assert.False(trap.isDead);
        Assert.False(actor.IsDied);
    }

    [Fact]
    public void The_trap_event_waits_while_the_game_is_paused()
    {
        var trap = Spikes("spikes", Vector2.Zero).AddComponent<OnTriggerTrapHandle>();
        trap.actor = Make<ActorCtrl>("Hero");
        Step();
        // Starts the reaction without a collider. The delay runs on game time, so 2 s at time
        // scale 0 use up none of it and the event comes 0.55 s after resuming.
        trap.PlayKnock(null);
        Time.timeScale = 0f;
        Wait(2f);
        Assert.Empty(_traps);
        Time.timeScale = 1f;
        Wait(0.55f);
        Assert.Single(_traps);
    }

    /// <summary>
    /// Builds a level root with the handler and the caltrop group as its children, since the binder
    /// looks for the handler from that root. Without a handler the returned value is null despite
    /// its type, so such callers must discard it.
    /// </summary>
    private (GameObject level, TrapKnockHandler handler, GameObject[] caltrops) Caltrops(bool withHandler = true)
    {
        var level = new GameObject("Level");
        TrapKnockHandler? handler = null;
        if (withHandler)
        {
            var h = new GameObject("TrapHandler");
            h.Transform.SetParent(level.Transform);
            handler = h.AddComponent<TrapKnockHandler>();
        }
        var group = new GameObject("Caltrops");
        group.Transform.SetParent(level.Transform);
        var caltrops = new GameObject[2];
        for (var i = 0; i < 2; i++)
        {
            // The boxes are 1 wide and 0.8 apart, so they overlap between x 0.3 and 0.5. A
            // character dropped at 0.4 touches both at once.
            var c = Spikes("caltrop" + i, new Vector2(i * 0.8f, 0.25f));
            c.Transform.SetParent(group.Transform);
            c.AddComponent<OnTrigger2DHandle>().targetTag = "Player";
            caltrops[i] = c;
        }
        // One child is inactive while the binder is added, which puts a caltrop that is switched
        // on later into the scene.
        caltrops[1].SetActive(false);
        group.AddComponent<TrapKnockBinder>();
        caltrops[1].SetActive(true);
        return (level, handler!, caltrops);
    }

    [Fact]
    public void Caltrops_touched_at_once_share_one_reaction()
    {
        FlatGround();
        var (_, handler, _) = Caltrops();
        var actor = MakeActor<ActorCtrl>(new Vector2(0.4f, 2f));
        handler.actor = actor;
        MakeLevel(actor);
        Wait(1.5f);
        Assert.True(handler.HasTriggered);
        Assert.True(actor.IsDied);
        Assert.Equal(1, Count("trap", Audio));
        Assert.Single(_traps);
    }

    [Fact]
    public void Without_a_handler_the_binder_warns_once_and_its_caltrops_do_nothing()
    {
        FlatGround();
        var (_, _, caltrops) = Caltrops(withHandler: false);
        var actor = MakeActor<ActorCtrl>(new Vector2(0.4f, 2f));
        Wait(1.5f);
        // Two caltrops but one warning: the binder reports the missing handler for the group, not
        // per caltrop.
        Assert.Single(LogMessages(LogLevel.Warning), m => m == "[TrapKnockBinder] TrapKnockHandler not found on level root. Caltrop will not trigger.");
        Assert.False(actor.IsDied);
        Assert.Empty(_traps);
        Assert.All(caltrops, c => Assert.Equal(0, c.GetComponent<OnTrigger2DHandle>()!.onEnter.ListenerCount));
    }

    [Fact]
    public void A_handler_without_an_effect_still_kills_and_fails()
    {
        var handler = Make<TrapKnockHandler>("Handler");
        handler.actor = Make<ActorCtrl>("Hero");
        Step();
        handler.PlayKnock(null);
        // The second knock must be swallowed; otherwise the list would hold two events.
        handler.PlayKnock(null);
        Wait(0.6f);
        Assert.True(handler.actor.IsDied);
        Assert.Single(_traps);
    }

    /// <summary>
    /// The plank's top is at y 0. The graph needs a state named "Break", which the platform enters
    /// when it gives way.
    /// </summary>
    private static FragilePlatform Platform(float destroyAfter, LayerMask layers)
    {
        var go = StaticBox("plank", new Vector2(0f, -0.25f), new Vector2(3f, 0.5f), Layers.Ground);
        var graph = new StateGraph();
        graph.AddState("Idle");
        graph.AddState("Break", 0.5f, false);
        go.AddComponent<StateAnimator>().Graph = graph;
        var p = go.AddComponent<FragilePlatform>();
        p.destroyAfterSeconds = destroyAfter;
        p.triggerLayers = layers;
        return p;
    }

    /// <summary>
    /// At the default height the crate's underside is 0.75 above the plank, so it falls before the
    /// first contact.
    /// </summary>
    private static GameObject Drop(int layer, float height = 1f)
    {
        var box = new GameObject("Crate") { Layer = layer };
        box.Transform.Position = new Vector2(0f, height);
        box.AddComponent<Rigidbody2D>();
        box.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        return box;
    }

    [Fact]
    public void A_fragile_platform_breaks_on_contact_and_is_gone_a_second_later()
    {
        var p = Platform(1f, LayerMask.Everything);
        Drop(Layers.Stuff);
        // Waits for the contact itself, so the times below count from the break and not from the
        // start of the fall.
        for (var i = 0; i < 120 && !p.HasBroken; i++) Step();
        Assert.True(p.HasBroken);
        // The collider goes at once while the object lives on for destroyAfterSeconds: still there
        // at 0.9 s, gone by 1.1 s.
        Assert.False(p.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal("Break", p.GetComponent<StateAnimator>()!.CurrentStateName);
        Wait(0.9f);
        Assert.True(p.GameObject.IsAlive());
        Wait(0.2f);
        Assert.False(p.GameObject.IsAlive());
    }

    [Fact]
    public void A_platform_ignores_other_layers_breaks_once_for_its_own_and_stays_with_no_delay()
    {
        // A delay of 0 means no removal at all, so the broken plank is still alive 2 s later, only
        // without holding anything.
        var p = Platform(0f, LayerMask.Of(Layers.Actor));
        var stuff = Drop(Layers.Stuff);
        Wait(1f);
        Assert.False(p.HasBroken);
        Assert.True(stuff.Transform.Position.Y > 0f, "the crate rests on the plank");
        // Calls the break directly with an object on the accepted layer, so the resting crate
        // stays the only body on the plank.
        p.TryBreak(new GameObject("Hero") { Layer = Layers.Actor });
        Assert.True(p.HasBroken);
        Wait(2f);
        Assert.True(p.GameObject.IsAlive());
        Assert.True(stuff.Transform.Position.Y < -1f, "the crate falls through the broken plank");
    }
}
