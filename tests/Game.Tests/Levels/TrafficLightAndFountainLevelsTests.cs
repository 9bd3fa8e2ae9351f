/*
 * Plays level 14 and level 22, whose scripts run on timers, so the tests mostly wait on a state
 * flag with StepUntil rather than for a fixed time. Level 14 is won either by breaking the light
 * with taps or by walking only on green; level 22 by holding one jet so that the one under the
 * character spurts high. Both also have a test that destroys the level while timed steps are
 * pending and checks that nothing of them happens later. Those two tests call RecordSounds before
 * Enter, so that the level's sounds are recorded from the start.
 */
using System.Numerics;
using Engine;
using Game.Common.Audio;
using Game.Scripts.Common;
using Velk.SaveModule;

namespace Game.Tests.Levels;

/// <summary>Level 14 (the traffic light over the road) and level 22 (the fountain that lifts the character).</summary>
public sealed class TrafficLightAndFountainLevelsTests : LevelSolverTest
{
    /// <summary>Sound effects on, into an output that remembers every clip started and stopped.</summary>
    private static Game.Tests.Common.RecordingAudioOutput RecordSounds()
    {
        var audio = new Game.Tests.Common.RecordingAudioOutput();
        // The output is set and the sound setting saved before AudioManager.Init, so the manager
        // starts with both. The database is initialized only if no earlier test has done it.
        AudioSystem.Output = audio;
        var db = DBManager.Instance;
        if (!db.IsInitialized) db.Initialize();
        var setting = db.Get<GameSetting>()!;
        setting.SfxOn = true;
        Assert.True(setting.Save());
        AudioManager.Init();
        return audio;
    }

    /// <summary>
    /// Looked up through the level on each use, so a test that destroys the level has to keep the
    /// component in a local first.
    /// </summary>
    private TrafficLightCtrl Light => Level.GetComponent<TrafficLightCtrl>()!;

    [Fact]
    public void Level_14_is_won_by_tapping_the_light_down_and_walking_through_the_red()
    {
        Enter(14);
        Tap("MainLight/Touch");
        // The first two taps only show a crack each; the third breaks the light and lets the box
        // fall.
        Assert.True(Find("MainLight/Box/Intact/Crack0").GameObject.ActiveSelf);
        Tap("MainLight/Touch");
        Assert.True(Find("MainLight/Box/Intact/Crack1").GameObject.ActiveSelf);
        Tap("MainLight/Touch");
        Assert.True(Light.isBroken);
        // isBroken is set at the third tap, but the broken picture appears only when the box has
        // come down, so the test waits for it.
        StepUntil(() => Find("MainLight/Box/Broken").GameObject.ActiveSelf, 120);
        Assert.False(Find("MainLight/Box/Intact").GameObject.ActiveSelf);
        Assert.True(Find("MainLight/Box").Position.Y < -0.5f, "the box did not land on the road: " + Find("MainLight/Box").Position);
        // The walk takes longer than the first green: the character is on the road while the light would be red.
        RunRightTo(6.9f, 8f);
        // With the light broken the road does not sink, however long the walk takes.
        Assert.False(Light.isFall);
        AssertWon(14);
    }

    [Fact]
    public void Level_14_a_landed_box_is_not_dropped_again_and_its_timed_steps_end_with_the_level()
    {
        var audio = RecordSounds();
        Enter(14);
        for (var i = 0; i < 3; i++) Tap("MainLight/Touch");
        StepUntil(() => Find("MainLight/Box/Broken").GameObject.ActiveSelf, 120);
        var drops = audio.Clips.Values.Count(c => c == "level16Drop");
        Assert.Equal(1, drops);
        var landed = Find("MainLight/Box").Position;
        // The landed box has no body any more, so physics cannot move it again.
        Assert.Null(Find("MainLight/Box").GetComponent<Rigidbody2D>());
        Tap("MainLight/Touch");
        Wait(0.5f);
        // The fourth tap is still counted, but it starts no second drop sound and the box stays
        // where it landed.
        Assert.Equal(4, Light.clickState);
        Assert.Equal(drops, audio.Clips.Values.Count(c => c == "level16Drop"));
        Assert.Equal(landed, Find("MainLight/Box").Position);

        // A level torn down while its show wait and a flash are pending hears nothing of them afterwards.
        var old = Light;
        // Both calls leave a wait pending, and the level is destroyed before any frame can finish
        // it.
        old.OnShowLight();
        old.PlayFlash().Forget();
        EngineObject.Destroy(old.GameObject);
        Wait(1f);
        Assert.False(old.IsAlive());
        // The field of the destroyed component can still be read, and it shows that the pending
        // wait did not go on to set it.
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
        // The rest of the current green is let go by, so that the crossing starts with a fresh
        // green and has its full length.
        StepUntil(() => !Light.isGreen, 240);
        StepUntil(() => Light.isGreen, 300);
        RunRightTo(6.9f, 2f);
        AssertWon(14);
    }

    private WaterSplashCtrl Fountain => Level.GetComponent<WaterSplashCtrl>()!;

    /// <summary>Walks to the jet by the ledge, jumping the spikes on the way.</summary>
    private void ToTheLastJet()
    {
        RunRightTo(0.4f);
        PressRight();
        Jump();
        Wait(0.7f);
        ReleaseRight();
        RunRightTo(3.8f);
        Wait(0.3f);
        // The character must stand on the last jet, or the lift and the short splash would not act
        // on it.
        Assert.InRange(ActorPosition.X, 3.6f, 4.2f);
    }

    [Fact]
    public void Level_22_is_won_by_holding_another_jet_so_that_the_one_underfoot_spurts_high()
    {
        Enter(22);
        ToTheLastJet();
        // The finger goes down during the rest between splashes, so the hold is there when the
        // next one begins.
        StepUntil(() => !Fountain.isShortSplashing, 400);
        InputDevice.SetTouch(0, ScreenOf(Find("Jet0").Position + new Vector2(0, 0.5f)));
        StepUntil(() => Fountain.isLongSplashing, 400);
        Assert.Equal(1, Fountain.GetPressCount());
        // Released once the long splash is running: the lift goes on without the finger. A height
        // above 2 is out of reach of the short splashes, which stay below 0 in a later test.
        InputDevice.ReleaseTouch(0);
        Wait(1.2f);
        Assert.True(ActorPosition.Y > 2f, "the jet did not lift the character: " + ActorPosition);
        Assert.Equal("idle", Find("Jet0").GetComponent<StateAnimator>()!.CurrentStateName);
        RunRightTo(6.8f);
        Assert.True(Fountain.isStop);
        AssertWon(22);
    }

    [Fact]
    public void Level_22_a_held_jet_shows_it_counts_and_the_mark_grows_as_the_rest_runs_down()
    {
        Enter(22);
        var cue = Level.GetComponent<JetHoldCue>()!;
        var mark = Find("HoldMark").GameObject;
        Assert.False(mark.ActiveSelf);
        // Held during a splash: seen, but waiting for the next rest.
        StepUntil(() => Fountain.isShortSplashing, 400);
        InputDevice.SetTouch(0, ScreenOf(Find("Jet1").Position + new Vector2(0, 0.5f)));
        Step(2, Dt);
        Assert.True(mark.ActiveSelf, "the held jet shows nothing");
        Assert.Equal(1, cue.HeldJet);
        // A hold that begins during a splash is registered at once, but its progress stays at 0
        // until the rest starts.
        Assert.Equal(0f, cue.Progress);
        Assert.InRange(mark.Transform.Position.X, Find("Jet1").Position.X - 0.01f, Find("Jet1").Position.X + 0.01f);
        StepUntil(() => !Fountain.isShortSplashing, 400);
        Wait(1.5f);
        var half = cue.Progress;
        // If progress grows evenly, 0.4 to 0.6 after 1.5 seconds means a rest of 2.5 to 3.75
        // seconds, so another second still falls within or close to it.
        Assert.InRange(half, 0.4f, 0.6f);
        var small = mark.Transform.LocalScale.X;
        Wait(1f);
        Assert.True(cue.Progress > half && mark.Transform.LocalScale.X > small, "the mark does not grow as the rest runs down");
        StepUntil(() => Fountain.isLongSplashing, 120);
        // The mark goes when the long splash starts, although the finger is still down, and
        // lifting the finger does not bring it back.
        Assert.False(mark.ActiveSelf);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void Level_22_short_splashes_do_not_reach_the_ledge_and_the_spikes_lose_it()
    {
        Enter(22);
        ToTheLastJet();
        StepUntil(() => Fountain.isShortSplashing, 400);
        Wait(1f);
        // The character is on the jet while it splashes, yet stays below 0, too low for the ledge.
        Assert.InRange(ActorPosition.Y, -1.2f, 0f);
        PressRight();
        Jump();
        Wait(1f);
        ReleaseRight();
        Assert.True(ActorPosition.X < 4.5f, "the character reached the ledge: " + ActorPosition);
        HoldLeft(1.2f);
        AssertLost(22);
    }

    [Fact]
    public void Level_22_a_splash_sound_of_the_fountain_never_outlives_it()
    {
        var audio = RecordSounds();
        Enter(22);
        StepUntil(() => Fountain.isShortSplashing, 400);
        Wait(0.4f);
        // The keys identify the single sounds, so each of the three can be looked up among the
        // stopped ones later.
        var voices = audio.Clips.Where(c => c.Value == "splash").Select(c => c.Key).ToList();
        Assert.True(voices.Count == 3, string.Join(",", audio.Clips.Values));
        // Torn down with sounds playing and another burst's waits pending: every sound stops, none starts later.
        var old = Fountain;
        old.PlaySplash().Forget();
        EngineObject.Destroy(old.GameObject);
        Wait(1f);
        Assert.All(voices, v => Assert.Contains(v, audio.Stopped));
        // Still three clips in total: the burst begun just before the teardown added none.
        Assert.Equal(3, audio.Clips.Values.Count(c => c == "splash"));
    }
}
