/*
 * Checks the level list the play controller holds and the progress record that moves along it.
 * Each test starts the controller through StartPlay, which loads the records, the tables and any
 * remote JSON first, because the list already reflects the remote order by the time Play.Level is
 * read. The tests then call the level object directly, without entering a level, and read the
 * outcome from the shared Data record.
 */
using Game.ConfigModule;

namespace Game.Tests.Play;

/// <summary>Level order, the placeholder, unlocking, winning and the remote order.</summary>
public sealed class LevelTableTests : PlayTestBase
{
    [Fact]
    public void A_fresh_record_unlocks_level_one_and_the_free_levels_and_saves()
    {
        StartPlay();
        var level = Play.Level!;
        var sorts = level.LevelSorts;
        Assert.Equal("10999", sorts[^1].Path);
        // Ids are one-based positions, so the last id equals the list length; the other tests use
        // it as the upper bound.
        Assert.Equal(sorts.Count, sorts[^1].Id);
        Assert.Equal(1, Data.UnlockLevels[0]);
        Assert.Contains(2, Data.UnlockLevels);
        Assert.DoesNotContain(4, Data.UnlockLevels); // level 4 is unlocked by an ad
        // Read from the stored text, so an unlock that changed only the record in memory would
        // fail here.
        Assert.Contains("\"UnlockLevels\":[1,", Engine.Prefs.GetString("SaveData_GameData", ""));
    }

    /// <summary>
    /// -1 stands for the last id, known only once the list exists: 99 drops to it, 0 rises to 1,
    /// and 3 is in range and stays.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, -1)]
    [InlineData(3, 3)]
    public void Set_current_level_clamps_to_the_list(int requested, int expected)
    {
        StartPlay();
        var last = Play.Level!.LevelSorts[^1].Id;
        Play.Level.SetCurrentLevel(requested);
        Assert.Equal(expected < 0 ? last : expected, Data.CurrentLevel);
    }

    [Fact]
    public void Winning_the_last_real_level_then_the_placeholder()
    {
        StartPlay();
        var level = Play.Level!;
        var placeholder = level.LevelSorts[^1].Id;
        level.SetCurrentLevel(placeholder - 1);
        level.Victory();
        Assert.Equal(placeholder, Data.CurrentLevel);
        Assert.Equal(placeholder, Data.MaxLevel);
        Assert.True(level.IsLastLevel);
        // There is no level after the placeholder: the unlock and MaxLevel still go to placeholder
        // + 1, while CurrentLevel stays on the placeholder.
        level.Victory();
        Assert.Contains(placeholder, Data.PassedLevels);
        Assert.Contains(placeholder + 1, Data.UnlockLevels);
        Assert.Equal(placeholder + 1, Data.MaxLevel);
        Assert.Equal(placeholder, Data.CurrentLevel);

        // Winning a passed level again moves on but leaves the lists alone.
        level.SetCurrentLevel(placeholder - 1);
        var passed = Data.PassedLevels.Count;
        level.Victory();
        Assert.Equal(passed, Data.PassedLevels.Count);
        Assert.Equal(placeholder + 1, Data.MaxLevel);
    }

    [Fact]
    public void The_remote_order_replaces_paths_and_skips_unknown_ones()
    {
        // Entries apply by position: "10003" replaces the first path, the empty one keeps "10002",
        // and the unknown one keeps "10003", which therefore appears twice. The ids stay with the
        // positions.
        StartPlay("""{"enabled": true, "level_sort": ["10003", "", "nope"]}""");
        var sorts = Play.Level!.LevelSorts;
        Assert.Equal("10003", sorts[0].Path);
        Assert.Equal("10002", sorts[1].Path);
        Assert.Equal("10003", sorts[2].Path);
        Assert.Equal(1, sorts[0].Id);
        Assert.True(Logged(Engine.LogLevel.Warning, "[LevelCtrl] Remote level_sort names the unknown level 'nope'"));
    }

    [Fact]
    public void A_disabled_remote_order_leaves_the_table_order()
    {
        StartPlay("""{"enabled": false, "level_sort": ["10003"]}""");
        Assert.Equal("10001", Play.Level!.LevelSorts[0].Path);
    }

    [Fact]
    public void Level_data_prefers_a_matching_path_over_a_matching_id()
    {
        StartPlay();
        var row = Play.Level!.GetLevelDataById("10002");
        Assert.Equal("10002", row!.Path);
        Assert.Null(Play.Level.GetLevelDataById(""));
        Assert.NotNull(ConfigManager.Instance!.Tables);
    }
}
