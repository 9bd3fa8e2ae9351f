using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>
/// The level-30 script: two keys hang from gliding wings and a lock keeps the door shut. Grabbing a wing drops the
/// key it carries; a released wing flies up and away, and a wing let go over the lock carries the lock off with it:
/// the door's collider goes on and the keys stop colliding. The lock is taken once. Main thread only.
/// </summary>
public class Level30Ctrl : Behaviour
{
    public const float KeyDropY = -1.8f;
    public const float KeyDropDuration = 0.8f;
    public const float FlyAwayY = 10f;
    public const float FlyAwayDuration = 1f;

    public Transform? key1;
    public Transform? key2;
    public PingPongMoveHandle? move1;
    public PingPongMoveHandle? move2;
    public Collider2D? doorCollider;
    public Collider2D? lockCollider;
    public Transform? currentWing;
    public FollowTarget? lockFollower;
    public bool hasWingBindLock;

    /// <summary>Scene wiring: a wing was grabbed; the key hanging from it drops.</summary>
    public void OnWingStartDrag(Transform? wing)
    {
        if (!wing.IsAlive()) return;
        DropKeyOf(key1, move1, wing!);
        DropKeyOf(key2, move2, wing!);
    }

    private void DropKeyOf(Transform? key, PingPongMoveHandle? move, Transform wing)
    {
        if (!key.IsAlive()) return;
        var follower = key!.GetComponent<FollowTarget>();
        if (follower == null || !follower.Enabled || follower.Target != wing) return;
        currentWing = wing;
        follower.Enabled = false;
        if (move.IsAlive()) move!.StopMove();
        key.TweenMoveY(KeyDropY, KeyDropDuration).WithEase(Ease.InQuart);
    }

    /// <summary>Scene wiring: a wing was let go; it flies away, and over the lock it takes the lock along.</summary>
    public void OnWingEndDrag(Transform? wing)
    {
        if (!wing.IsAlive())
        {
            LogConsole.Warning("[Level30Ctrl] a wing let go is missing; nothing flies away");
            return;
        }
        if (!lockCollider.IsAlive()) LogConsole.Warning("[Level30Ctrl] 'lockCollider' is not set; the wing cannot take the lock");
        else
        {
            var own = wing!.GetComponent<Collider2D>() ?? wing.GetComponentInChildren<Collider2D>();
            if (own != null && own.Bounds.Intersects(lockCollider!.Bounds)) BindLockToWing(lockCollider);
        }
        var go = wing!.GameObject;
        wing.TweenMoveY(FlyAwayY, FlyAwayDuration).WhenCompleted(() => { if (go.IsAlive()) GameObject.Destroy(go); });
    }

    /// <summary>The lock follows the wing whose key dropped last; the door can be entered, the keys no longer collide.</summary>
    public void BindLockToWing(Collider2D? lockCol)
    {
        if (!currentWing.IsAlive() || hasWingBindLock) return;
        hasWingBindLock = true;
        if (lockCollider.IsAlive())
        {
            lockFollower = lockCollider!.GetComponent<FollowTarget>();
            if (lockFollower != null)
            {
                lockFollower.Enabled = true;
                lockFollower.SetTarget(currentWing);
            }
            else LogConsole.Warning("[Level30Ctrl] the lock has no FollowTarget; it stays where it is");
        }
        if (doorCollider.IsAlive()) doorCollider!.Enabled = true;
        else LogConsole.Warning("[Level30Ctrl] 'doorCollider' is not set; the door stays shut");
        SwitchKeyCollider(key1);
        SwitchKeyCollider(key2);
    }

    private static void SwitchKeyCollider(Transform? key)
    {
        if (!key.IsAlive()) return;
        var box = key!.GetComponent<BoxCollider2D>();
        if (box != null) box.Enabled = false;
    }
}
