/*
 * Tests sound playback on an output that makes no noise but still keeps time, so a clip's progress
 * can be checked against the frames stepped. MakeSource supplies a source with a silent clip of a
 * chosen length; the last test builds file bytes by hand to check how clip lengths are read.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Audio;

public class AudioTests : EngineTest
{
    private static AudioSource MakeSource(float seconds)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("beep", seconds);
        return s;
    }

    [Fact]
    public void Silent_output_keeps_time_and_playing_ends_at_the_clip_length()
    {
        var s = MakeSource(0.5f);
        s.Play();
        // 29 frames are 0.483 s, just short of the clip's 0.5 s; two more make 0.517 s and end it.
        Step(29, 1f / 60f);
        Assert.True(s.IsPlaying);
        Assert.Equal(29f / 60f, s.Time, 3);
        Step(2, 1f / 60f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pitch_pause_and_time_scale_zero()
    {
        var s = MakeSource(1f);
        s.Pitch = 2f;
        s.Play();
        Time.timeScale = 0f; // sound runs on real time
        Step(20, 0.02f);
        // 20 frames of 0.02 s at pitch 2 play 0.8 s of the clip. After the pause, 6 more add 0.24
        // s and pass its 1 s end.
        Assert.Equal(0.8f, s.Time, 3);
        s.Pause();
        Step(50, 0.02f);
        Assert.True(s.IsPaused);
        Assert.Equal(0.8f, s.Time, 3);
        s.Resume();
        Step(6, 0.02f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Looping_source_starts_over_and_stop_or_destroy_ends_it()
    {
        var s = MakeSource(0.25f);
        s.Loop = true;
        s.Play();
        Step(40, 0.01f);
        Assert.True(s.IsPlaying);
        // 0.4 s played less one pass of 0.25 s leaves 0.15 s.
        Assert.Equal(0.15f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Play();
        EngineObject.Destroy(s.GameObject);
        // The destruction is given a frame to take effect before the count is read.
        Step();
        Assert.Equal(0, AudioSystem.Instance.PlayingCount);
    }

    [Fact]
    public void Clip_headers_give_length_and_bad_files_are_logged()
    {
        // 8000 Hz mono 16-bit, 4000 frames = 0.5 s
        var wav = new List<byte>();
        void I32(int v) => wav.AddRange(BitConverter.GetBytes(v));
        void I16(short v) => wav.AddRange(BitConverter.GetBytes(v));
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the fmt chunk and 8
        // for the data header make 36, plus 8000 bytes of samples.
        wav.AddRange("RIFF"u8.ToArray()); I32(36 + 8000); wav.AddRange("WAVE"u8.ToArray());
        // Format 1 is plain PCM. One channel of 2-byte samples at 8000 Hz gives 16000 bytes a
        // second, so 8000 bytes last 0.5 s.
        wav.AddRange("fmt "u8.ToArray()); I32(16); I16(1); I16(1); I32(8000); I32(16000); I16(2); I16(16);
        wav.AddRange("data"u8.ToArray()); I32(8000); wav.AddRange(new byte[8000]);
        var clip = AudioClip.FromBytes(wav.ToArray(), "Sounds/t", AudioFormat.Wav);
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip!.Length, 4);

        // Unreadable bytes give null and an error that names the clip's path, not an exception.
        Assert.Null(AudioClip.FromBytes("not a sound"u8.ToArray(), "Sounds/bad", AudioFormat.Ogg));
        Assert.True(Logged(LogLevel.Error, "Sounds/bad"));
    }
}
