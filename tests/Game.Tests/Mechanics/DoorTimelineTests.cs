/*
 * Plays the level-complete door sequence of SuccessAnimCtrl in stepped game time and checks when
 * each part happens. The constructor puts recording outputs into the static audio and haptics
 * slots and subscribes to the block event; Dispose undoes this, so each test starts from its own
 * recorders. A test calls Settings, builds a scene with BuildDoor, calls Play and then advances
 * frames. Watch polls the scene between frames for visible changes, while sounds, haptics and
 * block events stamp themselves with Time.time as they arrive.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.SaveModule;

namespace Game.Tests.Mechanics;

/// <summary>An audio output that notes which clip started at what game time.</summary>
internal sealed class TimedAudioOutput : IAudioOutput
{
    private int _next;
    public readonly List<(string Clip, float At)> Started = new();
    /// <summary>
    /// Voice ids count up from 1, so no two starts share one. The time is taken at the call itself,
    /// so it shows the frame in which the voice really started, not the one that asked for it.
    /// </summary>
    public int Start(AudioClip clip, float volume, float pitch) { Started.Add((clip.Name, Time.time)); return ++_next; }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
}

internal sealed class TimedHaptics : IHapticsOutput
{
    public readonly List<(HapticPreset Preset, float At)> Played = new();
    public void Play(HapticPreset preset) => Played.Add((preset, Time.time));
    public void Vibrate(ReadOnlySpan<long> pattern, int repeat) { }
    public void Cancel() { }
}

public sealed class DoorTimelineTests : MechanicsTest
{
    /// <summary>
    /// The checked times are whole multiples of this step: 0.4 s is 8 steps, 1.6 s is 32, 1.8 s is
    /// 36, 2.05 s is 41 and 2.85 s is 57. A time off this grid would be seen up to one step late.
    /// </summary>
    private const float StepDt = 0.05f;
    private readonly TimedAudioOutput _audio = new();
    private readonly TimedHaptics _haptics = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the output;
    /// Dispose hands this same object back.
    /// </summary>
    private readonly IHapticsOutput _previousHaptics = Haptics.Output;
    private readonly EventSubscriber _events = new();
    private readonly List<float> _blocks = new();

    public DoorTimelineTests()
    {
        AudioSystem.Output = _audio;
        Haptics.Output = _haptics;
        // The list holds one time per event, so its length also tells how often the block was
        // sent. A hide event would trip the assert in the handler.
        _events.Subscribe<GamePlayPanelSwitchBlockEvent>(e => { Assert.True(e.IsShow); _blocks.Add(Time.time); });
    }

    public override void Dispose()
    {
        // The outputs are static and outlive the test, so they have to be replaced here, or a
        // later test would go on writing into these recorders.
        _events.Dispose();
        Haptics.Output = _previousHaptics;
        AudioSystem.Output = new SilentAudioOutput();
        base.Dispose();
    }

    /// <summary>
    /// Sounds are on in each test here because the timeline is read from started clips; only
    /// vibration varies. The settings are saved before AudioManager.Init runs, so keep that order.
    /// </summary>
    private static void Settings(bool vibration)
    {
        var db = DBManager.Instance;
        // DBManager is a shared instance that an earlier test may already have initialized.
        if (!db.IsInitialized) db.Initialize();
        var s = db.Get<GameSetting>()!;
        s.SfxOn = true;
        s.VibrationOn = vibration;
        Assert.True(s.Save());
        AudioManager.Init();
    }

    private sealed class Door
    {
        public required SuccessAnimCtrl Ctrl;
        public required ActorSpineCtrl Spine;
        public required GameObject Ribbon;
        public required ParticleSystem Rainbow;
        public required ActorDestroyAnimHandle Vanish;
    }

    /// <summary>
    /// Door, ribbon and rainbow hang under the level object that carries the controller, so
    /// destroying that object takes them along. The hero stays outside the level.
    /// </summary>
    private static Door BuildDoor()
    {
        var level = new GameObject("Level");
        var doorObj = new GameObject("Door");
        doorObj.Transform.SetParent(level.Transform);
        doorObj.AddComponent<WorldSkeleton>().DataPath = "Animations/door";
        var spine = doorObj.AddComponent<ActorSpineCtrl>();
        var ribbon = new GameObject("Ribbon");
        ribbon.Transform.SetParent(level.Transform);
        // Starts hidden, so that Watch can see it being switched on.
        ribbon.SetActive(false);
        var rainbowObj = new GameObject("Rainbow");
        // The object is inactive until PlayOnAwake is cleared; otherwise the particles could start
        // on their own and "rainbow" would be noted too early.
        rainbowObj.SetActive(false);
        var rainbow = rainbowObj.AddComponent<ParticleSystem>();
        rainbow.PlayOnAwake = false;
        rainbowObj.Transform.SetParent(level.Transform);
        rainbowObj.SetActive(true);
        var hero = new GameObject("Hero");
        var vanish = hero.AddComponent<ActorDestroyAnimHandle>();
        vanish.target = hero.Transform;
        vanish.endTarget = doorObj.Transform;
        var ctrl = level.AddComponent<SuccessAnimCtrl>();
        ctrl.doorCtrl = spine;
        ctrl.ribbon = ribbon;
        ctrl.rainbon = rainbow;
        ctrl.destroyActor = vanish;
        return new Door { Ctrl = ctrl, Spine = spine, Ribbon = ribbon, Rainbow = rainbow, Vanish = vanish };
    }

    /// <summary>Steps frames up to <paramref name="seconds"/> after the start, noting when each watched thing first changed.</summary>
    private static Dictionary<string, float> Watch(Door d, float start, float seconds, Func<bool>? stopEarly = null)
    {
        var seen = new Dictionary<string, float>();
        // Keeps just the first time a condition holds; later frames do not overwrite it.
        void Note(string key, bool now) { if (now && !seen.ContainsKey(key)) seen[key] = Time.time - start; }
        // Rounded, not truncated: 3.2 / 0.05 may come out slightly under 64 in floats, and a cast
        // alone would then drop a frame.
        var n = (int)MathF.Round(seconds / StepDt);
        for (var i = 0; i < n; i++)
        {
            // State is read before each step, so the first pass sees what Play did at once, at
            // time 0. What the last step changes is not noted, so pass a little more time than the
            // last expected event needs.
            Note("door_open", d.Spine.IsPlayingAnimation("door_open"));
            Note("ribbon on", d.Ribbon.ActiveSelf);
            Note("vanish", d.Vanish.seq.IsActive);
            // The ribbon is also inactive before the sequence shows it, so "off" counts only once
            // "on" has been noted.
            Note("ribbon off", seen.ContainsKey("ribbon on") && !d.Ribbon.ActiveSelf);
            Note("dose_close", d.Spine.IsPlayingAnimation("dose_close"));
            Note("rainbow", d.Rainbow.IsPlaying);
            if (stopEarly?.Invoke() == true) break;
            Step(1, StepDt);
        }
        return seen;
    }

    private float Sound(string clip, float start)
    {
        // Insists on exactly one start, so a clip played twice fails here instead of passing on
        // its first time. The message lists all the starts with their times.
        var hits = _audio.Started.Where(s => s.Clip == clip).ToList();
        Assert.True(hits.Count == 1, clip + " in " + string.Join(", ", _audio.Started));
        return hits[0].At - start;
    }

    [Fact]
    public void The_sequence_follows_its_timeline_and_calls_back_at_2_85_s_of_game_time()
    {
        Settings(vibration: true);
        var d = BuildDoor();
        Step(1, StepDt);
        var start = Time.time;
        float? calledAt = null;
        var soundsAtCallback = -1;
        // The number of voices started so far equals the list index of the next one. The check
        // further down uses this: with two clips started before the callback, "success" must sit
        // at index 2.
        d.Ctrl.Play(() => { calledAt = Time.time - start; soundsAtCallback = _audio.Started.Count; });
        Assert.Equal(new[] { start }, _blocks);     // at once, inside Play

        Time.timeScale = 0f;                        // paused with the game
        // These 20 frames would last 1 s, well past the vanish at 0.4 s, if the sequence ran on
        // unscaled time. Since start is in game time too, the pause does not shift the expected
        // times below.
        Step(20, StepDt);
        Assert.False(d.Vanish.seq.IsActive);
        Time.timeScale = 1f;

        var seen = Watch(d, start, 3.2f);
        const float tol = StepDt + 0.01f;          // a voice starts in the audio phase of the frame
        Assert.Equal(0f, seen["door_open"], tol);
        Assert.Equal(0f, seen["ribbon on"], tol);
        Assert.Equal(0f, Sound("door_open", start), tol);
        // "enterDoor" is requested with the vanish; the sound set ships no clip for it, so no voice starts.
        Assert.Equal(0.4f, seen["vanish"], tol);
        Assert.Equal(1.6f, seen["ribbon off"], tol);
        Assert.Equal(1.8f, seen["dose_close"], tol);
        Assert.Equal(2.05f, Sound("door_close", start), tol);
        Assert.Equal(2.05f, seen["rainbow"], tol);
        Assert.Equal(HapticPreset.Success, _haptics.Played.Single().Preset);
        Assert.Equal(2.05f, _haptics.Played.Single().At - start, tol);
        Assert.NotNull(calledAt);
        Assert.Equal(2.85f, calledAt!.Value, tol);
        Assert.Equal(2.85f, Sound("success", start), tol);
        Assert.Equal(soundsAtCallback, _audio.Started.FindIndex(s => s.Clip == "success")); // right after the callback
        Assert.Single(_blocks);                     // never sent with false
    }

    [Fact]
    public void An_open_door_is_not_restarted_and_without_vibration_there_is_no_haptic()
    {
        Settings(vibration: false);
        var d = BuildDoor();
        // The door is already opening when Play is called. The same track entry with a growing
        // TrackTime shows that the animation ran on, and the missing "door_open" sound that the
        // opening step was skipped.
        var opening = d.Spine.PlayAnimation("door_open", false, false)!;
        Step(3, StepDt);
        var progressed = opening.TrackTime;
        var called = false;
        d.Ctrl.Play(() => called = true);
        Step(1, StepDt);
        Assert.Same(opening, d.Spine.skeletonAnimation!.Tracks!.GetCurrent(0));
        Assert.True(opening.TrackTime > progressed);
        // With the step before it this makes 3.05 s, past the callback at 2.85 s.
        Step(60, StepDt);
        Assert.True(called);
        Assert.DoesNotContain(_audio.Started, s => s.Clip == "door_open");
        Assert.Contains(_audio.Started, s => s.Clip == "door_close");
        Assert.Empty(_haptics.Played);
        // The rainbow began about 1 s earlier and may have stopped emitting, so living particles
        // count as well.
        Assert.True(d.Rainbow.IsPlaying || d.Rainbow.IsAlive);
    }

    [Fact]
    public void Destroying_the_level_during_the_sequence_cancels_the_rest_and_the_callback()
    {
        Settings(vibration: true);
        var d = BuildDoor();
        var called = false;
        d.Ctrl.Play(() => called = true);
        // At 1 s the vanish has begun, but the closing sound, the haptic and the callback are
        // still ahead.
        Step(20, StepDt);                            // 1 s in
        EngineObject.Destroy(d.Ctrl.GameObject);
        // Runs to 4 s in all, so anything left alive would have fired by now. Vibration is on, so
        // the empty haptics list comes from the cancelling and not from the setting.
        Step(60, StepDt);
        Assert.False(called);
        Assert.DoesNotContain(_audio.Started, s => s.Clip == "door_close" || s.Clip == "success");
        Assert.Empty(_haptics.Played);
    }
}
