/*
 * Plays level 31 with simulated input or by calling its script directly, then reads back the toll,
 * the door, the guard and the coins. Each test begins with Enter(31), because Script, Shown and
 * Find look things up in the level then current. The winning run leaves the catching to
 * ChaseCoins, which steers by what CoinsInFlight reports, while the counting tests spawn coins or
 * cut the score themselves.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.Tests.Levels;

/// <summary>
/// Level 31: coins caught from the chest count the guard's toll down; at zero the guard walks off and the door opens.
/// </summary>
public sealed class Level31TollTests : LevelSolverTest
{
    private Level31Ctrl Script => Level.GetComponent<Level31Ctrl>()!;

    private string Shown => Find("Toll/Score").GetComponent<WorldText>()!.Text;

    /// <summary>
    /// A coin qualifies only while active, not yet triggered and drawn from the pool; the property
    /// pattern also rejects a null _throwableItem.
    /// </summary>
    private static List<Level31CoinTriggerHandle> CoinsInFlight() => GameObject.FindAllOfType<Level31CoinTriggerHandle>()
        .Where(c => c.GameObject.ActiveInHierarchy && !c._isTriggered && c._throwableItem is { _fromPool: true }).ToList();

    /// <summary>Runs under the lowest coin in the air, as a player would, until the guard has gone.</summary>
    private void ChaseCoins(float maxSeconds)
    {
        // The direction held now: 1 right, -1 left, 0 neither. Input is touched only when the
        // wanted direction differs from it.
        var dir = 0;
        for (var i = 0; i < maxSeconds / Dt && !Script.guardLeft; i++)
        {
            var next = CoinsInFlight().OrderBy(c => c.Transform.Position.Y).FirstOrDefault();
            // The target stays between -3.4 and 3.6: a coin at 5 draws a character at 3 to the
            // right, and at 3.6 the sign is 0 and it stops.
            var want = next == null ? 0 : Math.Sign(Math.Clamp(next.Transform.Position.X, -3.4f, 3.6f) - ActorPosition.X);
            // Standing still within 0.15 of the coin keeps it from overshooting and flipping
            // between left and right.
            if (next != null && MathF.Abs(next.Transform.Position.X - ActorPosition.X) < 0.15f) want = 0;
            if (want != dir)
            {
                if (dir > 0) ReleaseRight();
                if (dir < 0) ReleaseLeft();
                if (want > 0) PressRight();
                if (want < 0) PressLeft();
                dir = want;
            }
            Step(1, Dt);
        }
        // The loop can end with a direction still held, which would carry over into the caller's
        // next move.
        if (dir > 0) ReleaseRight();
        if (dir < 0) ReleaseLeft();
    }

    [Fact]
    public void Level_31_is_won_by_catching_coins_until_the_guard_walks_off()
    {
        Enter(31);
        var door = Find("Door/Trigger").GetComponent<BoxCollider2D>()!;
        Assert.False(door.Enabled);
        Assert.Equal("30", Shown);
        RunRightTo(-5.6f);
        PressRight();
        Jump();
        Wait(0.7f);
        ReleaseRight();
        ChaseCoins(30f);
        Assert.True(Script.guardLeft, "the toll is still " + Script.currentScore);
        Assert.Equal(0, Script.currentScore);
        Assert.True(door.Enabled);
        Assert.False(Find("Toll").GameObject.ActiveSelf);
        // The guard turned round and is on his way out; the road to the door is free.
        var guard = Find("Guard");
        Assert.True(guard.LocalScale.X < 0f);
        Wait(1.5f);
        Assert.True(guard.Position.X > 8f, "the guard is still at " + guard.Position.X);
        RunRightTo(6.6f);
        AssertWon(31);
    }

    [Fact]
    public void Walking_on_without_paying_runs_into_the_spikes()
    {
        Enter(31);
        HoldRight(0.9f);
        AssertLost(31);
    }

    [Fact]
    public void A_caught_coin_counts_once_and_shows_its_value_rising_from_the_counter()
    {
        Enter(31);
        var script = Script;
        var coin = Find("Thrower").GetComponent<ThrowItemHandle>()!.SpawnItem()!.GetComponent<Level31CoinTriggerHandle>()!;
        var value = coin.isGold ? 10 : 5;
        coin.FlyToTargetAndRecycle();
        // By now the score itself has dropped, but the counter's text is compared only after
        // another 0.45 s.
        Wait(0.6f);
        Assert.Equal(30 - value, script.currentScore);
        Assert.False(coin.GameObject.ActiveSelf, "the coin did not go back to its pool");
        var label = GameObject.FindAllOfType<ScoreFlyText>().Single(l => l._fromPool);
        Assert.Equal("-" + value, label.textMesh!.Text);
        Assert.True(label.Transform.Position.Y > Find("Toll").Position.Y);
        Wait(0.45f);
        Assert.Equal((30 - value).ToString(), Shown);
        Wait(1f);
        Assert.False(label._fromPool);
    }

    [Fact]
    public void Overlapping_counts_that_end_below_zero_end_the_guard_once_and_remove_all_shows_what_was_left()
    {
        Enter(31);
        var script = Script;
        // 30 - 20 leaves 10, so removing all shows -10; the last 5 goes beyond the toll, and the
        // score must still end at 0.
        script.CutdownScore(20);
        script.CutdownAllScore();
        script.CutdownScore(5);
        Wait(0.2f);
        var labels = GameObject.FindAllOfType<ScoreFlyText>().Where(l => l._fromPool).Select(l => l.textMesh!.Text).ToList();
        Assert.Equal(new[] { "-10", "-20", "-5" }, labels.Order());
        Wait(0.5f);
        Assert.True(script.guardLeft);
        Assert.Equal(0, script.currentScore);
        var guard = Find("Guard");
        var facing = guard.LocalScale.X;
        Assert.True(facing < 0f);
        Wait(0.6f);
        Assert.Equal(facing, guard.LocalScale.X);
    }

    [Fact]
    public void Coins_are_gold_and_plain_at_even_odds_and_a_landed_coin_fades_uncounted()
    {
        Enter(31);
        var thrower = Find("Thrower").GetComponent<ThrowItemHandle>()!;
        thrower.StopSpawning();
        var gold = 0;
        // At even odds 400 coins give about 200 gold with a standard deviation of 10, so the range
        // 150 to 250 allows five deviations either way.
        for (var i = 0; i < 400; i++)
        {
            var coin = thrower.SpawnItem()!.GetComponent<Level31CoinTriggerHandle>()!;
            if (coin.isGold) gold++;
            coin.RecycleImmediately();
        }
        Assert.InRange(gold, 150, 250);
        var landed = thrower.SpawnItem()!.GetComponent<Level31CoinTriggerHandle>()!;
        // Tweens on the coin are ended first, or one could move it off the spot set next.
        Tween.KillTweensOf(landed.Transform);
        landed.Transform.Position = new Vector2(-1f, -1.3f);
        Wait(1.5f);
        Assert.False(landed.GameObject.ActiveSelf);
        Assert.Equal(30, Script.currentScore);
    }
}
