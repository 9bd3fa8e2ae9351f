using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Decides, step by step, whether the world's continuous pass has anything to do. The pass sweeps each moving body
/// against the static and kinematic bodies it has a contact with, between its pose before the step and after it,
/// and stops it where the two would meet; it copies both shapes of every such contact each step to do so. A pair
/// can only be stopped by the pass if their shapes come within the pass's target distance somewhere along the
/// sweep. When every such pair stays farther apart than that over the whole step (measured on boxes around each
/// shape's swept core, which are never nearer than the shapes), the pass would stop nothing and change nothing, so
/// it is skipped for that step. Any pair that might meet runs the whole pass as before, for every pair. The check
/// runs inside the step, after the bodies are solved and moved and before the pass (see
/// <see cref="StepBroadPhase"/>). The poses before the step are the ones the pass itself sweeps from: each body's
/// sweep start, which the solver set as the step began.
/// </summary>
internal sealed class ContinuousGate
{
    /// <summary>Room left for rounding in the pass's own distance computation, in metres.</summary>
    private const float Margin = 1e-3f;

    private const float Slop = Settings.LinearSlop;

    private World? _world;
    private bool _inStep;
    private bool _passWanted;
    private bool _newFixture;
    private int _searchesLeft;
    private bool _needed;

    /// <summary>Off: the pass runs every step (for side-by-side checks).</summary>
    public static bool Enabled = true;

    /// <summary>Steps whose continuous pass was skipped, and steps that ran it (since the world was made).</summary>
    public int Skipped { get; private set; }
    public int Ran { get; private set; }

    public void Attach(World world, StepBroadPhase broadPhase)
    {
        _world = world;
        broadPhase.PairsUpdated = OnPairsUpdated;
        world.FixtureAdded += (_, _, _) => _newFixture = true;
    }

    /// <summary>Just before the world steps; the bodies' poses before the step are already noted.</summary>
    public void BeginStep()
    {
        _passWanted = Settings.ContinuousPhysics;
        _inStep = Enabled && _passWanted;
        // A world with new fixtures searches for their pairs first, before it updates its contacts.
        _searchesLeft = _newFixture ? 2 : 1;
        _newFixture = false;
        _needed = true;
    }

    /// <summary>Just after the world stepped (also when it threw): the setting is back as it was.</summary>
    public void EndStep()
    {
        if (_inStep)
        {
            if (_needed) Ran++;
            else Skipped++;
        }
        _inStep = false;
        Settings.ContinuousPhysics = _passWanted;
    }

    // The search that counts is the one after the bodies moved, the last before the pass reads the setting; the
    // pass's own searches (after each body it stops) come later and change nothing.
    private void OnPairsUpdated()
    {
        if (!_inStep || _world == null || _searchesLeft == 0 || --_searchesLeft > 0) return;
        _needed = PassNeeded(_world);
        Settings.ContinuousPhysics = _needed;
    }

    /// <summary>Goes up whenever a body is made or removed, or changes its type or whether it is swept against moving bodies.</summary>
    internal static int BodyKindsVersion;

    private readonly List<Body> _sweptBodies = new();
    private int _sweptVersion = -1;
    private int _sweptOf = -1;

    /// <summary>Whether any contact the pass would sweep might meet within the step.</summary>
    /// <remarks>
    /// A swept contact has a swept side (static, kinematic or bullet, see <see cref="Swept"/>), and every contact is on
    /// the lists of both its bodies: the contacts of the swept bodies are all there is to look at, not every contact
    /// of the world (in a pile, most are between two dynamic bodies). Those bodies are listed again whenever the
    /// world's bodies change in number or kind.
    /// </remarks>
    internal bool PassNeeded(World world)
    {
        var bodies = world.BodyList;
        if (_sweptVersion != BodyKindsVersion || _sweptOf != bodies.Count)
        {
            _sweptBodies.Clear();
            for (var i = 0; i < bodies.Count; i++)
                if (SweptBody(bodies[i])) _sweptBodies.Add(bodies[i]);
            _sweptVersion = BodyKindsVersion;
            _sweptOf = bodies.Count;
        }
        for (var i = 0; i < _sweptBodies.Count; i++)
        {
            var body = _sweptBodies[i];
            if (!SweptBody(body)) continue;
            for (var e = body.ContactList; e != null; e = e.Next)
            {
                var c = e.Contact;
                if (!Swept(c)) continue;
                if (!Apart(c)) return true;
            }
        }
        return false;
    }

    private static bool SweptBody(Body body) => (body.IsBullet || body.BodyType != BodyType.Dynamic) && !body.IgnoreCCD;

    /// <summary>The pass's own choice of contacts: enabled, solid, one side moving and awake, one side swept.</summary>
    private static bool Swept(Contact c)
    {
        if (!c.Enabled) return false;
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return false;
        var a = fa.Body;
        var b = fb.Body;
        var movingA = a.Awake && a.BodyType != BodyType.Static;
        var movingB = b.Awake && b.BodyType != BodyType.Static;
        if (!movingA && !movingB) return false;
        var sweepA = (a.IsBullet || a.BodyType != BodyType.Dynamic) && !a.IgnoreCCD;
        var sweepB = (b.IsBullet || b.BodyType != BodyType.Dynamic) && !b.IgnoreCCD;
        return sweepA || sweepB;
    }

    /// <summary>True when the two shapes' cores stay farther apart than the pass's target over the whole step.</summary>
    private static bool Apart(Contact c)
    {
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        if (!CoreBoxes(fa, c.ChildIndexA, out var a0, out var a1)) return false;
        if (!CoreBoxes(fb, c.ChildIndexB, out var b0, out var b1)) return false;
        // The pass stops a pair where their cores come this near (its target and tolerance).
        var target = MathF.Max(Slop, fa.Shape.Radius + fb.Shape.Radius - 3f * Slop);
        var need = target + 0.25f * Slop + Margin;
        // Each box moves straight between its two places in step with the other, so along an axis the gap between
        // them changes linearly: an axis that parts them at both ends parts them all the way.
        return (b0.Min.X - a0.Max.X > need && b1.Min.X - a1.Max.X > need)
               || (a0.Min.X - b0.Max.X > need && a1.Min.X - b1.Max.X > need)
               || (b0.Min.Y - a0.Max.Y > need && b1.Min.Y - a1.Max.Y > need)
               || (a0.Min.Y - b0.Max.Y > need && a1.Min.Y - b1.Max.Y > need);
    }

    private struct Box2
    {
        public AVec Min, Max;
    }

    /// <summary>
    /// Boxes around the fixture's core (its shape without the skin) as the step begins and as it ends, such that
    /// the box moving straight from the first to the second holds the core all the way. A body that keeps its angle
    /// moves its shape straight along, so its boxes are the shape's own; one that turns gets them widened by how
    /// far its points can stray from a straight path.
    /// </summary>
    private static bool CoreBoxes(Fixture f, int child, out Box2 first, out Box2 last)
    {
        Span<AVec> local = stackalloc AVec[Settings.MaxPolygonVertices];
        var count = CoreVertices(f.Shape, child, local);
        first = last = default;
        if (count == 0) return false;
        var body = f.Body;
        var end = body.Position;
        var endAngle = body.Rotation;
        if (body.BodyType == BodyType.Static)
        {
            first = last = Bounds(local[..count], end, endAngle);
            return true;
        }
        ref readonly var sweep = ref SweepOf(body);
        var startAngle = sweep.A0;
        var start = Origin(sweep.C0, startAngle, sweep.LocalCenter);
        if (startAngle == endAngle)
        {
            first = Bounds(local[..count], start, endAngle);
            last = Bounds(local[..count], end, endAngle);
            return true;
        }
        // A point turning about the centre of mass strays from the straight line between its two places by at most
        // its reach times the square of the angle turned, over eight, on each axis.
        var centre = sweep.LocalCenter;
        var reach = 0f;
        for (var i = 0; i < count; i++) reach = MathF.Max(reach, (local[i] - centre).Length());
        var turn = endAngle - startAngle;
        var e = new AVec(reach * turn * turn / 8f, reach * turn * turn / 8f);
        first = Bounds(local[..count], start, startAngle);
        last = Bounds(local[..count], end, endAngle);
        first.Min -= e;
        first.Max += e;
        last.Min -= e;
        last.Max += e;
        return true;
    }

    /// <summary>The body's sweep: where its centre of mass and angle were as the step began, and are now.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    /// <summary>The body's origin for its centre of mass at <paramref name="centre"/> turned by <paramref name="angle"/>.</summary>
    private static AVec Origin(AVec centre, float angle, AVec localCentre)
    {
        if (localCentre == AVec.Zero) return centre;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        return new AVec(centre.X - (cos * localCentre.X - sin * localCentre.Y), centre.Y - (sin * localCentre.X + cos * localCentre.Y));
    }

    /// <summary>The core points the pass measures from: a circle's centre, a polygon's corners, an edge's ends.</summary>
    private static int CoreVertices(Shape shape, int child, Span<AVec> into)
    {
        switch (shape)
        {
            case CircleShape circle:
                into[0] = circle.Position;
                return 1;
            case PolygonShape polygon:
                var vertices = polygon.Vertices;
                if (vertices.Count > into.Length) return 0;
                for (var i = 0; i < vertices.Count; i++) into[i] = vertices[i];
                return vertices.Count;
            case EdgeShape edge:
                into[0] = edge.Vertex1;
                into[1] = edge.Vertex2;
                return 2;
            case ChainShape chain:
                var points = chain.Vertices;
                if (child < 0 || child >= points.Count) return 0;
                into[0] = points[child];
                into[1] = child + 1 < points.Count ? points[child + 1] : points[0];
                return 2;
            default:
                return 0;
        }
    }

    private static AVec Min(AVec a, AVec b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));

    private static AVec Max(AVec a, AVec b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    private static Box2 Bounds(ReadOnlySpan<AVec> local, AVec position, float angle)
    {
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var box = new Box2 { Min = new AVec(float.MaxValue, float.MaxValue), Max = new AVec(float.MinValue, float.MinValue) };
        for (var i = 0; i < local.Length; i++)
        {
            var v = local[i];
            var w = new AVec(position.X + cos * v.X - sin * v.Y, position.Y + sin * v.X + cos * v.Y);
            box.Min = Min(box.Min, w);
            box.Max = Max(box.Max, w);
        }
        return box;
    }
}
