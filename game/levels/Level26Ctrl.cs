using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// Level 26: each tap on the start door opens and closes it and lets out one small copy of the character (a
/// tool) that runs right on its own; the level drives the tools every frame. The level's wiring can remove the
/// enemy: it is struck, flies off spinning and is destroyed. Every timed step ends with the level object.
/// </summary>
public class Level26Ctrl : Behaviour
{
    public const string DoorIdleAnimName = "door_idle";
    private const float ToolScale = 0.7f;

    public ActorSpineCtrl? startDoor;
    public ActorCtrl? actor;
    public GameObject? enemy;
    public ParticleSystem? knock;
    public float doorShakeTimerInterval = 5f;

    [NonSerialized] public List<ActorCtrl?> tools = new();
    [NonSerialized] public ActorCtrl? tool;
    [NonSerialized] public bool canOpen = true;

    private readonly HashSet<string> _warned = new();

    protected override void Awake()
    {
        tools = new List<ActorCtrl?>();
        canOpen = true;
    }

    /// <summary>A tap on the start door: ignored while its animation runs, else one tool runs out.</summary>
    public void ClickStartDoor()
    {
        if (!canOpen) return;
        if (!actor.IsAlive())
        {
            Warn(nameof(actor));
            return;
        }
        canOpen = false;
        PlayOpenDoorAnim().Forget();

        var copy = Instantiate(actor!, actor!.Transform.Parent);
        copy.SwitchDash(true);
        copy.SetMoveInput(1f);
        var doorX = startDoor.IsAlive() ? startDoor!.Transform.Position.X : copy.Transform.Position.X;
        copy.Transform.Position = new Vector2(doorX, copy.Transform.Position.Y);
        copy.Transform.LocalScale = new Vector2(ToolScale, ToolScale);
        copy.Transform.LocalRotation = 0f;
        copy.GameObject.Tag = "tools";
        copy.GameObject.Layer = Layers.NameToLayer("TriggerItem");
        // The copy runs through the character: it starts behind it, and a first tap must be seen to do something.
        var actorLayer = new LayerMask(1 << Layers.Actor);
        foreach (var c in copy.GetComponentsInChildren<Collider2D>(true)) c.ExcludeLayers = new LayerMask(c.ExcludeLayers.Value | actorLayer.Value);
        tools.Add(copy);
    }

    /// <summary>The start door opens, closes and goes back to idle; then the next tap is taken.</summary>
    public async Task PlayOpenDoorAnim()
    {
        var ct = DestroyToken;
        AudioManager.PlaySound("openDoor");
        startDoor?.PlayAnimation("door_open", false, true);
        await FrameTask.Delay(1f, false, ct);
        startDoor?.PlayAnimation("dose_close", false, true);
        await FrameTask.Delay(0.15f, false, ct);
        AudioManager.PlaySound("closeDoor");
        await FrameTask.Delay(0.15f, false, ct);
        startDoor?.PlayAnimation(DoorIdleAnimName, true, true);
        canOpen = true;
    }

    protected override void Update()
    {
        for (var i = 0; i < tools.Count; i++)
        {
            tool = tools[i];
            if (!tool.IsAlive())
            {
                tools.RemoveAt(i);
                i--;
                continue;
            }
            tool!.OnUpdate();
        }
    }

    /// <summary>The wiring's removal of the enemy, with the knock played at <paramref name="target"/>.</summary>
    public void TryToDestroyEnemy(Transform? target) => DestroyEnemy(target).Forget();

    /// <summary>The same for a trigger relay: the knock plays where the enemy stands.</summary>
    public void TryToDestroyEnemy(Collider2D? presser) => TryToDestroyEnemy(enemy.IsAlive() ? enemy!.Transform : null);

    public async Task DestroyEnemy(Transform? target)
    {
        if (!enemy.IsAlive())
        {
            Warn(nameof(enemy));
            return;
        }
        var ct = DestroyToken;
        var foe = enemy!;
        if (knock.IsAlive() && target.IsAlive())
        {
            knock!.Transform.Position = target!.Position;
            knock.Play();
        }
        AudioManager.PlaySound("trap");
        foe.GetComponent<Level26EnemyCtrl>()?.HideLifeBar();
        var box = foe.GetComponent<Collider2D>();
        if (box != null) box.Enabled = false;
        _ = foe.Transform.TweenLocalMove(new Vector2(9f, 10f), 1f);
        _ = foe.Transform.TweenLocalRotate(foe.Transform.LocalRotation + 360f, 0.5f, RotateMode.Beyond360)
            .WithEase(Ease.Linear).WithLoops(-1, LoopMode.Incremental);
        await FrameTask.Delay(1.2f, false, ct);
        if (foe.IsAlive()) Destroy(foe);
    }

    protected override void OnDestroy()
    {
        if (enemy.IsAlive()) enemy!.Transform.KillTweens();
    }

    private void Warn(string field)
    {
        if (_warned.Add(field)) LogConsole.Warning($"[{nameof(Level26Ctrl)}] {field} is not set in {Name}");
    }
}
