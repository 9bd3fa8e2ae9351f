using System.Numerics;
using Engine;
using Game.ItemEvent;
using Game.Scripts.Common;
using Velk.Logger;

namespace Game;

/// <summary>
/// Level 25: each trigger sends the key flying to the other end. The first sets the enemy walking; at its goal it
/// kicks the door, which flies to the end opposite the key, and from then on every trigger brings a kick and the
/// enemy shadows the character's side of the middle. Once the character has defeated the enemy the key can
/// unlock the door: it is consumed, the lock's steps run and a second later the door lets the character in.
/// Timed steps are game time and end with the level object.
/// </summary>
public class Level25Ctrl : Behaviour, IDebuger
{
    private const float KickReachSquared = 2f;

    public Transform? pathCenterPoint;
    public Transform? leftEndPoint;
    public Transform? rightEndPoint;
    public Level25EnemyCtrl? enemyCtrl;
    public ActorCtrl? actor;
    public BaseItemExecutor? doorExecutor;
    public ItemFlyPathListener? doorFlyItem;
    public ItemFlyPathListener? keyFlyItem;
    public BaseItemExecutor? keyExecutor;
    public ParticleSystem? knock;
    public ParticleSystem? doorSoftLand;
    public float actorCheckRange = 0.5f;
    public BaseItemExecutor? lockExecutor;
    public Collider2D? doorCollider;
    public bool showGizmos = true;

    [NonSerialized] public bool isKeyFlying;
    [NonSerialized] public bool needKick;
    [NonSerialized] public bool isReadyKick;
    [NonSerialized] public int lastStayDir = -1;
    [NonSerialized] public bool enemyReadyMove = true;
    [NonSerialized] public int flyDir = -1;
    [NonSerialized] public int triggerCount;
    [NonSerialized] public bool hasStart;
    [NonSerialized] public Vector3 dPos;

    private bool _kicking;
    private bool _unlocked;
    private readonly HashSet<string> _warned = new();

    private bool EnemyAlive => enemyCtrl.IsAlive() && !enemyCtrl!.IsDie;

    protected override void Start()
    {
        enemyReadyMove = true;
        hasStart = false;
        if (!leftEndPoint.IsAlive()) Warn(nameof(leftEndPoint));
        if (!rightEndPoint.IsAlive()) Warn(nameof(rightEndPoint));
        if (!keyFlyItem.IsAlive() || !keyExecutor.IsAlive()) Warn(keyFlyItem.IsAlive() ? nameof(keyExecutor) : nameof(keyFlyItem));
    }

    /// <summary>The key is triggered: it flies to the other end, and the enemy may kick.</summary>
    public void TriggerKey()
    {
        if (isKeyFlying) return;
        if (!keyFlyItem.IsAlive() || !keyExecutor.IsAlive() || !leftEndPoint.IsAlive() || !rightEndPoint.IsAlive()) return;
        isKeyFlying = true;
        this.Log("Trigger Key");
        if (!EnemyAlive) AudioManager.PlaySound("getKey");
        flyDir = -flyDir;
        triggerCount++;
        if (triggerCount >= 2 && pathCenterPoint.IsAlive()) pathCenterPoint!.Position = new Vector2(0f, 0.6f);
        keyFlyItem!.endTarget = flyDir > 0 ? rightEndPoint : leftEndPoint;
        keyExecutor!.Execute();
        needKick = true;
        if (triggerCount == 1 && enemyCtrl.IsAlive())
        {
            enemyCtrl!.SetMoveInput(-1f);
            var body = enemyCtrl.GetComponent<Rigidbody2D>();
            if (body != null) body.Simulated = true;
        }
    }

    public void KeyLand() => isKeyFlying = false;

    protected override void Update()
    {
        if (!EnemyAlive) return;
        var enemy = enemyCtrl!;
        enemy.OnUpdate();
        if (enemy.XInput != 0f && leftEndPoint.IsAlive() && rightEndPoint.IsAlive())
        {
            // The goal follows the side the enemy last shadowed, not its heading: walking away from it, it walks on.
            var goal = lastStayDir <= -1 ? rightEndPoint! : leftEndPoint!;
            dPos = new Vector3(goal.Position.X - enemy.Transform.Position.X, 0f, 0f);
            if (dPos.X * dPos.X + dPos.Z * dPos.Z < KickReachSquared)
            {
                isReadyKick = true;
                enemy.SetMoveInput(0f);
                enemy.UpdateAnimation();
            }
        }
        if (isReadyKick && needKick) KickDoor().Forget();
        CheckActorPosition();
    }

    public async Task KickDoor()
    {
        needKick = false;
        hasStart = true;
        _kicking = true;
        var ct = DestroyToken;
        enemyCtrl?.PlayKick();
        AudioManager.PlaySound("trap");
        try
        {
            await FrameTask.Delay(0.2f, false, ct);
        }
        finally
        {
            _kicking = false;
        }
        if (knock.IsAlive() && doorCollider.IsAlive())
        {
            knock!.Transform.Position = doorCollider!.Transform.Position;
            knock.Play();
        }
        OnEnemyTriggerDoorFly();
    }

    /// <summary>The door flies off to the end opposite the key's.</summary>
    public void OnEnemyTriggerDoorFly()
    {
        if (!doorFlyItem.IsAlive() || !doorExecutor.IsAlive())
        {
            Warn(doorFlyItem.IsAlive() ? nameof(doorExecutor) : nameof(doorFlyItem));
            return;
        }
        doorFlyItem!.endTarget = flyDir > 0 ? leftEndPoint : rightEndPoint;
        doorExecutor!.Execute();
    }

    public void PlayDoorSoftLand()
    {
        if (doorSoftLand.IsAlive()) doorSoftLand!.Play();
    }

    private void CheckActorPosition()
    {
        if (!hasStart || _kicking || !actor.IsAlive() || !EnemyAlive) return;
        var x = actor!.Transform.Position.X;
        if (MathF.Abs(x) > actorCheckRange)
        {
            var dir = x > 0f ? 1 : -1;
            if (dir != lastStayDir && enemyReadyMove)
            {
                lastStayDir = dir;
                enemyCtrl!.SetMoveInput(dir);
                enemyReadyMove = false;
            }
        }
        else if (MathF.Abs(x) < actorCheckRange) enemyReadyMove = true;
    }

    /// <summary>Once the enemy is defeated, the key is consumed and the door opens a second later.</summary>
    public void UnlockDoor(Transform? target)
    {
        if (EnemyAlive || _unlocked) return;
        _unlocked = true;
        if (target.IsAlive()) Destroy(target!.GameObject);
        lockExecutor?.Execute();
        EnableDoorCollider().Forget();
    }

    /// <summary>The same for the key arriving in the lock's trigger.</summary>
    public void UnlockDoor(Collider2D? key)
    {
        if (key.IsAlive() && keyFlyItem.IsAlive() && key!.Transform == (keyFlyItem!.target ?? keyFlyItem.Transform)) UnlockDoor(key.Transform);
    }

    public async Task EnableDoorCollider()
    {
        await FrameTask.Delay(1f, false, DestroyToken);
        if (doorCollider.IsAlive()) doorCollider!.Enabled = true;
        else Warn(nameof(doorCollider));
    }

    private void Warn(string field)
    {
        if (_warned.Add(field)) LogConsole.Warning($"[{nameof(Level25Ctrl)}] {field} is not set in {Name}");
    }
}
