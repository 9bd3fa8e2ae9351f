/*
 * Drives the audio manager through toggle events and checks the track tag, the playing flag and
 * the result of PlaySound. The music tests also move the play state, since the track chosen on
 * switching back on depends on it.
 */
using Game.Events;
using Game.Play;
using Game.Scripts.Common;

namespace Game.Tests.Play;

/// <summary>The music and sound switches reach the audio manager as events.</summary>
public sealed class MusicSwitchTests : PlayTestBase
{
    /// <summary>
    /// The database and the audio manager come up before the controller, whose start state already
    /// sets the menu track that the first test reads.
    /// </summary>
    private void Start()
    {
        Velk.SaveModule.DBManager.Instance.Initialize();
        AudioManager.Init();
        StartPlay();
    }

    [Fact]
    public void Music_back_on_plays_the_track_of_the_state_reached_meanwhile()
    {
        Start();
        Assert.Equal("musicOutGame", AudioManager.CurrentMusicTag);
        Send<MusicToggleEvent, bool>(false);
        Assert.False(AudioManager.IsMusicPlaying);
        EnterCurrentLevel();
        Assert.Equal("musicOutGame", AudioManager.CurrentMusicTag); // ignored while off
        Send<MusicToggleEvent, bool>(true);
        Assert.Equal("musicInGame", AudioManager.CurrentMusicTag);
        Assert.True(AudioManager.IsMusicPlaying);
    }

    [Fact]
    public void Music_on_in_the_menu_resumes_the_menu_track()
    {
        Start();
        Send<MusicToggleEvent, bool>(false);
        Send<MusicToggleEvent, bool>(true);
        Assert.True(Play.CheckState(GamePlayStateName.START));
        Assert.Equal("musicOutGame", AudioManager.CurrentMusicTag);
        Assert.True(AudioManager.IsMusicPlaying);
    }

    [Fact]
    public void Effects_off_refuses_new_sounds()
    {
        Start();
        Send<SfxToggleEvent, bool>(false);
        // A refused sound returns null; the same tag succeeds below, so the null comes from the
        // switch and not from a missing sound.
        Assert.Null(AudioManager.PlaySound("jump"));
        Send<SfxToggleEvent, bool>(true);
        Assert.NotNull(AudioManager.PlaySound("jump"));
    }
}
