using System.Numerics;
using Engine;
using Game.ItemEvent;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The enemy of level 31: struck by the player it dies and is thrown along a jump path; where the thrown body
/// lands on the ground it turns into a rich box and gives out its diamond. Nothing happens once finished.
/// </summary>
public class Level31EnemyCtrl : Behaviour
{
    public ActorCtrl? enemyCtrl;
    public Transform? diamond;
    public PingPongMoveHandle? moveHandle;
    public GameObject? throwHandle;
    public ParticleSystem? knock;
    public ItemJumpToListener? jumpToPath;
    public bool isFinished;
    public bool hasDie;

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (isFinished) return;
        var other = collision.GameObject;
        if (other.CompareTag("Player") && !hasDie)
        {
            Struck();
            return;
        }
        // Only the thrown body's landing counts: before the strike there is no enemy to turn into the box.
        if (hasDie && enemyCtrl != null && other.Layer == Layers.NameToLayer("Ground")) Landed();
    }

    private void Struck()
    {
        enemyCtrl = GetComponent<ActorCtrl>();
        enemyCtrl?.Die();
        var pos = Transform.Position;
        if (jumpToPath != null)
        {
            jumpToPath.endPosition = new Vector3(pos.X + Rng.Range(-8f, 8f), -2.2f, 0f);
            jumpToPath.Execute();
        }
        hasDie = true;
        if (throwHandle != null) throwHandle.SetActive(false);
        moveHandle?.StopMove();
        var col = GetComponent<Collider2D>();
        if (col != null) col.ExcludeLayers = new LayerMask(col.ExcludeLayers.Value | (1 << Layers.Actor));
        if (knock != null)
        {
            knock.Transform.Position = pos;
            knock.Play();
        }
        AudioManager.PlaySound("trap", 0.4f, -1, false, false);
    }

    private void Landed()
    {
        if (diamond != null && diamond.IsAlive())
        {
            diamond.Position = Transform.Position;
            diamond.GameObject.SetActive(true);
            var follow = diamond.GetComponent<FollowTarget>();
            if (follow != null) follow.Enabled = false;
            diamond.GetComponent<ItemJumpToListener>()?.Execute();
            var col = diamond.GetComponent<Collider2D>();
            if (col != null) col.Enabled = true;
        }
        enemyCtrl!.spineCtrl?.SetSkin("box_rich01", true);
        enemyCtrl.StopMoving();
        isFinished = true;
    }
}
