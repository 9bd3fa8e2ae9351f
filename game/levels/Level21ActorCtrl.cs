using Engine;
using Engine.Animation;
using Velk.Logger;

namespace Game;

/// <summary>
/// The character of the noise level: covering its ears it cannot walk right (left stays possible). Its step
/// runs on the public <see cref="ActorCtrl.IsReady"/> flag and does not consult <see cref="ActorCtrl.canMove"/>.
/// </summary>
public class Level21ActorCtrl : ActorCtrl, IDebuger
{
    [Stored] protected bool stopAnim;
    [Stored] protected bool isInNoise;

    private Action<TrackPlay>? _coverCompleted;

    public bool IsInNoise => isInNoise;

    public void TriggerCoverEar()
    {
        isInNoise = true;
        stopAnim = true;
        var play = spineCtrl?.PlayAnimation("cover_ears", false, true);
        if (play == null)
        {
            stopAnim = false;
            return;
        }
        play.Completed -= _coverCompleted ??= _ => stopAnim = false;
        play.Completed += _coverCompleted;
    }

    public void StopCoverEar() => isInNoise = false;

    // The fixed steps between two frames refuse the right as well.
    protected override float DriveInput => isInNoise && xInput > 0f ? 0f : xInput;

    public override void OnUpdate()
    {
        if (!IsReady) return;
        UpdateAirborneStatus();
        if (isKnocked) return;
        if (isInNoise && xInput > 0f) xInput = 0f;
        FlipByInput();
        Drive();
        RunChecks();
        HandleAnimators();
    }

    public override void HandleAnimators()
    {
        if (stopAnim || IsDied || spineCtrl == null) return;
        if (isGrounded && xInput != 0f) spineCtrl.PlayAnimation("walk", true, true);
        else if (isGrounded && isInNoise) spineCtrl.PlayAnimation("cover_ears01", true, true);
        else if (isGrounded) spineCtrl.PlayAnimation("idle", true, true);
        else if (rb != null && rb.Velocity.Y > 0f) spineCtrl.PlayAnimation("jump_up", false, true);
        else spineCtrl.PlayAnimation("jump_down", false, true);
    }
}
