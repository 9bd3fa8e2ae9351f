/*
 * Checks the audio kit: its channels per sound type, how a channel is chosen or taken over,
 * completion, pausing, and stored volumes. Most tests use a kit built in the constructor with no
 * application root, so Frame both steps the engine and calls the kit's Update. Clips come from
 * ClipRes, which makes silent ones of known length. A channel that stops or finishes is free for
 * reuse only after an Update, and many asserts depend on that. The last test lets the real root
 * drive the kit instead.
 */
using Engine;

namespace Tiller.Tests.Kits;

public class AudioKitTests : App.AppTestBase
{
    /// <summary>Clips by path from a table: silent clips of the given lengths; any other path has none.</summary>
    private sealed class ClipRes : IResKit
    {
        /// <summary>
        /// Clip lengths in seconds. A click is still playing after 3 frames and done after 13,
        /// while the 20-second clip outlasts the frames any test here runs.
        /// </summary>
        public readonly Dictionary<string, float> Lengths = new() { ["bgm/a"] = 30f, ["bgm/b"] = 30f, ["sfx/click"] = 0.1f, ["sfx/long"] = 20f };
        public readonly List<string> Loads = new();
        public void Init(ILogger logger) { }
        public Task? InitSimulatePackage(string packageName) => null;
        public Task? InitOfflinePackage(string packageName) => null;
        public Task? InitHostPackage(string packageName, string generation) => null;
        public IResourcePackage? TryGetPackage(string packageName) => null;
        public IResourcePackage GetPackage(string packageName) => throw new KeyNotFoundException(packageName);
        public void SetDefaultPackage(IResourcePackage? package) { }
        /// <summary>
        /// Records the request before the lookup, so failed loads are listed too. A null package
        /// name leaves the last part of the entry empty, and an unknown path gives null.
        /// </summary>
        public T? LoadAsset<T>(string path, string tag, string? packageName = null) where T : class
        {
            Loads.Add($"{path}|{tag}|{packageName}");
            return Lengths.TryGetValue(path, out var s) ? AudioClip.Silent(path, s) as T : null;
        }
        public Task<T?> LoadAssetAsync<T>(string path, string tag, string? packageName = null) where T : class => Task.FromResult(LoadAsset<T>(path, tag, packageName));
        public void ReleaseAsset(string tag, string? packageName = null) { }
        public void Destroy() { }
    }

    private readonly ClipRes _res = new();
    private readonly LocalStorageKit _storage = new();
    private readonly AudioKit _kit = new();

    /// <summary>
    /// The two entries must be set before Init, which reads the stored volumes and mutes; clips are
    /// later loaded through App.Res.
    /// </summary>
    public AudioKitTests()
    {
        Tiller.App.Res = _res;
        Tiller.App.LocalStorage = _storage;
        _kit.Init();
    }

    private PlayState State(SoundType type, int channel) => _kit.GetAgents(type)![channel].playState;

    /// <summary>
    /// Stepping alone would not update this kit, as no root owns it. The engine moves the sources
    /// first, and the kit then looks at their new state.
    /// </summary>
    private void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
            _kit.Update();
        }
    }

    [Fact]
    public void Init_builds_the_channels_on_one_kept_object_with_a_listener()
    {
        Assert.Equal("[Audio]", _kit.Root!.Name);
        Assert.Equal(SceneManager.KeepScene, _kit.Root.Scene);
        Assert.Same(_kit.Listener, _kit.Root.GetComponent<AudioListener>());
        // One background channel plus five each for voice, UI and scene sounds: 1 + 5 + 5 + 5 =
        // 16.
        Assert.Equal(16, _kit.Root.GetComponents<AudioSource>().Count());
        Assert.Equal((1, 5, 5, 5), (_kit.GetAgents(SoundType.BGM)!.Count, _kit.GetAgents(SoundType.Voice)!.Count, _kit.GetAgents(SoundType.UI)!.Count, _kit.GetAgents(SoundType.Scene)!.Count));

        // A listener already in the scene is used instead of a new one.
        var second = new AudioKit();
        second.Init();
        Assert.Null(second.Root!.GetComponent<AudioListener>());
        Assert.Same(_kit.Listener, second.Listener);
    }

    [Fact]
    public void A_second_background_track_takes_over_the_only_channel()
    {
        Assert.Equal(0, _kit.PlaySound("bgm/a", SoundType.BGM, isLoop: true));
        Frame(10);
        // The looping first track would never end by itself, so the new one can start only by
        // forcing it out of channel 0.
        Assert.Equal(0, _kit.PlaySound("bgm/b", SoundType.BGM, isLoop: true, packageName: "Music"));
        Assert.True(Logged(LogLevel.Warning, "强制停止播放器：1"));
        var source = _kit.GetAgents(SoundType.BGM)![0].GetAudioSource()!;
        Assert.Equal("b", source.Clip!.Name);
        Assert.True(source.IsPlaying && source.Loop);
        Assert.Equal("bgm/b|bgm/b|Music", _res.Loads[^1]);             // the path is also the owner tag
    }

    [Fact]
    public void With_every_channel_busy_the_one_furthest_into_its_clip_is_taken_over()
    {
        // The starts are 5 frames apart, so after the loop channels 0 to 4 have played for 25, 20,
        // 15, 10 and 5 frames.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(i, _kit.PlaySound("sfx/long", SoundType.Voice));
            Frame(5);
        }
        // Channel 0 played longest; restart it so that channel 1 is now furthest in.
        _kit.StopSound(0, SoundType.Voice);
        Assert.Equal(PlayState.Stop, State(SoundType.Voice, 0));
        // Channel 0 is stopped but not yet free, and channel 1 leads the playing ones with 20
        // frames, so it is forced out.
        Assert.Equal(1, _kit.PlaySound("sfx/long", SoundType.Voice));      // not free in the same frame: another is taken
        Frame();
        Assert.Equal(PlayState.Free, State(SoundType.Voice, 0));
        Assert.Equal(0, _kit.PlaySound("sfx/long", SoundType.Voice));
        Frame(5);
        // By now channel 2 has played 15 + 1 + 5 = 21 frames, channel 3 has 16 and channel 4 has
        // 11, while channels 1 and 0 restarted and have 6 and 5. Channel 2 is therefore taken.
        Assert.Equal(2, _kit.PlaySound("sfx/long", SoundType.Voice));
        // Both forced stops log the same 5 although channels 1 and 2 were taken, so the number is
        // not the channel's index.
        Assert.Equal(2, LogCount("强制停止播放器：5"));
    }

    /// <summary>
    /// Counts exact matches, holding the lock on Logs while it reads them.
    /// </summary>
    private int LogCount(string message)
    {
        lock (Logs) return Logs.Count(l => l.Message == message);
    }

    [Fact]
    public void A_finished_clip_calls_back_once_and_frees_its_channel()
    {
        var calls = new List<AudioSource>();
        var channel = _kit.PlaySound("sfx/click", SoundType.UI, onComplete: calls.Add);
        Frame(3);
        Assert.Equal(PlayState.Playing, State(SoundType.UI, channel));
        Frame(10);
        Assert.Single(calls);
        Assert.Same(_kit.GetAgents(SoundType.UI)![channel].GetAudioSource(), calls[0]);
        Assert.Equal(PlayState.Free, State(SoundType.UI, channel));
        // Further updates must not report the same end a second time.
        Frame(5);
        Assert.Single(calls);
    }

    [Fact]
    public void A_completion_that_plays_again_keeps_the_channel_playing()
    {
        var plays = 0;
        // Plays the clip again on the first completion and merely counts the second, so the chain
        // ends after two plays.
        void Again(AudioSource _)
        {
            if (plays++ == 0) _kit.PlaySound("sfx/click", SoundType.BGM, onComplete: Again);
        }
        _kit.PlaySound("sfx/click", SoundType.BGM, onComplete: Again);
        for (var i = 0; i < 30 && plays == 0; i++) Frame();
        Assert.Equal(1, plays);
        // The replay starts inside the callback, while the kit is still handling the end of the
        // first clip. The kit must not mark the channel free afterwards, or the new clip would be
        // lost track of.
        Assert.Equal(PlayState.Playing, State(SoundType.BGM, 0));
        Frame(12);
        Assert.Equal(PlayState.Free, State(SoundType.BGM, 0));
    }

    [Fact]
    public void A_missing_clip_is_logged_and_its_channel_frees_at_the_next_update()
    {
        // A channel number is returned even though the clip fails to load, so callers cannot tell
        // the failure from the result.
        Assert.Equal(0, _kit.PlaySound("sfx/none", SoundType.Scene));
        Assert.True(Logged(LogLevel.Error, "加载音效失败：sfx/none"));
        Assert.Equal(PlayState.Stop, State(SoundType.Scene, 0));
        Frame();
        Assert.Equal(PlayState.Free, State(SoundType.Scene, 0));
    }

    [Fact]
    public void Pause_and_resume_act_only_in_their_states_and_bad_channels_are_warned()
    {
        // Pausing a free channel changes nothing, and neither does resuming one that is already
        // playing.
        _kit.PauseSound(0, SoundType.Voice);
        Assert.Equal(PlayState.Free, State(SoundType.Voice, 0));
        var ch = _kit.PlaySound("sfx/long", SoundType.Voice);
        _kit.ResumeSound(ch, SoundType.Voice);
        Assert.Equal(PlayState.Playing, State(SoundType.Voice, ch));
        _kit.PauseSound(ch, SoundType.Voice);
        // A paused source is not playing either, yet 30 updates must not take it for a finished
        // one and free it.
        Frame(30);
        Assert.Equal(PlayState.Pause, State(SoundType.Voice, ch));
        Assert.True(_kit.GetAgents(SoundType.Voice)![ch].GetAudioSource()!.IsPaused);
        _kit.ResumeSound(ch, SoundType.Voice);
        Assert.True(_kit.GetAgents(SoundType.Voice)![ch].GetAudioSource()!.IsPlaying);

        // Voice has channels 0 to 4 and BGM has just 0, so 5, -1 and 1 are all out of range; they
        // give a warning instead of an exception.
        _kit.StopSound(5, SoundType.Voice);
        _kit.PauseSound(-1, SoundType.UI);
        _kit.ResumeSound(1, SoundType.BGM);
        Assert.True(Logged(LogLevel.Warning, "不存在该channel：5"));
        Assert.True(Logged(LogLevel.Warning, "该音频不处于活动状态：-1"));
        Assert.True(Logged(LogLevel.Warning, "该音频不处于活动状态：1"));
        // An unknown sound type throws when played, but asking for its volume answers the full 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => _kit.PlaySound("sfx/click", (SoundType)9));
        Assert.Equal(1f, _kit.GetVolume((SoundType)9));
    }

    [Fact]
    public void Volumes_and_mutes_apply_to_every_channel_of_the_type_and_survive_a_restart()
    {
        _kit.UIVolume = 0.5f;
        _kit.BGMMute = true;
        Assert.All(_kit.GetAgents(SoundType.UI)!, a => Assert.Equal(0.5f, a.GetAudioSource()!.Volume));
        Assert.All(_kit.GetAgents(SoundType.Voice)!, a => Assert.Equal(1f, a.GetAudioSource()!.Volume));
        Assert.True(_kit.GetAgents(SoundType.BGM)![0].GetAudioSource()!.Mute);
        // Reads the preferences directly, which shows that setting a volume or mute stores it at
        // once under its key, with a mute kept as 1.
        Assert.Equal(0.5f, Prefs.GetFloat("_UI_VOLUME"));
        Assert.Equal(1, Prefs.GetInt("_BGM_MUTE"));

        // A new play takes the type's values.
        var ch = _kit.PlaySound("sfx/click", SoundType.UI);
        Assert.Equal(0.5f, _kit.GetAgents(SoundType.UI)![ch].GetAudioSource()!.Volume);

        _storage.SetData(AudioKit.SceneMuteKey, 2);                    // anything but 1 reads as not muted
        // A new kit on the same storage plays the part of a restart: Init has to restore the
        // values from there.
        var restarted = new AudioKit();
        restarted.Init();
        Assert.Equal(0.5f, restarted.UIVolume);
        Assert.True(restarted.BGMMute);
        Assert.False(restarted.SceneMute);
        Assert.Equal(0, Prefs.GetInt("_SCENE_MUTE"));                  // written back by the setter
    }

    [Fact]
    public void Destroy_removes_the_channels_and_leaves_the_object()
    {
        var root = _kit.Root!;
        _kit.Destroy();
        // The sources are gone from the object once a frame has passed, so the step comes before
        // the assert.
        Step();
        Assert.Empty(root.GetComponents<AudioSource>());
        Assert.True(root.IsAlive());
        Assert.Empty(_kit.GetAgents(SoundType.Voice)!);
        // Updating a destroyed kit has to be harmless, as there are no channels left to visit.
        _kit.Update();
    }

    [Fact]
    public void The_application_root_creates_updates_and_destroys_the_kit()
    {
        KitBindings.CreateLocalStorage = () => _storage;
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 3, "g", "v"));
        var app = CreateApp();
        var audio = Tiller.App.Audio!;
        Assert.NotNull(audio.Root);
        // Replaced after CreateApp, which has put the scripted package kit here; that kit's
        // LoadAsset answers null, so no clip would play.
        Tiller.App.Res = _res;
        var calls = 0;
        audio.PlaySound("sfx/click", SoundType.UI, onComplete: _ => calls++);
        // Plain steps are enough in this test, because the root calls the kit's Update in its own
        // frame.
        Step(15);
        Assert.Equal(1, calls);
        var root = audio.Root!;
        EngineObject.Destroy(app.GameObject);
        Step();
        Assert.Empty(root.GetComponents<AudioSource>());
    }
}
