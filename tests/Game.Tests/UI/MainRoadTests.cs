using System.Numerics;
using Engine;
using Engine.Packages;
using Engine.UI;
using Game.Play;
using Game.UI;
using Kestrolan.Fixtures;
using Tiller;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// The main road headless with the game's real views: boot, the start panel's play button, the page turn into
/// level 1, the on-screen right button held until the door, the victory panel's next button and level 2.
/// </summary>
public sealed class MainRoadTests : RoadTest
{
    [Fact]
    public void Boot_start_panel_play_level_one_to_the_door_victory_next_and_level_two()
    {
        GamePanels.Install();
        var setting = GameSettingData.Setting;
        setting.SetDefaultPackagePlayMode(setting.defaultPackageName, PackagePlayMode.Offline, "0", "");
        SceneManager.LoadScene("Boot");
        StartPanel? start = null;
        StepUntil(() => (start = Open<StartPanel>("StartPanel")) != null, 60);
        var play = PlayCtrl.Instance;
        Assert.True(play.CheckState(GamePlayStateName.START));

        // The play button pops in after a second; taps before it are on a button of scale 0 and miss.
        StepUntil(() => start!.PlayBtn!.Transform.LocalScale.X >= 0.99f, 3);
        Tap(start!.PlayBtn!);
        var loading = Open<EnterLevelLoading>("EnterLevelLoading");
        Assert.NotNull(loading);
        Assert.Null(play.LevelCtrl);

        // The page turns (1 s), the level is built under the transition and play pauses while it is erased.
        StepUntil(() => play.LevelCtrl != null, 2);
        Assert.True(play.CheckState(GamePlayStateName.PAUSE));
        Assert.Equal("Level_10001(Clone)", play.LevelCtrl!.GameObject.Name);
        var panel = Assert.IsType<GamePlayPanel>(play.CurrentGamePlayPanel);
        Assert.Equal("1", panel.LevelTxt!.Content);
        StepUntil(() => play.CheckState(GamePlayStateName.PLAYING), 3);
        Assert.False(loading!.IsAlive());
        Assert.NotNull(Open<Announce>("Announce"));
        StepUntil(() => !panel.clickBlock!.ActiveSelf, 3);

        // Hold the right button until the door takes the character and the victory panel shows.
        Assert.False(Resources.IsLoaded<GameObject>("Level/10002"));
        var right = ScreenOf(panel.RightMoveBtn!);
        EventSystem.Current.Press(1, right);
        GameVictoryPanel? victory = null;
        StepUntil(() => (victory = Open<GameVictoryPanel>("GameVictoryPanel")) != null, 20);
        EventSystem.Current.Release(1, right);
        Step();
        Assert.True(play.CheckState(GamePlayStateName.SUCCESS));
        StepUntil(() => victory!.NextBtn!.Interactable, 4);
        // The next level was read while the panel typed.
        Assert.True(Resources.IsLoaded<GameObject>("Level/10002"));
        Tap(victory!.NextBtn!);

        // The next level comes behind a fresh transition.
        StepUntil(() => play.LevelCtrl != null && play.LevelCtrl.GameObject.Name == "Level_10002(Clone)", 3);
        StepUntil(() => play.CheckState(GamePlayStateName.PLAYING), 3);
        var second = Assert.IsType<GamePlayPanel>(play.CurrentGamePlayPanel);
        Assert.NotSame(panel, second);
        Assert.Equal("2", second.LevelTxt!.Content);
        Assert.DoesNotContain(LogMessages(LogLevel.Exception), m => true);
    }

    [Fact]
    public void A_level_that_cannot_be_built_leaves_the_player_on_the_start_panel()
    {
        using var assets = new Game.Tests.Play.RoadAssets(new[] { "10002", "10999" },
            new Dictionary<string, string> { ["10001"] = """{"prefab": {"name": "Level_10001"}}""" });
        GamePanels.Install();
        var setting = GameSettingData.Setting;
        setting.SetDefaultPackagePlayMode(setting.defaultPackageName, PackagePlayMode.Offline, "0", "");
        SceneManager.LoadScene("Boot");
        StartPanel? start = null;
        StepUntil(() => (start = Open<StartPanel>("StartPanel")) != null, 60);
        var play = PlayCtrl.Instance;

        for (var attempt = 0; attempt < 2; attempt++)
        {
            StepUntil(() => start!.PlayBtn!.Transform.LocalScale.X >= 0.99f && start.PlayBtn.Interactable, 3);
            Tap(start!.PlayBtn!);
            // The page turns, the level cannot be built, the transition clears: the start panel is still there.
            StepUntil(() => Open<EnterLevelLoading>("EnterLevelLoading") == null, 5);
            Step(90);
            Assert.Same(start, Open<StartPanel>("StartPanel"));
            Assert.True(play.CheckState(GamePlayStateName.START));
            Assert.Null(Open<Announce>("Announce"));
        }
        Assert.True(Logged(LogLevel.Error, "[PlayCtrl] Level resource has no level root: Level/10001"));
    }
}
