/*
 * Checks that FeedbackPlayer runs a list of timed effects, restores what they changed and raises
 * Completed once at the end. Tint and Emitter stand in as targets for the flash and the burst, and
 * a static SoundHandler receives the sounds. Each test adds effects, calls Play and steps the loop
 * in fixed slices, so the expected results follow from adding up the step times.
 */
using System.Numerics;
using Engine.Feedback;
using Engine.Tweens;
using Kestrolan.Fixtures;

namespace Engine.Tests.Feedback;

public sealed class FeedbackPlayerTests : EngineTest
{
    private sealed class Tint : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.Black;
    }

    private sealed class Emitter : IParticleBurst
    {
        public int Total;
        public void Burst(int count) => Total += count;
    }

    /// <summary>
    /// The handler is static and would outlast the test that set it; the missing-handler test
    /// depends on it being null.
    /// </summary>
    public FeedbackPlayerTests() => FeedbackPlayer.SoundHandler = null;

    [Fact]
    public void PlaysTimedEffectsThenRaisesCompletionOnce()
    {
        var go = new GameObject("box");
        go.Transform.Position = new Vector2(3, 0);
        var tint = go.AddComponent<Tint>();
        var burst = new Emitter();
        var sounds = new List<string>();
        FeedbackPlayer.SoundHandler = (s, v) => sounds.Add($"{s}@{v}");
        var fb = go.AddComponent<FeedbackPlayer>();
        fb.Effects.Add(new ShakeFeedback { Duration = 0.3f });
        fb.Effects.Add(new ScalePunchFeedback { Delay = 0.1f, Duration = 0.2f });
        fb.Effects.Add(new FlashFeedback { Target = tint, FlashColor = Color.Red, Duration = 0.2f });
        fb.Effects.Add(new SoundFeedback { Sound = "crash", Delay = 0.2f });
        fb.Effects.Add(new ParticleBurstFeedback { Target = burst, Count = 5, Delay = 0.4f });
        var done = 0;
        fb.Completed.AddListener(() => done++);
        fb.Play();
        Assert.True(fb.IsPlaying);
        // The total is the latest end among the effects, delay plus duration: 0.3, 0.1 + 0.2, 0.2,
        // 0.2 for the sound and 0.4 for the burst, so 0.4.
        Assert.Equal(0.4f, fb.TotalDuration, 4);
        // At 0.15 seconds the flash is under way, but the sound, due at 0.2, has not played.
        Step(3, 0.05f);
        Assert.NotEqual(Color.Black, tint.Color);
        Assert.Empty(sounds);
        // At 0.3 seconds the sound has gone out, with 0.4 as its volume since none was set, and
        // the burst is still waiting.
        Step(3, 0.05f);
        Assert.Equal(new[] { "crash@0.4" }, sounds);
        Assert.Equal(0, burst.Total);
        // At 0.45 seconds the burst has fired and the player has finished, so position, scale and
        // colour must be back at their starting values.
        Step(3, 0.05f);
        Assert.Equal(5, burst.Total);
        Assert.Equal(1, done);
        Assert.False(fb.IsPlaying);
        Assert.Equal(new Vector2(3, 0), go.Transform.Position);
        Assert.Equal(Vector2.One, go.Transform.LocalScale);
        Assert.Equal(Color.Black, tint.Color);
    }

    [Fact]
    public void StopEndsWithoutCompletionAndRemovedListenersStayQuiet()
    {
        var fb = new GameObject("fb").AddComponent<FeedbackPlayer>();
        fb.Effects.Add(new ShakeFeedback { Duration = 1f });
        var calls = new List<string>();
        // Kept in a variable because RemoveListener below needs an equal delegate; a second lambda
        // with the same body would not match.
        Action first = () => calls.Add("first");
        fb.Completed.AddListener(first);
        fb.Completed.AddListener(() => calls.Add("second"));
        fb.Play();
        Step(2, 0.1f);
        fb.Stop();
        Assert.False(fb.IsPlaying);
        // Two more seconds go well past the one-second shake, so a completion merely postponed by
        // Stop would show up here.
        Step(20, 0.1f);
        Assert.Empty(calls);

        fb.Completed.RemoveListener(first);
        fb.Play();
        Step(12, 0.1f);
        Assert.Equal(new[] { "second" }, calls);
        fb.Completed.RemoveAllListeners();
        fb.Play();
        Step(12, 0.1f);
        // The one entry is left from the previous run; this run finished with no listeners and
        // added nothing.
        Assert.Single(calls);
    }

    [Fact]
    public void SoundsWithoutAHandlerWarnOnceAndADestroyedPlayerStops()
    {
        var go = new GameObject("fb");
        var fb = go.AddComponent<FeedbackPlayer>();
        fb.Effects.Add(new SoundFeedback { Sound = "beep" });
        fb.Effects.Add(new ShakeFeedback { Duration = 1f });
        fb.Play();
        Step(1, 0.1f);
        // Plays again while the shake from the first call is still running. The sound is asked for
        // twice without a handler, yet only one warning may be logged.
        fb.Play();
        Step(1, 0.1f);
        Assert.Single(LogMessages(LogLevel.Warning), m => m.Contains("no sound handler"));
        EngineObject.Destroy(go);
        Step(2, 0.1f);
        Assert.False(fb.IsPlaying);
        // Destroying the object must also end the tweens its effects started, not just clear
        // IsPlaying.
        Assert.Equal(0, TweenRunner.RunningCount);
    }
}
