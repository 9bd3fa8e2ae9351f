using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The enemy of level 25: the player's touch defeats it once. It dies, the player kicks, it is thrown off
/// spinning, leaves its wrap-around area and is destroyed 1.6 s after the contact.
/// </summary>
public class Level25EnemyCtrl : ActorCtrl
{
    public ParticleSystem? knock;
    public QuickTransformArea? transformArea;
    [Stored] protected bool isDie;

    public bool IsDie => isDie;

    protected override void OnStartSetup()
    {
        base.OnStartSetup();
        isDie = false;
    }

    // The keyboard test control is switched off for this enemy.
    public override void HandleInput() { }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (isDie || !collision.GameObject.CompareTag("Player")) return;
        isDie = true;
        Defeat(collision.GameObject.GetComponent<ActorCtrl>(), collision.Transform.Position).Forget();
    }

    private async Task Defeat(ActorCtrl? player, Vector2 playerPos)
    {
        var ct = DestroyToken;
        Die();
        player?.PlayKick();
        await FrameTask.Delay(0.1f, false, ct);
        if (knock != null && knock.IsAlive())
        {
            knock.Transform.Position = Transform.Position;
            knock.Play();
        }
        AudioManager.PlaySound("trap", 0.4f, -1, false, false);
        var dir = playerPos.X < Transform.Position.X ? new Vector2(0.5f, 0.5f) : new Vector2(-0.5f, 0.5f);
        Knockback(dir, 50f).Forget();
        ActorSpin.Start(Body);
        transformArea?.RemoveTarget(Transform);
        await FrameTask.Delay(1.5f, false, ct);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        Transform.KillTweens();
        base.OnDestroy();
    }
}
