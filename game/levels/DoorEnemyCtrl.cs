/*
 * Picks the walking door's animation from its pressed and standing flags, ground contact, input
 * and vertical speed; DoorCtrl sets the flags and feeds the input.
 */
using Velk.Logger;

namespace Game;

/// <summary>A walking door creature: it stands up, walks on the player's input and can be pressed down.</summary>
public class DoorEnemyCtrl : ActorCtrl, IDebuger
{
    public bool isStand;
    public bool isPressed;

    public void StandUp() => isStand = true;
    public void PressDoor() => isPressed = true;
    public void CancelPress() => isPressed = false;

    public override void HandleAnimators()
    {
        if (spineCtrl == null) return;
        // Tested before ground contact, so a door pinned in mid-air shows Pressed; unpinned in the
        // air, a null rb or a Y speed of 0 gives jump_down.
        if (isPressed) spineCtrl.PlayAnimation("Pressed", true, true);
        else if (isGrounded && xInput != 0f) spineCtrl.PlayAnimation("walk", true, true);
        else if (isGrounded && isStand) spineCtrl.PlayAnimation("idle01", true, true);
        else if (isGrounded) spineCtrl.PlayAnimation("idle", true, true);
        else if (rb != null && rb.Velocity.Y > 0f) spineCtrl.PlayAnimation("jump_up", false, true);
        else spineCtrl.PlayAnimation("jump_down", false, true);
    }
}
