/*
 * Checks animation playback through the skeleton wrapper, the character's own choice of animation,
 * and the footstep sounds that follow the walking animations. Wrapper and footstep tests use a
 * small object with a skeleton child; character tests use a full actor on flat ground and read the
 * animation name after stepping. Sounds are caught by a recording output installed in the
 * constructor and removed in Dispose. Time scale and audio output are static, so what a test
 * changes there has to be put back.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Scripts.Common;
using Game.Tests.Common;
using Velk.SaveModule;

namespace Game.Tests.Play.Actor;

/// <summary>The skeleton wrapper, the animation choice of the character and the footsteps.</summary>
public sealed class ActorAnimationTests : ActorTestBase
{
    /// <summary>
    /// Stands in for the real output and keeps the name and volume of each clip under a key, so
    /// that order and loudness can be read afterwards.
    /// </summary>
    private readonly RecordingAudioOutput _audio = new();

    /// <summary>
    /// The recorder is in place before the audio manager starts. The database is a shared instance
    /// and is initialised only if that has not happened yet; effects are switched on explicitly so
    /// that a saved setting cannot mute the footsteps.
    /// </summary>
    public ActorAnimationTests()
    {
        AudioSystem.Output = _audio;
        var db = DBManager.Instance;
        if (!db.IsInitialized) db.Initialize();
        db.Get<GameSetting>()!.SfxOn = true;
        AudioManager.Init();
    }

    /// <summary>
    /// The output is static, so without this the recorder would stay installed for whatever runs
    /// next.
    /// </summary>
    public override void Dispose()
    {
        AudioSystem.Output = new SilentAudioOutput();
        base.Dispose();
    }

    /// <summary>
    /// The child is parented and given its data path before the wrapper is added, so there is a
    /// skeleton to find.
    /// </summary>
    private static ActorSpineCtrl Spine(string data = "Animations/actor")
    {
        var go = new GameObject("skin");
        var child = new GameObject("view");
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<WorldSkeleton>().DataPath = data;
        return go.AddComponent<ActorSpineCtrl>(); // finds the skeleton among its children
    }

    [Fact]
    public void Play_keeps_a_running_animation_unless_told_to_restart_and_ignores_letter_case()
    {
        var spine = Spine();
        // With the last argument true a running animation is kept and its track entry returned;
        // with false a new entry is made. Comparing references therefore tells the two apart.
        var first = spine.PlayAnimation("walk", true, true);
        Step(10);
        Assert.Same(first, spine.PlayAnimation("walk", true, true));
        Assert.Same(first, spine.PlayAnimation("WALK", true, true));
        // Ten steps have gone by, so a track time above 0.1 shows that the repeated calls did not
        // rewind it.
        Assert.True(first!.TrackTime > 0.1f);
        Assert.True(spine.IsPlayingAnimation("Walk"));
        var restarted = spine.PlayAnimation("walk", true, false);
        Assert.NotSame(first, restarted);
        Assert.False(spine.IsPlayingAnimation(""));

        spine.RevertPlayAnimation("die", false);
        // Reverse play is the same animation on track 0 with a time scale of -1.
        Assert.Equal(-1f, spine.skeletonAnimation!.Tracks!.GetCurrent(0)!.TimeScale);
        Assert.Equal("die", spine.GetCurrentAnimationName());
    }

    [Fact]
    public void Missing_skeleton_names_and_skins_are_warned_and_refused()
    {
        // A wrapper with no skeleton answers with null, an empty name or false, and does not
        // throw.
        var bare = new GameObject("bare").AddComponent<ActorSpineCtrl>();
        Assert.Null(bare.PlayAnimation("idle", true, true));
        Assert.Equal("", bare.GetCurrentAnimationName());
        Assert.False(bare.SetSkin("x", false));
        bare.SetAlpha(0.5f); // nothing to fade: no fault
        Assert.True(Logged(LogLevel.Warning, "[ActorSpineCtrl] SkeletonAnimation is null or not initialized."));

        // The enemy data is used because it carries the skin box_rich01, so a known and an unknown
        // skin name can be tried on one skeleton.
        var spine = Spine("Animations/enemy");
        Assert.Null(spine.PlayAnimation("", true, true));
        Assert.True(Logged(LogLevel.Warning, "[ActorSpineCtrl] Animation name is empty."));
        Assert.False(spine.SetSkin("", true));
        Assert.True(Logged(LogLevel.Warning, "[ActorSpineCtrl] Skin name is empty."));
        Assert.False(spine.SetSkin("gold", true));
        Assert.True(Logged(LogLevel.Warning, "[ActorSpineCtrl] Skin not found: gold"));
        Assert.True(spine.SetSkin("box_rich01", true));
        spine.SetAlpha(0.25f);
        Assert.Equal(0.25f, spine.skeletonAnimation!.Alpha, 3);
    }

    [Fact]
    public void The_character_chooses_its_animation_from_its_state()
    {
        Keep(FlatGround());
        var actor = MakeActor<ActorCtrl>(Vector2.Zero, skeleton: true);
        Keep(actor.GameObject);
        MakeLevel(actor);
        Wait(0.3f);
        var spine = actor.SpineCtrl!;
        Assert.Equal("idle", spine.GetCurrentAnimationName());
        actor.SetMoveInput(1f);
        Step();
        Assert.Equal("walk", spine.GetCurrentAnimationName());
        actor.SwitchDash(true);
        Step();
        Assert.Equal("walk01", spine.GetCurrentAnimationName());
        // At speed 15 and gravity 44.1 the top comes after 0.34 s and the landing after 0.68 s.
        // Three steps in it is still rising, 0.45 s later it is falling, and after another 0.6 s
        // it is on the ground for the kick.
        actor.TriggerJump();
        Step(3);
        Assert.Equal("jump_up", spine.GetCurrentAnimationName());
        Wait(0.45f);
        Assert.Equal("jump_down", spine.GetCurrentAnimationName());
        Wait(0.6f);
        actor.PlayKick();
        Assert.True(actor.IsKicking);
        Step();
        Assert.Equal("kick", spine.GetCurrentAnimationName()); // the kick owns the skeleton until it ends
        Wait(0.5f);
        Assert.False(actor.IsKicking);
        // Move input and dash were never released, so the dash walk returns by itself after the
        // kick.
        Assert.Equal("walk01", spine.GetCurrentAnimationName());

        actor.Die();
        var death = spine.skeletonAnimation!.Tracks!.GetCurrent(0);
        // A second death must leave the same track entry in place.
        actor.Die();
        Assert.Same(death, spine.skeletonAnimation.Tracks.GetCurrent(0)); // played once
        Assert.Equal(0f, actor.xInput);
        Assert.False(actor.canMove);
    }

    [Fact]
    public void Knockback_suspends_control_for_its_duration()
    {
        Keep(FlatGround());
        var actor = MakeActor<ActorCtrl>(Vector2.Zero, skeleton: true);
        Keep(actor.GameObject);
        Wait(0.3f);
        // Velocity is direction times force: (-0.5, 0.5) * 10 = (-5, 5). The task is not awaited,
        // because it can finish only while the test goes on stepping.
        actor.Knockback(new Vector2(-0.5f, 0.5f), 10f).Forget();
        Assert.True(actor.IsKnocked);
        Assert.Equal(new Vector2(-5f, 5f), actor.RB!.Velocity);
        var anim = actor.SpineCtrl!.GetCurrentAnimationName();
        // No level is made here, so the test calls OnUpdate itself. Input is pressed in each of
        // the 60 frames to show that it is ignored while the knockback lasts.
        for (var i = 0; i < 60; i++)
        {
            actor.SetMoveInput(1f);
            actor.OnUpdate();
            Step();
        }
        Assert.True(actor.RB.Velocity.X <= 0f); // input had no effect
        Assert.Equal(anim, actor.SpineCtrl.GetCurrentAnimationName());
        Wait(1.05f);
        Assert.False(actor.IsKnocked);
        actor.OnUpdate();
        // The input of 1 is still held, so the first update after the knockback restores full
        // speed.
        Assert.Equal(4.5f, actor.RB.Velocity.X, 2);
    }

    [Fact]
    public void Dive_velocity_is_added_only_to_a_body_at_vertical_rest()
    {
        Keep(FlatGround());
        var actor = MakeActor<ActorCtrl>(new Vector2(0f, 2f));
        Keep(actor.GameObject);
        // Five steps are too few to fall 2 units, which takes about 0.3 s, so the body still has
        // vertical speed.
        Step(5);
        actor.AddDiveVelocity(); // still falling
        Assert.NotEqual(-30f, actor.RB!.Velocity.Y);
        Wait(1f);
        // Vertical speed is set to exactly 0, the condition for the dive velocity; the sideways
        // speed does not prevent it.
        actor.RB.Velocity = new Vector2(1f, 0f);
        actor.AddDiveVelocity();
        Assert.Equal(-30f, actor.RB.Velocity.Y);
        Assert.Equal(4.5f, actor.RB.GravityScale);
    }

    /// <summary>
    /// Clips are sorted by key to give the order of playing, and other sounds are left out.
    /// </summary>
    private List<string> StepClips() => _audio.Clips.OrderBy(c => c.Key).Select(c => c.Value).Where(n => n.StartsWith("step", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Footsteps_sound_at_once_then_alternate_every_quarter_second_and_stop_with_walking()
    {
        var spine = Spine();
        var steps = spine.GameObject.AddComponent<ActorStepPlayCtrl>();
        Step();
        Assert.Empty(StepClips());
        spine.PlayAnimation("walk", true, true);
        Step();
        Assert.Single(StepClips());
        Wait(0.7f); // steps at 0, 0.25, 0.5
        Assert.Equal(new[] { "step_0", "step_1", "step_0" }, StepClips());
        // Dividing by the track's own volume leaves the factor the footsteps apply, 0.4.
        Assert.Equal(0.4f, _audio.Volumes[_audio.Last("step_0")] / TrackVolume("step"), 2);

        spine.PlayAnimation("idle", true, true);
        // One second would hold four more steps if the sound went on.
        Wait(1f);
        Assert.Equal(3, StepClips().Count);
        spine.PlayAnimation("walk01", true, true);
        Step();
        Assert.Equal(new[] { "step_0", "step_1", "step_0", "step_1" }, StepClips()); // at once, going on with the turn

        // Set back to 1 below, since the time scale is shared by the whole engine.
        Time.timeScale = 0f;
        Wait(1f);
        Assert.Equal(4, StepClips().Count); // paused game, no steps
        Time.timeScale = 1f;

        steps.stepInterval = 0f;
        // Validation raises an interval of 0 to the minimum of 0.01.
        steps.OnValidate();
        Assert.Equal(0.01f, steps.stepInterval);
    }

    /// <summary>
    /// A tag missing from the track list counts as volume 1, so the division above still works.
    /// </summary>
    private static float TrackVolume(string tag) => Game.Common.Audio.TrackList.Current.FindEffect(tag)?.Volume ?? 1f;
}
