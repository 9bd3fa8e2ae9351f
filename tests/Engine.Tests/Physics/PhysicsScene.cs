/*
 * Builds the objects that physics tests put in a scene, advances the engine by fixed steps, and
 * logs contact callbacks for later checks. The builders set layer and position on a new
 * GameObject, then add a collider; Box and Ball add a Rigidbody2D after it and return that body,
 * while Ground adds none and returns the object. A test attaches a ContactProbe to an object,
 * calls Steps, then reads the probe's lists.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics scenes and a behaviour that records the contact callbacks it gets.</summary>
internal static class PhysicsScene
{
    public const float Dt = 0.02f;

    public static GameObject Ground(float y = 0f, float width = 40f, int layer = Layers.Ground)
    {
        var go = new GameObject("ground") { Layer = layer };
        // The box is 1 high and centred half a unit down, so its top face lies exactly at y: the
        // default y 0 gives a box from -1 to 0.
        go.Transform.Position = new Vector2(0, y - 0.5f);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(width, 1f);
        return go;
    }

    public static Rigidbody2D Box(string name, Vector2 position, float size = 1f, int layer = Layers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        return go.AddComponent<Rigidbody2D>();
    }

    public static Rigidbody2D Ball(string name, Vector2 position, float radius, int layer = Layers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return go.AddComponent<Rigidbody2D>();
    }

    /// <summary>Steps whole fixed steps: one frame of exactly the fixed step each.</summary>
    public static void Steps(int count)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(Time.fixedDeltaTime);
    }
}

/// <summary>Records every contact callback as "kind:otherName".</summary>
internal sealed class ContactProbe : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision2D> Records = new();
    public readonly List<Vector2> EnterVelocities = new();

    /// <summary>
    /// Matches from the start of the entry, so "enter" doesn't count "tenter:" entries, while
    /// "enter:box" also counts "enter:box2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnCollisionEnter(Collision2D c) { Events.Add("enter:" + c.GameObject.Name); Records.Add(c); EnterVelocities.Add(c.RelativeVelocity); }
    protected internal override void OnCollisionStay(Collision2D c) => Events.Add("stay:" + c.GameObject.Name);
    protected internal override void OnCollisionExit(Collision2D c) => Events.Add("exit:" + c.GameObject.Name);
    protected internal override void OnTriggerEnter(Collider2D other) => Events.Add("tenter:" + other.GameObject.Name);
    protected internal override void OnTriggerStay(Collider2D other) => Events.Add("tstay:" + other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider2D other) => Events.Add("texit:" + other.GameObject.Name);
}
