/*
 * Steps two level scripts at 1/60 s a frame on objects built in code, so expected times can be
 * counted in frames. The light tests show a light, sample its colour after each frame and compare
 * the recorded changes with the expected seconds. The fountain test works through touch input,
 * with screen points computed by the fixture's own camera, and reads the outcome from the state
 * each jet's animator is in. Every test builds its own objects and lets one frame pass before it
 * first drives a script.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Game.Tests.Levels;

/// <summary>The traffic light's cycle and both level scripts' handling of missing content, on small fixtures.</summary>
public sealed class TrafficLightAndFountainScriptTests : EngineTest
{
    private const float Dt = 1f / 60f;

    private static GameObject Lamp(string name) => new(name);

    /// <summary>A light with its lamps and a character, optionally with the distance rule over two targets.</summary>
    private static TrafficLightCtrl Light(float? distance)
    {
        var ctrl = new GameObject("Level").AddComponent<TrafficLightCtrl>();
        ctrl.mainLight = new GameObject("MainLight");
        ctrl.player = new GameObject("Actor").AddComponent<ActorCtrl>();
        ctrl.lights = [Lamp("Green"), Lamp("Red")];
        ctrl.grounds = [new GameObject("Road")];
        if (distance is { } d)
        {
            ctrl.hasDistanceRule = true;
            var a = new GameObject("A");
            var b = new GameObject("B");
            b.Transform.Position = new Vector2(d, 0f);
            // A distance of 0 leaves the second target out of the list, which is how the missing
            // target is made; 6 puts B at (6, 0) and lists both.
            ctrl.distanceTarget = d > 0 ? [a, b] : [a];
        }
        return ctrl;
    }

    /// <summary>Seconds of each phase change after the light is shown, up to <paramref name="seconds"/>.</summary>
    private static List<(float At, bool Green)> Changes(TrafficLightCtrl light, float seconds)
    {
        Step(1, Dt);
        light.OnShowLight();
        var changes = new List<(float, bool)>();
        // The starting colour is read after the light is shown, so whatever OnShowLight itself
        // sets is not counted as a change.
        var green = light.isGreen;
        for (var i = 1; i <= seconds / Dt; i++)
        {
            Step(1, Dt);
            if (light.isGreen == green) continue;
            green = light.isGreen;
            // Frame i lies i / 60 s after the showing, so a change seen at i = 330 is noted as 5.5
            // s. Rounding to a tenth absorbs the float error of the product.
            changes.Add((MathF.Round(i * Dt, 1), green));
        }
        return changes;
    }

    [Fact]
    public void Without_the_distance_rule_the_light_turns_red_after_the_first_green_and_the_lamps_follow()
    {
        var light = Light(null);
        var changes = Changes(light, 6f);
        // Shown after 0.5 s, then 5 s of green.
        Assert.Equal((5.5f, false), changes[0]);
        Assert.False(light.lights![0].ActiveSelf);
        Assert.True(light.lights[1].ActiveSelf);
        // This red belongs to the running cycle; only the distance rule's final red is expected to
        // set stopSwitch.
        Assert.False(light.stopSwitch);
    }

    [Theory]
    [InlineData(6f, 2.5f)]   // the current green is 2 s; at the change the stored green drops below the warning window
    [InlineData(0f, 0.5f)]   // a missing target: no distance, red for good as soon as the light is shown
    public void With_the_distance_rule_close_targets_turn_the_light_red_for_good(float distance, float redAt)
    {
        var light = Light(distance);
        var changes = Changes(light, 8f);
        Assert.Equal(redAt, changes[0].At, 1);
        Assert.False(changes[0].Green);
        // At least 5.5 of the 8 s are left after the change, so a single entry means the light did
        // not go back to green in that time.
        Assert.Single(changes);
        Assert.True(light.stopSwitch);
    }

    [Fact]
    public void Missing_content_is_a_warning_naming_the_field_and_the_scripts_do_nothing()
    {
        // The object names turn up in the warnings checked below, so the two must stay in step.
        var light = new GameObject("Level14").AddComponent<TrafficLightCtrl>();
        var fountain = new GameObject("Level22").AddComponent<WaterSplashCtrl>();
        Step(1, Dt);
        light.OnShowLight();
        light.OnClick();
        Step(120, Dt);
        Assert.True(Logged(LogLevel.Warning, "[TrafficLightCtrl] 'mainLight' is not set on Level14"));
        Assert.True(Logged(LogLevel.Warning, "[WaterSplashCtrl] 'anims' is not set on Level22"));
        Assert.False(light.isShow);
        Assert.Equal(0, light.clickState);
        Assert.False(fountain.isShortSplashing);
        Assert.Empty(LogMessages(LogLevel.Exception));
    }

    /// <summary>Three jets on a line whose neighbouring touch areas overlap, resting and splashing 0.5 s each.</summary>
    private static (WaterSplashCtrl Ctrl, StateAnimator[] Jets, Camera Camera) Fountain()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var graph = new StateGraph();
        graph.AddState("idle");
        graph.AddState("short");
        graph.AddState("long");
        graph.AddTransition("idle", "short").Trigger = "short";
        graph.AddTransition("idle", "long").Trigger = "long";
        // A splash state is left without a trigger: it falls back to idle as soon as its stay bool
        // is false, so that bool has to be true for as long as the splash is to last.
        var endShort = graph.AddTransition("short", "idle");
        endShort.Bool = "stay_short";
        endShort.BoolValue = false;
        var endLong = graph.AddTransition("long", "idle");
        endLong.Bool = "stay_long";
        endLong.BoolValue = false;
        var jets = new StateAnimator[3];
        var colliders = new List<Collider2D?>();
        for (var i = 0; i < 3; i++)
        {
            var jet = new GameObject("Jet" + i);
            // Jets stand 1.2 apart with boxes 1.6 wide, so they cover -0.8 to 0.8, 0.4 to 2.0 and
            // 1.6 to 3.2. A touch at x = 1.8 therefore hits jets 1 and 2, and one at -0.5 hits jet
            // 0 alone.
            jet.Transform.Position = new Vector2(i * 1.2f, 0f);
            jets[i] = jet.AddComponent<StateAnimator>();
            jets[i].Graph = graph;
            var box = jet.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1.6f, 1f);
            box.IsTrigger = true;
            colliders.Add(box);
        }
        var ctrl = new GameObject("Level").AddComponent<WaterSplashCtrl>();
        ctrl.IdleInterval = 0.5f;
        ctrl.SplashDuring = 0.5f;
        ctrl.targetCamera = cam;
        ctrl.anims = jets.Cast<StateAnimator?>().ToList();
        ctrl.colliders = colliders;
        return (ctrl, jets, cam);
    }

    [Fact]
    public void A_finger_on_one_jet_silences_it_and_sends_the_others_long_and_one_over_two_jets_holds_the_rest()
    {
        var (ctrl, jets, cam) = Fountain();
        Step(1, Dt);
        InputDevice.SetTouch(0, cam.WorldToScreenPoint(new Vector2(-0.5f, 0f)));  // jet 0 only
        // Forty frames are 0.67 s, enough for the 0.5 s rest to run out. The bound ends the loop
        // if no long splash comes, and the assert below then fails.
        for (var i = 0; i < 40 && !ctrl.isLongSplashing; i++) Step(1, Dt);
        Step(1, Dt);
        Assert.True(ctrl.isLongSplashing);
        Assert.Equal(new[] { "idle", "long", "long" }, jets.Select(j => j.CurrentStateName));

        InputDevice.SetTouch(0, cam.WorldToScreenPoint(new Vector2(1.8f, 0f)));   // jets 1 and 2 at once
        // 1.5 s is longer than a splash and a rest together, so an unheld fountain would have had
        // time to start again.
        Step(90, Dt);
        Assert.Equal(2, ctrl.GetPressCount());
        Assert.False(ctrl.isShortSplashing || ctrl.isLongSplashing);
        Assert.All(jets, j => Assert.Equal("idle", j.CurrentStateName));

        InputDevice.ReleaseTouch(0);                                                // the held rest ends at once
        // Two frames are far shorter than the 0.5 s rest, so a splash by now cannot come from a
        // rest that started over.
        Step(2, Dt);
        Assert.True(ctrl.isShortSplashing);
        Assert.All(jets, j => Assert.Equal("short", j.CurrentStateName));
    }
}
