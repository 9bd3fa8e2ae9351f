using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// Level 25: the key flies to the door, but a live enemy kicks the door to the other end; defeat it first. Both
/// orders a player can reach (the enemy defeated after its first kick, or before it) end in a win; the spike on
/// the way is the clear loss.
/// </summary>
public sealed class KickingEnemyLevelTests : LevelSolverTest
{
    private Level25Ctrl Script => Level.GetComponent<Level25Ctrl>()!;

    private Level25EnemyCtrl Enemy => Find("Enemy").GetComponent<Level25EnemyCtrl>()!;

    private void TapKey() => TapAt(Find("Key").Position + new Vector2(0f, 0.45f));

    private Collider2D Entry => Find("Door/Trigger").GetComponent<BoxCollider2D>()!;

    /// <summary>Over the spike at 3.4 in the given direction.</summary>
    private void JumpTheSpike(int dir)
    {
        if (dir > 0) RunRightTo(2.3f);
        else RunLeftTo(4.5f);
        if (dir > 0) PressRight();
        else PressLeft();
        Jump();
        Wait(0.8f);
        if (dir > 0) ReleaseRight();
        else ReleaseLeft();
        Assert.False(Level.Actor!.IsDied, "the spike was not cleared");
    }

    private void RunIntoTheEnemy()
    {
        var enemy = Enemy;
        PressRight();
        for (var i = 0; i < 300 && !enemy.IsDie; i++) Step(1, Dt);
        ReleaseRight();
        Assert.True(enemy.IsDie, "the enemy was not defeated by the touch");
    }

    [Fact]
    public void Level_25_is_won_by_defeating_the_enemy_after_its_kick_then_sending_the_key_into_the_lock()
    {
        Enter(25);
        TapKey();
        StepUntil(() => Script.hasStart, 300);
        Wait(1.2f);
        Assert.True(Find("Door").Position.X < -6f, $"the door was not kicked to the left end: {Find("Door").Position}");
        Assert.True(Find("Key").Position.X > 6f, $"the key is not at the right end: {Find("Key").Position}");

        JumpTheSpike(1);
        var enemy = Enemy;
        RunIntoTheEnemy();
        Wait(1.8f);
        Assert.False(enemy.IsAlive());

        TapKey();
        var key = Find("Key").GameObject;
        StepUntil(() => !key.IsAlive(), 120);
        Assert.True(Find("Door").Position.X < -6f, "the door flew off again");
        Assert.False(Entry.Enabled);
        Wait(1.1f);
        Assert.True(Entry.Enabled);
        JumpTheSpike(-1);
        RunLeftTo(-6.4f);
        AssertWon(25);
    }

    [Fact]
    public void Level_25_is_won_by_running_into_the_enemy_first_then_sending_the_key()
    {
        Enter(25);
        JumpTheSpike(1);
        // Asleep, the enemy is no body yet: the character stands in it when the key wakes it.
        RunRightTo(8.0f);
        TapKey();
        StepUntil(() => Enemy.IsDie, 60);
        Assert.True(Enemy.IsDie);
        var key = Find("Key").GameObject;
        StepUntil(() => !key.IsAlive(), 120);
        Assert.False(key.IsAlive(), "the key did not reach the lock");
        Assert.True(Find("Door").Position.X > 6f, "the door was kicked although the enemy was defeated first");
        Wait(1.1f);
        Assert.True(Entry.Enabled);
        RunLeftTo(6.6f);
        AssertWon(25);
    }

    [Fact]
    public void Level_25_enemy_aims_at_the_end_its_last_shadowing_names_and_keeps_to_the_door_end()
    {
        Enter(25);
        TapKey();
        StepUntil(() => Script.hasStart, 300);
        var enemy = Enemy;
        Assert.Equal(-1, Script.lastStayDir);
        // Its first walk (left) ended within reach of the right end, the end its rule names.
        Assert.InRange(enemy.Transform.Position.X, 6.6f, 6.6f + 1.42f);
        Wait(1f);

        RunRightTo(1f);
        Assert.Equal(1, Script.lastStayDir);
        Assert.Equal(1f, enemy.XInput);
        Wait(1f);
        // Aiming at the left end while walking right, it walks on to the wall.
        Assert.Equal(1f, enemy.XInput);
        Assert.True(enemy.Transform.Position.X > 8.2f, $"the enemy is at {enemy.Transform.Position}");

        RunLeftTo(0f);
        RunLeftTo(-1f);
        Assert.Equal(-1, Script.lastStayDir);
        StepUntil(() => enemy.XInput == 0f, 120);
        Assert.InRange(enemy.Transform.Position.X, 6.6f, 6.6f + 1.42f);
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
