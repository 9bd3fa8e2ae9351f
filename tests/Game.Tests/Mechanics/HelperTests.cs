/*
 * Checks small helper components that keep an object's look or collider in line with something
 * else: followers, a height gradient, an animation exit hook and a collider fitted to text. The
 * tests stand alone; they build objects, set fields before the first Step and then look at the
 * result or the log. What matters is the moment a helper acts, which may be the physics step, the
 * frame update, the end of the first frame or the inside of an event dispatch.
 */
using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game.Tests.Mechanics;

public sealed class HelperTests : ActorMechanicsTest
{
    /// <summary>
    /// The followers run in the physics step, so they lag behind a target that is changed between
    /// frames. The rotation may be off by what the target turns in two physics steps, 90 * 0.04 =
    /// 3.6 degrees.
    /// </summary>
    [Fact]
    public void Rotation_and_scale_followers_copy_their_target_in_the_physics_step()
    {
        var target = new GameObject("Wing").Transform;
        var rot = Make<FollowTargetRotate>("Shadow");
        rot.Target = target;
        var scale = Make<FollowTargetScale>("Echo");
        scale.Target = target;
        for (var i = 0; i < 60; i++)
        {
            target.LocalRotation += 90f * Dt;
            target.LocalScale = new Vector2(1f + i * 0.01f, 2f);
            Step();
        }
        // Copied in the fixed step (0.02 s), which runs before the frame's own changes of the next frame.
        Assert.Equal(target.LocalRotation, rot.Transform.LocalRotation, 90f * 0.04f);
        // Only Y is compared exactly, since it stays at 2 while X grows with each pass and would
        // show the lag.
        Assert.Equal(2f, scale.Transform.LocalScale.Y);
        rot.Target = null;
        Step();
    }

    [Fact]
    public void The_height_gradient_writes_its_four_values_every_frame_and_needs_a_gradient_material()
    {
        var bg = new GameObject("Bg");
        var sprite = bg.AddComponent<SpriteRenderer>();
        var grad = bg.AddComponent<SmoothColorByHeight>();
        grad.target = bg.Transform;
        grad.gradientMaterial = new Material(MaterialEffect.VerticalGradient);
        Step();
        Assert.Same(grad.gradientMaterial, sprite.Material);
        Assert.Equal(10f, grad.runtimeMaterial!.GetFloat("_EndHeight"));
        // Changed after the material was set up, so the new colour can reach it only if the values
        // are written again on the next frame.
        grad.startColor = new Color(1f, 0f, 0f, 1f);
        Step();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), grad.runtimeMaterial.GetColor("_StartColor"));

        var plain = new GameObject("Plain").AddComponent<SmoothColorByHeight>();
        plain.target = plain.Transform;
        plain.gradientMaterial = new Material(MaterialEffect.SpriteDefault);
        Step();
        // The component switches itself off and logs a warning when it can't work, which keeps it
        // from failing again on later frames.
        Assert.False(plain.Enabled);
        Assert.False(plain.gradientMaterial.HasProperty("_EndHeight"));
        Assert.True(Logged(LogLevel.Warning, "[SmoothColorByHeight]"));

        var lost = new GameObject("Lost").AddComponent<SmoothColorByHeight>();
        Step();
        Assert.False(lost.Enabled);
        // The text goes beyond the tag, because the case above has logged a warning with the same
        // tag.
        Assert.True(Logged(LogLevel.Warning, "[SmoothColorByHeight] Target is null"));
    }

    /// <summary>
    /// Pop lasts 0.3 s and leaves at its end. The object is alive at 0.2 s and gone at 0.4 s, once
    /// the transition has run the exit hook.
    /// </summary>
    [Fact]
    public void Leaving_an_animation_state_with_the_hook_destroys_the_animated_object()
    {
        var graph = new StateGraph();
        var pop = graph.AddState("Pop", 0.3f, false);
        pop.Hooks.Add(new Animator_AutoDestroyByExit());
        graph.AddState("Done");
        graph.AddTransition("Pop", "Done").AtEnd = true;
        var go = new GameObject("Bubble");
        go.AddComponent<StateAnimator>().Graph = graph;
        Wait(0.2f);
        Assert.True(go.IsAlive());
        Wait(0.2f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void The_collider_fits_the_text_at_the_end_of_the_first_frame_and_on_every_language_switch()
    {
        var go = new GameObject("Word");
        var box = go.AddComponent<BoxCollider2D>();
        var text = go.AddComponent<WorldText>();
        text.Text = "Hi";
        var refresh = go.AddComponent<BoxCollider2DRefresh>();
        refresh.meshRenderer = text;
        Step();
        var first = box.Size;
        Assert.Equal(text.LocalBounds.Size, first);
        // A changed text alone doesn't resize the box; the language event does, and within the
        // dispatch, as no frame runs before the next check.
        text.Text = "A much longer word";
        Step();
        Assert.Equal(first, box.Size);
        Sender.DispatchEvent(Witness<SwitchLanguageEvent>._, "de");
        Assert.Equal(text.LocalBounds.Size, box.Size);
        Assert.True(box.Size.X > first.X);
    }

    /// <summary>
    /// Two ways of having nothing to measure: no renderer assigned, or a sprite renderer with no
    /// picture. The fallback is set before Step because the fit is made in the first frame.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_anything_to_measure_the_collider_takes_the_fallback(bool spriteWithoutPicture)
    {
        var go = new GameObject("Word");
        var box = go.AddComponent<BoxCollider2D>();
        var refresh = go.AddComponent<BoxCollider2DRefresh>();
        if (spriteWithoutPicture) refresh.spriteRenderer = go.AddComponent<SpriteRenderer>();
        refresh.size = new Vector2(3f, 0.5f);
        refresh.offset = new Vector2(0f, 0.25f);
        Step();
        Assert.Equal(new Vector2(3f, 0.5f), box.Size);
        Assert.Equal(new Vector2(0f, 0.25f), box.Offset);
    }

    /// <summary>
    /// The refresh waits for the end of the first frame, but the object is destroyed in that
    /// frame's update. Errors in components may end up in the log and not in the test, so the log
    /// is checked too.
    /// </summary>
    [Fact]
    public void An_object_destroyed_in_its_first_frame_skips_its_pending_refresh()
    {
        var go = new GameObject("Word");
        go.AddComponent<BoxCollider2D>();
        var refresh = go.AddComponent<BoxCollider2DRefresh>();
        go.AddComponent<SelfDestroy>();
        Step(3);
        Assert.False(refresh.IsAlive());
        Assert.Empty(LogMessages(LogLevel.Error));
        Assert.Empty(LogMessages(LogLevel.Exception));
    }
}

/// <summary>Destroys its object in its first update.</summary>
public sealed class SelfDestroy : Behaviour
{
    protected override void Update() => Destroy(GameObject);
}
