using Engine;

namespace Game.ItemEvent;

/// <summary>Put on an item that a <see cref="HeightDetector"/> elsewhere watches: hands the item's new contacts on to it.</summary>
public sealed class HeightDetectorCollisionRelay : Behaviour
{
    private readonly List<HeightDetector> _detectors = new(1);

    internal void Add(HeightDetector detector)
    {
        if (!_detectors.Contains(detector)) _detectors.Add(detector);
    }

    internal void Remove(HeightDetector detector) => _detectors.Remove(detector);

    protected override void OnCollisionEnter(Collision2D collision)
    {
        for (var i = _detectors.Count - 1; i >= 0; i--)
        {
            var d = _detectors[i];
            if (!d.IsAlive()) _detectors.RemoveAt(i);
            else if (d.IsActiveAndEnabled) d.OnWatchedCollision(collision);
        }
    }
}
