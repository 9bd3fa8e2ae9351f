using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// A physical body for its object and for the colliders on it and below it (down to the next body). Dynamic bodies
/// move under gravity, forces and contacts; kinematic ones only by their velocity and moves; static ones not at all.
/// Moving the transform by code teleports the body before the next step; after each step the body writes its
/// position and rotation back to the transform. Angles are degrees (counter-clockwise), distances metres.
/// Main thread only.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [Stored] private BodyType2D _bodyType = BodyType2D.Dynamic;
    [Stored] private float _gravityScale = 1f;
    [Stored] private float _mass = 1f;
    [Stored] private float _linearDamping;
    [Stored] private float _angularDamping = 0.05f;
    [Stored] private BodyFreeze _freeze;
    [Stored] private bool _simulated = true;
    [Stored] private bool _continuous;
    [Stored] private bool _canSleep = true;
    [Stored] private bool _interpolate;

    // World state, owned by the physics system; reset whenever the component is attached (also for copies).
    internal Body? Body;
    internal int SystemIndex = -1;
    internal List<Collider2D> Colliders = new();
    /// <summary>The transform of the object, while the body is in the world (read after every step).</summary>
    internal Transform? OwnTransform;
    /// <summary>The one collider of the body, when it has exactly one (see <see cref="CollidersChanged"/>).</summary>
    internal Collider2D? SoleCollider;
    /// <summary>Whether the sole collider sits on the body's own object, so that this body keeps its pose version.</summary>
    internal bool KeepsSolePose;
    internal int SolePoseVersion;
    internal int SyncedVersion = -1;
    private bool _massDirty;

    internal bool MassDirty
    {
        get => _massDirty;
        set { _massDirty = value; if (value) PhysicsSystem.SyncEverythingNext(); }
    }
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector2 MoveTarget;
    internal float RotateTarget;
    internal AVec SavedVelocity;
    internal float SavedAngular;
    internal bool SavedValid;
    /// <summary>
    /// Whether the body was awake as the last step began: noted by the write-back of the step before, and afresh by
    /// the pre-step for the bodies it works on (see <see cref="PhysicsSystem"/>).
    /// </summary>
    internal bool AwakeInStep = true;
    internal AVec FrozenPosition;
    internal Vector2 StepFrom;
    internal int SteppedVersion = -1;

    public BodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body == null) return;
            SetWorldType(ToAether(value));
            ApplyAll();
        }
    }

    public bool IsDynamic => _bodyType == BodyType2D.Dynamic;
    public bool IsKinematic => _bodyType == BodyType2D.Kinematic;

    /// <summary>Metres per second.</summary>
    public Vector2 Velocity
    {
        get => Body == null ? Vector2.Zero : ToVector(Body.LinearVelocity);
        set
        {
            if (Body == null || _bodyType == BodyType2D.Static) return;
            Body.LinearVelocity = new AVec(value.X, value.Y);
            if (value != Vector2.Zero) Body.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body == null ? 0f : Body.AngularVelocity * PhysicsSystem.Rad2Deg;
        set
        {
            if (Body == null || _bodyType == BodyType2D.Static) return;
            Body.AngularVelocity = value * PhysicsSystem.Deg2Rad;
            if (value != 0f) Body.Awake = true;
        }
    }

    /// <summary>How strongly the world's gravity pulls this body; 0 lets it float.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body == null) return;
            Body.IgnoreGravity = value != 1f;
            Body.Awake = true;
            NotePreStep();
        }
    }

    /// <summary>Kilograms, spread over the body's colliders by their areas. Must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                LogConsole.Warning($"[Rigidbody2D] mass {value} of '{Name}' is not positive; kept {_mass}");
                return;
            }
            _mass = value;
            MassDirty = true;
            if (Body != null) PhysicsSystem.ApplyMass(this);
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0f, value); if (Body != null) Body.LinearDamping = _linearDamping; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0f, value); if (Body != null) Body.AngularDamping = _angularDamping; }
    }

    /// <summary>Axes along which the body keeps still whatever pushes it.</summary>
    public BodyFreeze Freeze
    {
        get => _freeze;
        set
        {
            _freeze = value;
            if (Body == null) return;
            Body.FixedRotation = (value & BodyFreeze.Rotation) != 0;
            FrozenPosition = Body.Position;
            NotePreStep();
        }
    }

    public bool FreezeRotation
    {
        get => (_freeze & BodyFreeze.Rotation) != 0;
        set => Freeze = value ? _freeze | BodyFreeze.Rotation : _freeze & ~BodyFreeze.Rotation;
    }

    /// <summary>Off: the body and its colliders leave the simulation (no contacts, no queries) and keep their state.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            PhysicsSystem.RefreshEnabled(this);
        }
    }

    /// <summary>
    /// Every body is swept between steps against static and kinematic colliders; with this on it is also swept
    /// against other moving bodies, so that a fast small body cannot pass through a thin one.
    /// </summary>
    public bool ContinuousDetection
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body == null) return;
            Body.IsBullet = value;
            ContinuousGate.BodyKindsVersion++;
        }
    }

    /// <summary>Whether the body may fall asleep when it comes to rest.</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set { _canSleep = value; if (Body != null) Body.SleepingAllowed = value; }
    }

    public bool IsSleeping => Body != null && Body.Enabled && !Body.Awake;

    public bool IsAwake => Body != null && Body.Awake;

    public void Sleep() { if (Body != null && _canSleep) Body.Awake = false; }

    public void WakeUp() { if (Body != null) Body.Awake = true; }

    /// <summary>
    /// Draws the object between its last two physics poses, by how far scaled time has run into the next step,
    /// so that motion looks smooth when frames and physics steps do not line up. Only the drawing moves: the
    /// transform keeps the physics pose. A move by code since the last step shows at once.
    /// </summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            _interpolate = value;
            SteppedVersion = -1;
            if (IsAttached) Transform.RenderOffset = Vector2.Zero;
            NotePreStep();
        }
    }

    /// <summary>The body's position; setting it teleports the body and its transform.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body == null) return IsAttached ? Transform.Position : Vector2.Zero;
            PhysicsSystem.SyncBody(this);
            return ToVector(Body.Position);
        }
        set => Transform.Position = value;
    }

    /// <summary>Degrees; setting it turns the body and its transform at once.</summary>
    public float Rotation
    {
        get
        {
            if (Body == null) return IsAttached ? Transform.Rotation : 0f;
            PhysicsSystem.SyncBody(this);
            return Body.Rotation * PhysicsSystem.Rad2Deg;
        }
        set => Transform.Rotation = value;
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector2 WorldCenterOfMass => Body == null ? Position : ToVector(Body.WorldCenter);

    public int AttachedColliderCount
    {
        get
        {
            PhysicsSystem.Current?.SyncAll();
            return Colliders.Count;
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step, sweeping through the space between, so
    /// that it pushes what lies in the way. The body's own velocity is kept for the steps after.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        MoveTarget = position;
        HasMoveTarget = true;
        NotePreStep();
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next step.</summary>
    public void MoveRotation(float degrees)
    {
        RotateTarget = degrees;
        HasRotateTarget = true;
        NotePreStep();
    }

    /// <summary>Adds a force (newtons) at the centre of mass for the next step.</summary>
    public void ApplyForce(Vector2 force)
    {
        if (Body == null || _bodyType != BodyType2D.Dynamic) return;
        Body.ApplyForce(new AVec(force.X, force.Y));
    }

    /// <summary>Adds a force at a world point (it also turns the body).</summary>
    public void ApplyForceAt(Vector2 force, Vector2 worldPoint)
    {
        if (Body == null || _bodyType != BodyType2D.Dynamic) return;
        Body.ApplyForce(new AVec(force.X, force.Y), new AVec(worldPoint.X, worldPoint.Y));
    }

    /// <summary>Changes the velocity at once by impulse / mass (impulse in newton seconds).</summary>
    public void ApplyImpulse(Vector2 impulse)
    {
        if (Body == null || _bodyType != BodyType2D.Dynamic) return;
        Body.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
    }

    public void ApplyImpulseAt(Vector2 impulse, Vector2 worldPoint)
    {
        if (Body == null || _bodyType != BodyType2D.Dynamic) return;
        Body.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y), new AVec(worldPoint.X, worldPoint.Y));
    }

    /// <summary>Newton metres, counter-clockwise, for the next step.</summary>
    public void ApplyTorque(float torque)
    {
        if (Body == null || _bodyType != BodyType2D.Dynamic) return;
        Body.ApplyTorque(torque);
    }

    public void ApplyAngularImpulse(float impulse)
    {
        if (Body == null || _bodyType != BodyType2D.Dynamic) return;
        Body.ApplyAngularImpulse(impulse);
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint)
        => Body == null ? Vector2.Zero : ToVector(Body.GetLinearVelocityFromWorldPoint(new AVec(worldPoint.X, worldPoint.Y)));

    internal override void OnAttached()
    {
        Body = null;
        SystemIndex = -1;
        Colliders = new List<Collider2D>();
        OwnTransform = null;
        SoleCollider = null;
        KeepsSolePose = false;
        SyncedVersion = -1;
        HasMoveTarget = HasRotateTarget = false;
        InPreStep = false;
        SavedValid = false;
        PhysicsSystem.Instance.AddBody(this);
    }

    /// <summary>After every change to <see cref="Colliders"/>.</summary>
    internal void CollidersChanged()
    {
        var sole = Colliders.Count == 1 ? Colliders[0] : null;
        if (sole == SoleCollider) return;
        if (SoleCollider is { } old && old.PoseKeeper == this)
        {
            old.PoseKeeper = null;
            old.PoseVersion = SolePoseVersion;
        }
        SoleCollider = sole;
        KeepsSolePose = false;
        if (sole == null || sole.GameObject != GameObject) return;
        SolePoseVersion = sole.PoseVersion;
        sole.PoseKeeper = this;
        KeepsSolePose = true;
    }

    /// <summary>Whether the body is on the system's list of bodies the pre-step works on.</summary>
    internal bool InPreStep;

    /// <summary>Whether the pre-step has work for the body (see <see cref="PhysicsSystem"/>).</summary>
    internal bool WantsPreStep => _interpolate || HasMoveTarget || HasRotateTarget || PushedInStep;

    private void NotePreStep()
    {
        if (Body != null) PhysicsSystem.Current?.NotePreStep(this);
    }

    /// <summary>Whether the pre-step pushes the body itself: a gravity of its own or a frozen position.</summary>
    internal bool PushedInStep =>
        _bodyType == BodyType2D.Dynamic && ((_gravityScale != 1f && _gravityScale != 0f) || (_freeze & BodyFreeze.Position) != 0);

    internal override void OnDetached() => PhysicsSystem.Current?.RemoveBody(this);

    /// <summary>The body was made when the component was attached, with the defaults; loaded values go onto it now.</summary>
    internal override void OnValuesLoaded()
    {
        if (!(_mass > 0f) || float.IsInfinity(_mass))
        {
            LogConsole.Warning($"[Rigidbody2D] mass {_mass} of '{Name}' is not positive; using 1");
            _mass = 1f;
        }
        _linearDamping = MathF.Max(0f, _linearDamping);
        _angularDamping = MathF.Max(0f, _angularDamping);
        if (Body == null) return;
        SetWorldType(ToAether(_bodyType));
        ApplyAll();
        PhysicsSystem.RefreshEnabled(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => PhysicsSystem.RefreshEnabled(this);

    /// <summary>Pushes every setting onto a freshly made (or retyped) world body.</summary>
    internal void ApplyAll()
    {
        if (Body == null) return;
        Body.IgnoreGravity = _gravityScale != 1f;
        Body.LinearDamping = _linearDamping;
        Body.AngularDamping = _angularDamping;
        Body.FixedRotation = (_freeze & BodyFreeze.Rotation) != 0;
        Body.IsBullet = _continuous;
        ContinuousGate.BodyKindsVersion++;
        Body.SleepingAllowed = _canSleep;
        FrozenPosition = Body.Position;
        MassDirty = true;
        NotePreStep();
    }

    /// <summary>The world drops a body's contacts when its type changes; the sensor contacts are dropped with them.</summary>
    private void SetWorldType(nkast.Aether.Physics2D.Dynamics.BodyType type)
    {
        var body = Body!;
        if (body.BodyType == type) return;
        body.BodyType = type;
        ContinuousGate.BodyKindsVersion++;
        PhysicsSystem.Current?.Sensors.BodyTypeChanged(body);
    }

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(BodyType2D type) => type switch
    {
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    private static Vector2 ToVector(AVec v) => new(v.X, v.Y);
}
