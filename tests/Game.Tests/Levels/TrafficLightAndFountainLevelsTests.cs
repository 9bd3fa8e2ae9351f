using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>Level 14 (the traffic light over the road) and level 22 (the fountain that lifts the character).</summary>
public sealed class TrafficLightAndFountainLevelsTests : LevelSolverTest
{
    private TrafficLightCtrl Light => Level.GetComponent<TrafficLightCtrl>()!;

    [Fact]
    public void Level_14_is_won_by_tapping_the_light_down_and_walking_through_the_red()
    {
        Enter(14);
        Tap("MainLight/Touch");
        Assert.True(Find("MainLight/Box/Intact/Crack0").GameObject.ActiveSelf);
        Tap("MainLight/Touch");
        Assert.True(Find("MainLight/Box/Intact/Crack1").GameObject.ActiveSelf);
        Tap("MainLight/Touch");
        Assert.True(Light.isBroken);
        StepUntil(() => Find("MainLight/Box/Broken").GameObject.ActiveSelf, 120);
        Assert.False(Find("MainLight/Box/Intact").GameObject.ActiveSelf);
        Assert.True(Find("MainLight/Box").Position.Y < -0.5f, "the box did not land on the road: " + Find("MainLight/Box").Position);
        // The walk takes longer than the first green: the character is on the road while the light would be red.
        RunRightTo(6.9f, 8f);
        Assert.False(Light.isFall);
        AssertWon(14);
    }

    [Fact]
    public void Level_14_a_landed_box_is_not_dropped_again_and_its_timed_steps_end_with_the_level()
    {
        var audio = new Game.Tests.Common.RecordingAudioOutput();
        AudioSystem.Output = audio;
        Enter(14);
        for (var i = 0; i < 3; i++) Tap("MainLight/Touch");
        StepUntil(() => Find("MainLight/Box/Broken").GameObject.ActiveSelf, 120);
        var drops = audio.Clips.Values.Count(c => c == "level16Drop");
        var landed = Find("MainLight/Box").Position;
        Assert.Null(Find("MainLight/Box").GetComponent<Rigidbody2D>());
        Tap("MainLight/Touch");
        Wait(0.5f);
        Assert.Equal(4, Light.clickState);
        Assert.Equal(drops, audio.Clips.Values.Count(c => c == "level16Drop"));
        Assert.Equal(landed, Find("MainLight/Box").Position);

        // A level torn down while its show wait and a flash are pending hears nothing of them afterwards.
        var old = Light;
        old.OnShowLight();
        old.PlayFlash().Forget();
        EngineObject.Destroy(old.GameObject);
        Wait(1f);
        Assert.False(old.IsAlive());
        Assert.False(old.isShow);
    }

    [Fact]
    public void Level_14_sinks_the_road_under_a_run_that_goes_on_into_the_red()
    {
        Enter(14);
        // The first green is just too short to reach the door.
        HoldRight(3.5f);
        Assert.True(Light.isFall);
        AssertLost(14);
    }

    [Fact]
    public void Level_14_is_won_too_by_walking_only_on_green()
    {
        Enter(14);
        RunRightTo(1f);
        Assert.True(Light.isShow && Light.isGreen);
        StepUntil(() => !Light.isGreen, 240);
        StepUntil(() => Light.isGreen, 300);
        RunRightTo(6.9f, 2f);
        AssertWon(14);
    }
}
