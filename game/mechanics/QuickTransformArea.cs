using Engine;

namespace Game;

/// <summary>
/// Keeps targets inside a band along x or y: a target that leaves at one end reappears at the other end.
/// Acts after every frame's ordinary updates.
/// </summary>
public class QuickTransformArea : Behaviour
{
    public enum AreaDirection
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public AreaDirection direction = AreaDirection.Horizontal;
    public float minBound = -10f;
    public float maxBound = 10f;
    public Transform?[] targets = Array.Empty<Transform?>();
    public bool showGizmos = true;

    protected override void LateUpdate()
    {
        if (targets == null || targets.Length == 0 || minBound >= maxBound) return;
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t != null && t.IsAlive()) WrapTargetPosition(t);
        }
    }

    public void WrapTargetPosition(Transform? t)
    {
        if (t == null || !t.IsAlive()) return;
        var p = t.Position;
        var c = direction == AreaDirection.Horizontal ? p.X : p.Y;
        if (c < minBound) c = maxBound;
        else if (c > maxBound) c = minBound;
        else return;
        t.Position = direction == AreaDirection.Horizontal ? p with { X = c } : p with { Y = c };
    }

    /// <summary>Empties the first slot that holds <paramref name="t"/>; the array keeps its length.</summary>
    public void RemoveTarget(Transform? t)
    {
        if (t == null || targets == null) return;
        for (var i = 0; i < targets.Length; i++)
        {
            if (ReferenceEquals(targets[i], t))
            {
                targets[i] = null;
                return;
            }
        }
    }
}
