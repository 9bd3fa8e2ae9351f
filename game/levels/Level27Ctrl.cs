using System.Numerics;
using Engine;
using Game.ItemEvent;
using Game.Scripts.Common;

namespace Game;

/// <summary>
/// The masks of level 27: the character wears one at a time. Putting on another throws the old one off with a
/// hop and draws it behind the new one; while the worn mask is the start door the enemy's collider is off, so
/// the enemy does not touch the character.
/// </summary>
public class Level27Ctrl : Behaviour
{
    private const int WornOrder = 201;
    private const int ThrownOrder = 101;

    public Transform? currentMask;
    public BoxCollider2D? enemyCollider;
    public Transform? startDoor;

    private bool _warned;

    /// <summary>The character picks <paramref name="target"/> as its mask.</summary>
    public void SwitchMask(Transform? target)
    {
        if (!target.IsAlive())
        {
            Warn("the mask to put on");
            return;
        }
        if (currentMask.IsAlive() && ReferenceEquals(currentMask, target)) return;
        if (currentMask.IsAlive())
        {
            SetFollowing(currentMask!, false);
            currentMask!.GetComponent<ItemJumpOutExecutor>()?.Play();
            SetOrder(currentMask, ThrownOrder);
        }
        currentMask = target;
        SetFollowing(target!, true);
        SetOrder(target, WornOrder);
        if (enemyCollider.IsAlive()) enemyCollider!.Enabled = !ReferenceEquals(target, startDoor);
        else Warn(nameof(enemyCollider));
        AudioManager.PlaySound("button");
    }

    /// <summary>The same, for a tap on the mask: the tapped transform is the mask.</summary>
    public void SwitchMask(Transform? target, Vector2 point) => SwitchMask(target);

    private static void SetFollowing(Transform mask, bool on)
    {
        var follow = mask.GetComponent<FollowTarget>();
        if (follow != null) follow.Enabled = on;
        var rotate = mask.GetComponent<FollowTargetRotate>();
        if (rotate != null) rotate.Enabled = on;
        var scale = mask.GetComponent<FollowTargetScale>();
        if (scale != null) scale.Enabled = on;
    }

    private static void SetOrder(Transform? mask, int order)
    {
        var sprite = mask?.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.SortingOrder = order;
    }

    private void Warn(string field)
    {
        if (_warned) return;
        _warned = true;
        LogConsole.Warning($"[{nameof(Level27Ctrl)}] {field} is not set in {Name}");
    }
}
