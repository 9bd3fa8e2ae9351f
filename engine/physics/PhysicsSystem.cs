using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Engine;

/// <summary>
/// The 2D physics world as a part of the frame loop. It is made on first use (a body, collider, joint or query)
/// and runs in the fixed step, after the behaviours' fixed updates: moves made by code reach the bodies, the world
/// steps by the fixed step, bodies write their poses back to their transforms, then contact and trigger
/// callbacks are sent. Queries bring pending changes in first. Everything runs on the main thread; the
/// world's own solver threads are kept off.
/// </summary>
internal sealed class PhysicsSystem : LoopSystem
{
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private static PhysicsSystem? _instance;

    private readonly List<Rigidbody2D> _bodies = new(64);
    private readonly List<Rigidbody2D> _preStepBodies = new();
    private readonly List<Collider2D> _colliders = new(64);
    private readonly List<Joint2D> _joints = new();
    private readonly List<Shape> _shapes = new();
    private readonly List<Rigidbody2D> _movedBodies = new();
    private readonly List<Collider2D> _movedColliders = new();
    /// <summary>Whether the next sync walks every body and collider; else only those whose transforms moved.</summary>
    private static bool _syncEverything = true;
    private int _syncedLayerVersion = -1;
    private int _syncedMatrixVersion = -1;
    private readonly ContactTracker _contacts = new();
    private readonly SensorContacts _sensors;
    private ContinuousGate _gate = new();
    private readonly QueryReportFixtureDelegate _wakeCallback;
    private World? _world;
    private Body? _anchorBody;
    private ShapeQueries? _queries;
    private Vector2 _gravity = DefaultGravity;
    /// <summary>Bodies that were drawn between poses as of the last step; none lets <see cref="Render"/> skip its walk.</summary>
    private int _interpolating;

    private PhysicsSystem()
    {
        _wakeCallback = WakeFixture;
        _sensors = new SensorContacts(_contacts);
        ObjectLifetime.ParentChanged += OnParentChanged;
    }

    /// <summary>The system, made and added to the loop on first use.</summary>
    public static PhysicsSystem Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new PhysicsSystem();
                EngineLoop.AddSystem(_instance);
            }
            return _instance;
        }
    }

    /// <summary>The system if it has been made, else null (teardown paths must not make one).</summary>
    public static PhysicsSystem? Current => _instance;

    public override int Order => -100;

    public World World => EnsureWorld();

    public ShapeQueries Queries => _queries ??= new ShapeQueries(this);

    public int StepCount { get; private set; }

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = new AVec(value.X, value.Y);
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i].Body;
                if (b != null && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) b.Awake = true;
            }
        }
    }

    internal ContactTracker Contacts => _contacts;

    internal ContinuousGate Gate => _gate;

    internal SensorContacts Sensors => _sensors;

    private World EnsureWorld()
    {
        if (_world != null) return _world;
        var broadPhase = new StepBroadPhase();
        var world = new World(broadPhase) { Gravity = new AVec(_gravity.X, _gravity.Y) };
        _gate = new ContinuousGate();
        _gate.Attach(world, broadPhase);
        // Main thread only: the solver's own worker threads stay off whatever the body count.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        _contacts.Attach(world);
        _sensors.Attach(world, broadPhase);
        _contacts.Sensors = _sensors;
        _anchorBody = world.CreateBody(AVec.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        _world = world;
        _syncEverything = true;
        return world;
    }

    // ------------------------------------------------------------------ the step

    public override void FixedStep(float fixedDelta)
    {
        if (_world == null || fixedDelta <= 0f) return;
        SyncAll();
        PreStep(fixedDelta);
        _gate.BeginStep();
        try
        {
            _sensors.BeginStep();
            _world.Step(fixedDelta);
        }
        finally
        {
            _sensors.EndStep();
            _gate.EndStep();
        }
        StepCount++;
        PostStep();
        _contacts.AfterStep(_world);
    }

    /// <summary>
    /// Works on the bodies that want something of the step: interpolated ones note where they start, moves and turns
    /// asked for by code become velocities for the step, and bodies with a gravity of their own or a frozen position
    /// get their push. Those bodies are listed as they come to want it (see <see cref="NotePreStep"/>) and leave the
    /// list here once they no longer do. The others are left alone: the write-back of the step before noted whether
    /// each was awake as it ended, and a body asleep then and woken since cannot fall asleep again within one step
    /// shorter than the time a body must rest to sleep, so it is still seen to have moved. A longer step works on
    /// every body and notes it afresh.
    /// </summary>
    private void PreStep(float dt)
    {
        var everyBody = dt >= nkast.Aether.Physics2D.Settings.TimeToSleep;
        var list = everyBody ? _bodies : _preStepBodies;
        var g = new AVec(_gravity.X, _gravity.Y);
        for (var i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (!everyBody && (rb.SystemIndex < 0 || !rb.WantsPreStep))
            {
                rb.InPreStep = false;
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                i--;
                continue;
            }
            var body = rb.Body!;
            if (!body.Enabled) continue;
            if (rb.Interpolate) rb.StepFrom = new Vector2(body.Position.X, body.Position.Y);
            if (rb.HasMoveTarget || rb.HasRotateTarget)
            {
                rb.SavedVelocity = body.LinearVelocity;
                rb.SavedAngular = body.AngularVelocity;
                rb.SavedValid = true;
                if (rb.HasMoveTarget)
                {
                    var p = body.Position;
                    body.LinearVelocity = new AVec((rb.MoveTarget.X - p.X) / dt, (rb.MoveTarget.Y - p.Y) / dt);
                }
                if (rb.HasRotateTarget)
                    body.AngularVelocity = (rb.RotateTarget * Deg2Rad - body.Rotation) / dt;
                body.Awake = true;
            }
            rb.AwakeInStep = body.Awake;
            if (rb.BodyType != BodyType2D.Dynamic || !body.Awake) continue;
            var scale = rb.GravityScale;
            if (scale != 1f && scale != 0f) body.ApplyForce(g * (scale * body.Mass));
            var freeze = rb.Freeze;
            if ((freeze & BodyFreeze.Position) != 0)
            {
                var v = body.LinearVelocity;
                if ((freeze & BodyFreeze.PositionX) != 0) v.X = 0f;
                if ((freeze & BodyFreeze.PositionY) != 0) v.Y = 0f;
                body.LinearVelocity = v;
            }
        }
    }

    /// <summary>Puts a body in the world that has come to want the pre-step's work on the pre-step's list.</summary>
    internal void NotePreStep(Rigidbody2D rb)
    {
        if (rb.InPreStep || rb.SystemIndex < 0 || !rb.WantsPreStep) return;
        rb.InPreStep = true;
        _preStepBodies.Add(rb);
    }

    private void PostStep()
    {
        var interpolating = 0;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolate) interpolating++;
            var body = rb.Body!;
            if (!body.Enabled) continue;
            if (rb.SavedValid)
            {
                body.LinearVelocity = rb.SavedVelocity;
                body.AngularVelocity = rb.SavedAngular;
                rb.SavedValid = false;
                rb.HasMoveTarget = rb.HasRotateTarget = false;
            }
            if (rb.BodyType == BodyType2D.Static) continue;
            var awakeBefore = rb.AwakeInStep;
            var awake = body.Awake;
            rb.AwakeInStep = awake;
            // Asleep before the step and after it: the body has not moved, its transform already holds its pose.
            if (!awakeBefore && !awake) continue;
            var freeze = rb.Freeze & BodyFreeze.Position;
            if (freeze != 0 && rb.BodyType == BodyType2D.Dynamic)
            {
                var p = body.Position;
                var v = body.LinearVelocity;
                var fp = rb.FrozenPosition;
                if ((freeze & BodyFreeze.PositionX) != 0) { p.X = fp.X; v.X = 0f; }
                if ((freeze & BodyFreeze.PositionY) != 0) { p.Y = fp.Y; v.Y = 0f; }
                if (p != body.Position) body.SetTransform(p, body.Rotation);
                body.LinearVelocity = v;
            }
            WriteBack(rb);
            if (rb.Interpolate) rb.SteppedVersion = rb.OwnTransform!.Version;
        }
        _interpolating = interpolating;
    }

    /// <summary>
    /// Before the render list is built: each interpolated body is drawn between its pose before the last step and
    /// its pose now, by the fraction of the next step that scaled time has already run. A body moved by code since
    /// that step is drawn where it is.
    /// </summary>
    public override void Render()
    {
        // A body switched to interpolation since the step has no offset yet (the switch clears it) and needs none
        // until its first step.
        if (_interpolating == 0) return;
        var alpha = EngineLoop.FixedStepFraction;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.Interpolate) continue;
            var t = rb.Transform;
            if (rb.SteppedVersion != t.Version || rb.Body is not { Enabled: true })
            {
                t.RenderOffset = Vector2.Zero;
                continue;
            }
            t.RenderOffset = (rb.StepFrom - t.Position) * (1f - alpha);
        }
    }

    /// <summary>Copies a body's pose to its transform when the two differ; colliders that moved with it stay in step.</summary>
    private static void WriteBack(Rigidbody2D rb)
    {
        var body = rb.Body!;
        var t = rb.OwnTransform!;
        var bp = body.Position;
        var pos = new Vector2(bp.X, bp.Y);
        var rot = body.Rotation * Rad2Deg;
        // A top-level transform's world pose is its local one, read without building its matrix.
        var root = t.Parent == null;
        var current = root ? t.LocalPosition : t.Position;
        var currentRot = root ? t.LocalRotation : t.Rotation;
        // A transform under a parent returns its position through a matrix; tiny differences are not moves.
        var movePos = Vector2.DistanceSquared(current, pos) > 1e-12f;
        var moveRot = !rb.FreezeRotation && MathF.Abs(currentRot - rot) > 1e-4f;
        if (!movePos && !moveRot) return;

        // A body nearly always has one collider, on its own object: the body keeps that one's pose version, which the
        // move keeps in step without reaching the collider. Any other sole collider is reached without the list.
        var keeps = rb.KeepsSolePose;
        var soleInStep = keeps && rb.SolePoseVersion == t.Version;
        var sole = keeps ? null : rb.SoleCollider;
        var colliders = rb.Colliders;
        if (sole != null)
        {
            sole.PoseInStep = sole.PoseVersion == sole.OwnTransform!.Version;
        }
        else if (!keeps)
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                c.PoseInStep = c.PoseVersion == c.OwnTransform!.Version;
            }
        }
        // The body's own move is in step with it already: it does not put the transform on the moved list (the
        // transforms below it still go, their bodies and colliders follow).
        var noted = t.MoveNoted;
        t.MoveNoted = true;
        if (root)
        {
            t.SetLocalPose(movePos ? pos : current, moveRot ? rot : currentRot);
        }
        else
        {
            if (movePos) t.Position = pos;
            if (moveRot) t.Rotation = rot;
        }
        t.MoveNoted = noted;
        rb.SyncedVersion = t.Version;
        if (keeps)
        {
            if (soleInStep) rb.SolePoseVersion = t.Version;
            return;
        }
        if (sole != null)
        {
            if (sole.PoseInStep) sole.PoseVersion = sole.OwnTransform!.Version;
            return;
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.PoseInStep) c.PoseVersion = c.OwnTransform!.Version;
        }
    }

    // ------------------------------------------------------------------ bringing changes in

    /// <summary>
    /// Moves made by code, shape, owner, filter and joint changes reach the world. While nothing but moves changed
    /// since the last sync, only the bodies and colliders whose transforms moved are looked at (see
    /// <see cref="Transform.Moved"/>), in the order a walk over all of them would meet them.
    /// </summary>
    public void SyncAll()
    {
        if (_world == null) return;
        if (_syncEverything || _syncedLayerVersion != GameObject.LayerVersion || _syncedMatrixVersion != LayerCollisionMatrix.Version)
        {
            // Changes made by the walk itself (a rebuilt shape's mass) ask for the next one to walk again.
            _syncEverything = false;
            _syncedLayerVersion = GameObject.LayerVersion;
            _syncedMatrixVersion = LayerCollisionMatrix.Version;
            ForgetMoves();
            for (var i = 0; i < _bodies.Count; i++) SyncBodyCore(_bodies[i]);
            for (var i = 0; i < _colliders.Count; i++) SyncColliderCore(_colliders[i]);
            ApplyDirtyMasses();
        }
        else
        {
            SyncMoved();
        }
        for (var i = 0; i < _joints.Count; i++)
            if (_joints[i].Dirty) BuildJoint(_joints[i]);
    }

    /// <summary>The next sync walks every body and collider: something other than a move changed.</summary>
    internal static void SyncEverythingNext() => _syncEverything = true;

    private void ApplyDirtyMasses()
    {
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i].MassDirty) ApplyMassCore(_bodies[i]);
    }

    private static void ForgetMoves()
    {
        var moved = Transform.Moved;
        for (var i = 0; i < moved.Count; i++) moved[i].MoveNoted = false;
        moved.Clear();
    }

    private void SyncMoved()
    {
        var moved = Transform.Moved;
        if (moved.Count == 0) return;
        for (var i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.MoveNoted = false;
            if (!t.IsAttached) continue;
            var components = t.GameObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Rigidbody2D { SystemIndex: >= 0 } rb) _movedBodies.Add(rb);
                else if (components[k] is Collider2D { SystemIndex: >= 0 } c) _movedColliders.Add(c);
            }
        }
        moved.Clear();
        try
        {
            if (_movedBodies.Count > 1) _movedBodies.Sort(static (a, b) => a.SystemIndex.CompareTo(b.SystemIndex));
            if (_movedColliders.Count > 1) _movedColliders.Sort(static (a, b) => a.SystemIndex.CompareTo(b.SystemIndex));
            for (var i = 0; i < _movedBodies.Count; i++) SyncBodyCore(_movedBodies[i]);
            for (var i = 0; i < _movedColliders.Count; i++) SyncColliderCore(_movedColliders[i]);
            // A collider whose shape had to be rebuilt left its body's mass to spread.
            if (_syncEverything) ApplyDirtyMasses();
        }
        finally
        {
            _movedBodies.Clear();
            _movedColliders.Clear();
        }
    }

    public static void SyncBody(Rigidbody2D rb)
    {
        if (_instance?._world != null && rb.SystemIndex >= 0) SyncBodyCore(rb);
    }

    private static void SyncBodyCore(Rigidbody2D rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.SyncedVersion) return;
        var body = rb.Body!;
        var p = t.Position;
        body.SetTransform(new AVec(p.X, p.Y), t.Rotation * Deg2Rad);
        rb.SyncedVersion = t.Version;
        rb.FrozenPosition = body.Position;
        if (rb.BodyType != BodyType2D.Static && body.Enabled) body.Awake = true;
    }

    public static void SyncCollider(Collider2D c)
    {
        var s = _instance;
        if (s?._world == null || c.SystemIndex < 0) return;
        if (c.Owner != null) SyncBodyCore(c.Owner);
        s.SyncColliderCore(c);
        if (c.Owner is { MassDirty: true } owner) ApplyMassCore(owner);
    }

    private void SyncColliderCore(Collider2D c)
    {
        if (c.OwnerDirty) ResolveOwner(c);
        if (c.GeometryDirty)
        {
            Rebuild(c);
            return;
        }
        var t = c.Transform;
        if (t.Version != c.PoseVersion)
        {
            c.PoseVersion = t.Version;
            OwnerPose(c, out var pos, out var rot);
            var m = ToOwner(t.LocalToWorld, pos, rot);
            if (!NearlyEqual(m, c.RelativePose))
            {
                Rebuild(c);
                return;
            }
            if (c.Holder != null)
            {
                WakeTouching(c.Holder);
                c.Holder.SetTransform(new AVec(pos.X, pos.Y), rot * Deg2Rad);
                WakeAround(c);
            }
        }
        ApplyFilter(c, force: false);
    }

    private static void OwnerPose(Collider2D c, out Vector2 pos, out float rot)
    {
        var t = c.Owner != null ? c.Owner.Transform : c.Transform;
        pos = t.Position;
        rot = t.Rotation;
    }

    private static Matrix3x2 ToOwner(in Matrix3x2 localToWorld, Vector2 ownerPos, float ownerRotDeg)
    {
        var pose = Matrix3x2.CreateRotation(ownerRotDeg * Deg2Rad) * Matrix3x2.CreateTranslation(ownerPos);
        Matrix3x2.Invert(pose, out var inv);
        return localToWorld * inv;
    }

    private static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
               && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    public static Rigidbody2D? FindOwner(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.SystemIndex >= 0) return rb;
        }
        return null;
    }

    private void ResolveOwner(Collider2D c)
    {
        c.OwnerDirty = false;
        var owner = FindOwner(c);
        if (owner == c.Owner) return;
        RemoveFixtures(c);
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            c.Owner.CollidersChanged();
            c.Owner.MassDirty = true;
        }
        c.Owner = owner;
        if (owner != null)
        {
            owner.Colliders.Add(c);
            owner.CollidersChanged();
            DestroyHolder(c);
        }
        c.GeometryDirty = true;
    }

    private void Rebuild(Collider2D c)
    {
        var world = EnsureWorld();
        RemoveFixtures(c);
        c.GeometryDirty = false;
        Body body;
        Vector2 pos;
        float rot;
        if (c.Owner != null)
        {
            SyncBodyCore(c.Owner);
            body = c.Owner.Body!;
            pos = c.Owner.Transform.Position;
            rot = c.Owner.Transform.Rotation;
        }
        else
        {
            pos = c.Transform.Position;
            rot = c.Transform.Rotation;
            if (c.Holder == null)
            {
                c.Holder = world.CreateBody(new AVec(pos.X, pos.Y), rot * Deg2Rad, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
                c.Holder.Tag = c;
                ContinuousGate.BodyKindsVersion++;
            }
            else
            {
                c.Holder.SetTransform(new AVec(pos.X, pos.Y), rot * Deg2Rad);
            }
            body = c.Holder;
        }
        var t = c.Transform;
        var m = ToOwner(t.LocalToWorld, pos, rot);
        c.RelativePose = m;
        c.PoseVersion = t.Version;
        _shapes.Clear();
        try
        {
            c.BuildShapes(m, _shapes);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[{c.GetType().Name}] building the shape of '{c.Name}' failed");
            _shapes.Clear();
        }
        for (var i = 0; i < _shapes.Count; i++)
        {
            var f = body.CreateFixture(_shapes[i]);
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            var fr = new FixtureRef(c, f);
            f.Tag = fr;
            c.Fixtures.Add(fr);
        }
        _shapes.Clear();
        ApplyFilter(c, force: true);
        if (c.Owner != null) c.Owner.MassDirty = true;
        if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && body.Enabled) body.Awake = true;
        else WakeAround(c);
    }

    private static void RemoveFixtures(Collider2D c)
    {
        var list = c.Fixtures;
        for (var i = 0; i < list.Count; i++)
        {
            var f = list[i].Fixture;
            var body = f.Body;
            if (body == null) continue;
            if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && body.Enabled) body.Awake = true;
            body.Remove(f);
        }
        list.Clear();
    }

    private void DestroyHolder(Collider2D c)
    {
        if (c.Holder == null) return;
        if (_world != null && c.Holder.World == _world) _world.Remove(c.Holder);
        ContinuousGate.BodyKindsVersion++;
        c.Holder = null;
    }

    private static void ApplyFilter(Collider2D c, bool force)
    {
        var layer = c.GameObject.Layer;
        var exclude = c.ExcludeLayers.Value;
        var version = LayerCollisionMatrix.Version;
        if (!force && layer == c.FilterLayer && version == c.FilterMatrixVersion && exclude == c.FilterExclude) return;
        c.FilterLayer = layer;
        c.FilterMatrixVersion = version;
        c.FilterExclude = exclude;
        var category = (Category)(1 << layer);
        var mask = (Category)(LayerCollisionMatrix.Row(layer) & ~exclude);
        var list = c.Fixtures;
        for (var i = 0; i < list.Count; i++)
        {
            var f = list[i].Fixture;
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != mask) f.CollidesWith = mask;
        }
    }

    /// <summary>A static collider moved by code: bodies asleep where it now is wake up to notice it.</summary>
    private void WakeAround(Collider2D c)
    {
        if (_world == null || c.Fixtures.Count == 0) return;
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            var f = c.Fixtures[i].Fixture;
            for (var child = 0; child < f.Shape.ChildCount; child++)
            {
                var xf = f.Body.GetTransform();
                f.Shape.ComputeAABB(out var aabb, ref xf, child);
                _world.QueryAABB(_wakeCallback, ref aabb);
            }
        }
    }

    /// <summary>Bodies resting on a static body that is about to move must not stay asleep in mid-air.</summary>
    private void WakeTouching(Body body)
    {
        _sensors.WakeOthers(body);
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var other = e.Other;
            if (other != null && other.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && !other.Awake) other.Awake = true;
        }
    }

    private static bool WakeFixture(Fixture f)
    {
        var b = f.Body;
        if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && !b.Awake) b.Awake = true;
        return true;
    }

    // ------------------------------------------------------------------ mass

    public static void ApplyMass(Rigidbody2D rb)
    {
        if (_instance?._world != null && rb.SystemIndex >= 0) ApplyMassCore(rb);
    }

    /// <summary>Spreads the body's mass over its fixtures by area, so that the centre of mass and inertia follow the shapes.</summary>
    private static void ApplyMassCore(Rigidbody2D rb)
    {
        rb.MassDirty = false;
        var body = rb.Body!;
        if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        var area = 0f;
        foreach (var f in body.FixtureList) area += f.Shape.MassData.Area;
        if (area > 1e-9f)
        {
            var density = rb.Mass / area;
            foreach (var f in body.FixtureList)
                if (f.Shape.Density != density) f.Shape.Density = density;
            body.ResetMassData();
        }
        else
        {
            body.ResetMassData();
            body.Mass = rb.Mass;
        }
    }

    // ------------------------------------------------------------------ registration

    public void AddBody(Rigidbody2D rb)
    {
        var world = EnsureWorld();
        if (rb.SystemIndex >= 0) return;
        var t = rb.Transform;
        var p = t.Position;
        var body = world.CreateBody(new AVec(p.X, p.Y), t.Rotation * Deg2Rad, Rigidbody2D.ToAether(rb.BodyType));
        ContinuousGate.BodyKindsVersion++;
        body.Tag = rb;
        rb.Body = body;
        rb.OwnTransform = t;
        rb.ApplyAll();
        rb.SyncedVersion = t.Version;
        rb.SystemIndex = _bodies.Count;
        _bodies.Add(rb);
        NotePreStep(rb);
        t.Watched = true;
        _syncEverything = true;
        RefreshEnabled(rb);
        // Colliders on this object and below now belong to the new body (up to any nearer body).
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Transform.IsChildOf(t)) _colliders[i].OwnerDirty = true;
        // Joints that waited for a body try again.
        for (var i = 0; i < _joints.Count; i++)
            if (_joints[i].Joint == null) _joints[i].Dirty = true;
    }

    public void RemoveBody(Rigidbody2D rb)
    {
        var index = rb.SystemIndex;
        if (index < 0 || index >= _bodies.Count || _bodies[index] != rb) return;
        var body = rb.Body;
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.ConnectedBody == rb) j.DropConnectedBody();
            if (j.Joint != null && (j.Joint.BodyA == body || j.Joint.BodyB == body))
            {
                RemoveAetherJoint(j);
                j.Dirty = true;
            }
        }
        foreach (var c in rb.Colliders)
        {
            RemoveFixtures(c);
            c.Owner = null;
            c.OwnerDirty = true;
            c.GeometryDirty = true;
        }
        rb.Colliders.Clear();
        rb.CollidersChanged();
        rb.OwnTransform = null;
        if (body != null && _world != null && body.World == _world) _world.Remove(body);
        ContinuousGate.BodyKindsVersion++;
        rb.Body = null;
        var last = _bodies.Count - 1;
        if (index != last)
        {
            _bodies[index] = _bodies[last];
            _bodies[index].SystemIndex = index;
        }
        _bodies.RemoveAt(last);
        rb.SystemIndex = -1;
        _syncEverything = true;
    }

    public static void RefreshEnabled(Rigidbody2D rb)
    {
        if (rb.Body == null) return;
        var on = rb.Simulated && !rb.IsDestroyed && rb.IsAttached && rb.GameObject.ActiveInHierarchy;
        if (rb.Body.Enabled != on) rb.Body.Enabled = on;
    }

    public void AddCollider(Collider2D c)
    {
        EnsureWorld();
        if (c.SystemIndex >= 0) return;
        c.SystemIndex = _colliders.Count;
        c.OwnTransform = c.Transform;
        _colliders.Add(c);
        c.Transform.Watched = true;
        c.OwnerDirty = true;
        c.GeometryDirty = true;
    }

    public void RemoveCollider(Collider2D c)
    {
        var index = c.SystemIndex;
        if (index < 0 || index >= _colliders.Count || _colliders[index] != c) return;
        RemoveFixtures(c);
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            c.Owner.CollidersChanged();
            c.Owner.MassDirty = true;
            c.Owner = null;
        }
        DestroyHolder(c);
        c.OwnTransform = null;
        var last = _colliders.Count - 1;
        if (index != last)
        {
            _colliders[index] = _colliders[last];
            _colliders[index].SystemIndex = index;
        }
        _colliders.RemoveAt(last);
        c.SystemIndex = -1;
        _syncEverything = true;
        c.GeometryDirty = true;
        c.OwnerDirty = true;
    }

    public void AddJoint(Joint2D j)
    {
        EnsureWorld();
        if (j.SystemIndex >= 0) return;
        j.SystemIndex = _joints.Count;
        _joints.Add(j);
        j.Dirty = true;
    }

    public void RemoveJoint(Joint2D j)
    {
        var index = j.SystemIndex;
        if (index < 0 || index >= _joints.Count || _joints[index] != j) return;
        RemoveAetherJoint(j);
        var last = _joints.Count - 1;
        if (index != last)
        {
            _joints[index] = _joints[last];
            _joints[index].SystemIndex = index;
        }
        _joints.RemoveAt(last);
        j.SystemIndex = -1;
        j.Dirty = true;
    }

    private void RemoveAetherJoint(Joint2D j)
    {
        var joint = j.Joint;
        if (joint == null) return;
        j.Joint = null;
        if (_world != null && _world.JointList.Contains(joint)) _world.Remove(joint);
        if (joint.BodyA is { } a && a.Enabled && a.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) a.Awake = true;
        if (joint.BodyB is { } b && b.Enabled && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) b.Awake = true;
    }

    private void BuildJoint(Joint2D j)
    {
        RemoveAetherJoint(j);
        j.Dirty = false;
        var world = EnsureWorld();
        var own = j.AttachedBody;
        if (own == null || own.SystemIndex < 0)
        {
            if (!j.WarnedNoBody)
                LogConsole.Warning($"[{j.GetType().Name}] '{j.Name}' needs a Rigidbody2D on its own object; the joint does nothing");
            j.WarnedNoBody = true;
            return;
        }
        j.WarnedNoBody = false;
        var connected = j.ConnectedBody;
        Body other;
        if (connected != null && connected.SystemIndex >= 0)
        {
            SyncBodyCore(connected);
            other = connected.Body!;
        }
        else
        {
            other = _anchorBody!;
        }
        if (other == own.Body)
        {
            LogConsole.Warning($"[{j.GetType().Name}] '{j.Name}' is connected to its own body; the joint does nothing");
            return;
        }
        SyncBodyCore(own);
        var wa = j.WorldAnchor;
        var wb = j.WorldConnectedAnchor;
        if (j.AutoConfigureDistance && j.Measure) j.SetAutoDistance(Vector2.Distance(wa, wb));
        j.Measure = false;
        var joint = new DistanceJoint(own.Body!, other, new AVec(wa.X, wa.Y), new AVec(wb.X, wb.Y), true)
        {
            Length = j.Distance,
            Frequency = j.JointFrequency,
            DampingRatio = j.JointDampingRatio,
            CollideConnected = j.EnableCollision,
        };
        world.Add(joint);
        j.Joint = joint;
        if (own.Body!.Enabled) own.Body.Awake = true;
        if (other.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && other.Enabled) other.Awake = true;
    }

    // ------------------------------------------------------------------ collider geometry for others

    public static Bounds2D ComputeBounds(Collider2D c)
    {
        var list = c.Fixtures;
        if (list.Count == 0) return new Bounds2D(c.Transform.Position, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < list.Count; i++)
        {
            var f = list[i].Fixture;
            var xf = f.Body.GetTransform();
            var shape = f.Shape;
            // Polygons carry a thin skin for the solver; the bounds are of the outline itself.
            var skin = shape.ShapeType == ShapeType.Polygon ? shape.Radius : 0f;
            for (var child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out var aabb, ref xf, child);
                min = Vector2.Min(min, new Vector2(aabb.LowerBound.X + skin, aabb.LowerBound.Y + skin));
                max = Vector2.Max(max, new Vector2(aabb.UpperBound.X - skin, aabb.UpperBound.Y - skin));
            }
        }
        return Bounds2D.FromMinMax(min, max);
    }

    public static bool ColliderContains(Collider2D c, Vector2 point)
    {
        var p = new AVec(point.X, point.Y);
        var list = c.Fixtures;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Fixture.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Contacts keep the friction and bounce they were made with; a material change refreshes them.</summary>
    public static void RefreshContactMaterials(Collider2D c)
    {
        var list = c.Fixtures;
        if (list.Count == 0) return;
        var body = list[0].Fixture.Body;
        for (var e = body?.ContactList; e != null; e = e.Next)
        {
            var contact = e.Contact;
            if (contact.FixtureA.Tag is FixtureRef a && a.Collider == c || contact.FixtureB.Tag is FixtureRef b && b.Collider == c)
            {
                contact.ResetFriction();
                contact.ResetRestitution();
            }
        }
    }

    private void OnParentChanged(Transform moved)
    {
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Transform.IsChildOf(moved)) _colliders[i].OwnerDirty = true;
    }

    // ------------------------------------------------------------------ reset

    public override void Reset()
    {
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _shapes.Clear();
        _contacts.Reset();
        _sensors.Reset();
        _queries = null;
        _world = null;
        // The gate holds the world it watched (and its swept bodies): a fresh one lets the old world go.
        _gate = new ContinuousGate();
        _preStepBodies.Clear();
        _anchorBody = null;
        _gravity = DefaultGravity;
        _interpolating = 0;
        _syncEverything = true;
        ForgetMoves();
        StepCount = 0;
        LayerCollisionMatrix.Reset();
        PhysicsWorld.ResetSettings();
    }
}
