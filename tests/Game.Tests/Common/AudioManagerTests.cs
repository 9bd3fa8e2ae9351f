/*
 * Checks the static audio manager from outside: through what it returns, the tags and counts it
 * reports, and the voices a recording backend sees. Most tests first call Settings, which saves
 * the two switches and runs Init, then play something and move time on with Step. The output is
 * static too, so it is set to the silent backend before and after each test, and tests that look
 * at voices or volumes put a recording one in. The last two tests leave playback aside and check
 * the track list itself.
 */
using Engine;
using Game.Common.Audio;
using Game.Scripts.Common;
using Kestrolan.Fixtures;
using Velk.SaveModule;

namespace Game.Tests.Common;

/// <summary>Music and effects by tag on the silent backend (or a recording one), switched by the saved settings.</summary>
public sealed class AudioManagerTests : EngineTest
{
    public AudioManagerTests() => AudioSystem.Output = new SilentAudioOutput();

    public override void Dispose()
    {
        // A test may have left its recording backend in this static property, where later tests
        // would go on using it.
        AudioSystem.Output = new SilentAudioOutput();
        base.Dispose();
    }

    /// <summary>
    /// Saves the switches and then runs Init, in that order, since Init reads the saved record.
    /// Tests call it again in mid-play to change the switches.
    /// </summary>
    private static GameSetting Settings(bool music, bool sfx)
    {
        var db = DBManager.Instance;
        if (!db.IsInitialized) db.Initialize();
        var setting = db.Get<GameSetting>()!;
        setting.MusicOn = music;
        setting.SfxOn = sfx;
        // A failed save stops the test here, before it can show up as a puzzling playback failure.
        Assert.True(setting.Save());
        AudioManager.Init();
        return setting;
    }

    [Fact]
    public void Nothing_plays_before_init()
    {
        Assert.Null(AudioManager.PlaySound("jump"));
        AudioManager.PlayMusic("musicInGame");
        Assert.False(AudioManager.IsMusicPlaying);
        Assert.Equal("", AudioManager.CurrentMusicTag);
    }

    [Fact]
    public void Music_and_sounds_switch_off_and_on_through_the_saved_settings()
    {
        Settings(music: false, sfx: false);
        Assert.Null(AudioManager.PlaySound("jump"));
        AudioManager.PlayMusic(MusicTrack.musicOutGame);
        Assert.False(AudioManager.IsMusicPlaying);
        Assert.Equal("", AudioManager.CurrentMusicTag); // the ignored request is not remembered

        // The stored record is what Init reads: switch both on there.
        Settings(music: true, sfx: true);
        // Reads the stored text itself, so the check does not rest on the object still held in
        // memory.
        var stored = Prefs.GetString("SaveData_GameSetting");
        Assert.Contains("\"MusicOn\":true", stored);

        AudioManager.PlayMusic(MusicTrack.musicOutGame);
        Assert.True(AudioManager.IsMusicPlaying);
        Assert.True(AudioManager.IsCurrentMusicTag("musicOutGame"));
        var jump = AudioManager.PlaySound(SoundEffect.jump);
        Assert.NotNull(jump);
        Assert.Equal("snd_1", jump.Id); // the refused request did not use up a number
        Assert.True(jump.IsPlaying);

        // Switching off again stops new requests but leaves what plays alone.
        Settings(music: false, sfx: false);
        Assert.Null(AudioManager.PlaySound("jump"));
        AudioManager.PlayMusic("musicInGame");
        // Settings has run Init again by now, and the tag check needs playing music, so this also
        // shows that a repeated Init does not stop the track.
        Assert.True(AudioManager.IsCurrentMusicTag("musicOutGame"));
    }

    [Fact]
    public void Effects_are_numbered_and_forgotten_when_they_finish()
    {
        Settings(true, true);
        var a = AudioManager.PlaySound("jump")!;
        var b = AudioManager.PlaySound("getCoin")!;
        Assert.Equal(("snd_1", "snd_2"), (a.Id, b.Id));
        Assert.Equal(2, AudioManager.ActiveSoundCount);

        Step(120); // both clips are well under two seconds
        Assert.False(a.IsInUse);
        Assert.Equal(0, AudioManager.ActiveSoundCount);

        var loop = AudioManager.PlaySound("step", loop: true, clipIndex: 1)!;
        Assert.Equal("step_1", loop.Clip!.Name);
        // The same stretch of time that ended the one-shot effects above leaves the loop playing.
        Step(120);
        Assert.True(loop.IsPlaying);
        AudioManager.StopAllSound();
        Assert.False(loop.IsInUse);
        Assert.Equal(0, AudioManager.ActiveSoundCount);
    }

    [Fact]
    public void An_unknown_tag_gives_a_handle_that_is_not_in_use_and_is_not_kept()
    {
        Settings(true, true);
        // An unknown tag still gives a handle, only one that is not in use; null is the answer
        // when effects are off or Init has not run.
        var s = AudioManager.PlaySound("noSuchTag")!;
        Assert.False(s.IsInUse);
        Assert.Equal(0, AudioManager.ActiveSoundCount);
        Assert.True(Logged(LogLevel.Warning, "[SoundHandle] No sound under the tag 'noSuchTag' in the track list."));
    }

    [Fact]
    public void A_new_track_stops_the_old_one_and_tag_checks_need_playing_music()
    {
        var output = new RecordingAudioOutput();
        AudioSystem.Output = output;
        Settings(true, true);

        AudioManager.PlayMusic("musicOutGame");
        // Voices are looked up by clip name, not by tag: musicOutGame plays music_menu and
        // musicInGame plays music_level. The menu voice is taken before the switch so that its
        // stop can be checked afterwards.
        var menu = output.Last("music_menu");
        AudioManager.PlayMusic("musicInGame");
        Assert.Contains(menu, output.Stopped);
        Assert.True(AudioManager.IsCurrentMusicTag("musicingame", StringComparison.OrdinalIgnoreCase));
        // Without a comparison argument the tag check is case-sensitive.
        Assert.False(AudioManager.IsCurrentMusicTag("musicingame"));
        Assert.False(AudioManager.IsCurrentMusicTag(""));
        Assert.True(AudioManager.IsCurrentMusicInTags(StringComparison.Ordinal, "musicOutGame", "musicInGame"));
        Assert.False(AudioManager.IsCurrentMusicInTags());

        AudioManager.PauseMusic();
        Assert.False(AudioManager.IsMusicPlaying);
        // A paused track does not count as current, though ResumeMusic can still bring it back.
        Assert.False(AudioManager.IsCurrentMusicTag("musicInGame"));
        AudioManager.ResumeMusic();
        Assert.True(AudioManager.IsMusicPlaying);

        AudioManager.StopAll();
        Assert.Equal("", AudioManager.CurrentMusicTag);
        Assert.Contains(output.Last("music_level"), output.Stopped);
        Assert.Equal(0, SoundPlayer.Instance.ActiveCount);
    }

    [Fact]
    public void Fades_and_volume_glides_run_on_real_time()
    {
        var output = new RecordingAudioOutput();
        AudioSystem.Output = output;
        Settings(true, true);
        Time.timeScale = 0f; // paused game: fades still run

        AudioManager.PlayMusic("musicInGame", volume: 0.5f, fadeInSeconds: 1f);
        var voice = output.Last("music_level");
        Assert.Equal(0f, output.Volumes[voice]);
        Step(30, 1f / 60f);
        // 30 frames of 1/60 s are half of the one-second fade, so the volume is near 0.5 × 0.5 =
        // 0.25; the range leaves room for a frame either way.
        Assert.InRange(output.Volumes[voice], 0.2f, 0.3f);
        // 70 frames in all, about 1.17 s, take the fade past its end, where the volume must rest
        // at the 0.5 asked for.
        Step(40, 1f / 60f);
        Assert.Equal(0.5f, output.Volumes[voice], 3);

        AudioManager.SetMusicVolume(0.1f, 0.5f);
        Step(40, 1f / 60f);
        Assert.Equal(0.1f, output.Volumes[voice], 3);

        AudioManager.StopMusic(1f);
        // The manager reports no music as soon as the stop is asked for, while the voice itself
        // sounds on until its fade ends.
        Assert.False(AudioManager.IsMusicPlaying);
        Step(30, 1f / 60f);
        Assert.DoesNotContain(voice, output.Stopped); // still fading out
        // Half of the fade from 0.1 has run, which gives about 0.05.
        Assert.InRange(output.Volumes[voice], 0.03f, 0.07f);
        Step(40, 1f / 60f);
        Assert.Contains(voice, output.Stopped);
    }

    [Fact]
    public void The_track_list_names_every_tag_once_with_one_spelling_of_the_menu_music()
    {
        var list = TrackList.Current;
        // Both sides are sorted, so the order of the list is free, but a tag missing from either
        // the enum or the list fails. A new effect also changes the count below.
        Assert.Equal(Enum.GetNames<SoundEffect>().Order(), list.Effects.Keys.Order());
        Assert.Equal(Enum.GetNames<MusicTrack>().Order(), list.Music.Keys.Order());
        Assert.Equal(41, list.Effects.Count);
        // The lower-case "g" must find nothing: lookups respect case, and this spelling has no
        // entry.
        Assert.Null(list.FindMusic("musicOutgame"));
        Assert.All(list.Effects.Values.Concat(list.Music.Values), e => Assert.All(e.Clips, c => Assert.StartsWith("Sounds/", c)));

        // Every clip that exists is a readable sound; the rest are still to come from the art side.
        var present = list.Effects.Values.Concat(list.Music.Values).SelectMany(e => e.Clips)
            .Where(c => File.Exists(Path.Combine(Resources.AssetsRoot, c + ".wav"))).ToList();
        // Assert.All passes on an empty list, so one clip known to exist keeps the next check from
        // passing on nothing.
        Assert.Contains("Sounds/music_menu", present);
        Assert.All(present, c => Assert.NotNull(Resources.Load<AudioClip>(c)));
    }

    [Fact]
    public void A_bad_track_list_entry_is_logged_and_left_out()
    {
        // Entries count from 0: entry 1 ("b") has no clips and entry 2 repeats "a", so both are
        // logged and "a" is the one key left.
        var list = TrackList.Parse("""{"effects":[{"tag":"a","clips":["Sounds/jump"]},{"tag":"b","clips":[]},{"tag":"a","clips":["x"]}]}""", "test");
        Assert.Equal(new[] { "a" }, list.Effects.Keys);
        Assert.True(Logged(LogLevel.Error, "effects entry 1 needs a \"tag\""));
        Assert.True(Logged(LogLevel.Error, "tag 'a' is listed twice"));
        // Text that is not JSON gives an empty list, not an exception.
        Assert.Empty(TrackList.Parse("not json", "test").Effects);
    }
}
