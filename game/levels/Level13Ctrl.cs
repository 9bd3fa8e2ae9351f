using System.Numerics;
using Engine;
using Game.Scripts.Common;
using Game.Level;
using Game.Events;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// The level-13 script: the first touch of the trap throws the character up and kills it; half a second of game
/// time later the trap is reported to the level root. The report belongs to this level object: a level torn down
/// or already decided in between gets none.
/// </summary>
public class Level13Ctrl : Behaviour, IEventSender
{
    public const float TrapReportDelay = 0.5f;
    public const float KnockForce = 10f;

    public ActorCtrl? actor;
    public ParticleSystem? knock;
    public bool isDead;

    /// <summary>Scene wiring: the trap's trigger relay (the collider is not looked at).</summary>
    public void PlayKnock(Collider2D? other)
    {
        if (isDead) return;
        if (!actor.IsAlive())
        {
            LogConsole.Warning("[Level13Ctrl] actor is not set; the trap does nothing");
            return;
        }
        isDead = true;
        if (knock.IsAlive())
        {
            knock!.Transform.Position = actor!.Transform.Position;
            knock.Play();
        }
        actor!.Die();
        actor.Knockback(new Vector2(0f, 1f), KnockForce).Forget();
        AudioManager.PlaySound("trap");
        TriggerTrapFailed().Forget();
    }

    public async Task TriggerTrapFailed()
    {
        try
        {
            await FrameTask.Delay(TrapReportDelay, false, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // A level that has already been decided (failed by the death, or won) is not failed again.
        var level = GetComponent<BaseLevelCtrl>() ?? GetComponentInParent<BaseLevelCtrl>();
        if (!this.IsAlive() || (level != null && level.IsFinished)) return;
        this.DispatchEvent(Witness<OnTriggerTrapEvent>._);
    }
}
