/*
 * Plays level 21 through the real settings popup, since its door depends on the saved music and
 * sound settings rather than on anything in the scene. SwitchInSettings flips the toggles, and the
 * tests then read the door's trigger, the NoiseArea object and the volume of the noise. The level
 * changes the shared settings object itself: it turns both on at its start and puts the earlier
 * values back when it is destroyed, so the order of setting, entering and destroying matters.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;
using Velk.UI;

namespace Game.Tests.Levels;

/// <summary>Level 21: the noise stops, and the door opens, only with music and sound switched off in the settings.</summary>
public sealed class NoiseLevelTests : RealPanelLevelTest
{
    private Level21Ctrl Noise => Level.GetComponent<Level21Ctrl>()!;

    private Collider2D Entry => Find("Door/Trigger").GetComponent<BoxCollider2D>()!;

    /// <summary>Opens the settings with the pause button, taps the named toggles and closes the popup.</summary>
    private void SwitchInSettings(params string[] toggles)
    {
        TapButton(RealPad.PauseBtn!);
        // The popup needs time to open before its toggles can be tapped, and time to close again
        // before play goes on.
        Wait(0.6f);
        var popup = UIManager.Instance.GetUI<GameSettingPopup>(GameSettingPopup.ClassName);
        Assert.True(popup != null && popup.IsOpen, "the settings did not open");
        foreach (var name in toggles)
        {
            // A tap flips the toggle, so naming one that is already off switches it on again. The
            // second test uses this to bring the music back.
            TapButton(popup!.Transform.Find("Card/Toggles/" + name)!);
            Wait(0.1f);
        }
        TapButton(popup!.CloseBtn!);
        Wait(0.8f);
    }

    private void OverTheSpike()
    {
        WalkRightTo(-2.6f);
        // The finger stays on the right button through the jump, so the character keeps moving
        // over the spike while in the air.
        FingerRight();
        FingerJump();
        Wait(0.8f);
        LiftRight();
    }

    [Fact]
    public void Level_21_is_won_by_switching_music_and_sound_off_in_the_settings()
    {
        EnterWithPanel(21);
        Assert.False(Entry.Enabled);
        OverTheSpike();
        WalkRightTo(1.5f);
        FingerRight();
        Wait(1.5f);
        LiftRight();
        Assert.True(Level.Actor is Level21ActorCtrl { IsInNoise: true }, "the character is not in the noise");
        // The finger held right for 1.5 seconds, so a position still short of 3.5 shows that the
        // noise stopped the character.
        Assert.True(ActorPosition.X < 3.5f, $"the character walked on into the noise: {ActorPosition}");
        Assert.True(Find("Noise").GetComponent<AudioSource>()!.Volume > 0.85f, "the noise is not loud at the zone");

        SwitchInSettings("MusicToggle", "SfxToggle");
        var setting = DB.GameSetting!;
        Assert.False(setting.MusicOn);
        Assert.False(setting.SfxOn);
        Assert.True(Entry.Enabled);
        Assert.False(Find("NoiseArea").GameObject.ActiveSelf);

        WalkRightTo(6.2f);
        Assert.True(Noise.isPassed);
        // The object fetched before the walk is read again here, so the level has to change that
        // same instance.
        Assert.True(setting.MusicOn && setting.SfxOn, "the marker did not switch music and sound back on");
        AssertWon(21);
    }

    [Fact]
    public void Level_21_is_quiet_only_with_both_off_and_is_lost_on_the_spike()
    {
        EnterWithPanel(21);
        SwitchInSettings("MusicToggle");
        Assert.False(Entry.Enabled);
        Assert.True(Find("NoiseArea").GameObject.ActiveSelf);
        SwitchInSettings("SfxToggle");
        Assert.True(Entry.Enabled);
        Assert.False(Find("NoiseArea").GameObject.ActiveSelf);

        // Music on again before the door: shut and noisy once more.
        SwitchInSettings("MusicToggle");
        Assert.False(Entry.Enabled);
        Assert.True(Find("NoiseArea").GameObject.ActiveSelf);
        Assert.True(Find("Noise").GetComponent<AudioSource>()!.IsPlaying);

        // This walk has no jump, so it ends on the spike that OverTheSpike clears.
        WalkRightTo(-1.0f);
        Assert.True(Level.Actor!.IsDied);
        AssertLost(21);
        // The rebuilt level starts with both on again.
        Assert.True(DB.GameSetting!.MusicOn && DB.GameSetting.SfxOn);
    }

    [Fact]
    public void Level_21_starts_loud_and_gives_back_the_players_choice_when_it_goes()
    {
        var setting = DB.GameSetting!;
        // Unequal values are chosen so that both steps show: the level must raise music from off
        // to on, and afterwards give back off for music and on for sound.
        setting.MusicOn = false;
        setting.SfxOn = true;
        setting.Save();
        EnterWithPanel(21);
        Assert.True(setting.MusicOn && setting.SfxOn);
        Level.DestroyLevel();
        Step(2, Dt);
        Assert.False(setting.MusicOn);
        Assert.True(setting.SfxOn);
    }

    /// <summary>
    /// From -3.8 to 3.2 the volume rises by 0.1 per unit: 0.3 at -3.8, and 5 units on, at 1.2, it
    /// is 0.8. The same line would give 0.08 at -6.0, but 0.1 is expected there.
    /// </summary>
    [Theory]
    [InlineData(-6.0f, 0.1f)]
    [InlineData(-3.8f, 0.3f)]
    [InlineData(1.2f, 0.8f)]
    [InlineData(3.2f, 1.0f)]
    public void Level_21_noise_grows_louder_towards_the_door(float x, float volume)
    {
        EnterWithPanel(21);
        var body = Level.Actor!.GetComponent<Rigidbody2D>()!;
        // Body and transform are both moved to the spot and the volume is updated by a direct
        // call, so no frame runs in between that could shift the character.
        body.Position = new Vector2(x, -0.95f);
        Level.Actor.Transform.Position = new Vector2(x, -0.95f);
        Noise.UpdateNoiseVolume();
        Assert.Equal(volume, Find("Noise").GetComponent<AudioSource>()!.Volume, 2);
    }
}
