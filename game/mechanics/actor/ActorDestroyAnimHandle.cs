using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>
/// Carries a character into the door: it flies to above the end target, shrinks to nothing, spins twice and
/// (with a skeleton) fades out together, then its object is destroyed. Runs once per component.
/// </summary>
public class ActorDestroyAnimHandle : Behaviour
{
    public Transform? target;
    public Transform? endTarget;
    public float duration = 1f;
    public bool hasSpine;
    [NonSerialized] public Tween seq;
    public ActorSpineCtrl? spine;

    private bool _played;

    public void SetTarget(Transform? t) => target = t;

    public void PlayDestroy()
    {
        if (hasSpine && target != null) spine = target.GetComponent<ActorSpineCtrl>();
        if (_played) return;
        if (target == null || !target.IsAlive())
        {
            LogConsole.Warning("[ActorDestroyAnimHandle] Target is null!");
            return;
        }
        _played = true;
        var t = target;
        var end = endTarget != null && endTarget.IsAlive() ? endTarget.Position + new Vector2(0f, 1f) : t.Position + new Vector2(0f, 1f);
        // Facing right is the unmirrored object.
        var spin = t.LocalScale.X >= 0f ? 720f : -720f;
        var s = Tween.Sequence();
        s.Insert(0f, t.TweenMove(end, duration));
        s.Insert(0f, t.TweenScale(Vector2.Zero, duration));
        if (hasSpine && spine != null)
        {
            var sp = spine;
            s.Insert(0f, Tween.Value(1f, 0f, duration, a => { if (sp.IsAlive()) sp.SetAlpha(a); }));
        }
        s.Insert(0f, t.TweenRotate(spin, duration, RotateMode.Beyond360));
        s.WhenCompleted(() => { if (t.IsAlive()) Destroy(t.GameObject); });
        seq = s;
    }

    protected override void OnDestroy()
    {
        if (seq.IsActive) seq.Kill();
    }
}
