/*
 * Checks the effect handles that an item executor runs one after another: sound, fade, scale,
 * wait, particle copy and feedback. Each test calls Execute, directly or through a
 * BaseItemExecutor, steps time and reads IsDone and IsRunning. The executor goes on to its next
 * handle once the current one is done, so the tests mostly ask when that flag appears, also when a
 * target is missing, sounds are muted or waiting is switched off.
 */
using System.Numerics;
using Engine;
using Engine.Feedback;
using Game.ItemEvent;
using Game.Scripts.Common;
using Velk.SaveModule;

namespace Game.Tests.Mechanics;

public sealed class EffectHandleTests : MechanicsTest
{
    public EffectHandleTests() => AudioSystem.Output = new SilentAudioOutput();

    /// <summary>
    /// Stores the sound setting first and then initializes the audio manager, so each case begins
    /// with the setting it asks for.
    /// </summary>
    private static void Sounds(bool on)
    {
        var db = DBManager.Instance;
        if (!db.IsInitialized) db.Initialize();
        db.Get<GameSetting>()!.SfxOn = on;
        Assert.True(db.Get<GameSetting>()!.Save());
        AudioManager.Init();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sound_handle_is_done_at_once_also_when_sounds_are_muted(bool sfxOn)
    {
        Sounds(sfxOn);
        // Compared as a difference, so voices that are already active do not matter. A muted sound
        // adds none but still has to finish, or a sequence would hang on it.
        var before = AudioManager.ActiveSoundCount;
        var h = Make<PlaySfxListener>();
        h.sfxTag = "jump";
        h.Execute();
        Assert.True(h.IsDone);
        Assert.False(h.IsRunning);
        Assert.Equal(sfxOn ? before + 1 : before, AudioManager.ActiveSoundCount);
    }

    [Fact]
    public void Fade_with_the_defaults_runs_from_the_current_alpha_to_zero_in_0_3_s_and_the_sequence_goes_on_after_it()
    {
        var sprite = Make<SpriteRenderer>("Ghost");
        sprite.Color = Color.White.WithAlpha(0.8f);
        var fade = sprite.GameObject.AddComponent<SpriteRenderFadeListener>(); // finds the sprite on its object
        var after = Make<ProbeHandle>("After");
        var exec = Make<BaseItemExecutor>("Exec");
        exec.items = [fade, after];
        exec.Execute();
        Step(1, 0.1f);                              // the fade starts and moves in the same frame
        Assert.True(fade.IsRunning);
        // A third of the 0.3 s has passed, so two thirds of 0.8 are left, about 0.53. At 0.15 s
        // half is left, 0.4, and at 0.3 s nothing.
        Assert.Equal(0.8f * 2f / 3f, sprite.Color.A, 0.01f);
        Step(1, 0.05f);                             // half way, linear
        Assert.Equal(0.4f, sprite.Color.A, 0.01f);
        Step(1, 0.15f);
        Assert.Equal(0f, sprite.Color.A, 0.001f);
        Assert.True(fade.IsDone);
        Assert.Equal(0, after.Executions);
        Step(1, 0.1f);                              // one update after the fade ended
        Assert.Equal(1, after.Executions);
    }

    [Fact]
    public void Fade_start_is_clamped_and_a_non_waiting_fade_is_done_at_once()
    {
        var sprite = Make<SpriteRenderer>("Ghost");
        sprite.Color = new Color(0.2f, 0.3f, 0.4f, 0.1f);
        var fade = Make<SpriteRenderFadeListener>();
        fade.target = sprite;
        fade.useCurrentAsStart = false;
        // Each value is out of range on purpose: the start alpha is taken as 1, the end alpha as 0
        // and the duration as no time at all, so the fade becomes a jump after its delay.
        fade.startAlpha = 1.5f;
        fade.endAlpha = -2f;
        fade.duration = -1f;
        fade.delay = 0.5f;
        fade.isWaiting = false;
        fade.Execute();
        // The start alpha is written inside Execute, before the delay runs, and the colour
        // channels keep their values.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), sprite.Color);
        Assert.True(fade.IsDone);
        Assert.False(fade.IsRunning);
        // Three steps make 0.3 s, still inside the 0.5 s delay; three more make 0.6 s, and the
        // jump to 0 has happened.
        Step(3, 0.1f);
        Assert.Equal(1f, sprite.Color.A);           // still in its delay
        Step(3, 0.1f);
        Assert.Equal(0f, sprite.Color.A);

        // With no sprite to fade, the handle reports done so that the sequence is not blocked.
        var bare = Make<SpriteRenderFadeListener>("NoSprite");
        bare.Execute();
        Assert.True(bare.IsDone);
    }

    [Fact]
    public void Scale_handle_logs_its_target_and_lets_the_run_go_on_unless_waiting()
    {
        var item = Make<ProbeHandle>("Box");           // any object: the handle scales its own
        var scale = item.GameObject.AddComponent<ItemScaleListener>();
        scale.targetScale = new Vector3(2f, 0.5f, 1f);
        var after = Make<ProbeHandle>("After");
        var exec = Make<BaseItemExecutor>("Exec");
        exec.items = [scale, after];
        exec.Execute();
        Frame(2);
        Assert.Equal(1, after.Executions);           // not waiting: went on at once
        Assert.True(scale.scaleTweener.IsPlaying);
        Assert.True(Logged(LogLevel.Info, "Scale changed --------- (2.00, 0.50, 1.00)"));
        Frame(5);
        Assert.Equal(new Vector2(2f, 0.5f), item.Transform.LocalScale);

        scale.isWaitingFinished = true;
        scale.targetScale = new Vector3(3f, 3f, 1f);
        scale.Execute();
        Assert.True(scale.IsRunning);
        Assert.False(scale.IsDone);
        Frame(2);
        // The reset goes back to the scale from before the first run, which is 1, and not to the
        // (2, 0.5) that the second run started from. It also stops the tween and marks the handle
        // done.
        scale.ResetToInitial();
        Assert.Equal(Vector2.One, item.Transform.LocalScale);
        Assert.True(scale.IsDone);
        Assert.False(scale.scaleTweener.IsActive);

        scale.target = null;
        scale.Execute();
        Assert.True(Logged(LogLevel.Warning, "[ItemScaleListener] Target is null!"));
        Assert.True(scale.IsDone);
    }

    [Fact]
    public void Wait_restarts_on_a_second_execute_stands_still_when_paused_and_stops_when_disabled()
    {
        var wait = Make<WaitNodeHandle>();
        wait.Execute();
        Step(6, 0.1f);
        wait.Execute();                              // full wait again from here
        // 1.4 s have passed since the first Execute but just 0.8 s since the second. Without the
        // restart the wait would be over, as it ends within 1.1 s.
        Step(8, 0.1f);
        Assert.False(wait.IsDone);
        Time.timeScale = 0f;
        Step(10, 0.1f);
        Assert.False(wait.IsDone);
        Time.timeScale = 1f;
        Step(3, 0.1f);
        Assert.True(wait.IsDone);
        Assert.False(wait.IsRunning);

        wait.ResetState();
        wait.Execute();
        Step(2, 0.1f);
        // Disabling the component stops the wait, and enabling it again does not resume it.
        // IsRunning stays true until ResetState clears it.
        wait.Enabled = false;
        wait.Enabled = true;
        Step(15, 0.1f);
        Assert.True(wait.IsRunning);                 // the stopped wait never finishes
        Assert.False(wait.IsDone);
        wait.ResetState();
        Assert.False(wait.IsRunning);
    }

    [Fact]
    public void Vfx_copy_spawns_under_its_parent_with_the_template_placement_and_is_done_0_1_s_later()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector2(5, 5);
        var template = new GameObject("Sparks");
        template.Transform.LocalPosition = new Vector2(1, 0);
        template.SetActive(false);
        var h = Make<PlayVfxListener>();
        h.target = parent;
        h.particle = template;
        h.Execute();
        Assert.True(h.IsRunning);
        var copy = parent.GetChild(0).GameObject;
        Assert.True(copy.ActiveSelf);
        // The template's local position (1, 0) is applied under the parent at (5, 5), which gives
        // (6, 5). The copy is active although the template is not.
        Assert.Equal(new Vector2(6, 5), copy.Transform.Position);
        // Two steps make 0.08 s, just short of the 0.1 s; the third makes 0.12 s.
        Step(2, 0.04f);
        Assert.False(h.IsDone);
        Step(1, 0.04f);
        Assert.True(h.IsDone);
        Assert.False(h.IsRunning);
        Assert.True(copy.IsAlive());                 // the effect belongs to the scene
    }

    [Fact]
    public void Feedback_waits_while_its_player_is_busy_and_when_asked_until_it_completes()
    {
        var box = new GameObject("Box");
        var fb = box.AddComponent<FeedbackPlayer>();
        fb.Effects.Add(new ScalePunchFeedback { Target = box.Transform, Duration = 0.3f });
        var h = Make<FeedbackListener>();
        h.fb = fb;
        h.isWaitingFinished = true;
        // Started by hand first, so that the handle finds its player busy. That Execute has no
        // effect and is not queued, so it has to be called again once the 0.3 s punch is over.
        fb.Play();
        h.Execute();                                 // busy: stays not started
        Assert.False(h.IsDone);
        Assert.False(h.IsRunning);
        Step(5, 0.1f);
        h.Execute();
        Assert.True(fb.IsPlaying);
        Assert.False(h.IsDone);
        Step(5, 0.1f);
        Assert.True(h.IsDone);
        Assert.False(h.IsRunning);                   // never set

        // Without waiting, the handle is done as soon as Execute returns, whatever the player is
        // still doing.
        h.isWaitingFinished = false;
        h.ResetState();
        h.Execute();
        Assert.True(h.IsDone);
    }
}
