using Engine;

namespace Game;

/// <summary>
/// On the water's object: a body of <see cref="_waterMask"/> entering the water's trigger line splashes the surface
/// with its vertical speed, downwards when it falls in, upwards when it jumps out. Only the start of an overlap counts.
/// Called from the physics step on the main thread.
/// </summary>
public class WaterTriggerHandler : Behaviour
{
    [Stored] private LayerMask _waterMask;
    [Stored] private EdgeCollider2D? _edgeCollider;
    [Stored] private InteractableWater? _water;

    public LayerMask WaterMask
    {
        get => _waterMask;
        set => _waterMask = value;
    }

    protected override void Awake()
    {
        if (!_edgeCollider.IsAlive()) _edgeCollider = GetComponent<EdgeCollider2D>();
        if (!_water.IsAlive()) _water = GetComponent<InteractableWater>();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.IsAlive() || !_water.IsAlive()) return;
        if (!RelayFilter.InMask(_waterMask.Value, other.GameObject.Layer)) return;
        var body = other.GetComponentInParent<Rigidbody2D>();
        if (body == null) return;
        var v = body.Velocity.Y;
        var force = (v < 0f ? -1f : 1f) * MathF.Min(MathF.Abs(v * _water!.ForceMultiplier), _water.MaxForce);
        _water.Splash(other, force);
    }
}
