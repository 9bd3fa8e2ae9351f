using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Makes the walking door's rule readable: a press counts only once the door has stood up, and a finger that went
/// down before is not taken (it must be lifted and put down again). The mark over the door shows exactly while the
/// door listens for a press and is not pinned; it beats gently, and fast while a finger still rests on the door
/// from before the door listened. Reads the door's state every frame; changes nothing of it. Main thread only.
/// </summary>
public class DoorListenCue : Behaviour
{
    private const float CalmBeat = 4f;
    private const float UrgentBeat = 14f;

    public DoorCtrl? door;
    public GameObject? mark;
    public float pulse = 0.18f;

    private Vector2 _baseScale = Vector2.One;
    private float _phase;

    /// <summary>True while the door listens for a press and no finger pins it.</summary>
    public bool IsListening => door.IsAlive() && door!.isStandUp && !door.isPress;

    /// <summary>True while a finger from before the stand-up still rests on the door: it must be put down anew.</summary>
    public bool AsksForNewPress => IsListening && door!.pressHandle.IsAlive() && door.pressHandle!.isPressing;

    protected override void Start()
    {
        if (mark.IsAlive())
        {
            _baseScale = mark!.Transform.LocalScale;
            mark.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (!mark.IsAlive()) return;
        var show = IsListening;
        if (mark!.ActiveSelf != show) mark.SetActive(show);
        if (!show) return;
        _phase += Time.deltaTime * (AsksForNewPress ? UrgentBeat : CalmBeat);
        mark.Transform.LocalScale = _baseScale * (1f + pulse * MathF.Sin(_phase));
    }
}
