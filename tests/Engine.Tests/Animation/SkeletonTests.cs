/*
 * Tests skeleton animation on the sample actor and on small JSON texts written inline. Spawn
 * parses the actor afresh and gives back a world view with its tracks; a test sets animations on
 * the tracks, moves time with Step or by hand, then reads track times, events and bone poses. The
 * expected numbers follow from the clip lengths in sample_actor.json, such as 0.5 s for "in", 0.6
 * s for "walk" and 0.8 s for "die", so a change to that asset changes them too.
 */
using System.Numerics;
using Engine.Animation;
using Kestrolan.Fixtures;

namespace Engine.Tests.Animation;

public sealed class SkeletonTests : EngineTest
{
    /// <summary>
    /// At 0.05 s a frame, "in" lasts 10 steps, "walk" 12 and "die" 16, which is where the step
    /// counts below come from.
    /// </summary>
    private const float Dt = 0.05f;

    private static string AssetsDir() => Rendering.AssetsFolder.Find();

    private static SkeletonData Actor()
        => SkeletonData.Parse(File.ReadAllText(Path.Combine(AssetsDir(), "Animations", "sample_actor.json")), "sample_actor");

    private static (WorldSkeleton View, AnimationTracks Tracks) Spawn()
    {
        var go = new GameObject("actor");
        var view = go.AddComponent<WorldSkeleton>();
        // Tracks is read only after this call, which gives the view its skeleton data.
        view.Initialize(Actor());
        return (view, view.Tracks!);
    }

    [Fact]
    public void SetThenAddWithDelayQueuesOnTheTrack()
    {
        var (_, tracks) = Spawn();
        var log = new List<string>();
        tracks.Started += p => log.Add("start:" + p.AnimationName);
        tracks.Ended += p => log.Add("end:" + p.AnimationName);
        var intro = tracks.SetAnimation(0, "in", false)!;
        var idle = tracks.AddAnimation(0, "idle", true, 0f)!;
        // A delay of 0 behind a playing animation means "when that one ends", so it is turned into
        // the 0.5 s length of "in".
        Assert.Equal(0.5f, idle.Delay, 4);
        // 9 steps reach 0.45 s, just before the change. Two more reach 0.55 s, and the 0.05 s
        // beyond the end is carried into the new animation rather than lost.
        Step(9, Dt);
        Assert.Same(intro, tracks.GetCurrent(0));
        Step(2, Dt);
        Assert.Same(idle, tracks.GetCurrent(0));
        Assert.Equal(0.05f, idle.TrackTime, 3);
        // The outgoing animation's end is reported before the next one's start, and listeners may
        // count on that order.
        Assert.Equal(new[] { "start:in", "end:in", "start:idle" }, log);

        // On an empty track the delay counts from now.
        var late = tracks.AddAnimation(1, "walk", true, 0.2f)!;
        // After 3 steps 0.15 s of the 0.2 s delay have passed; after 5 steps 0.25 s have, which
        // leaves "walk" 0.05 s into its play.
        Step(3, Dt);
        Assert.DoesNotContain("start:walk", log);
        Step(2, Dt);
        Assert.Equal("walk", tracks.GetCurrent(1)!.AnimationName);
        Assert.Contains("start:walk", log);
        Assert.Equal(0.05f, late.TrackTime, 3);
        // Clearing also raises Ended for what was playing, so listeners are not left waiting.
        tracks.ClearTracks();
        Assert.Null(tracks.GetCurrent(0));
        Assert.Contains("end:walk", log);
    }

    [Fact]
    public void LoopsCompleteOncePerPassAndEventKeysFireOncePerPass()
    {
        var (_, tracks) = Spawn();
        var completes = 0;
        var steps = 0;
        var global = 0;
        var walk = tracks.SetAnimation(0, "walk", true)!;
        walk.Completed += _ => completes++;
        walk.EventFired += (_, e) => { if (e.Name == "step") steps++; };
        tracks.EventFired += (_, _) => global++;
        Step(1, Dt);
        Assert.Equal(1, steps); // the key at 0 fires as the play starts
        Step(37, Dt); // 1.9 s: three passes of 0.6 s done
        Assert.Equal(3, completes);
        Assert.Equal(7, steps); // 0, 0.3, 0.6, 0.9, 1.2, 1.5, 1.8
        // Each key is raised once on the play itself and once on the tracks, so both counters must
        // agree.
        Assert.Equal(steps, global);
    }

    [Fact]
    public void SinglePlayCompletesOnceAndHoldsItsLastPose()
    {
        var (view, tracks) = Spawn();
        var names = new List<string>();
        var die = tracks.SetAnimation(0, "die", false)!;
        tracks.Completed += p => names.Add(p.AnimationName);
        // 40 steps are 2 s, far beyond the 0.8 s clip, so a repeated completion or a pose that
        // fell back would show.
        Step(40, Dt);
        Assert.Equal(new[] { "die" }, names);
        Assert.True(die.IsComplete);
        Assert.Equal(90f, view.Skeleton!.FindBone("root")!.Rotation, 3);
    }

    [Fact]
    public void NegativeTimeScalePlaysBackwardsAndFiresEventsInReverse()
    {
        var (view, tracks) = Spawn();
        var seen = new List<float>();
        var die = tracks.SetAnimation(0, "die", false)!;
        die.TimeScale = -1f;
        // Played backwards, the clip starts from its end, so its time reads 0.8 s before any frame
        // has run.
        Assert.Equal(0.8f, die.AnimationTime, 4);
        // Poses the skeleton at the current time without advancing it, so the last key's 90
        // degrees can be checked at once.
        view.ApplyPose();
        Assert.Equal(90f, view.Skeleton!.FindBone("root")!.Rotation, 3);
        Step(8, Dt);
        Assert.Equal(0.4f, die.AnimationTime, 3);
        // Only 0.4 s are left but 0.5 s are played: the time stops at 0 instead of going negative,
        // and reaching 0 counts as completion.
        Step(10, Dt);
        Assert.Equal(0f, die.AnimationTime, 4);
        Assert.Equal(0f, view.Skeleton.FindBone("root")!.Rotation, 3);
        Assert.True(die.IsComplete);

        var intro = tracks.SetAnimation(0, "in", false)!;
        intro.TimeScale = -1f;
        intro.EventFired += (_, e) => seen.Add(e.Time);
        // 12 steps are 0.6 s, enough to cross the whole 0.5 s clip, so the later key at 0.35 must
        // be seen before the one at 0.2.
        Step(12, Dt);
        Assert.Equal(new[] { 0.35f, 0.2f }, seen);
    }

    [Fact]
    public void SkinsSwitchPartsAndSetupPoseRestoresSlots()
    {
        var (view, _) = Spawn();
        var body = view.Skeleton!.FindSlot("body")!;
        var blue = body.Part!.Color;
        Assert.True(view.SetSkin("red"));
        Assert.NotEqual(blue, body.Part!.Color);
        Assert.Equal("foot", view.Skeleton.FindSlot("foot_l")!.Part!.Name); // not in the skin: from the default
        // An unknown skin is refused and the current one stays in place.
        Assert.False(view.SetSkin("gold"));
        Assert.Equal("red", view.Skeleton.Skin!.Name);

        // Empties one slot and recolours another by hand, so the reset below has both an
        // attachment and a colour to restore.
        view.Skeleton.SetAttachment(view.Skeleton.Data.FindSlot("eyes"), null);
        body.Color = Color.Black;
        Assert.True(view.SetSkin("default", resetToSetupPose: true));
        Assert.Equal("eyes_open", view.Skeleton.FindSlot("eyes")!.AttachmentName);
        Assert.Equal(Color.White, body.Color);
    }

    [Fact]
    public void ManualUpdateAndApplyPoseAFrozenCopyDrawnInOrderWithItsAlpha()
    {
        var (view, tracks) = Spawn();
        // With AutoUpdate off, frames no longer move the animation; only Advance does. The 10
        // steps further down must therefore leave the time at 0.3 s.
        view.AutoUpdate = false;
        view.Transform.Position = new Vector2(10, 0);
        var walk = tracks.SetAnimation(0, "walk", true)!;
        view.Advance(0.3f);
        // A time scale of 0 freezes the play, yet ApplyPose must still pose the skeleton at 0.3 s.
        walk.TimeScale = 0f;
        view.ApplyPose();
        Step(10, Dt);
        Assert.Equal(0.3f, walk.TrackTime, 4);
        Assert.Equal(3f, view.Skeleton!.FindBone("body")!.Rotation, 3);
        var foot = view.Skeleton.FindBone("foot_l")!.Position;
        Assert.Equal(-0.05f, foot.X, 3); // setup -0.15 plus the key's 0.1
        Assert.Equal(0.05f, foot.Y, 3);

        view.Alpha = 0.5f;
        var items = new List<SkeletonDrawItem>();
        view.CollectDrawItems(items);
        // The order of the list is the drawing order, so the feet lie behind the body and the eyes
        // come last, over the head.
        Assert.Equal(new[] { "foot", "foot", "body", "head", "eyes_open" }, items.Select(i => i.Part.Name));
        Assert.All(items, i => Assert.Equal(0.5f, i.Color.A, 4));
        var footL = items[0].World.Translation;
        // Draw items are in world space: the view's x of 10 is added to the foot's own -0.05,
        // giving 9.95.
        Assert.Equal(10f - 0.15f + 0.1f, footL.X, 3);
    }

    [Fact]
    public void UninitialisedViewsSayLoudlyAndUnknownAnimationsReturnNull()
    {
        var go = new GameObject("ghost");
        var view = go.AddComponent<UISkeleton>();
        Assert.False(view.IsInitialized);
        // Before the skeleton has data a request returns null instead of throwing, so callers must
        // allow for null.
        Assert.Null(view.SetAnimation(0, "idle", true));
        view.DataPath = "Animations/missing";
        Assert.False(view.Initialize());
        Assert.True(Logged(LogLevel.Error, "[UISkeleton] 'ghost' has no skeleton data at 'Animations/missing'"));
        Step(2, Dt);

        var (_, tracks) = Spawn();
        Assert.Null(tracks.SetAnimation(0, "fly", true));
        Assert.True(Logged(LogLevel.Error, "[AnimationTracks] 'sample_actor' has no animation 'fly'"));
    }

    [Fact]
    public void KeysWrittenOutOfOrderPlayInTimeOrder()
    {
        const string json = "{\"bones\":[{\"name\":\"root\"}],\"animations\":{\"slide\":{\"bones\":{\"root\":{\"translate\":[" +
                            "{\"time\":1,\"x\":10,\"y\":0},{\"time\":0,\"x\":0,\"y\":0},{\"time\":0.5,\"x\":4,\"y\":0}]}}}}}";
        var data = SkeletonData.Parse(json, "slide");
        var clip = data.FindAnimation("slide")!;
        // The duration is the latest key time, 1, not the time of the key written last, 0.5.
        Assert.Equal(1f, clip.Duration);
        var skeleton = new Skeleton(data);
        // Values between keys are linear: 0.25 is halfway from 0 to 4, so 2, and 0.75 is halfway
        // from 4 to 10, so 7.
        foreach (var (time, x) in new[] { (0f, 0f), (0.25f, 2f), (0.75f, 7f), (1f, 10f) })
        {
            clip.Apply(skeleton, time);
            Assert.Equal(x, skeleton.Bones[0].Position.X, 3);
        }
    }

    [Theory]
    [InlineData("{\"bones\":[{\"name\":\"a\",\"parent\":\"b\"}]}", "names parent 'b'")]
    [InlineData("{\"slots\":[{\"name\":\"s\",\"bone\":\"nope\"}]}", "unknown bone 'nope'")]
    [InlineData("{\"animations\":{\"x\":{\"bones\":{\"root\":{\"spin\":[]}}}}}", "unknown bone channel 'spin'")]
    [InlineData("[1,2]", "must be a JSON object")]
    [InlineData("{oops", "not valid JSON")]
    public void MalformedDataFailsWithTheReason(string json, string reason)
    {
        // Broken JSON and wrong content both surface as FormatException, so a loader has one type
        // to catch.
        var e = Assert.Throws<FormatException>(() => SkeletonData.Parse(json, "bad"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void UnscaledUISkeletonsRunWhilePausedAndWorldOnesWait()
    {
        var world = Spawn();
        var ui = new GameObject("ui").AddComponent<UISkeleton>();
        ui.Initialize(Actor());
        var w = world.Tracks.SetAnimation(0, "walk", true)!;
        var u = ui.Tracks!.SetAnimation(0, "walk", true)!;
        // The scale of 0 stops game time only: after 4 steps the world view is still at 0, while
        // the UI view has run 4 * 0.05 = 0.2 s on unscaled time.
        Time.timeScale = 0f;
        Step(4, Dt);
        Assert.Equal(0f, w.TrackTime);
        Assert.Equal(0.2f, u.TrackTime, 4);
    }
}
