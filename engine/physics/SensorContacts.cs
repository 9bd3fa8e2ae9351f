using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Engine;

/// <summary>
/// The contacts of pairs with a trigger fixture, kept here instead of in the world's contact list. The world's own
/// overlap test of a sensor pair builds two distance proxies (copies of both shapes) every step the pair is
/// updated; here each fixture's proxies are built once (<see cref="FixtureRef.Proxies"/>) and the same distance
/// test runs on them, so a steady trigger overlap allocates nothing.
/// <para>
/// Everything else follows the world's contact manager step for step: a pair is made when the broad phase reports
/// it (same checks: not the same body, one side dynamic, joints, categories, the world's filters), touching is
/// updated where the world updates its contacts (after its search for new fixtures' pairs, before the solve), only
/// while a side is awake and not static and both bodies are enabled, a pair is refiltered when a fixture's filter
/// or a joint between its bodies changes, and it is dropped when the fat boxes part, a proxy goes away or a body
/// changes type. Begin and end go to the contact tracker as the world's would. Sensor contacts never took part in
/// the solve, the islands or the continuous pass, so those are unchanged. A pair whose fixtures both stop being
/// sensors is handed to the world in the next step (a world contact that becomes a sensor stays the world's).
/// </para>
/// All on the main thread, inside <see cref="PhysicsSystem.FixedStep"/> or the calls that change bodies.
/// </summary>
internal sealed class SensorContacts
{
    /// <summary>Off: sensor pairs are the world's, as before (for side-by-side checks).</summary>
    public static bool Enabled = true;

    /// <summary>One pair's contact, in a list newest first (as the world's is).</summary>
    internal sealed class Contact
    {
        public FixtureRef A = null!, B = null!;
        public int ChildA, ChildB, ProxyA, ProxyB;
        public long Key;
        /// <summary>When it was made, on the same count as the world's contacts (see <see cref="OrderOf"/>).</summary>
        public long Order;
        public bool IsTouching, FilterFlag;
        public Contact? Prev, Next;
        // What the contact tracker last found this contact to be.
        public ContactPair? Pair;
        public int PairGeneration, PairTriggerVersion = -1;
        public bool Known;
    }

    private readonly Dictionary<long, Contact> _byProxies = new(64);
    private readonly Stack<Contact> _pool = new();
    private readonly Dictionary<nkast.Aether.Physics2D.Dynamics.Contacts.Contact, long> _worldOrder = new(256, ReferenceEqualityComparer.Instance);
    private readonly BroadphaseDelegate _onPair;
    private readonly ContactTracker _tracker;
    private World? _world;
    private StepBroadPhase? _broadPhase;
    private BroadphaseDelegate? _worldPair;
    private Contact? _first;
    private long _order;
    private bool _newFixture;
    private bool _collideAfterSearch;

    public SensorContacts(ContactTracker tracker)
    {
        _tracker = tracker;
        _onPair = OnPair;
    }

    /// <summary>The newest contact; follow <see cref="Contact.Next"/>.</summary>
    public Contact? First => _first;

    public int Count => _byProxies.Count;

    public void Attach(World world, StepBroadPhase broadPhase)
    {
        Reset();
        _world = world;
        _broadPhase = broadPhase;
        broadPhase.Pairs = this;
        world.FixtureAdded += (_, _, _) => _newFixture = true;
        world.JointAdded += (_, joint) => FlagBodies(joint.BodyA, joint.BodyB);
        world.JointRemoved += (_, joint) => FlagBodies(joint.BodyA, joint.BodyB);
    }

    /// <summary>When the world's contact of a pair was made (bigger is newer): the tracker walks both lists in that order.</summary>
    public long OrderOf(nkast.Aether.Physics2D.Dynamics.Contacts.Contact c) => _worldOrder.TryGetValue(c, out var order) ? order : 0;

    // ------------------------------------------------------------------ the step

    /// <summary>
    /// Just before the world steps: the update runs now, or after the search for new fixtures' pairs that opens the
    /// step (the world makes that search when a fixture was added since its last step; bodies come to it without
    /// fixtures, so the added fixture is what tells).
    /// </summary>
    public void BeginStep()
    {
        _collideAfterSearch = _newFixture;
        _newFixture = false;
        if (!_collideAfterSearch) Collide();
    }

    /// <summary>Just after the world stepped (also when it threw).</summary>
    public void EndStep() => _collideAfterSearch = false;

    /// <summary>The broad phase's search: each reported pair goes to the world or here.</summary>
    internal void UpdatePairs(DynamicTreeBroadPhase tree, BroadphaseDelegate callback)
    {
        _worldPair = callback;
        tree.UpdatePairs(_onPair);
        if (_collideAfterSearch)
        {
            _collideAfterSearch = false;
            Collide();
        }
    }

    private void OnPair(int proxyIdA, int proxyIdB)
    {
        var tree = _broadPhase!;
        var pa = tree.GetProxy(proxyIdA);
        var pb = tree.GetProxy(proxyIdB);
        if (Enabled && (pa.Fixture.IsSensor || pb.Fixture.IsSensor)
            && pa.Fixture.Tag is FixtureRef fa && pb.Fixture.Tag is FixtureRef fb)
        {
            AddPair(fa, pa.ChildIndex, proxyIdA, fb, pb.ChildIndex, proxyIdB);
            return;
        }
        WorldPair(proxyIdA, proxyIdB);
    }

    /// <summary>Hands a pair to the world's contact manager, noting when a contact it makes was made.</summary>
    private void WorldPair(int proxyIdA, int proxyIdB)
    {
        var list = _world!.ContactList;
        var head = list.Next;
        _worldPair!(proxyIdA, proxyIdB);
        if (list.Next != head && list.Next != list) _worldOrder[list.Next] = ++_order;
    }

    private static long KeyOf(int proxyA, int proxyB)
        => proxyA < proxyB ? ((long)proxyA << 32) | (uint)proxyB : ((long)proxyB << 32) | (uint)proxyA;

    private void AddPair(FixtureRef fa, int childA, int proxyA, FixtureRef fb, int childB, int proxyB)
    {
        var fixtureA = fa.Fixture;
        var fixtureB = fb.Fixture;
        var bodyA = fixtureA.Body;
        var bodyB = fixtureB.Body;
        if (bodyA == bodyB) return;
        var key = KeyOf(proxyA, proxyB);
        if (_byProxies.ContainsKey(key)) return;
        // A world contact of the pair (made before a fixture became a sensor) stays the world's.
        for (var e = bodyB.ContactList; e != null; e = e.Next)
        {
            if (e.Other != bodyA) continue;
            var c = e.Contact;
            if ((c.FixtureA == fixtureA && c.FixtureB == fixtureB && c.ChildIndexA == childA && c.ChildIndexB == childB)
                || (c.FixtureA == fixtureB && c.FixtureB == fixtureA && c.ChildIndexA == childB && c.ChildIndexB == childA))
                return;
        }
        if (!Filter(fixtureA, fixtureB)) return;
        if (fixtureA.BeforeCollision is { } beforeA && !beforeA(fixtureA, fixtureB)) return;
        if (fixtureB.BeforeCollision is { } beforeB && !beforeB(fixtureB, fixtureA)) return;

        // The world orders a contact's two fixtures by their shapes; the distance test is run the same way round.
        var ta = fixtureA.Shape.ShapeType;
        var tb = fixtureB.Shape.ShapeType;
        var keep = (ta >= tb || (ta == ShapeType.Edge && tb == ShapeType.Polygon)) && (tb != ShapeType.Edge || ta != ShapeType.Polygon);
        var contact = _pool.Count > 0 ? _pool.Pop() : new Contact();
        if (keep) Set(contact, fa, childA, proxyA, fb, childB, proxyB);
        else Set(contact, fb, childB, proxyB, fa, childA, proxyA);
        contact.Key = key;
        contact.Order = ++_order;
        contact.Prev = null;
        contact.Next = _first;
        if (_first != null) _first.Prev = contact;
        _first = contact;
        _byProxies.Add(key, contact);
    }

    private static void Set(Contact c, FixtureRef a, int childA, int proxyA, FixtureRef b, int childB, int proxyB)
    {
        c.A = a;
        c.ChildA = childA;
        c.ProxyA = proxyA;
        c.B = b;
        c.ChildB = childB;
        c.ProxyB = proxyB;
        c.IsTouching = false;
        c.FilterFlag = false;
        c.Pair = null;
        c.PairGeneration = 0;
        c.PairTriggerVersion = -1;
        c.Known = false;
    }

    /// <summary>The world's checks for a new or refiltered pair: one side dynamic, no joint that keeps them apart, categories, its filter.</summary>
    private bool Filter(Fixture fixtureA, Fixture fixtureB)
    {
        var bodyA = fixtureA.Body;
        var bodyB = fixtureB.Body;
        if (bodyA.BodyType != BodyType.Dynamic && bodyB.BodyType != BodyType.Dynamic) return false;
        for (var j = bodyB.JointList; j != null; j = j.Next)
            if (j.Other == bodyA && !j.Joint.CollideConnected) return false;
        if (fixtureA.CollisionGroup != 0 && fixtureA.CollisionGroup == fixtureB.CollisionGroup)
        {
            if (fixtureA.CollisionGroup <= 0) return false;
        }
        else if ((fixtureA.CollidesWith & fixtureB.CollisionCategories) == Category.None
                 || (fixtureB.CollidesWith & fixtureA.CollisionCategories) == Category.None)
        {
            return false;
        }
        return _world!.ContactManager.ContactFilter is not { } filter || filter(fixtureA, fixtureB);
    }

    /// <summary>Updates every contact as the world's contact manager updates its own at the start of a step.</summary>
    private void Collide()
    {
        var tree = _broadPhase!;
        for (var c = _first; c != null;)
        {
            var next = c.Next;
            var fixtureA = c.A.Fixture;
            var fixtureB = c.B.Fixture;
            var bodyA = fixtureA.Body;
            var bodyB = fixtureB.Body;
            if (!bodyA.Enabled || !bodyB.Enabled)
            {
                c = next;
                continue;
            }
            if (!fixtureA.IsSensor && !fixtureB.IsSensor)
            {
                // Both solid again: the world takes the pair and updates it in this step.
                int proxyA = c.ProxyA, proxyB = c.ProxyB;
                Destroy(c);
                WorldPair(proxyA, proxyB);
                c = next;
                continue;
            }
            if (c.FilterFlag)
            {
                if (!Filter(fixtureA, fixtureB))
                {
                    Destroy(c);
                    c = next;
                    continue;
                }
                c.FilterFlag = false;
            }
            var activeA = bodyA.Awake && bodyA.BodyType != BodyType.Static;
            var activeB = bodyB.Awake && bodyB.BodyType != BodyType.Static;
            if (!activeA && !activeB)
            {
                c = next;
                continue;
            }
            if (!tree.TestOverlap(c.ProxyA, c.ProxyB))
            {
                Destroy(c);
                c = next;
                continue;
            }
            Update(c, bodyA, bodyB);
            c = next;
        }
    }

    private void Update(Contact c, Body bodyA, Body bodyB)
    {
        bodyA.GetTransform(out AXf xfA);
        bodyB.GetTransform(out AXf xfB);
        // The world's own overlap test of sensors, on proxies built once.
        var input = new DistanceInput
        {
            ProxyA = c.A.Proxies[c.ChildA],
            ProxyB = c.B.Proxies[c.ChildB],
            TransformA = xfA,
            TransformB = xfB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        var touching = output.Distance < Settings.Epsilon;
        var was = c.IsTouching;
        c.IsTouching = touching;
        if (!was && touching) c.IsTouching = _tracker.SensorBegan(c.A.Fixture, c.B.Fixture);
        else if (was && !touching) _tracker.SensorEnded();
    }

    private void Destroy(Contact c)
    {
        if (c.IsTouching) _tracker.SensorEnded();
        if (c.Prev != null) c.Prev.Next = c.Next;
        else _first = c.Next;
        if (c.Next != null) c.Next.Prev = c.Prev;
        _byProxies.Remove(c.Key);
        c.Prev = c.Next = null;
        c.A = c.B = null!;
        c.Pair = null;
        _pool.Push(c);
    }

    // ------------------------------------------------------------------ changes from outside the step

    /// <summary>A fixture's proxy goes away (fixture removed, body disabled or removed): its contacts go with it.</summary>
    internal void ProxyRemoved(int proxyId)
    {
        for (var c = _first; c != null;)
        {
            var next = c.Next;
            if (c.ProxyA == proxyId || c.ProxyB == proxyId) Destroy(c);
            c = next;
        }
    }

    /// <summary>A proxy is touched (its fixture's filter changed): its contacts are checked again at their next update.</summary>
    internal void ProxyTouched(int proxyId)
    {
        for (var c = _first; c != null; c = c.Next)
            if (c.ProxyA == proxyId || c.ProxyB == proxyId) c.FilterFlag = true;
    }

    /// <summary>A body changed type: the world drops its contacts then (its pairs are found again).</summary>
    public void BodyTypeChanged(Body body)
    {
        for (var c = _first; c != null;)
        {
            var next = c.Next;
            if (c.A.Fixture.Body == body || c.B.Fixture.Body == body) Destroy(c);
            c = next;
        }
    }

    private void FlagBodies(Body a, Body b)
    {
        for (var c = _first; c != null; c = c.Next)
        {
            var ba = c.A.Fixture.Body;
            var bb = c.B.Fixture.Body;
            if ((ba == a && bb == b) || (ba == b && bb == a)) c.FilterFlag = true;
        }
    }

    /// <summary>Wakes the sleeping dynamic bodies that share a contact with <paramref name="body"/> (see the world's contact edges).</summary>
    public void WakeOthers(Body body)
    {
        for (var c = _first; c != null; c = c.Next)
        {
            var ba = c.A.Fixture.Body;
            var bb = c.B.Fixture.Body;
            var other = ba == body ? bb : bb == body ? ba : null;
            if (other != null && other.BodyType == BodyType.Dynamic && !other.Awake) other.Awake = true;
        }
    }

    /// <summary>Drops every contact without callbacks.</summary>
    public void Reset()
    {
        for (var c = _first; c != null;)
        {
            var next = c.Next;
            c.Prev = c.Next = null;
            c.A = c.B = null!;
            c.Pair = null;
            _pool.Push(c);
            c = next;
        }
        _first = null;
        _byProxies.Clear();
        _worldOrder.Clear();
        _order = 0;
        _newFixture = false;
        _collideAfterSearch = false;
        _world = null;
        _broadPhase = null;
        _worldPair = null;
    }
}
