using Game.Play;

namespace Game.Tests.Levels;

/// <summary>The page after the last level: a calm meadow whose door leads back to the chooser.</summary>
public sealed class PlaceholderLevelTests : LevelSolverTest
{
    private int PlaceholderId => Play.Level!.LevelSorts[^1].Id;

    [Fact]
    public void The_placeholder_is_won_at_its_door_and_the_next_button_shows_it_again()
    {
        Assert.Equal(LevelCtrl.WaitingForNextLevelPath, Play.Level!.LevelSorts[^1].Path);
        Enter(PlaceholderId);
        RunRightTo(6.0f);
        AssertWon(PlaceholderId);
        Assert.Equal(PlaceholderId, Data.CurrentLevel);
        // The current level stays on the placeholder, which has its level data: the next button enters it again.
        Send<Game.Events.EnterNextLevelEvent>();
        Assert.Equal(2, Panels.Count("EnterLevelLoading"));
        Panels.TurnPage();
        Panels.CloseLoading();
        Assert.Equal("Level_10999", Level.GameObject.Name.Replace("(Clone)", ""));
    }

    [Fact]
    public void Wandering_the_placeholder_never_fails()
    {
        Enter(PlaceholderId);
        HoldLeft(3f);
        PressRight();
        Jump();
        Wait(1.5f);
        ReleaseRight();
        HoldLeft(2f);
        Wait(3f);
        Assert.Equal(0, FailedResets);
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        Assert.False(Level.Actor!.IsDied);
    }
}
