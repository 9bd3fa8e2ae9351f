/*
 * Runs a label's short life on one tween sequence. OnSpawn marks the label as pooled and shows it;
 * Setup places it, writes the text and starts the rise and fade together. When the sequence
 * completes, OnAnimationComplete recycles or destroys the object, and OnRecycle drops the mark and
 * restores the opacity for the next use.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Common;

namespace Game;

/// <summary>A pooled "-n" label that rises from the toll counter and fades; it goes back to its pool when done.</summary>
public class ScoreFlyText : Behaviour, IRecycle
{
    public WorldText? textMesh;
    public Transform? rectTransform;
    [NonSerialized] public Tween? _sequence;
    [NonSerialized] public bool _fromPool;

    protected override void Awake()
    {
        if (!textMesh.IsAlive()) textMesh = GetComponentInChildren<WorldText>();
        if (!rectTransform.IsAlive()) rectTransform = Transform;
    }

    /// <summary>
    /// A start Y of 2 with a flyDistance of 1.5 ends at 3.5, where the text has just become fully
    /// transparent; a scoreValue of 5 reads "-5".
    /// </summary>
    public void Setup(int scoreValue, Vector3 startPosition, Transform? parent, float flyDistance, float duration)
    {
        if (!textMesh.IsAlive() || !rectTransform.IsAlive())
        {
            LogConsole.Warning("[ScoreFlyText] its text or its rectangle is missing; no label shown");
            return;
        }
        if (parent.IsAlive()) Transform.SetParent(parent, false);
        Transform.LocalScale = Vector2.One;
        // Set after the parenting, which would otherwise shift the label away from the start
        // point.
        Transform.Position = new Vector2(startPosition.X, startPosition.Y);
        var text = textMesh!;
        text.Text = "-" + scoreValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Color = text.Color with { A = 1f };
        _sequence?.Kill();
        Tween.KillTweensOf(Transform);
        _sequence = Tween.Sequence()
            .Append(Transform.TweenMoveY(startPosition.Y + flyDistance, duration).WithEase(Ease.OutQuad))
            .Join(text.TweenFade(0f, duration).WithEase(Ease.InQuad))
            .WithTarget(Transform)
            .WhenCompleted(OnAnimationComplete);
    }

    public void OnAnimationComplete()
    {
        _sequence = null;
        // A label goes back only if OnSpawn marked it and the pool is still registered; otherwise
        // nothing would take it, so it is destroyed.
        if (_fromPool && ObjectPoolManager.IsInitialized && ObjectPoolManager.Instance!.IsPoolRegistered(Level31Ctrl.PoolKey))
            ObjectPoolManager.Instance.Recycle(Level31Ctrl.PoolKey, this);
        else Destroy(GameObject);
    }

    public void OnSpawn()
    {
        _fromPool = true;
        GameObject.SetActive(true);
    }

    public void OnRecycle()
    {
        _fromPool = false;
        Tween.KillTweensOf(Transform);
        _sequence = null;
        if (textMesh.IsAlive()) textMesh!.Color = textMesh.Color with { A = 1f };
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() => Tween.KillTweensOf(Transform);
}
