/*
 * Scales a list of transforms up one after another, driven by a single start time rather than by a
 * tween per target. Targets are gathered first, then Play zeroes their scale and stamps the start.
 * Update then derives each scale afresh from the elapsed time and the target's list position, so
 * the order of adding is the order of appearance.
 */
using System.Numerics;
using Engine;

namespace Game.UI;

/// <summary>
/// Staggered pop-in: target i grows linearly from 0 to full size over <see cref="Duration"/>, starting
/// <see cref="DelayPerIndex"/> × i after <see cref="Play"/>, on unscaled time. <see cref="Completed"/> is raised
/// once, in the frame every present target has reached full size.
/// </summary>
public class SequentialScaleAnim : Behaviour
{
    [Stored] private float duration = 0.2f;
    [Stored] private float delayPerIndex = 0.06f;
    private readonly List<Transform?> _cache = new();
    private float _startTimeUnscaled;
    private bool _isPlaying;

    public event Action? Completed;

    public bool IsPlaying => _isPlaying;

    public float Duration
    {
        get => duration;
        // The floor keeps the division in Update away from zero.
        set => duration = Math.Max(0.01f, value);
    }

    public float DelayPerIndex
    {
        get => delayPerIndex;
        set => delayPerIndex = Math.Max(0f, value);
    }

    public IReadOnlyList<Transform?> Targets => _cache;

    public void SetTargets(Transform?[]? targets)
    {
        _cache.Clear();
        if (targets == null) return;
        foreach (var t in targets)
            if (t.IsAlive()) _cache.Add(t);
    }

    public void SetTargets(List<Transform?>? targets) => SetTargets(targets?.ToArray());

    public void AddTarget(Transform? target)
    {
        if (target.IsAlive()) _cache.Add(target);
    }

    public void ClearTargets() => _cache.Clear();

    public void Play()
    {
        foreach (var t in _cache)
            if (t.IsAlive()) t!.LocalScale = Vector2.Zero;
        _startTimeUnscaled = Time.unscaledTime;
        _isPlaying = true;
    }

    public void SetTargetsAndPlay(Transform?[]? targets)
    {
        SetTargets(targets);
        Play();
    }

    protected override void Update()
    {
        if (!_isPlaying || _cache.Count == 0) return;
        var elapsed = Time.unscaledTime - _startTimeUnscaled;
        var anyGrowing = false;
        for (var i = 0; i < _cache.Count; i++)
        {
            var target = _cache[i];
            // A dead target is skipped but keeps its index, so later targets' delays don't shift.
            if (!target.IsAlive()) continue;
            // With the defaults, target 2 at 0.22 s gives (0.22 - 0.12) / 0.2 = 0.5; a negative
            // result means its delay still runs, which also holds back completion.
            var t = (elapsed - delayPerIndex * i) / duration;
            if (t < 1f) anyGrowing = true;
            var s = t <= 0f ? 0f : t >= 1f ? 1f : t;
            target!.LocalScale = new Vector2(s, s);
        }
        if (anyGrowing) return;
        // Cleared before the event, so a handler may call Play again without its restart being
        // undone.
        _isPlaying = false;
        Completed?.Invoke();
    }
}
