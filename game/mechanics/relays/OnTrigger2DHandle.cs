using Engine;

namespace Game;

/// <summary>
/// Relays the colliders entering and leaving its own object's trigger, through <see cref="onEnter"/> and
/// <see cref="onExit"/>: every collider while <see cref="targetTag"/> is empty, else only those whose object
/// carries that tag. Called from the physics step on the main thread.
/// </summary>
public class OnTrigger2DHandle : Behaviour
{
    public string targetTag = "";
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

    private bool Passes(Collider2D other)
        => other.IsAlive() && (string.IsNullOrEmpty(targetTag) || other.GameObject.CompareTag(targetTag));
}
