using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The puppy strikes the player on contact: its knock-back animation, then the player dies and is thrown off
/// spinning. One contact episode runs the sequence once; contacts during its short wait join that episode.
/// </summary>
public class PuppyEnemyCtrl : Behaviour
{
    public bool isDead;
    public ParticleSystem? knockDoor;
    public ActorSpineCtrl? spineCtrl;

    private bool _striking;

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (isDead || _striking || !collision.GameObject.CompareTag("Player")) return;
        _striking = true;
        Strike(collision.GameObject).Forget();
    }

    private async Task Strike(GameObject player)
    {
        try
        {
            if (spineCtrl != null)
            {
                var play = spineCtrl.PlayAnimation("knockback", false, true);
                var sc = spineCtrl;
                if (play != null) play.Completed += _ => { if (sc.IsAlive()) sc.PlayAnimation("idle", true, true); };
                await FrameTask.Delay(0.2f, false, DestroyToken);
            }
            isDead = true;
            LogConsole.Info("Collision: " + player.Name);
            if (!player.IsAlive()) return;
            var actor = player.GetComponent<ActorCtrl>();
            if (actor != null)
            {
                actor.Die();
                actor.Knockback(new Vector2(-0.5f, 0.5f), 50f).Forget();
                ActorSpin.Start(actor.Body);
            }
            if (knockDoor != null && knockDoor.IsAlive())
            {
                knockDoor.Transform.Position = player.Transform.Position;
                knockDoor.Play();
            }
            AudioManager.PlaySound("trap", 0.4f, -1, false, false);
        }
        finally
        {
            _striking = false;
        }
    }
}
