using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Makes the fountain's rule readable: a finger on one jet counts only when the jets' rest runs out, so while a
/// single jet is held a mark over it shows the hold is seen and grows as the rest runs down; during a splash it
/// waits small and pale for the next rest. Reads the fountain's state every frame and changes none of it.
/// Main thread only.
/// </summary>
public class JetHoldCue : Behaviour
{
    public WaterSplashCtrl? fountain;
    public GameObject? mark;
    public float height = 1.8f;
    public float smallest = 0.35f;

    private Vector2 _baseScale = Vector2.One;
    private SpriteRenderer? _sprite;
    private Color _colour = new(1f, 1f, 1f);

    /// <summary>The jet whose hold the mark shows, or -1.</summary>
    public int HeldJet { get; private set; } = -1;

    /// <summary>How far the rest has run down, 0 to 1, while a jet is held between splashes; 0 during a splash.</summary>
    public float Progress { get; private set; }

    protected override void Start()
    {
        if (!mark.IsAlive()) return;
        _baseScale = mark!.Transform.LocalScale;
        _sprite = mark.GetComponentInChildren<SpriteRenderer>();
        if (_sprite != null) _colour = _sprite.Color;
        mark.SetActive(false);
    }

    protected override void Update()
    {
        if (!mark.IsAlive() || !fountain.IsAlive()) return;
        var f = fountain!;
        HeldJet = !f.isStop && !f.isLongSplashing && f.pressCount == 1 && f.touchedIndices.Count == 1 ? f.touchedIndices[0] : -1;
        var jet = HeldJet >= 0 && f.colliders != null && HeldJet < f.colliders.Count ? f.colliders[HeldJet] : null;
        var show = jet.IsAlive();
        if (mark!.ActiveSelf != show) mark.SetActive(show);
        if (!show)
        {
            Progress = 0f;
            return;
        }
        var waiting = f.isShortSplashing;
        Progress = waiting || f.IdleInterval <= 0f ? 0f : Math.Clamp(f.idleTimer / f.IdleInterval, 0f, 1f);
        mark.Transform.Position = jet!.Transform.Position + new Vector2(0f, height);
        mark.Transform.LocalScale = _baseScale * (smallest + (1f - smallest) * Progress);
        if (_sprite != null) _sprite.Color = waiting ? _colour with { A = _colour.A * 0.4f } : _colour;
    }
}
