/*
 * Answers ray casts, shape casts and overlap tests in two stages: the broad phase gathers
 * candidate fixtures, then an exact test decides on each one. Rays are the exception, since the
 * world's own ray cast reports fixtures straight to a callback. A query starts with Begin, which
 * sets the mask and trigger setting that Accept reads, empties the candidate list and moves the
 * stamp on. That stamp marks fixtures already gathered and colliders already listed, so a collider
 * made of several fixtures gives one result. A cast with no usable direction or length falls back
 * to a test at its origin. This state is shared by all queries, so one must finish before the next
 * begins.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// Ray casts, shape sweeps and overlap tests against the world, filtered by layer mask and by the trigger setting.
/// Callers bring pending changes in first. Allocation-free: callbacks, scratch lists and the swept shapes are reused
/// (a few shapes of each kind are kept by size, so characters of different sizes casting in turn build none anew).
/// Shapes are compared without the thin skin the solver puts around polygons, so results match the outlines given.
/// </summary>
internal sealed class ShapeQueries
{
    /// <summary>Casts of unlimited length are cut here; levels are far smaller.</summary>
    public const float MaxDistance = 10000f;

    private readonly PhysicsSystem _system;
    private readonly RayCastReportFixtureDelegate _rayFirst;
    private readonly RayCastReportFixtureDelegate _rayAll;
    private readonly QueryReportFixtureDelegate _collect;
    /// <summary>
    /// Refilled by each gathering query. Starting another query while looping over this list would
    /// clear it under the loop.
    /// </summary>
    private readonly List<FixtureRef> _candidates = new(32);
    private readonly TOIInput _toi = new();
    /// <summary>
    /// Number of the current query. A fixture or collider holding the same number was already
    /// handled in it, so no marks need clearing between queries.
    /// </summary>
    private int _stamp;
    private int _mask;
    private bool _hitTriggers;
    /// <summary>
    /// Length of the ray being cast, needed because the world reports hits only as a fraction: 0.25
    /// of a ray of 20 is a distance of 5.
    /// </summary>
    private float _rayLength;
    private CastHit2D _best;
    /// <summary>
    /// Set only while RayCastAll runs its ray, because the callback has no other way to reach the
    /// caller's list.
    /// </summary>
    private List<CastHit2D>? _results;

    /// <summary>How many swept shapes of each kind are kept; past that the oldest is built anew.</summary>
    public const int KeptShapes = 8;

    private readonly KeptProxy[] _boxes = new KeptProxy[KeptShapes];
    /// <summary>
    /// Slots below this count are filled, and lookups stop there, so an empty slot is never
    /// matched.
    /// </summary>
    private int _boxCount;
    private int _boxNext;
    private readonly KeptProxy[] _circles = new KeptProxy[KeptShapes];
    private int _circleCount;
    private int _circleNext;

    /// <summary>A swept shape's distance proxy and the size it was built for (a circle keeps its radius in X).</summary>
    private struct KeptProxy
    {
        public Vector2 Size;
        public DistanceProxy Proxy;
    }

    public ShapeQueries(PhysicsSystem system)
    {
        _system = system;
        _rayFirst = ReportFirst;
        _rayAll = ReportAll;
        _collect = Collect;
    }

    private World World => _system.World;

    /// <summary>
    /// Must run before any gathering or ray. The trigger setting is read once here, so it holds for
    /// the whole query.
    /// </summary>
    private void Begin(int mask)
    {
        _mask = mask;
        _hitTriggers = PhysicsWorld.QueriesHitTriggers;
        _stamp++;
        _candidates.Clear();
    }

    /// <summary>
    /// Decides whether a fixture takes part in this query. The layer is a bit position: layer 3 is
    /// bit 8, so a mask of 8 accepts that layer and a mask of 7 does not.
    /// </summary>
    private bool Accept(FixtureRef fr)
    {
        var c = fr.Collider;
        if (c.SystemIndex < 0 || c.IsDestroyed) return false;
        if (c.IsTrigger && !_hitTriggers) return false;
        return (_mask & (1 << c.GameObject.Layer)) != 0;
    }

    /// <summary>
    /// Broad phase callback. The tree holds one entry per child shape, so a fixture with several
    /// children can be reported repeatedly; the stamp lets it in once. Returning true keeps the
    /// search going after a match or a rejection.
    /// </summary>
    private bool Collect(Fixture f)
    {
        if (f.Tag is FixtureRef fr && fr.QueryStamp != _stamp && Accept(fr))
        {
            fr.QueryStamp = _stamp;
            _candidates.Add(fr);
        }
        return true;
    }

    private void Gather(in AABB box)
    {
        // The world's query takes its box by ref, which an in parameter can't be passed as, hence
        // the copy.
        var b = box;
        World.QueryAABB(_collect, ref b);
    }

    // ------------------------------------------------------------------ rays

    public CastHit2D RayCast(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        // From here on the direction is a unit vector and the distance is finite.
        if (!Normalize(ref direction, ref distance)) return PointHit(origin, mask);
        if (PhysicsWorld.QueriesStartInColliders)
        {
            // This runs as a query of its own with its own stamp, so Begin has to be called again
            // before the ray.
            var inside = FirstContaining(origin, mask);
            if (inside != null) return new CastHit2D(inside, origin, -direction, 0f, 0f);
        }
        Begin(mask);
        _best = default;
        _rayLength = distance;
        var end = origin + direction * distance;
        World.RayCast(_rayFirst, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        return _best;
    }

    public int RayCastAll(Vector2 origin, Vector2 direction, float distance, int mask, List<CastHit2D> results)
    {
        results.Clear();
        if (!Normalize(ref direction, ref distance))
        {
            PointHits(origin, mask, results);
            return results.Count;
        }
        Begin(mask);
        // The loop below stamps colliders with this same number, so when the ray later reports one
        // of them, AddOrKeepNearest finds the entry at distance 0 and keeps it.
        var stamp = _stamp;
        if (PhysicsWorld.QueriesStartInColliders)
        {
            GatherPoint(origin);
            var p = new AVec(origin.X, origin.Y);
            foreach (var fr in _candidates)
            {
                if (fr.Collider.QueryStamp == stamp || !fr.Fixture.TestPoint(ref p)) continue;
                fr.Collider.QueryStamp = stamp;
                results.Add(new CastHit2D(fr.Collider, origin, -direction, 0f, 0f));
            }
        }
        _results = results;
        _rayLength = distance;
        var end = origin + direction * distance;
        World.RayCast(_rayAll, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        _results = null;
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// The returned fraction cuts the ray at this hit, so a later report can only be as near or
    /// nearer and the last one stored is the nearest. Returning -1 skips the fixture and leaves the
    /// ray as it was.
    /// </summary>
    private float ReportFirst(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not FixtureRef fr || !Accept(fr)) return -1f;
        _best = new CastHit2D(fr.Collider, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * _rayLength, fraction);
        return fraction;
    }

    private float ReportAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not FixtureRef fr || !Accept(fr)) return -1f;
        var hit = new CastHit2D(fr.Collider, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * _rayLength, fraction);
        AddOrKeepNearest(_results!, hit);
        // Returning 1 leaves the ray at full length, so farther fixtures are still reported. They
        // arrive in no set order, which is why RayCastAll sorts afterwards.
        return 1f;
    }

    /// <summary>One hit per collider (a collider may be several fixtures): the nearest one.</summary>
    private void AddOrKeepNearest(List<CastHit2D> results, in CastHit2D hit)
    {
        var c = hit.Collider!;
        // An unstamped collider can't be in the list yet, so the search below runs only for a
        // repeat. This relies on the list having been emptied for the current stamp.
        if (c.QueryStamp != _stamp)
        {
            c.QueryStamp = _stamp;
            results.Add(hit);
            return;
        }
        for (var i = 0; i < results.Count; i++)
        {
            if (results[i].Collider != c) continue;
            if (hit.Distance < results[i].Distance) results[i] = hit;
            return;
        }
    }

    /// <summary>
    /// Makes the direction a unit vector and caps the distance: (3, 4) with an infinite distance
    /// becomes (0.6, 0.8) with 10000. Returns false, leaving both untouched, for a near-zero
    /// direction or a distance that is zero, negative or NaN.
    /// </summary>
    private static bool Normalize(ref Vector2 direction, ref float distance)
    {
        var len = direction.Length();
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // turned away too.
        if (len < 1e-9f || !(distance > 0f)) return false;
        direction /= len;
        if (float.IsPositiveInfinity(distance) || distance > MaxDistance) distance = MaxDistance;
        return true;
    }

    // ------------------------------------------------------------------ points

    private void GatherPoint(Vector2 point)
    {
        // The point is widened to a tiny box for the broad phase only; callers still run TestPoint
        // on each candidate.
        const float e = 1e-4f;
        Gather(new AABB(new AVec(point.X - e, point.Y - e), new AVec(point.X + e, point.Y + e)));
    }

    /// <summary>
    /// With several colliders at the point, the one returned depends on the order the broad phase
    /// reports them, not on depth or distance.
    /// </summary>
    public Collider2D? FirstContaining(Vector2 point, int mask)
    {
        Begin(mask);
        GatherPoint(point);
        var p = new AVec(point.X, point.Y);
        foreach (var fr in _candidates)
            if (fr.Fixture.TestPoint(ref p)) return fr.Collider;
        return null;
    }

    public int AllContaining(Vector2 point, int mask, List<Collider2D> results)
    {
        results.Clear();
        Begin(mask);
        GatherPoint(point);
        var p = new AVec(point.X, point.Y);
        foreach (var fr in _candidates)
        {
            var c = fr.Collider;
            if (c.QueryStamp == _stamp || !fr.Fixture.TestPoint(ref p)) continue;
            c.QueryStamp = _stamp;
            results.Add(c);
        }
        return results.Count;
    }

    private CastHit2D PointHit(Vector2 point, int mask)
    {
        var c = FirstContaining(point, mask);
        // There is no cast direction to oppose here, so the normal is zero.
        return c == null ? default : new CastHit2D(c, point, Vector2.Zero, 0f, 0f);
    }

    private void PointHits(Vector2 point, int mask, List<CastHit2D> results)
    {
        Begin(mask);
        GatherPoint(point);
        var p = new AVec(point.X, point.Y);
        foreach (var fr in _candidates)
        {
            var c = fr.Collider;
            if (c.QueryStamp == _stamp || !fr.Fixture.TestPoint(ref p)) continue;
            c.QueryStamp = _stamp;
            results.Add(new CastHit2D(c, point, Vector2.Zero, 0f, 0f));
        }
    }

    // ------------------------------------------------------------------ shapes

    private ref DistanceProxy BoxProxy(Vector2 size)
    {
        size = new Vector2(MathF.Max(MathF.Abs(size.X), 1e-4f), MathF.Max(MathF.Abs(size.Y), 1e-4f));
        for (var i = 0; i < _boxCount; i++)
            if (_boxes[i].Size == size) return ref _boxes[i].Proxy;
        ref var slot = ref Keep(_boxes, ref _boxCount, ref _boxNext);
        slot.Size = size;
        slot.Proxy = new DistanceProxy(new PolygonShape(PolygonTools.CreateRectangle(size.X * 0.5f, size.Y * 0.5f), 1f), 0);
        return ref slot.Proxy;
    }

    private ref DistanceProxy CircleProxy(float radius)
    {
        radius = MathF.Max(MathF.Abs(radius), 1e-4f);
        var size = new Vector2(radius, 0f);
        for (var i = 0; i < _circleCount; i++)
            if (_circles[i].Size == size) return ref _circles[i].Proxy;
        ref var slot = ref Keep(_circles, ref _circleCount, ref _circleNext);
        slot.Size = size;
        slot.Proxy = new DistanceProxy(new CircleShape(radius, 1f), 0);
        return ref slot.Proxy;
    }

    /// <summary>The slot for a new shape: a free one, else the oldest kept.</summary>
    private static ref KeptProxy Keep(KeptProxy[] kept, ref int count, ref int next)
    {
        if (count < kept.Length) return ref kept[count++];
        ref var slot = ref kept[next];
        next = (next + 1) % kept.Length;
        return ref slot;
    }

    /// <summary>
    /// Upright box around a rotated one, with the angle in radians. A 4 by 2 box turned 90 degrees
    /// has a cosine of 0 and a sine of 1, giving half extents of 1 and 2.
    /// </summary>
    private static AABB BoxBounds(Vector2 center, Vector2 size, float angle)
    {
        var c = MathF.Abs(MathF.Cos(angle));
        var s = MathF.Abs(MathF.Sin(angle));
        var hx = (c * size.X + s * size.Y) * 0.5f;
        var hy = (s * size.X + c * size.Y) * 0.5f;
        return new AABB(new AVec(center.X - hx, center.Y - hy), new AVec(center.X + hx, center.Y + hy));
    }

    private static AABB Around(Vector2 center, Vector2 half)
        => new(new AVec(center.X - half.X, center.Y - half.Y), new AVec(center.X + half.X, center.Y + half.Y));

    private static AABB CircleBounds(Vector2 center, float r)
        => new(new AVec(center.X - r, center.Y - r), new AVec(center.X + r, center.Y + r));

    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDeg, int mask, List<Collider2D>? all)
    {
        var angle = angleDeg * PhysicsSystem.Deg2Rad;
        ref var proxy = ref BoxProxy(size);
        return Overlap(ref proxy, 0f, center, angle, BoxBounds(center, size, angle), mask, all);
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int mask, List<Collider2D>? all)
    {
        ref var proxy = ref CircleProxy(radius);
        return Overlap(ref proxy, MathF.Abs(radius), center, 0f, CircleBounds(center, MathF.Abs(radius)), mask, all);
    }

    /// <summary>
    /// The bounds must cover the whole shape, as only fixtures gathered from them are tested.
    /// Without a list the first touching collider is returned at once; with one, all are collected,
    /// one entry per collider, and the first is returned.
    /// </summary>
    private Collider2D? Overlap(ref DistanceProxy proxy, float solidRadius, Vector2 center, float angle, in AABB bounds, int mask, List<Collider2D>? all)
    {
        all?.Clear();
        Begin(mask);
        Gather(bounds);
        var xfA = new AXf(new AVec(center.X, center.Y), angle);
        foreach (var fr in _candidates)
        {
            var c = fr.Collider;
            if (all != null && c.QueryStamp == _stamp) continue;
            if (!Touches(ref proxy, solidRadius, xfA, fr)) continue;
            if (all == null) return c;
            c.QueryStamp = _stamp;
            all.Add(c);
        }
        return all is { Count: > 0 } ? all[0] : null;
    }

    /// <summary>
    /// Measures between bare cores and adds the round parts by hand, which leaves the polygon skin
    /// out. A circle of radius 0.5 against a fixture whose SolidRadius is 0.25 touches up to a core
    /// distance of 0.7501.
    /// </summary>
    private static bool Touches(ref DistanceProxy proxy, float solidRadius, AXf xfA, FixtureRef fr)
    {
        var xfB = fr.Fixture.Body.GetTransform();
        for (var k = 0; k < fr.Proxies.Length; k++)
        {
            var input = new DistanceInput { ProxyA = proxy, ProxyB = fr.Proxies[k], TransformA = xfA, TransformB = xfB, UseRadii = false };
            Distance.ComputeDistance(out var output, out _, input);
            if (output.Distance <= solidRadius + fr.SolidRadius + 1e-4f) return true;
        }
        return false;
    }

    public CastHit2D BoxCast(Vector2 origin, Vector2 size, float angleDeg, Vector2 direction, float distance, int mask, List<CastHit2D>? all)
    {
        var angle = angleDeg * PhysicsSystem.Deg2Rad;
        ref var proxy = ref BoxProxy(size);
        // Bounds taken around the zero point have the half extents as their upper corner.
        var he = BoxBounds(Vector2.Zero, size, angle).UpperBound;
        return Sweep(ref proxy, 0f, origin, angle, direction, distance, mask, all, new Vector2(he.X, he.Y));
    }

    public CastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int mask, List<CastHit2D>? all)
    {
        ref var proxy = ref CircleProxy(radius);
        var r = MathF.Abs(radius);
        return Sweep(ref proxy, r, origin, 0f, direction, distance, mask, all, new Vector2(r, r));
    }

    /// <summary>
    /// Moves the shape along the cast without turning it, finds for each child shape the fraction
    /// of the path at which it meets, then measures the distance at that place to get the contact
    /// point and normal.
    /// </summary>
    private CastHit2D Sweep(ref DistanceProxy proxy, float solidRadius, Vector2 origin, float angle, Vector2 direction, float distance,
        int mask, List<CastHit2D>? all, Vector2 halfExtents)
    {
        all?.Clear();
        if (!Normalize(ref direction, ref distance))
        {
            // No length: the cast is an overlap test where it stands.
            Begin(mask);
            Gather(Around(origin, halfExtents));
            var xf = new AXf(new AVec(origin.X, origin.Y), angle);
            CastHit2D first = default;
            foreach (var fr in _candidates)
            {
                if (!Touches(ref proxy, solidRadius, xf, fr)) continue;
                var hit = new CastHit2D(fr.Collider, origin, Vector2.Zero, 0f, 0f);
                if (all == null) return hit;
                AddOrKeepNearest(all, hit);
                // Every hit here has distance 0, so the first one found stands for the result and
                // no sort is needed.
                if (!first.Hit) first = hit;
            }
            return first;
        }

        var end = origin + direction * distance;
        Begin(mask);
        var box = Around(origin, halfExtents);
        var endBox = Around(end, halfExtents);
        // One box over the start and end positions covers the whole path. On a slanted cast it
        // also takes in fixtures far off the path, which the impact test below rejects.
        box.Combine(ref endBox);
        Gather(box);

        var best = default(CastHit2D);
        var bestT = float.MaxValue;
        foreach (var fr in _candidates)
        {
            var body = fr.Fixture.Body;
            var xfB = body.GetTransform();
            for (var k = 0; k < fr.Proxies.Length; k++)
            {
                _toi.ProxyA = proxy;
                _toi.ProxyB = fr.Proxies[k];
                // Equal start and end angles make this a pure translation. The other sweep stands
                // still, at the body's position rather than its centre of mass, which fits because
                // the local centre is left at zero.
                _toi.SweepA = new Sweep { C0 = new AVec(origin.X, origin.Y), C = new AVec(end.X, end.Y), A0 = angle, A = angle };
                _toi.SweepB = new Sweep { C0 = xfB.p, C = xfB.p, A0 = body.Rotation, A = body.Rotation };
                // With the end time at 1, the resulting time is directly the fraction of the
                // cast's length.
                _toi.TMax = 1f;
                // A readonly field can't be passed by ref. The local refers to the same object, so
                // nothing is copied.
                var toi = _toi;
                TimeOfImpact.CalculateTimeOfImpact(out var output, ref toi);
                float t;
                switch (output.State)
                {
                    case TOIOutputState.Overlapped: t = 0f; break;
                    case TOIOutputState.Touching:
                    // A failed search still gives the time it had reached, which is used as the
                    // hit; shapes that stay apart go to the default case and are skipped.
                    case TOIOutputState.Failed: t = output.T; break;
                    default: continue;
                }
                // At the very end of the path only a true touch counts.
                if (t >= 1f && output.State != TOIOutputState.Touching) continue;
                var at = origin + (end - origin) * t;
                var input = new DistanceInput
                {
                    ProxyA = proxy, ProxyB = fr.Proxies[k], TransformA = new AXf(new AVec(at.X, at.Y), angle), TransformB = xfB, UseRadii = false,
                };
                Distance.ComputeDistance(out var d, out _, input);
                var pa = new Vector2(d.PointA.X, d.PointA.Y);
                var pb = new Vector2(d.PointB.X, d.PointB.Y);
                // Points from the fixture towards the moving shape. When the cores meet or
                // overlap, the two closest points give no direction, so the normal is set against
                // the cast.
                var normal = d.Distance > 1e-6f ? Vector2.Normalize(pa - pb) : -direction;
                // The closest point lies on the fixture's core, so it is pushed out by SolidRadius
                // to the outline: core point (5, 0), radius 0.5 and normal (-1, 0) give (4.5, 0).
                var hit = new CastHit2D(fr.Collider, pb + normal * fr.SolidRadius, normal, t * distance, t);
                if (all != null) AddOrKeepNearest(all, hit);
                else if (t < bestT)
                {
                    bestT = t;
                    best = hit;
                }
            }
        }
        if (all == null) return best;
        SortByDistance(all);
        return all.Count > 0 ? all[0] : default;
    }

    private static readonly Comparison<CastHit2D> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);

    /// <summary>
    /// Nearest first. The list's own sort with a comparer object wraps it in a new delegate at every call; the span's
    /// sort with a kept delegate runs the same sort without that.
    /// </summary>
    private static void SortByDistance(List<CastHit2D> hits)
    {
        // The sort is not stable, so hits at equal distance may come out in any order.
        if (hits.Count > 1) CollectionsMarshal.AsSpan(hits).Sort(ByDistance);
    }
}
