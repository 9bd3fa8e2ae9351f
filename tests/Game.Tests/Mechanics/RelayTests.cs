/*
 * Sends moving bodies through a trigger zone or into a solid wall and counts what the relay
 * components pass on to their listeners. Filters and listeners are set before the bodies are
 * created and time runs, so no contact is missed. Two bodies that differ in layer and tag take
 * nearly the same path, which leaves the filter as the reason one is relayed and the other is not.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Mechanics;

public sealed class RelayTests : ActorMechanicsTest
{
    /// <summary>
    /// No gravity and a steady 4 units per second keep the path level: from x = -2, a wait of 1.5 s
    /// ends at x = 4, beyond a zone at the origin, so both enter and exit occur.
    /// </summary>
    private static GameObject Mover(string name, int layer, string tag, Vector2 at)
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(4f, 0f);
        go.AddComponent<CircleCollider2D>().Radius = 0.2f;
        return go;
    }

    private static GameObject Zone()
    {
        var go = new GameObject("Zone");
        go.AddComponent<BoxCollider2D>().IsTrigger = true;
        return go;
    }

    [Fact]
    public void A_layer_trigger_detector_relays_enter_and_exit_of_its_layers_only()
    {
        var d = Zone().AddComponent<LayerTriggerDetector>();
        d.targetLayerMask = LayerMask.Of(Layers.Actor);
        var enters = new List<string>();
        var exits = new List<string>();
        d.OnEnter.AddListener(c => enters.Add(c.Name));
        d.OnExit.AddListener(c => exits.Add(c.Name));
        Mover("Hero", Layers.Actor, "Player", new Vector2(-2f, 0.1f));
        Mover("Dog", Layers.Enemy, "enemy", new Vector2(-2f, -0.1f));
        Wait(1.5f);
        Assert.Equal(new[] { "Hero" }, enters);
        Assert.Equal(new[] { "Hero" }, exits);
    }

    [Theory]
    [InlineData("", 2)]
    [InlineData("Player", 1)]
    public void A_tag_relay_with_an_empty_tag_relays_everything(string tag, int expected)
    {
        var relay = Zone().AddComponent<OnTrigger2DHandle>();
        relay.targetTag = tag;
        var n = 0;
        relay.OnEnter.AddListener(_ => n++);
        Mover("Hero", Layers.Actor, "Player", new Vector2(-2f, 0.1f));
        Mover("Dog", Layers.Enemy, "enemy", new Vector2(-2f, -0.1f));
        Wait(1.5f);
        Assert.Equal(expected, n);
    }

    [Fact]
    public void A_collision_detector_relays_solid_contacts_and_an_empty_mask_relays_nothing()
    {
        var wall = StaticBox("wall", new Vector2(1f, 0f), new Vector2(0.5f, 3f), Layers.Wall);
        var d = wall.AddComponent<LayerCollisionDetector>();
        d.targetLayerMask = LayerMask.Of(Layers.Actor);
        // Its mask is left unset on purpose; it sits on the same wall as d, so it faces the very
        // contact that d relays.
        var silent = wall.AddComponent<LayerCollisionDetector>();
        var got = new List<Collision2D>();
        d.OnEnter.AddListener(got.Add);
        var none = 0;
        silent.OnEnter.AddListener(_ => none++);
        Mover("Hero", Layers.Actor, "Player", new Vector2(-1f, 0f));
        Wait(1f);
        Assert.Single(got);
        Assert.Equal("Hero", got[0].GameObject.Name);
        Assert.Equal(0, none);
    }
}
