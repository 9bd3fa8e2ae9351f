using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The enemy of level 26: whatever enters its trigger, a tool or the player's character, is killed and thrown
/// back spinning, and its life bar loses a tenth of what is left (never below a tenth). The bar is a world
/// sprite drawn from its left end, its width the fill; its parent is the frame, shown on the first hit.
/// </summary>
public class Level26EnemyCtrl : Behaviour
{
    private const float MinFill = 0.1f;

    public ParticleSystem? knockDoor;
    public SpriteRenderer? LifeBar;
    public ActorSpineCtrl? spineCtrl;

    [NonSerialized] private float fill = 1f;
    [NonSerialized] private float fullWidth = -1f;
    [NonSerialized] private float leftX;

    /// <summary>How much of the bar is left, 0.1 to 1.</summary>
    public float Fill => fill;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.IsAlive()) return;
        var go = other.GameObject;
        var isTool = go.CompareTag("tools");
        if (!isTool && !go.CompareTag("Player")) return;
        var victim = go.GetComponent<ActorCtrl>();
        if (victim == null || victim.IsDied) return;
        PlayKnock(other, isTool).Forget();
        victim.Die();
        victim.Knockback(new Vector2(-0.5f, 0.5f), 50f).Forget();
        ActorSpin.Start(victim.Body);
        if (knockDoor.IsAlive())
        {
            knockDoor!.Transform.Position = victim.Transform.Position;
            knockDoor.Play();
        }
        AudioManager.PlaySound("trap");
        if (isTool) TryToDestroyTool(victim).Forget();
        ShrinkLifeBar();
    }

    public async Task PlayKnock(Collider2D? other, bool isTool)
    {
        if (spineCtrl == null || !spineCtrl.IsAlive()) return;
        var play = spineCtrl.PlayAnimation("knockback", false, true);
        if (play != null)
        {
            var spine = spineCtrl;
            play.Completed += _ => { if (spine.IsAlive()) spine.PlayAnimation("idle", true, true); };
        }
        await FrameTask.Delay(0.2f, false, DestroyToken);
    }

    /// <summary>A tool is destroyed a second after its hit, unless the enemy has gone first.</summary>
    public async Task TryToDestroyTool(ActorCtrl? tool)
    {
        await FrameTask.Delay(1f, false, DestroyToken);
        if (tool.IsAlive()) Destroy(tool!.GameObject);
    }

    public void HideLifeBar()
    {
        var frame = LifeBar?.Transform.Parent;
        if (frame != null && frame.IsAlive()) frame.GameObject.SetActive(false);
    }

    private void ShrinkLifeBar()
    {
        fill = MathF.Max(fill * 0.9f, MinFill);
        if (LifeBar == null || !LifeBar.IsAlive()) return;
        var frame = LifeBar.Transform.Parent;
        if (frame != null) frame.GameObject.SetActive(true);
        if (fullWidth < 0f)
        {
            fullWidth = LifeBar.Size.X;
            leftX = LifeBar.Transform.LocalPosition.X - fullWidth / 2f;
        }
        LifeBar.Size = new Vector2(fullWidth * fill, LifeBar.Size.Y);
        LifeBar.Transform.LocalPosition = new Vector2(leftX + fullWidth * fill / 2f, LifeBar.Transform.LocalPosition.Y);
    }
}
