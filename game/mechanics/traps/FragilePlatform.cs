using Engine;

namespace Game;

/// <summary>
/// A platform that breaks once, when an object of <see cref="triggerLayers"/> touches it (solid contact or trigger
/// entry): its collider goes off, the break state plays, and after <see cref="destroyAfterSeconds"/> of game time
/// its object is destroyed (0 or less keeps it). Main thread only.
/// </summary>
public class FragilePlatform : Behaviour
{
    public string breakAnimationStateName = "Break";
    public LayerMask triggerLayers = LayerMask.Everything;
    public float destroyAfterSeconds = 1f;
    [Stored] private Collider2D? _collider;
    [Stored] private StateAnimator? _animator;
    [Stored] private bool _hasBroken;

    public bool HasBroken => _hasBroken;

    protected override void Awake()
    {
        if (!_collider.IsAlive()) _collider = GetComponent<Collider2D>();
        if (!_animator.IsAlive()) _animator = GetComponent<StateAnimator>();
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (collision.Collider.IsAlive()) TryBreak(collision.GameObject);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.IsAlive()) TryBreak(other.GameObject);
    }

    public void TryBreak(GameObject? other)
    {
        if (_hasBroken || other == null || !RelayFilter.InMask(triggerLayers.Value, other.Layer)) return;
        _hasBroken = true;
        if (_collider.IsAlive()) _collider!.Enabled = false;
        if (_animator.IsAlive() && !string.IsNullOrEmpty(breakAnimationStateName)) _animator!.Play(breakAnimationStateName, 0f);
        if (destroyAfterSeconds > 0f) Destroy(GameObject, destroyAfterSeconds);
    }
}
