using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>Level 25: the key flies to the door, but a live enemy kicks the door to the other end; defeat it first.</summary>
public sealed class KickingEnemyLevelTests : LevelSolverTest
{
    private Level25Ctrl Script => Level.GetComponent<Level25Ctrl>()!;

    private void TapKey() => TapAt(Find("Key").Position + new Vector2(0f, 0.45f));

    private Collider2D Entry => Find("Door/Trigger").GetComponent<BoxCollider2D>()!;

    [Fact]
    public void Level_25_is_won_by_defeating_the_enemy_after_its_kick_then_sending_the_key_into_the_lock()
    {
        Enter(25);
        TapKey();
        StepUntil(() => Script.hasStart, 300);
        Wait(1.2f);
        Assert.True(Find("Door").Position.X < -6f, $"the door was not kicked to the left end: {Find("Door").Position}");

        var enemy = Find("Enemy").GetComponent<Level25EnemyCtrl>()!;
        PressLeft();
        for (var i = 0; i < 300 && !enemy.IsDie; i++) Step(1, Dt);
        ReleaseLeft();
        Assert.True(enemy.IsDie, "the enemy was not defeated by the touch");
        Wait(1.8f);
        Assert.False(enemy.IsAlive());

        TapKey();
        var key = Find("Key").GameObject;
        StepUntil(() => !key.IsAlive(), 120);
        Assert.True(Find("Door").Position.X < -6f, "the door flew off again");
        Assert.False(Entry.Enabled);
        Wait(1.1f);
        Assert.True(Entry.Enabled);
        RunLeftTo(-6.4f);
        AssertWon(25);
    }

    [Fact]
    public void Level_25_enemy_kicks_the_door_to_the_end_opposite_the_key_and_the_level_is_lost_on_the_spike()
    {
        Enter(25);
        TapKey();
        // A second trigger during the flight is ignored.
        TapKey();
        Assert.Equal(1, Script.triggerCount);
        StepUntil(() => Script.hasStart, 300);
        Wait(1.2f);
        Assert.True(Find("Key").Position.X > 6f, $"the key is not at the right end: {Find("Key").Position}");
        Assert.True(Find("Door").Position.X < -6f, $"the door was not kicked to the left end: {Find("Door").Position}");
        Assert.False(Entry.Enabled);

        HoldRight(2f);
        Assert.True(Level.Actor!.IsDied);
        AssertLost(25);
    }
}
