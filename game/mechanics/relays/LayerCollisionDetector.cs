using Engine;

namespace Game;

/// <summary>
/// Relays the solid contacts of its own object whose other object lies on a layer of <see cref="targetLayerMask"/>:
/// the contact's start raises <see cref="onEnter"/>, its end <see cref="onExit"/>, with the collision record.
/// Called from the physics step on the main thread.
/// </summary>
public class LayerCollisionDetector : Behaviour
{
    public LayerMask targetLayerMask;
    public Collision2DEvent onEnter = new();
    public Collision2DEvent onExit = new();

    public Collision2DEvent OnEnter => onEnter;
    public Collision2DEvent OnExit => onExit;

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (Passes(collision)) onEnter?.Invoke(collision);
    }

    protected override void OnCollisionExit(Collision2D collision)
    {
        if (Passes(collision)) onExit?.Invoke(collision);
    }

    private bool Passes(Collision2D collision)
        => collision.Collider.IsAlive() && RelayFilter.InMask(targetLayerMask.Value, collision.GameObject.Layer);
}
