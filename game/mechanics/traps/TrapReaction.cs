using System.Numerics;
using Engine;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;

namespace Game;

/// <summary>The trap reaction shared by <see cref="OnTriggerTrapHandle"/> and <see cref="TrapKnockHandler"/>.</summary>
internal static class TrapReaction
{
    public const float KnockForce = 10f;
    public const float FailDelay = 0.5f;

    /// <summary>Effect at the character, death, a throw upwards and the sound; the failure follows later.</summary>
    public static void Play(ActorCtrl? actor, ParticleSystem? knock)
    {
        if (knock.IsAlive() && actor.IsAlive())
        {
            knock!.Transform.Position = actor!.Transform.Position;
            knock.Play();
        }
        if (actor.IsAlive())
        {
            actor!.Die();
            actor.Knockback(new Vector2(0f, 1f), KnockForce).Forget();
        }
        AudioManager.PlaySound("trap", 0.4f, -1, false, false);
    }

    /// <summary>
    /// Half a second of game time, then <see cref="OnTriggerTrapEvent"/>. Tied to the trap's life: a level torn
    /// down meanwhile must not fail the level that replaces it.
    /// </summary>
    public static async Task Fail(Behaviour trap, IEventSender sender)
    {
        await FrameTask.Delay(FailDelay, false, trap.DestroyToken);
        sender.DispatchEvent(Witness<OnTriggerTrapEvent>._);
    }
}
