using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Engine;

/// <summary>
/// Turns the world's contact list into enter, stay and exit callbacks after each step. A pair of colliders is
/// touching while any of their fixtures touch; a pair that is not touching after a step (a collider moved away,
/// was disabled, destroyed, or changed between trigger and solid) gets its exit. Per step, exits go first, then
/// enters, then stays, each to the behaviours of both colliders' objects and of their bodies' objects.
/// Steady contacts allocate nothing: pairs are pooled and lists reused. Steady contacts also cost little: each
/// world contact remembers its pair (checked against its fixtures and the pair's generation, since the world reuses
/// its contacts), and the points of a pair are worked out only when someone on either side takes its calls.
/// A step in which no contact began or ended touching (the world reports both) has the same touching pairs as the
/// step before, in the same order: the walk over the world's contacts is skipped and last step's pairs stay.
/// The contacts of sensor pairs are kept apart (<see cref="SensorContacts"/>); the walk takes the two lists in the
/// order their contacts were made, which is the order of the one list the world would keep.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, ContactPair> _pairs = new(256);
    private readonly Stack<ContactPair> _pool = new();
    private readonly List<ContactPair> _exits = new(64);
    private readonly List<ContactPair> _enters = new(64);
    private readonly List<ContactPair> _stays = new(256);
    private readonly Dictionary<Contact, ContactSlot> _byContact = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<ContactTouch> _touches = new(256);
    /// <summary>The touching pairs of the last walk, in the order the walk met them.</summary>
    private readonly List<ContactPair> _touching = new(256);
    /// <summary>
    /// Where in <see cref="_touching"/> the pairs are that someone reads (a listener on either side, or a record out),
    /// as of <see cref="_readVersion"/> (the objects' structure then; -1: not worked out since the last walk). A step
    /// without a walk delivers only these: the others would get calls that do nothing.
    /// </summary>
    private readonly List<int> _readIndex = new(64);
    private int _readVersion = -1;
    /// <summary>This step's stays are the read pairs only (see <see cref="Unchanged"/>).</summary>
    private bool _staysRead;
    private readonly BeginContactDelegate _onBegin;
    private readonly EndContactDelegate _onEnd;
    private int _stamp;
    /// <summary>Whether a contact began or ended touching since the last walk (or the walk's lists cannot be trusted).</summary>
    private bool _changed = true;
    private int _walkTriggerVersion = -1;

    /// <summary>What a world contact was last found to be: its fixtures then, its pair and which way round.</summary>
    private struct ContactSlot
    {
        public Fixture FixtureA, FixtureB;
        public ContactPair? Pair;
        public int Generation;
        public int TriggerVersion;
        public int Stamp;
        public bool Flipped;
    }

    /// <summary>One touching world contact of this step, chained to the pair's next one.</summary>
    private struct ContactTouch
    {
        public Contact Contact;
        public bool Flipped;
        public int Next;
    }

    public ContactTracker()
    {
        _onBegin = OnBeginContact;
        _onEnd = OnEndContact;
    }

    public int PairCount => _pairs.Count;

    /// <summary>The contacts of sensor pairs, kept beside the world's (walked with them after each step).</summary>
    public SensorContacts? Sensors;

    public void Attach(World world)
    {
        world.ContactManager.BeginContact = _onBegin;
        world.ContactManager.EndContact = _onEnd;
        _changed = true;
    }

    /// <summary>A touching contact stops touching or goes away (in the step, or when a fixture or body is removed).</summary>
    private void OnEndContact(Contact contact) => _changed = true;

    private static long Key(Collider2D a, Collider2D b, out bool swapped)
    {
        int ia = a.InstanceId, ib = b.InstanceId;
        swapped = ia > ib;
        return swapped ? ((long)ib << 32) | (uint)ia : ((long)ia << 32) | (uint)ib;
    }

    /// <summary>Runs inside the step as a contact begins touching: the approach speed is taken before the solver stops it.</summary>
    private bool OnBeginContact(Contact contact) => Began(contact.FixtureA, contact.FixtureB);

    /// <summary>A sensor contact (see <see cref="SensorContacts"/>) begins touching; true keeps it touching, as for the world's.</summary>
    public bool SensorBegan(Fixture fixtureA, Fixture fixtureB) => Began(fixtureA, fixtureB);

    /// <summary>A touching sensor contact stops touching or goes away.</summary>
    public void SensorEnded() => _changed = true;

    private bool Began(Fixture fixtureA, Fixture fixtureB)
    {
        _changed = true;
        if (fixtureA.Tag is not FixtureRef fa || fixtureB.Tag is not FixtureRef fb) return true;
        var a = fa.Collider;
        var b = fb.Collider;
        if (a == b) return true;
        var key = Key(a, b, out var swapped);
        if (swapped) (a, b) = (b, a);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = Rent(a, b, a.IsTrigger || b.IsTrigger);
            _pairs.Add(key, pair);
        }
        if (!pair.HasEnterVelocity && !pair.Entered)
        {
            pair.EnterVelocity = VelocityOf(b) - VelocityOf(a);
            pair.HasEnterVelocity = true;
        }
        return true;
    }

    public void AfterStep(World world)
    {
        var stamp = ++_stamp;
        var triggerVersion = Collider2D.TriggerVersion;
        // Callbacks of this step may end contacts (a collider switched off): that marks the next step, not this one.
        if (!_changed && triggerVersion == _walkTriggerVersion)
        {
            Unchanged(stamp);
            return;
        }
        _changed = false;
        _walkTriggerVersion = triggerVersion;
        _touches.Clear();
        _touching.Clear();
        _readVersion = -1;
        var stamped = 0;
        // The world's contacts and the sensor contacts, each list newest first, are walked as one list would be.
        var sensors = Sensors;
        var sensor = sensors?.First;
        var head = world.ContactList;
        var c = head.Next;
        while (true)
        {
            ContactPair? pair;
            bool flipped;
            Contact? touch = null;
            // Only touching contacts count, so only theirs need ordering.
            while (c != head && !c.IsTouching) c = c.Next;
            while (sensor != null && !sensor.IsTouching) sensor = sensor.Next;
            if (c != head && (sensor == null || sensors!.OrderOf(c) > sensor.Order))
            {
                var wc = c;
                c = c.Next;
                ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_byContact, wc, out var known);
                slot.Stamp = stamp;
                if (known && slot.FixtureA == wc.FixtureA && slot.FixtureB == wc.FixtureB && slot.TriggerVersion == triggerVersion
                    && (slot.Pair == null || slot.Pair.Generation == slot.Generation))
                {
                    pair = slot.Pair;
                    if (pair == null) continue;
                    flipped = slot.Flipped;
                }
                else
                {
                    pair = Find(wc.FixtureA, wc.FixtureB, stamp, out flipped);
                    slot.FixtureA = wc.FixtureA;
                    slot.FixtureB = wc.FixtureB;
                    slot.TriggerVersion = triggerVersion;
                    slot.Pair = pair;
                    slot.Generation = pair?.Generation ?? 0;
                    slot.Flipped = flipped;
                    if (pair == null) continue;
                }
                touch = wc;
            }
            else if (sensor != null)
            {
                var sc = sensor;
                sensor = sensor.Next;
                flipped = false;
                if (sc.Known && sc.PairTriggerVersion == triggerVersion && (sc.Pair == null || sc.Pair.Generation == sc.PairGeneration))
                {
                    pair = sc.Pair;
                    if (pair == null) continue;
                }
                else
                {
                    pair = Find(sc.A.Fixture, sc.B.Fixture, stamp, out flipped);
                    sc.Known = true;
                    sc.Pair = pair;
                    sc.PairGeneration = pair?.Generation ?? 0;
                    sc.PairTriggerVersion = triggerVersion;
                    if (pair == null) continue;
                }
            }
            else break;
            if (pair.Stamp != stamp)
            {
                pair.BeginStep(stamp);
                pair.BodyA = pair.A.Owner?.Body;
                pair.BodyB = pair.B.Owner?.Body;
                stamped++;
                pair.FirstTouch = pair.LastTouch = -1;
                _touching.Add(pair);
                if (pair.Entered) _stays.Add(pair);
                else _enters.Add(pair);
            }
            // A sensor contact has no points (its pair is a trigger's).
            if (!pair.IsTrigger && touch != null)
            {
                var index = _touches.Count;
                _touches.Add(new ContactTouch { Contact = touch, Flipped = flipped, Next = -1 });
                if (pair.LastTouch >= 0) CollectionsMarshal.AsSpan(_touches)[pair.LastTouch].Next = index;
                else pair.FirstTouch = index;
                pair.LastTouch = index;
            }
        }

        // The points are worked out right after the step for every pair someone may read them from; the rest
        // only if a callback of this step starts listening (see Deliver).
        for (var i = 0; i < _enters.Count; i++) PointsIfRead(_enters[i], stamp);
        for (var i = 0; i < _stays.Count; i++) PointsIfRead(_stays[i], stamp);

        // Every pair touched this step: none ended, and the walk over all pairs is skipped (a settled pile's
        // case). .NET allows removal while enumerating a dictionary.
        if (stamped != _pairs.Count)
        {
            foreach (var kv in _pairs)
            {
                var pair = kv.Value;
                if (pair.Stamp == stamp) continue;
                _pairs.Remove(kv.Key);
                if (pair.Entered) _exits.Add(pair);
                else Return(pair);
            }
        }

        for (var i = 0; i < _enters.Count; i++)
        {
            var p = _enters[i];
            p.Entered = true;
            if (!p.HasEnterVelocity) p.EnterVelocity = VelocityOf(p.B) - VelocityOf(p.A);
        }
        Deliver();
        PruneSlots(stamp);
    }

    /// <summary>
    /// No contact began or ended touching since the last walk: its touching pairs, all entered by now, stay, in the
    /// walk's order, with the same world contacts (their points are read anew).
    /// </summary>
    private void Unchanged(int stamp)
    {
        var version = EngineObject.StructureVersion;
        if (_readVersion != version)
        {
            _readIndex.Clear();
            for (var i = 0; i < _touching.Count; i++)
                if (IsRead(_touching[i])) _readIndex.Add(i);
            _readVersion = version;
        }
        // The other pairs keep last step's stamp: nothing reads it before the next walk, which stamps anew.
        for (var i = 0; i < _readIndex.Count; i++)
        {
            var pair = _touching[_readIndex[i]];
            pair.BeginStep(stamp);
            _stays.Add(pair);
            PointsIfRead(pair, stamp);
        }
        _staysRead = true;
        try
        {
            Deliver();
        }
        finally
        {
            _staysRead = false;
        }
    }

    /// <summary>Whether anyone takes the pair's calls or holds one of its records.</summary>
    private static bool IsRead(ContactPair p) => p.RecordA != null || p.RecordB != null || ListenMask(p) != 0;

    /// <summary>Whether anyone takes the pair's calls of its kind (collision or trigger) or holds one of its records.</summary>
    private static bool TakesCalls(ContactPair p)
        => p.RecordA != null || p.RecordB != null || (ListenMask(p) & (p.IsTrigger ? TriggerCalls : CollisionCalls)) != 0;

    /// <summary>
    /// A callback of a step without a walk changed the objects (a listener may have come): the stays from the
    /// touching pair at <paramref name="start"/> on go out as a walk's stays would, each pair readied as it comes.
    /// </summary>
    private void DeliverStaysFrom(int start)
    {
        var stamp = _stamp;
        for (var i = start; i < _touching.Count; i++)
        {
            var p = _touching[i];
            if (p.Stamp != stamp)
            {
                p.BeginStep(stamp);
                if (!p.IsTrigger) p.VelocityPending = true;
            }
            Deliver(p, ContactPhase.Stay);
        }
    }

    /// <summary>This step's exits, enters and stays, then the lists are emptied (the touches stay for the next step).</summary>
    private void Deliver()
    {
        // The bodies are the owners' as of the last walk: a step without one has had no owner change, since that
        // removes the collider's fixtures and so ends its contacts.
        // A pair nobody reads gets its velocity only if a listener comes before its call (see Deliver).
        for (var i = 0; i < _stays.Count; i++)
        {
            var p = _stays[i];
            if (p.IsTrigger) continue;
            if (TakesCalls(p))
            {
                p.EnterVelocity = VelocityOf(p.BodyB) - VelocityOf(p.BodyA);
                p.VelocityPending = false;
            }
            else
            {
                p.VelocityPending = true;
            }
        }

        try
        {
            for (var i = 0; i < _exits.Count; i++) Deliver(_exits[i], ContactPhase.Exit);
            for (var i = 0; i < _enters.Count; i++) Deliver(_enters[i], ContactPhase.Enter);
            // Without a walk, a change to the objects in a callback sends the rest of the touching pairs through
            // from just after the last stay delivered.
            var read = _readVersion;
            var next = 0;
            for (var i = 0; i < _stays.Count; i++)
            {
                if (_staysRead && EngineObject.StructureVersion != read) break;
                Deliver(_stays[i], ContactPhase.Stay);
                if (_staysRead) next = _readIndex[i] + 1;
            }
            if (_staysRead && EngineObject.StructureVersion != read) DeliverStaysFrom(next);
        }
        finally
        {
            for (var i = 0; i < _exits.Count; i++) Return(_exits[i]);
            _exits.Clear();
            _enters.Clear();
            _stays.Clear();
        }
    }

    /// <summary>The pair of a touching contact the slot cannot vouch for (new, reused by the world, or a trigger changed).</summary>
    private ContactPair? Find(Fixture fixtureA, Fixture fixtureB, int stamp, out bool flipped)
    {
        flipped = false;
        if (fixtureA.Tag is not FixtureRef fa || fixtureB.Tag is not FixtureRef fb) return null;
        var a = fa.Collider;
        var b = fb.Collider;
        if (a == b) return null;
        var key = Key(a, b, out var swapped);
        if (swapped) (a, b) = (b, a);
        var trigger = a.IsTrigger || b.IsTrigger;
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = Rent(a, b, trigger);
            _pairs.Add(key, pair);
        }
        else if (pair.IsTrigger != trigger && pair.Stamp != stamp)
        {
            // Switched between trigger and solid: the old kind of contact ends, the new one begins.
            if (pair.Entered) _exits.Add(pair);
            else Return(pair);
            pair = Rent(a, b, trigger);
            _pairs[key] = pair;
        }
        flipped = fa.Collider != pair.A;
        return pair;
    }

    /// <summary>Forgets world contacts not seen touching for a while, so that the slots hold no fixtures long gone.</summary>
    private void PruneSlots(int stamp)
    {
        if (_byContact.Count <= 2 * _pairs.Count + 256) return;
        foreach (var kv in _byContact)
            if (kv.Value.Stamp != stamp) _byContact.Remove(kv.Key);
    }

    private void PointsIfRead(ContactPair p, int stamp)
    {
        if (p.IsTrigger) return;
        if (IsRead(p)) Points(p, stamp);
    }

    private void Points(ContactPair p, int stamp)
    {
        if (p.PointsStamp == stamp) return;
        p.PointsStamp = stamp;
        p.PointCount = 0;
        var touches = CollectionsMarshal.AsSpan(_touches);
        for (var i = p.FirstTouch; i >= 0; i = touches[i].Next) AddPoints(p, touches[i].Contact, touches[i].Flipped);
    }

    private const int CollisionCalls = 7, TriggerCalls = 7 << 3;

    /// <summary>Which of the six contact calls anyone on either side of the pair takes, cached until objects change.</summary>
    private static int ListenMask(ContactPair p)
    {
        var version = EngineObject.StructureVersion;
        if (p.MaskVersion != version)
        {
            p.MaskVersion = version;
            p.Mask = ListenMask(p.A, p.BodyObjectA) | ListenMask(p.B, p.BodyObjectB);
        }
        return p.Mask;
    }

    private static int ListenMask(Collider2D self, GameObject? bodyObject)
    {
        if (!self.IsAttached) return 0;
        var own = self.GameObject;
        var mask = ListenMask(own);
        if (bodyObject != null && bodyObject != own) mask |= ListenMask(bodyObject);
        return mask;
    }

    private static int ListenMask(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return 0;
        var mask = 0;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var life = b.Lifecycle;
            if (life.CollisionEnter) mask |= 1;
            if (life.CollisionStay) mask |= 2;
            if (life.CollisionExit) mask |= 4;
            if (life.TriggerEnter) mask |= 8;
            if (life.TriggerStay) mask |= 16;
            if (life.TriggerExit) mask |= 32;
        }
        return mask;
    }

    private static Vector2 VelocityOf(Collider2D c) => VelocityOf(c.Owner?.Body);

    private static Vector2 VelocityOf(Body? body)
    {
        if (body == null) return Vector2.Zero;
        var v = body.LinearVelocity;
        return new Vector2(v.X, v.Y);
    }

    private static void AddPoints(ContactPair pair, Contact c, bool flipped)
    {
        var count = c.Manifold.PointCount;
        if (count == 0) return;
        c.GetWorldManifold(out var normal, out var points);
        // The world normal points from fixture A to fixture B; each side's record points towards itself.
        var n = new Vector2(normal.X, normal.Y);
        if (flipped) n = -n;
        for (var i = 0; i < count; i++)
        {
            var p = new Vector2(points[i].X, points[i].Y);
            var impulse = c.Manifold.Points[i].NormalImpulse;
            pair.AddPoint(new ContactPoint2D(p, -n, impulse));
        }
    }

    private enum ContactPhase { Enter, Stay, Exit }

    private void Deliver(ContactPair p, ContactPhase phase)
    {
        // Nobody on either side takes any call of this kind and no record is out: the calls below would do nothing.
        if (!TakesCalls(p)) return;
        if (p.VelocityPending && phase == ContactPhase.Stay)
        {
            p.EnterVelocity = VelocityOf(p.BodyB) - VelocityOf(p.BodyA);
            p.VelocityPending = false;
        }
        if (phase != ContactPhase.Exit && !p.IsTrigger) Points(p, _stamp);
        if (p.IsTrigger)
        {
            DeliverSide(p.A, p.B, p.BodyObjectA, null, true, phase);
            DeliverSide(p.B, p.A, p.BodyObjectB, null, true, phase);
            return;
        }
        // Side A sees the normals as stored; side B sees them turned, and the relative velocity reversed.
        if (p.RecordA != null || Listens(p.A, p.BodyObjectA, phase)) p.RecordA ??= new Collision2D(p.A, p.B);
        if (p.RecordB != null || Listens(p.B, p.BodyObjectB, phase)) p.RecordB ??= new Collision2D(p.B, p.A);
        if (p.RecordA != null)
        {
            if (phase != ContactPhase.Exit) p.RecordA.CopyPoints(p.Points, p.PointCount, false);
            p.RecordA.RelativeVelocity = p.EnterVelocity;
            DeliverSide(p.A, p.B, p.BodyObjectA, p.RecordA, false, phase);
        }
        if (p.RecordB != null)
        {
            if (phase != ContactPhase.Exit) p.RecordB.CopyPoints(p.Points, p.PointCount, true);
            p.RecordB.RelativeVelocity = -p.EnterVelocity;
            DeliverSide(p.B, p.A, p.BodyObjectB, p.RecordB, false, phase);
        }
    }

    private static void DeliverSide(Collider2D self, Collider2D other, GameObject? bodyObject, Collision2D? record, bool trigger, ContactPhase phase)
    {
        if (!self.IsAttached) return;
        var own = self.GameObject;
        DeliverTo(own, other, record, trigger, phase);
        if (bodyObject != null && bodyObject != own) DeliverTo(bodyObject, other, record, trigger, phase);
    }

    /// <summary>Whether any behaviour on the collider's or its body's object takes this collision call.</summary>
    private static bool Listens(Collider2D self, GameObject? bodyObject, ContactPhase phase)
    {
        if (!self.IsAttached) return false;
        var own = self.GameObject;
        return Listens(own, phase) || (bodyObject != null && bodyObject != own && Listens(bodyObject, phase));
    }

    private static bool Listens(GameObject go, ContactPhase phase)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var life = b.Lifecycle;
            var takes = phase switch
            {
                ContactPhase.Enter => life.CollisionEnter,
                ContactPhase.Stay => life.CollisionStay,
                _ => life.CollisionExit,
            };
            if (takes) return true;
        }
        return false;
    }

    private static void DeliverTo(GameObject go, Collider2D other, Collision2D? record, bool trigger, ContactPhase phase)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            var life = b.Lifecycle;
            try
            {
                if (trigger)
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter when life.TriggerEnter: b.OnTriggerEnter(other); break;
                        case ContactPhase.Stay when life.TriggerStay: b.OnTriggerStay(other); break;
                        case ContactPhase.Exit when life.TriggerExit: b.OnTriggerExit(other); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter when life.CollisionEnter: b.OnCollisionEnter(record!); break;
                        case ContactPhase.Stay when life.CollisionStay: b.OnCollisionStay(record!); break;
                        case ContactPhase.Exit when life.CollisionExit: b.OnCollisionExit(record!); break;
                    }
                }
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[{b.GetType().Name}] {CallName(trigger, phase)} on '{go.Name}' threw");
            }
        }
    }

    private static string CallName(bool trigger, ContactPhase phase) => (trigger, phase) switch
    {
        (true, ContactPhase.Enter) => "OnTriggerEnter",
        (true, ContactPhase.Stay) => "OnTriggerStay",
        (true, ContactPhase.Exit) => "OnTriggerExit",
        (false, ContactPhase.Enter) => "OnCollisionEnter",
        (false, ContactPhase.Stay) => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    private ContactPair Rent(Collider2D a, Collider2D b, bool trigger)
    {
        var p = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        p.Init(a, b, trigger);
        return p;
    }

    private void Return(ContactPair p)
    {
        p.Clear();
        _pool.Push(p);
    }

    /// <summary>Drops every contact without callbacks; the pairs go back to the pool for the next scene.</summary>
    public void Reset()
    {
        foreach (var kv in _pairs) Return(kv.Value);
        _byContact.Clear();
        _touches.Clear();
        _touching.Clear();
        _readIndex.Clear();
        _readVersion = -1;
        _staysRead = false;
        _changed = true;
        for (var i = 0; i < _exits.Count; i++) Return(_exits[i]);
        _pairs.Clear();
        _exits.Clear();
        _enters.Clear();
        _stays.Clear();
    }
}
