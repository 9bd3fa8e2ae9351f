using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Common;

namespace Game;

/// <summary>
/// The level-31 script: a guard stands before the door with a toll counter over his head. Coins caught by the
/// character count the toll down with a floating "-n" label; once a count ends at or below zero the door's collider
/// goes on, the counter goes away and the guard turns round and walks off (once). Main thread only.
/// </summary>
public class Level31Ctrl : Behaviour
{
    public const string PoolKey = nameof(ScoreFlyText);
    public const float CountDuration = 0.5f;
    public const float GuardExitX = 20f;
    public const float GuardExitDuration = 4.5f;

    public GameObject? guard;
    public Collider2D? door;
    public WorldText? score;
    public int defaultScore;
    public ScoreFlyText? scoreFlyTextPrefab;
    public Transform? flyTextParent;
    public float flyDistance = 100f;
    public float flyDuration = 1f;
    [NonSerialized] public int lastScore;
    [NonSerialized] public int currentScore;
    [NonSerialized] public bool poolRegistered;
    [NonSerialized] public bool guardLeft;

    protected override void Start()
    {
        lastScore = currentScore = defaultScore;
        if (score.IsAlive()) score!.Text = defaultScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else LogConsole.Warning("[Level31Ctrl] 'score' is not set; the toll is not shown");
        RegisterScoreFlyTextPool();
    }

    public void RegisterScoreFlyTextPool()
    {
        if (!scoreFlyTextPrefab.IsAlive())
        {
            LogConsole.Warning("[Level31Ctrl] ScoreFlyText prefab is not assigned!");
            return;
        }
        if (ObjectPoolManager.Instance != null && !poolRegistered)
        {
            var template = scoreFlyTextPrefab!;
            ObjectPoolManager.Instance!.RegisterPool(PoolKey, () => Instantiate(template), 3, 10);
            poolRegistered = true;
        }
        // Labels float in world space beside the counter; they belong to the level so that they go with it.
        if (!flyTextParent.IsAlive()) flyTextParent = Transform;
    }

    /// <summary>Scene wiring: takes <paramref name="count"/> off the toll.</summary>
    public void CutdownScore(int count)
    {
        currentScore -= count;
        UpdateScore(count);
    }

    /// <summary>Scene wiring: clears the toll; the label shows what was actually left to pay.</summary>
    public void CutdownAllScore()
    {
        var removed = Math.Max(0, currentScore);
        currentScore = 0;
        UpdateScore(removed);
    }

    public void UpdateScore(int scoreReduction)
    {
        if (score.IsAlive())
        {
            score!.TweenCounter(lastScore, currentScore, CountDuration, "N0", System.Globalization.CultureInfo.InvariantCulture)
                .WithTarget(this).WhenCompleted(OnScoreUpdateComplete);
        }
        else OnScoreUpdateComplete();
        if (scoreReduction > 0) CreateScoreFlyText(scoreReduction);
        lastScore = currentScore;
    }

    public void CreateScoreFlyText(int scoreValue)
    {
        if (!scoreFlyTextPrefab.IsAlive() || !ObjectPoolManager.IsInitialized || !poolRegistered) return;
        var label = ObjectPoolManager.Instance!.Get<ScoreFlyText>(PoolKey);
        if (label == null)
        {
            LogConsole.Warning("[Level31Ctrl] Failed to get ScoreFlyText from pool!");
            return;
        }
        var from = score.IsAlive() ? score!.Transform.Position : Transform.Position;
        label.Setup(scoreValue, new Vector3(from, 0f), flyTextParent, flyDistance, flyDuration);
    }

    /// <summary>After a count: at or below zero the guard leaves, once however many counts end there.</summary>
    public void OnScoreUpdateComplete()
    {
        if (currentScore > 0 || guardLeft) return;
        guardLeft = true;
        currentScore = 0;
        if (door.IsAlive()) door!.Enabled = true;
        else LogConsole.Warning("[Level31Ctrl] 'door' is not set; the door stays shut");
        if (score.IsAlive())
        {
            var frame = score!.Transform.Parent;
            (frame != null && frame != Transform ? frame.GameObject : score.GameObject).SetActive(false);
        }
        if (!guard.IsAlive())
        {
            LogConsole.Warning("[Level31Ctrl] 'guard' is not set; nobody walks off");
            return;
        }
        var g = guard!;
        var t = g.Transform;
        t.LocalScale = new Vector2(-t.LocalScale.X, t.LocalScale.Y);
        t.TweenMoveX(GuardExitX, GuardExitDuration).WhenCompleted(() => { if (g.IsAlive()) Destroy(g); });
        g.GetComponentInChildren<ActorSpineCtrl>()?.PlayAnimation("walk", true, false);
    }

    protected override void OnDestroy()
    {
        if (guard.IsAlive()) Tween.KillTweensOf(guard!.Transform);
        if (score.IsAlive()) Tween.KillTweensOf(score!);
        Tween.KillTweensOf(this);
        if (poolRegistered && ObjectPoolManager.IsInitialized) ObjectPoolManager.Instance!.ClearPool(PoolKey);
    }
}
