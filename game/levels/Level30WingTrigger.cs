using Engine;

namespace Game;

/// <summary>
/// A trigger that follows a wing of level 30: whatever enters it counts as a grab and a release of that wing.
/// </summary>
public class Level30WingTrigger : Behaviour
{
    public Level30Ctrl? levelCtrl;

    protected override void OnTriggerEnter(Collider2D other)
    {
        var follower = GetComponent<FollowTarget>();
        if (follower == null || !levelCtrl.IsAlive()) return;
        var wing = follower.Target;
        // A wing that already flew off (destroyed) is not passed on.
        if (!wing.IsAlive()) return;
        levelCtrl!.OnWingStartDrag(wing);
        levelCtrl.OnWingEndDrag(wing);
    }
}
