using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweens;
using Game.Common;

namespace Game;

/// <summary>
/// One after-image of a <see cref="QuickActorTrail"/>: a frozen copy of the character's pose that fades from opaque
/// to invisible, then goes back to its pool (or is destroyed when it was made outside the pool). Main thread only.
/// </summary>
public class QuickActorTrailItem : Behaviour, IRecycle
{
    public SkeletonView? skeletonAnimation;
    private Tween _alphaTweener;
    [Stored] private bool _fromPool;
    private ObjectPool<QuickActorTrailItem>? _pool;
    private Action? _fadeComplete;

    public bool FromPool => _fromPool;
    public bool IsFading => _alphaTweener.IsActive;

    protected override void Awake()
    {
        if (!skeletonAnimation.IsAlive()) skeletonAnimation = GetComponentInChildren<SkeletonView>(true);
    }

    /// <summary>Which pool takes the copy back; set by the trail when it hands the copy out.</summary>
    internal void SetPool(ObjectPool<QuickActorTrailItem>? pool) => _pool = pool;

    public void Setup(Vector2 position, float rotation, string animName, float trackTime, bool isLoop, float fadeDuration)
    {
        Transform.SetPositionAndRotation(position, rotation);
        var skel = skeletonAnimation;
        if (skel.IsAlive() && skel!.Tracks != null && !string.IsNullOrEmpty(animName))
        {
            skel.Enabled = true;
            // A copy is posed once and then only fades.
            skel.AutoUpdate = false;
            skel.Tracks.ClearTracks();
            var entry = skel.Tracks.SetAnimation(0, animName, isLoop);
            if (entry != null)
            {
                var t = MathF.Max(0f, trackTime);
                if (entry.Duration > 0f && t > entry.Duration) t = 0f;
                skel.Tracks.Update(t);
                entry.TimeScale = 0f;
            }
            skel.ApplyPose();
            LogConsole.Info(string.Format("Setup: animName = {0}, trackTime = {1}, isLoop = {2}", animName, trackTime, isLoop));
        }
        SetAlpha(1f);
        KillFade();
        _alphaTweener = Tween.To(GetAlpha, SetAlpha, 0f, fadeDuration)
            .WithEase(Ease.Linear)
            .WithTarget(this)
            .WhenCompleted(_fadeComplete ??= OnFadeComplete);
    }

    public void SetAlpha(float alpha)
    {
        if (skeletonAnimation.IsAlive()) skeletonAnimation!.Alpha = alpha;
    }

    public float GetAlpha() => skeletonAnimation.IsAlive() ? skeletonAnimation!.Alpha : 1f;

    private void OnFadeComplete()
    {
        _alphaTweener = default;
        if (_fromPool && _pool != null)
        {
            OnRecycle();
            _pool.Recycle(this);
        }
        else Destroy(GameObject);
    }

    public void OnRecycle()
    {
        _fromPool = false;
        KillFade();
        if (skeletonAnimation.IsAlive())
        {
            skeletonAnimation!.Tracks?.ClearTracks();
            skeletonAnimation.Enabled = true;
        }
        SetAlpha(0f);
    }

    public void OnSpawn() => _fromPool = true;

    private void KillFade()
    {
        if (_alphaTweener.IsActive) _alphaTweener.Kill();
        _alphaTweener = default;
    }

    protected override void OnDestroy() => KillFade();
}
