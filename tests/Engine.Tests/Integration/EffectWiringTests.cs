/*
 * Checks that effects reach the systems they act on, not just their own state: colour tweens reach
 * the render list and material properties, feedback sounds reach the audio output, and bursts
 * reach a particle system. Each test starts an effect on real components, steps the loop for a
 * known time and reads the result from the receiving side. Expected values are linear
 * interpolations or volume products that can be worked out by hand.
 */
using System.Numerics;
using Engine.Feedback;
using Engine.Tweens;

namespace Engine.Tests.Integration;

/// <summary>Tweens on sprites and materials, feedback sounds through the audio engine, and feedback bursts through particles.</summary>
public sealed class EffectWiringTests : WiringTest
{
    /// <summary>
    /// Loads a real sprite resource, so the renderer has something to draw and appears in the
    /// render list that the fade test reads.
    /// </summary>
    private static SpriteRenderer Sprite(string name)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = global::Engine.Resources.Load<Sprite>("Sprites/dot");
        return r;
    }

    [Fact]
    public void A_sprite_fades_and_tints_by_tween_and_the_tween_dies_with_it()
    {
        var r = Sprite("ghost");
        r.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        r.TweenFade(0f, 0.5f).WithEase(Ease.Linear);
        // 15 frames make 0.25 of the 0.5 seconds, so linear easing puts alpha at one half.
        Step(15, 1f / 60f);
        Assert.Equal(0.5f, r.Color.A, 2);
        Assert.Equal(0.2f, r.Color.R, 4); // a fade leaves the colour alone
        // 35 frames in all make 0.58 seconds, past the end, so alpha must be exactly 0 and not
        // merely close to it.
        Step(20, 1f / 60f);
        Assert.Equal(0f, r.Color.A);
        // The fade must also reach the render list, where the fully transparent sprite is still
        // present.
        Assert.Equal(0f, RenderSystem.Current[0].Color.A);

        var tint = r.TweenColor(Color.Red, 1f);
        Step();
        Assert.True(tint.IsActive);
        EngineObject.Destroy(r.GameObject);
        Step(2); // torn down at the end of one frame, dropped by the tweens in the next
        Assert.False(tint.IsActive);
    }

    [Fact]
    public void A_material_tweens_its_properties_by_name_and_its_tint()
    {
        var m = new Material(MaterialEffect.PageCurl);
        m.SetFloat("_Distance", 0f);
        m.SetColor("_BackColor", Color.Black);
        m.TweenFloat("_Distance", 1f, 1f).WithEase(Ease.Linear);
        m.TweenColor("_BackColor", Color.Blue, 1f).WithEase(Ease.Linear);
        ((IColorTarget)m).TweenFade(0.5f, 1f).WithEase(Ease.Linear);
        // Taken after the tweens are created, so the later difference comes from the values they
        // write during the steps.
        var version = m.Version;
        Step(30, 1f / 60f);
        Assert.Equal(0.5f, m.GetFloat("_Distance"), 2);
        Assert.Equal(0.5f, m.GetColor("_BackColor").B, 2);
        // Half a second into a one-second fade from 1 to 0.5 gives 0.75.
        Assert.Equal(0.75f, m.Color.A, 2);
        Assert.NotEqual(version, m.Version);
    }

    [Fact]
    public void Feedback_sounds_play_by_name_or_path_through_the_audio_engine()
    {
        // The listener volume multiplies each sound's own: 0.4 * 0.5 = 0.2 and 1 * 0.5 = 0.5, the
        // values expected below.
        AudioListener.volume = 0.5f;
        var fb = new GameObject("fb").AddComponent<FeedbackPlayer>();
        fb.Effects.Add(new SoundFeedback { Sound = "beep", Volume = 0.4f });
        fb.Effects.Add(new SoundFeedback { Sound = "Sounds/beep", Volume = 1f, Delay = 0.1f });
        // A bare name is looked up under Sounds, so the logged error names Sounds/missing; the
        // failed sound must not stop the other two.
        fb.Effects.Add(new SoundFeedback { Sound = "missing", Delay = 0.1f });
        fb.Play();
        Step(10, 0.02f);
        Assert.Equal(new[] { ("beep", 0.2f), ("beep", 0.5f) }, Output.Started);
        Assert.Contains(LogMessages(LogLevel.Error), m => m.Contains("Sounds/missing"));
        Assert.DoesNotContain(LogMessages(LogLevel.Warning), m => m.Contains("no sound handler"));
    }

    [Fact]
    public void A_feedback_particle_burst_emits_from_a_particle_system()
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Clearing leaves no particles behind, so the count of 6 at the end can come only from the
        // burst.
        ps.Stop(clear: true); // it played on awake when added
        var fb = ps.GameObject.AddComponent<FeedbackPlayer>();
        fb.Effects.Add(new ParticleBurstFeedback { Target = ps, Count = 6 });
        fb.Play();
        Step();
        Assert.Equal(6, ps.ParticleCount);
    }
}
