using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

/// <summary>
/// Ties the <see cref="Rigidbody2D"/> on its own object to <see cref="ConnectedBody"/>, or to a fixed world point
/// when none is set. <see cref="Anchor"/> is in this object's local space, <see cref="ConnectedAnchor"/> in the
/// connected object's local space (a world point without a connected body). The joint takes effect at the next
/// step after it is enabled or changed; disabling or destroying it frees the bodies. Main thread only.
/// </summary>
public abstract class Joint2D : Behaviour
{
    [Stored] private Rigidbody2D? _connectedBody;
    [Stored] private Vector2 _anchor;
    [Stored] private Vector2 _connectedAnchor;
    [Stored] private bool _autoConfigureDistance = true;
    [Stored] private float _distance = 1f;
    [Stored] private bool _enableCollision;

    // World state, owned by the physics system; reset whenever the component is attached (also for copies).
    internal DistanceJoint? Joint;
    internal int SystemIndex = -1;
    internal bool Dirty;
    internal bool WarnedNoBody;
    internal bool Measure = true;

    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody.IsAlive() ? _connectedBody : null;
        set { _connectedBody = value; Dirty = Measure = true; }
    }

    public Vector2 Anchor
    {
        get => _anchor;
        set { _anchor = value; Dirty = Measure = true; }
    }

    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Dirty = Measure = true; }
    }

    /// <summary>On: the distance is measured between the anchors when the joint is first made, and again after the
    /// anchors or the connected body change.</summary>
    public bool AutoConfigureDistance
    {
        get => _autoConfigureDistance;
        set { _autoConfigureDistance = value; Dirty = Measure = true; }
    }

    /// <summary>Metres between the anchors that the joint keeps (or springs towards).</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(0.005f, value);
            if (Joint != null) Joint.Length = _distance;
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Dirty = true; }
    }

    /// <summary>The body on this object, which the joint needs.</summary>
    public Rigidbody2D? AttachedBody => IsAttached && !IsDestroyed ? GameObject.GetComponent<Rigidbody2D>() : null;

    /// <summary>The world point of <see cref="Anchor"/>.</summary>
    public Vector2 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>The world point of <see cref="ConnectedAnchor"/>.</summary>
    public Vector2 WorldConnectedAnchor => ConnectedBody is { } body ? body.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

    /// <summary>Spring frequency in hertz; 0 makes the joint rigid.</summary>
    internal abstract float JointFrequency { get; }

    internal abstract float JointDampingRatio { get; }

    /// <summary>Called when the connected body is going away: the joint holds on to the point where it was.</summary>
    internal void DropConnectedBody()
    {
        if (_connectedBody == null) return;
        _connectedAnchor = _connectedBody.IsAttached ? _connectedBody.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
        _connectedBody = null;
        Dirty = true;
    }

    internal void SetAutoDistance(float distance) => _distance = MathF.Max(0.005f, distance);

    internal override void OnAttached()
    {
        Joint = null;
        SystemIndex = -1;
        Dirty = true;
        WarnedNoBody = false;
        Measure = true;
    }

    internal override void OnValuesLoaded()
    {
        _distance = MathF.Max(0.005f, _distance);
        Dirty = Measure = true;
    }

    protected internal override void OnEnable() => PhysicsSystem.Instance.AddJoint(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveJoint(this);

    internal override void OnDetached() => PhysicsSystem.Current?.RemoveJoint(this);

    /// <summary>Pushes the spring settings onto a live joint.</summary>
    protected void RefreshSpring()
    {
        if (Joint == null) return;
        Joint.Frequency = JointFrequency;
        Joint.DampingRatio = JointDampingRatio;
        var body = Joint.BodyA;
        if (body != null) body.Awake = true;
    }
}
