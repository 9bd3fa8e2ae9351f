/*
 * Checks the fading copies that a moving character leaves behind, and the pools the copies come
 * from. Template parses a small prefab, Runner builds a character that uses it, and Run moves that
 * character frame by frame so that copies are dropped. InFlight lists the copies still showing and
 * TrailPoolsIdle counts those waiting in the template's pool; together they show where a copy
 * went. Waiting without moving lets the fades run out.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Game.Tests.Mechanics;

public sealed class TrailTests : ActorMechanicsTest
{
    /// <summary>
    /// The raw string starts with two dollar signs, so single braces are plain JSON and only the
    /// doubled ones insert the name. The skeleton sits on a child called "body", as it does in the
    /// runner.
    /// </summary>
    private static GameObject Template(string name) => PrefabReader.ReadText($$"""
        { "prefab": { "name": "{{name}}", "components": [ { "type": "QuickActorTrailItem" } ],
          "children": [ { "name": "body", "components": [ { "type": "WorldSkeleton", "fields": { "DataPath": "Animations/actor" } } ] } ] } }
        """, "Trail/" + name)!;

    /// <summary>
    /// The character stays inactive until the template and pool sizes are set, because the pool is
    /// filled from them once it becomes active. The "walk" animation gives the copies a pose to
    /// take over.
    /// </summary>
    private static QuickActorTrail Runner(GameObject template, string name = "Hero", int initial = 8, int max = 24)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        var skel = body.AddComponent<WorldSkeleton>();
        skel.DataPath = "Animations/actor";
        skel.InitialAnimation = "walk";
        var trail = go.AddComponent<QuickActorTrail>();
        trail.trailPrefab = template;
        trail.poolInitialSize = initial;
        trail.poolMaxSize = max;
        go.SetActive(true);
        return trail;
    }

    /// <summary>
    /// Passing false leaves inactive objects out, so copies that went back to the pool are not
    /// counted.
    /// </summary>
    private static QuickActorTrailItem[] InFlight(QuickActorTrail t)
        => t.TrailContainer!.GetComponentsInChildren<QuickActorTrailItem>(false);

    /// <summary>Moves the runner <paramref name="speed"/> units per second for <paramref name="seconds"/>.</summary>
    private static void Run(QuickActorTrail t, float seconds, float speed = 6f)
    {
        // Rounds to whole frames. The position changes before each Step, so the trail finds a
        // displacement in that step.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            t.Transform.Position += new Vector2(speed * Dt, 0f);
            Step();
        }
    }

    [Fact]
    public void A_moving_character_drops_posed_copies_that_fade_and_go_back_to_the_pool()
    {
        var template = Template("Ghost");
        var trail = Runner(template);
        Step();
        Assert.Equal(8, TrailPoolsIdle(template));
        Run(trail, 0.3f);
        var items = InFlight(trail);
        // 0.3 s divided by 0.06 s is 5; one more or less is allowed for frame rounding.
        Assert.InRange(items.Length, 4, 6);   // one per 0.06 s at most
        // Alpha only falls with age, so the highest value belongs to the copy dropped last.
        var newest = items.OrderBy(i => i.GetAlpha()).Last();
        Assert.Equal("walk", newest.skeletonAnimation!.Tracks!.GetCurrent(0)!.AnimationName);
        Assert.True(Logged(LogLevel.Info, "Setup: animName = walk"));

        var list = RenderSystem.Current;
        // The runner's own skeleton is in the render list too; the parent check keeps it out of
        // the count.
        var drawn = Enumerable.Range(0, list.WorldCount).Count(i => list[i].Source is WorldSkeleton w && w.GetComponentInParent<QuickActorTrailItem>() != null);
        Assert.True(drawn > 0, "the copies are drawn through the render list");

        var alpha = newest.GetAlpha();
        Wait(0.1f);
        Assert.True(newest.GetAlpha() < alpha, "it fades");
        // Altogether 0.4 s without movement outlasts the fade, so all eight pooled copies are idle
        // again.
        Wait(0.3f);
        Assert.Empty(InFlight(trail));
        Assert.Equal(8, TrailPoolsIdle(template));
    }

    /// <summary>
    /// Goes through reflection, so renaming the type or method breaks this at run time and not in
    /// the build. GetMethod without flags finds public methods only.
    /// </summary>
    private static int TrailPoolsIdle(GameObject template)
        => (int)typeof(QuickActorTrail).Assembly.GetType("Game.TrailPools")!.GetMethod("IdleCount")!.Invoke(null, new object[] { template })!;

    [Fact]
    public void Standing_still_or_a_stopped_clock_drops_nothing()
    {
        var trail = Runner(Template("Ghost"));
        Wait(0.5f);
        Assert.Empty(InFlight(trail));
        // Run shifts the transform directly, so the character still changes place at time scale 0;
        // movement alone must not drop copies.
        Time.timeScale = 0f;
        Run(trail, 0.5f);
        Assert.Empty(InFlight(trail));
    }

    [Fact]
    public void Copies_dropped_before_the_trail_stops_finish_their_fade()
    {
        var trail = Runner(Template("Ghost"));
        Run(trail, 0.2f);
        var dropped = InFlight(trail).Length;
        Assert.True(dropped > 0);
        trail.SetTrailActive(false);
        Run(trail, 0.1f);
        var after = InFlight(trail);
        // The lower bound of 1 catches a stop that wipes copies in mid-fade, the upper one a stop
        // that still drops new ones.
        Assert.InRange(after.Length, 1, dropped);   // nothing new, the older ones still fading
        Wait(0.4f);
        Assert.Empty(InFlight(trail));
    }

    [Fact]
    public void Past_the_pool_limit_copies_are_thrown_away_after_their_fade()
    {
        var template = Template("Ghost");
        // A run of 0.3 s drops about five copies while the pool may own two. The surplus is made
        // outside it, has FromPool false and is destroyed after fading, which leaves 2 idle.
        var trail = Runner(template, initial: 1, max: 2);
        Run(trail, 0.3f);
        var items = InFlight(trail);
        Assert.True(items.Length > 2);
        Assert.Equal(2, items.Count(i => i.FromPool));
        Wait(0.4f);
        Assert.Equal(2, TrailPoolsIdle(template));
        Assert.Empty(InFlight(trail));
    }

    [Fact]
    public void Trails_of_different_templates_never_share_copies()
    {
        var a = Template("GhostA");
        var b = Template("GhostB");
        var ta = Runner(a, "RunnerA");
        var tb = Runner(b, "RunnerB");
        Run(ta, 0.2f);
        Run(tb, 0.2f);
        Assert.All(InFlight(ta), i => Assert.StartsWith("GhostA", i.Name));
        Assert.All(InFlight(tb), i => Assert.StartsWith("GhostB", i.Name));
        Assert.NotEmpty(InFlight(tb));

        // Destroying the only runner of a template empties that template's pool. The other pool
        // must still own its 8, some idle and some in flight, hence the sum.
        EngineObject.Destroy(ta.GameObject);
        Step();
        Assert.Equal(0, TrailPoolsIdle(a));
        Assert.Equal(8, TrailPoolsIdle(b) + InFlight(tb).Count(i => i.FromPool));
    }

    [Fact]
    public void A_copy_of_a_loop_past_its_length_shows_time_zero_and_one_without_animation_still_fades()
    {
        var item = EngineObject.Instantiate(Template("Ghost"));
        Step();
        // 1000 s lies far beyond the length of the animation, so the looping copy falls back to
        // time 0. A time scale of 0 then holds that pose still during the fade.
        item.GetComponent<QuickActorTrailItem>()!.Setup(new Vector2(1f, 2f), 30f, "walk", 1000f, true, 0.25f);
        var copy = item.GetComponent<QuickActorTrailItem>()!;
        var entry = copy.skeletonAnimation!.Tracks!.GetCurrent(0)!;
        Assert.Equal(0f, entry.TrackTime);
        Assert.Equal(0f, entry.TimeScale);
        Assert.Equal(new Vector2(1f, 2f), item.Transform.Position);
        Assert.Equal(30f, item.Transform.Rotation, 0.001f);

        var bare = EngineObject.Instantiate(Template("Ghost")).GetComponent<QuickActorTrailItem>()!;
        Step();
        // With no animation to play, track 0 stays empty, yet the 0.25 s fade still runs and is
        // over after the 0.3 s wait.
        bare.Setup(Vector2.Zero, 0f, "", 0f, false, 0.25f);
        Assert.Null(bare.skeletonAnimation!.Tracks!.GetCurrent(0));
        Wait(0.3f);
        Assert.False(bare.GameObject.IsAlive());   // made outside a pool: destroyed when faded
    }
}
