/*
 * Plays level 18 with and without the key, then checks Level18Ctrl alone on a hand-built object.
 * In play, tapping the key ends its flight with the carried key shown and the chest's collider
 * switched on; reaching the chest then hides the carried key, moves currentIndex from 0 to 1 and
 * enables the door's trigger. The last test needs no level and calls NextKey past the ends of both
 * arrays.
 */
using System.Numerics;
using Engine;
using Game.ItemEvent;

namespace Game.Tests.Levels;

/// <summary>
/// Level 18: the key hangs out of reach; tapped, it flies to the character and then follows it; the chest it is
/// carried to sparkles and opens the door.
/// </summary>
public sealed class KeyAndChestLevelTests : LevelSolverTest
{
    [Fact]
    public void Level_18_is_won_by_tapping_the_key_down_and_carrying_it_to_the_chest()
    {
        Enter(18);
        var ctrl = Level.GetComponent<Level18Ctrl>()!;
        Assert.Same(Find("KeySpot"), ctrl.currentKey);
        var chestZone = Find("Chest").GetComponent<BoxCollider2D>()!;
        Assert.False(chestZone.Enabled);
        Tap("Key");
        // The flight is over when the key is either removed or inactive; the null check comes
        // first so that the second lookup runs only while the key exists.
        StepUntil(() => Level.Transform.Find("Key") == null || !Find("Key").GameObject.ActiveSelf, 240);
        Wait(0.2f);
        var carried = Find("CarriedKey");
        Assert.True(carried.GameObject.ActiveSelf);
        Assert.Same(Level.Actor!.Transform, carried.GetComponent<FollowTarget>()!.Target);
        Assert.True(chestZone.Enabled);

        RunRightTo(-1.6f);
        Wait(0.3f);
        // The distance is taken after a walk and a short pause, so a key that stayed behind would
        // fail it.
        Assert.True(Vector2.Distance(carried.Position, ActorPosition) < 1.2f, "the key did not follow the character");
        PressRight();
        Jump();
        Wait(0.8f);
        ReleaseRight();
        RunRightTo(2.0f);
        Wait(0.5f);
        Assert.False(carried.GameObject.ActiveSelf);
        Assert.Equal(1, ctrl.currentIndex);
        // Clones count whether active or not, while any other object whose name starts with
        // ShinyTemplate counts only when active, so an inactive template is not mistaken for a
        // sparkle.
        Assert.True(Level.Transform.Children.Count(c => c.Name.StartsWith("ShinyTemplate(Clone)") || (c.Name.StartsWith("ShinyTemplate") && c.GameObject.ActiveSelf)) >= 1);
        Assert.True(Find("Door/Trigger").GetComponent<BoxCollider2D>()!.Enabled);
        RunRightTo(6.2f);
        AssertWon(18);
    }

    [Fact]
    public void Level_18_chest_without_the_key_opens_nothing_and_the_spike_ends_the_try()
    {
        Enter(18);
        RunRightTo(-1.6f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(3.0f);
        Wait(0.3f);
        // The character has walked to 3.0, beyond the 2.0 where the winning run opens the chest,
        // yet without the key neither the door nor the index may change.
        Assert.False(Find("Door/Trigger").GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(0, Level.GetComponent<Level18Ctrl>()!.currentIndex);
        HoldLeft(2f);
        AssertLost(18);
    }

    [Fact]
    public void Next_key_past_the_last_leaves_the_last_current_and_fewer_chests_than_keys_is_a_warning()
    {
        var root = new GameObject("L18");
        var keys = new[] { new GameObject("K0").Transform, new GameObject("K1").Transform };
        var chest = new GameObject("C0").AddComponent<StateTriggerDisplayHandle>();
        var ctrl = root.AddComponent<Level18Ctrl>();
        ctrl.Keys = keys;
        ctrl.Chests = [chest];
        // One step lets the controller start up; the warning and the first current key are checked
        // only after it.
        Step(1, Dt);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("[Level18Ctrl]") && l.Message.Contains("Chests"));
        Assert.Same(keys[0], ctrl.currentKey);
        Assert.Same(chest, ctrl.currentChest);
        ctrl.NextKey();
        Assert.Same(keys[1], ctrl.currentKey);
        Assert.Null(ctrl.currentChest);
        ctrl.NextKey();
        ctrl.NextKey();
        // Three calls on two keys take the index from 0 to 3, while currentKey stays on the
        // second; the single chest was already used up at index 1.
        Assert.Equal(3, ctrl.currentIndex);
        Assert.Same(keys[1], ctrl.currentKey);
        // With the index past both arrays, these calls pass simply by returning without an
        // exception.
        ctrl.PlayShiny();
        ctrl.PlayFly();
    }
}
