using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Engine;

/// <summary>
/// A 2D collision shape. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or above it; without
/// one it is static and follows its transform. Shape changes, moves by code and layer changes reach the physics
/// world before the next step or query. Switching <see cref="Behaviour.Enabled"/> off (or the object off) takes it
/// out of the world, which ends its contacts with an exit at the next step. Main thread only.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [Stored] private bool _isTrigger;
    [Stored] private Vector2 _offset;
    [Stored] private float _friction = 0.4f;
    [Stored] private float _bounciness;
    [Stored] private LayerMask _excludeLayers = LayerMask.Nothing;

    // World state, owned by the physics system; reset whenever the component is attached (also for copies).
    internal int SystemIndex = -1;
    internal Rigidbody2D? Owner;
    internal Body? Holder;
    internal List<FixtureRef> Fixtures = new();
    private bool _geometryDirty;
    private bool _ownerDirty;

    internal bool GeometryDirty
    {
        get => _geometryDirty;
        set { _geometryDirty = value; if (value) PhysicsSystem.SyncEverythingNext(); }
    }

    internal bool OwnerDirty
    {
        get => _ownerDirty;
        set { _ownerDirty = value; if (value) PhysicsSystem.SyncEverythingNext(); }
    }
    private int _poseVersion;

    /// <summary>
    /// The body that keeps this collider's <see cref="PoseVersion"/>: its one collider, on its own object, whose pose
    /// the write-back after each step then keeps in step without reaching the collider.
    /// </summary>
    internal Rigidbody2D? PoseKeeper;

    /// <summary>The version of the transform the collider's pose relative to its body was taken at.</summary>
    internal int PoseVersion
    {
        get => PoseKeeper != null ? PoseKeeper.SolePoseVersion : _poseVersion;
        set
        {
            if (PoseKeeper != null) PoseKeeper.SolePoseVersion = value;
            else _poseVersion = value;
        }
    }
    /// <summary>The transform of the object, while the collider is in the world.</summary>
    internal Transform? OwnTransform;
    internal Matrix3x2 RelativePose;
    internal int FilterLayer = -1;
    internal int FilterMatrixVersion = -1;
    internal int FilterExclude;
    internal int QueryStamp;
    internal bool PoseInStep;

    /// <summary>Goes up whenever any collider switches between trigger and solid (the contact tracker's cue to look again).</summary>
    internal static int TriggerVersion;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            TriggerVersion++;
            for (var i = 0; i < Fixtures.Count; i++) Fixtures[i].Fixture.IsSensor = value;
            WakeOwner();
        }
    }

    /// <summary>Shift of the shape from the object's origin, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; MarkGeometryDirty(); } }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            for (var i = 0; i < Fixtures.Count; i++) Fixtures[i].Fixture.Friction = _friction;
            PhysicsSystem.RefreshContactMaterials(this);
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (full bounce).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            for (var i = 0; i < Fixtures.Count; i++) Fixtures[i].Fixture.Restitution = _bounciness;
            PhysicsSystem.RefreshContactMaterials(this);
        }
    }

    /// <summary>Layers this collider never touches, on top of the collision matrix.</summary>
    public LayerMask ExcludeLayers
    {
        get => _excludeLayers;
        set
        {
            _excludeLayers = value;
            PhysicsSystem.SyncEverythingNext();
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody2D? AttachedBody
    {
        get
        {
            if (SystemIndex >= 0) PhysicsSystem.SyncCollider(this);
            return Owner ?? (IsAttached && !IsDestroyed ? PhysicsSystem.FindOwner(this) : null);
        }
    }

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsInWorld => SystemIndex >= 0;

    /// <summary>
    /// The world box around the shape. A collider outside the world (disabled, inactive) reports an empty box at its
    /// object's position.
    /// </summary>
    public Bounds2D Bounds
    {
        get
        {
            if (SystemIndex < 0) return new Bounds2D(IsAttached ? Transform.Position : Vector2.Zero, Vector2.Zero);
            PhysicsSystem.SyncCollider(this);
            return PhysicsSystem.ComputeBounds(this);
        }
    }

    /// <summary>True when the world point lies inside the shape (edges included). Edges contain no points.</summary>
    public bool ContainsPoint(Vector2 worldPoint)
    {
        if (SystemIndex < 0) return false;
        PhysicsSystem.SyncCollider(this);
        return PhysicsSystem.ColliderContains(this, worldPoint);
    }

    internal override void OnAttached()
    {
        SystemIndex = -1;
        PoseKeeper = null;
        OwnTransform = null;
        Owner = null;
        Holder = null;
        Fixtures = new List<FixtureRef>();
        GeometryDirty = true;
        OwnerDirty = true;
        FilterLayer = -1;
        FilterMatrixVersion = -1;
    }

    /// <summary>Loaded values keep the setters' limits; the shape is built from them before the next step or query.</summary>
    internal override void OnValuesLoaded()
    {
        _friction = MathF.Max(0f, _friction);
        _bounciness = Math.Clamp(_bounciness, 0f, 1f);
        for (var i = 0; i < Fixtures.Count; i++)
        {
            var f = Fixtures[i].Fixture;
            f.IsSensor = _isTrigger;
            f.Friction = _friction;
            f.Restitution = _bounciness;
        }
        MarkGeometryDirty();
    }

    protected internal override void OnEnable() => PhysicsSystem.Instance.AddCollider(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveCollider(this);

    internal override void OnDetached() => PhysicsSystem.Current?.RemoveCollider(this);

    /// <summary>Marks the shape for rebuilding before the next step or query.</summary>
    protected void MarkGeometryDirty() => GeometryDirty = true;

    private void WakeOwner()
    {
        var body = Owner?.Body ?? Holder;
        if (body != null && body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) body.Awake = true;
    }

    /// <summary>Adds this collider's shapes, mapped by <paramref name="toOwner"/> from the object's local space into its body's space.</summary>
    internal abstract void BuildShapes(in Matrix3x2 toOwner, List<Shape> shapes);

    // ---- shape helpers for the concrete colliders ----

    internal void AddPolygon(ReadOnlySpan<Vector2> localPoints, in Matrix3x2 toOwner, List<Shape> shapes)
    {
        if (localPoints.Length < 3) return;
        var vertices = new AVertices(localPoints.Length);
        foreach (var p in localPoints)
        {
            var q = Vector2.Transform(p, toOwner);
            vertices.Add(new AVec(q.X, q.Y));
        }
        if (MathF.Abs(vertices.GetSignedArea()) < 1e-6f)
        {
            LogConsole.Warning($"[{GetType().Name}] the shape of '{Name}' has no area; it takes no part in contacts");
            return;
        }
        vertices.ForceCounterClockWise();
        if (vertices.IsConvex() && vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            shapes.Add(new PolygonShape(vertices, 1f));
            return;
        }
        if (!vertices.IsSimple())
        {
            LogConsole.Warning($"[{GetType().Name}] the outline of '{Name}' crosses itself; using its convex hull");
            shapes.Add(new PolygonShape(vertices, 1f));
            return;
        }
        // Concave or many-sided outlines are split into convex pieces the solver can use.
        var parts = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        foreach (var part in parts)
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) >= 1e-6f)
                shapes.Add(new PolygonShape(part, 1f));
    }

    internal static void AddCircle(Vector2 localCenter, float localRadius, in Matrix3x2 toOwner, List<Shape> shapes)
    {
        var c = Vector2.Transform(localCenter, toOwner);
        var sx = new Vector2(toOwner.M11, toOwner.M12).Length();
        var sy = new Vector2(toOwner.M21, toOwner.M22).Length();
        var r = localRadius * MathF.Max(sx, sy);
        if (r <= 1e-5f) return;
        shapes.Add(new CircleShape(r, 1f) { Position = new AVec(c.X, c.Y) });
    }

    internal static void AddChain(ReadOnlySpan<Vector2> localPoints, Vector2 offset, in Matrix3x2 toOwner, List<Shape> shapes)
    {
        if (localPoints.Length < 2) return;
        var vertices = new AVertices(localPoints.Length);
        foreach (var p in localPoints)
        {
            var q = Vector2.Transform(p + offset, toOwner);
            var v = new AVec(q.X, q.Y);
            // Repeated points would make a zero-length edge, which the solver rejects.
            if (vertices.Count > 0 && (vertices[^1] - v).LengthSquared() < 1e-8f) continue;
            vertices.Add(v);
        }
        if (vertices.Count < 2) return;
        if (vertices.Count == 2) shapes.Add(new EdgeShape(vertices[0], vertices[1]));
        else shapes.Add(new ChainShape(vertices, false));
    }
}
