using System.Numerics;
using Engine;
using Game.ItemEvent;

namespace Game;

/// <summary>
/// The level-18 script: keys are carried to chests one after another. The pickup flight carries the current key;
/// after a flight the follower starts following the character; sparkles mark the current chest. Reached through
/// the level's item and flight steps.
/// </summary>
public class Level18Ctrl : Behaviour
{
    public static readonly Vector2 ShinyOffset = new(0f, 0.5f);

    public Transform?[] Keys = Array.Empty<Transform?>();
    public StateTriggerDisplayHandle?[] Chests = Array.Empty<StateTriggerDisplayHandle?>();
    public PickupAnimListener? pickup;
    public StateTriggerOwner? actor;
    public GameObject? shiny;
    public int currentIndex;
    public Transform? currentKey;
    public StateTriggerDisplayHandle? currentChest;
    public FollowTarget? follower;

    private Action? _onFlyComplete;

    protected override void Start()
    {
        Keys ??= Array.Empty<Transform?>();
        Chests ??= Array.Empty<StateTriggerDisplayHandle?>();
        if (Chests.Length < Keys.Length)
            LogConsole.Warning($"[Level18Ctrl] {Keys.Length} Keys but only {Chests.Length} Chests; the keys past the last chest have no chest");
        Select(currentIndex);
        if (pickup.IsAlive()) pickup!.OnReachEndTarget.AddListener(_onFlyComplete ??= OnFlyComplete);
        else LogConsole.Warning("[Level18Ctrl] pickup is not set; no key can fly");
    }

    /// <summary>Scene wiring: the next key and chest become current, and the pickup moves to that key.</summary>
    public void NextKey()
    {
        currentIndex++;
        if (currentIndex >= Keys.Length) return;
        Select(currentIndex);
        if (pickup.IsAlive() && currentKey.IsAlive()) pickup!.Transform.Position = currentKey!.Position;
    }

    /// <summary>Scene wiring: the current key flies.</summary>
    public void PlayFly()
    {
        if (pickup.IsAlive()) pickup!.Execute();
    }

    /// <summary>Listener of the pickup's arrival: the follower starts following the character.</summary>
    public void OnFlyComplete()
    {
        if (follower.IsAlive() && actor.IsAlive()) follower!.SetTarget(actor!.Transform);
    }

    /// <summary>Scene wiring: sparkles at the current chest.</summary>
    public void PlayShiny()
    {
        if (!shiny.IsAlive() || !currentChest.IsAlive())
        {
            LogConsole.Warning($"[Level18Ctrl] {(shiny.IsAlive() ? "the current chest" : "shiny")} is not set; no sparkles");
            return;
        }
        var copy = Instantiate(shiny!, Transform, worldPositionStays: false);
        copy.SetActive(true);
        copy.Transform.Position = currentChest!.Transform.Position + ShinyOffset;
    }

    private void Select(int index)
    {
        currentKey = index >= 0 && index < Keys.Length ? Keys[index] : null;
        currentChest = index >= 0 && index < Chests.Length ? Chests[index] : null;
    }

    protected override void OnDestroy()
    {
        if (pickup.IsAlive() && _onFlyComplete != null) pickup!.OnReachEndTarget.RemoveListener(_onFlyComplete);
    }
}
