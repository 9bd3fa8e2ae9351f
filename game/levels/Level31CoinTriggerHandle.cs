/*
 * Runs one coin from throw to return. OnEnable readies it for a new throw, then OnTriggerEnter
 * picks one of two endings: the flight, which also lowers the toll in Level31Ctrl, or the fade.
 * Both finish in RecycleItem. _isTriggered is set as either ending begins and cleared in OnEnable,
 * so later contacts cannot start a second one. The sequence and the fade are both bound to the
 * coin's Transform, so killing the tweens of that target stops whichever is running.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Common;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// A level-31 coin (beside its pooled <see cref="ThrowableItem"/>): each throw is gold or plain at even odds.
/// Caught by the character it flies to the target, goes back to its pool and takes its value off the toll; landed
/// on the ground it fades out and goes back uncounted. A coin is counted at most once per throw.
/// </summary>
public class Level31CoinTriggerHandle : Behaviour
{
    public const float FadeDuration = 0.5f;

    public Transform? targetTransform;
    public float flyDuration = 0.5f;
    public Ease flyEase = Ease.OutQuad;
    public bool scaleOnFly = true;
    public Vector3 endScale = Vector3.Zero;
    public string actorTag = "Player";
    public Level31Ctrl? levelCtrl;
    public int goldScore;
    public int silverScore;
    [NonSerialized] public bool _isTriggered;
    [NonSerialized] public ThrowableItem? _throwableItem;
    [NonSerialized] public StateAnimator? anim;
    [NonSerialized] public bool isGold;

    protected override void Awake()
    {
        _throwableItem = GetComponent<ThrowableItem>();
        anim = GetComponent<StateAnimator>() ?? GetComponentInChildren<StateAnimator>();
    }

    protected override void OnEnable()
    {
        _isTriggered = false;
        isGold = Rng.Range(0, 2) == 1;
        var look = Look;
        // A fade leaves the sprite at alpha 0 and a catch leaves the collider off, so a reused
        // coin needs both restored here.
        if (look != null) look.Color = Color.White;
        anim?.SetBool("isGold", isGold);
        var col = GetComponent<Collider2D>();
        if (col != null) col.Enabled = true;
    }

    private SpriteRenderer? Look => GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();

    public void SetTarget(Transform? target) => targetTransform = target;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (_isTriggered)
        {
            LogConsole.Error("----------- asdas" + other.GameObject.Name);
            return;
        }
        if (CheckIsActor(other))
        {
            FlyToTargetAndRecycle();
            AudioManager.PlaySound("getCoin", 0.4f, -1, true);
        }
        else if (CheckIsGround(other)) FadeOut();
    }

    /// <summary>
    /// An empty tag matches nobody; such a coin can still fade out on the ground.
    /// </summary>
    public bool CheckIsActor(Collider2D other) => !string.IsNullOrEmpty(actorTag) && other.GameObject.CompareTag(actorTag);

    public bool CheckIsGround(Collider2D other) => other.GameObject.Layer == Layers.NameToLayer("Ground");

    public void FlyToTargetAndRecycle()
    {
        _isTriggered = true;
        var col = GetComponent<Collider2D>();
        if (col != null) col.Enabled = false;
        var to = GetTargetPosition();
        Tween.KillTweensOf(Transform);
        // Copied now because the completion callback recycles first, and a reuse of the coin would
        // roll isGold again in OnEnable before the value is read.
        var gold = isGold;
        var seq = Tween.Sequence().Append(Transform.TweenMove(new Vector2(to.X, to.Y), flyDuration).WithEase(flyEase));
        if (scaleOnFly) seq.Join(Transform.TweenScale(new Vector2(endScale.X, endScale.Y), flyDuration).WithEase(flyEase));
        seq.WithTarget(Transform).WhenCompleted(() =>
        {
            RecycleItem();
            if (!levelCtrl.IsAlive())
            {
                LogConsole.Warning("[Level31CoinTriggerHandle] 'levelCtrl' is not set; the coin counts for nothing");
                return;
            }
            var value = gold ? goldScore : silverScore;
            // The toll must drop before UpdateScore, which counts from lastScore to currentScore
            // and uses its argument only for the floating label. With a toll of 10 and a coin
            // worth 3, the counter runs from 10 to 7.
            levelCtrl!.currentScore -= value;
            levelCtrl.UpdateScore(value);
        });
    }

    public Vector3 GetTargetPosition()
    {
        // Read once as the flight starts, so a target that moves later is not chased. Without a
        // target the coin stays in place for flyDuration and still counts.
        if (targetTransform.IsAlive()) return new Vector3(targetTransform!.Position, 0f);
        LogConsole.Warning("[Level31CoinTriggerHandle] Target Transform is not assigned!");
        return new Vector3(Transform.Position, 0f);
    }

    public void FadeOut()
    {
        _isTriggered = true;
        var look = Look;
        if (look == null)
        {
            RecycleItem();
            return;
        }
        Tween.KillTweensOf(Transform);
        // TweenFade acts on the renderer; rebinding it to Transform lets the kills by Transform,
        // here and in OnDestroy, reach it.
        look.TweenFade(0f, FadeDuration).WithTarget(Transform).WhenCompleted(RecycleItem);
    }

    /// <summary>Scene wiring: back to the pool at once.</summary>
    public void RecycleImmediately() => RecycleItem();

    public void RecycleItem()
    {
        if (_throwableItem.IsAlive())
        {
            _throwableItem!.RecycleSelf();
            return;
        }
        LogConsole.Warning("[Level31CoinTriggerHandle] No ThrowableItem component found, destroying instead.");
        Destroy(GameObject);
    }

    protected override void OnDestroy() => Tween.KillTweensOf(Transform);
}
