/*
 * Picks a dog's animation from its barking flag, ground contact, input and vertical speed;
 * Level17Ctrl switches the barking and feeds the input.
 */
using Engine;
using Velk.Logger;

namespace Game;

/// <summary>A dog that runs, barks and jumps; it knows no death, kick or water.</summary>
public class DogEnemyCtrl : ActorCtrl, IDebuger
{
    public GameObject? barkPartical;
    public bool isBarking;

    public void Bark()
    {
        isBarking = true;
        if (barkPartical != null) barkPartical.SetActive(true);
    }

    public void StopBark()
    {
        isBarking = false;
        if (barkPartical != null) barkPartical.SetActive(false);
    }

    public override void HandleAnimators()
    {
        if (spineCtrl == null) return;
        // The first match wins, so running hides barking: a grounded dog with xInput -1 plays run
        // even while isBarking is true, and bark needs xInput 0.
        if (isGrounded && xInput != 0f) spineCtrl.PlayAnimation("run", true, true);
        else if (isGrounded && isBarking) spineCtrl.PlayAnimation("bark", true, true);
        else if (isGrounded) spineCtrl.PlayAnimation("idle", true, true);
        else if (rb != null && rb.Velocity.Y > 0f) spineCtrl.PlayAnimation("jump_up", false, true);
        else spineCtrl.PlayAnimation("jump_down", false, true);
    }
}
