using Engine;
using Game.Events;
using Game.Play;
using Kestrolan.Fixtures;

namespace Game.Tests.Play;

/// <summary>
/// The road through the level table when level files are missing: missing levels are skipped with their paths
/// named, a win goes on to the next level that exists and finally to the placeholder, and a saved current level
/// that does not exist resumes at the nearest existing level before it, also after a restart.
/// </summary>
public sealed class LevelRoadTests : PlayTestBase
{
    private RoadAssets? _assets;

    public override void Dispose()
    {
        _assets?.Dispose();
        base.Dispose();
    }

    private void WithLevels(params string[] paths) => _assets = new RoadAssets(paths);

    private string Playing => Play.LevelCtrl!.GameObject.Name.Replace("(Clone)", "").Replace("Level_", "");

    /// <summary>Wins the level being played and presses the victory panel's next button.</summary>
    private void WinAndGoOn()
    {
        Play.LevelCtrl!.SuccessStrightly();
        StepUntil(() => Play.CheckState(GamePlayStateName.SUCCESS), 300);
        Send<EnterNextLevelEvent>();
        Panels.TurnPage();
        Panels.CloseLoading();
        Step();
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING), "not playing after the next button");
        Assert.True(Play.LevelCtrl.IsAlive(), "no level after the next button");
    }

    /// <summary>Quits as the window does and starts the game again on the same data folder.</summary>
    private void Restart()
    {
        EngineLoop.SendApplicationQuit();
        EngineLoop.Reset();
        Resources.UnloadAll();
        StartPlay();
    }

    [Fact]
    public void A_missing_level_is_skipped_and_the_road_runs_on_to_the_placeholder()
    {
        WithLevels("10001", "10003", "10999");
        StartPlay();
        Assert.True(Logged(LogLevel.Warning, "[LevelCtrl] 40 of 43 levels are skipped, their files are missing: Level/10002, Level/10004,"), string.Join("\n", LogMessages(LogLevel.Warning)));
        Assert.False(Play.Level!.IsPlayable(2));

        EnterCurrentLevel();
        Assert.Equal("10001", Playing);
        WinAndGoOn();
        Assert.Equal("10003", Playing);
        Assert.Equal(3, Data.CurrentLevel);
        Assert.Equal(3, ((RecordingPanels.Panel)Play.CurrentGamePlayPanel!).Level);
        Assert.Contains(3, Data.UnlockLevels);

        WinAndGoOn();
        Assert.Equal("10999", Playing);
        var placeholder = Play.Level.LevelSorts[^1].Id;
        Assert.Equal(placeholder, Data.CurrentLevel);

        // The placeholder is the end of the road: winning it again stays there.
        WinAndGoOn();
        Assert.Equal("10999", Playing);
        Assert.Equal(new[] { 1, 3, placeholder }, Data.PassedLevels);
        Assert.DoesNotContain(LogMessages(LogLevel.Error), m => m.Contains("[PlayCtrl] Level resource not found", StringComparison.Ordinal));

        // Quit and start again: the game resumes where the player left.
        Restart();
        Assert.Equal(placeholder, Data.CurrentLevel);
        EnterCurrentLevel();
        Assert.Equal("10999", Playing);
    }

    [Theory]
    [InlineData(2, 1)]   // a gap in the road
    [InlineData(20, 3)]  // past the last built level
    [InlineData(3, 3)]   // an existing level stays
    [InlineData(0, 1)]   // below the list: the first level
    public void A_saved_current_level_that_does_not_exist_resumes_at_the_nearest_level_before_it(int saved, int resumed)
    {
        WithLevels("10001", "10003", "10999");
        StartPlay();
        Data.CurrentLevel = saved;
        Data.Save();

        Restart();
        Assert.Equal(resumed, Data.CurrentLevel);
        Assert.Equal(saved != resumed, Logged(LogLevel.Warning, "[LevelCtrl] The saved current level " + saved + " does not exist; resuming at level " + resumed + "."));
        EnterCurrentLevel();
        Assert.Equal(resumed == 1 ? "10001" : "10003", Playing);
    }

    [Fact]
    public void Without_the_placeholder_the_last_built_level_is_played_again()
    {
        WithLevels("10001", "10003");
        StartPlay();
        Data.CurrentLevel = 3;
        Data.Save();
        EnterCurrentLevel();
        WinAndGoOn();
        Assert.Equal("10003", Playing);
        Assert.Equal(3, Data.CurrentLevel);
    }

    [Fact]
    public void Choosing_a_level_that_does_not_exist_enters_the_nearest_one_before_it()
    {
        WithLevels("10001", "10003", "10999");
        StartPlay();
        Send<EnterLevelEvent, global::Config.LevelSort>(Play.Level!.GetLevelSortById(2)!);
        Panels.TurnPage();
        Panels.CloseLoading();
        Assert.Equal("10001", Playing);
        Assert.Equal(1, Data.CurrentLevel);
        Assert.Equal(1, Play.Level.CurrentLevelState.LevelId);
        Assert.True(Logged(LogLevel.Warning, "[PlayCtrl] Level 2 does not exist; entering level 1."));
    }
}
