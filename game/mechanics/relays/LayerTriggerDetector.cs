using Engine;

namespace Game;

/// <summary>
/// Relays the colliders entering and leaving its own object's trigger whose object lies on a layer of
/// <see cref="targetLayerMask"/>, through <see cref="onEnter"/> and <see cref="onExit"/>. Called from the physics
/// step on the main thread.
/// </summary>
public class LayerTriggerDetector : Behaviour
{
    public LayerMask targetLayerMask;
    public Collider2DEvent onEnter = new();
    public Collider2DEvent onExit = new();

    public Collider2DEvent OnEnter => onEnter;
    public Collider2DEvent OnExit => onExit;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (Passes(other)) onEnter?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (Passes(other)) onExit?.Invoke(other);
    }

    private bool Passes(Collider2D other) => other.IsAlive() && RelayFilter.InMask(targetLayerMask.Value, other.GameObject.Layer);
}
