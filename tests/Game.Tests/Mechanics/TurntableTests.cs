/*
 * Tests the reward wheel, the floor button that starts it and the reward item it hands out. Build
 * wires a wheel to a button, a spawner probe and a key. A press starts a spin of three seconds,
 * after which the wheel either throws a reward through the spawner or, with the key in its area,
 * reveals the key and is finished. The button has its own short travel, tested apart from the
 * wheel, and sounds are checked by counting clip names.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Mechanics;

/// <summary>Stands in for the throwing spawner: counts its throws.</summary>
public sealed class SpawnProbe : Behaviour
{
    /// <summary>
    /// Keeps the time of each throw, so tests can check the delay after the press as well as the
    /// number.
    /// </summary>
    public readonly List<float> Throws = new();
    public void SpawnItem() => Throws.Add(Time.time);
}

public sealed class TurntableTests : ActorMechanicsTest
{
    public TurntableTests() => SoundsOn();

    private sealed class Rig
    {
        public required TurntableItemCtrl Wheel;
        public required TurntableButton Button;
        public required Transform Cap;
        public required SpawnProbe Spawner;
        public required GameObject Key, KeyStart;
    }

    /// <summary>
    /// The key starts hidden and its start point visible, the reverse of what a key spin leaves
    /// behind. The cap starts at y 0.2 and a full press takes it down to 0.
    /// </summary>
    private static Rig Build()
    {
        var wheelGo = new GameObject("Wheel");
        var disc = new GameObject("Disc");
        disc.Transform.SetParent(wheelGo.Transform);
        var key = new GameObject("Key");
        key.SetActive(false);
        var keyStart = new GameObject("KeyStart");
        var spawner = Make<SpawnProbe>("Spawner");
        var wheel = wheelGo.AddComponent<TurntableItemCtrl>();
        wheel.turntable = disc.Transform;
        wheel.throwHandle = spawner;
        wheel.key = key;
        wheel.keyStartPoint = keyStart;

        var buttonGo = StaticBox("Button", new Vector2(0f, 0.1f), new Vector2(1f, 0.2f), Layers.Default, trigger: true);
        var cap = new GameObject("Cap");
        cap.Transform.Position = new Vector2(0f, 0.2f);
        var button = buttonGo.AddComponent<TurntableButton>();
        button.button = cap.Transform;
        button.collider = buttonGo.GetComponent<Collider2D>();
        button.owner = wheel;
        return new Rig { Wheel = wheel, Button = button, Cap = cap.Transform, Spawner = spawner, Key = key, KeyStart = keyStart };
    }

    /// <summary>
    /// Has no Rigidbody2D, so it is not meant to cause contacts; tests hand it to the button's
    /// trigger methods themselves.
    /// </summary>
    private static Collider2D PlayerCollider()
    {
        var go = new GameObject("Hero") { Tag = "Player" };
        return go.AddComponent<CircleCollider2D>();
    }

    [Fact]
    public void Stepping_on_the_button_spins_the_wheel_three_seconds_then_throws_one_reward()
    {
        var rig = Build();
        Step();
        var player = PlayerCollider();
        Press(rig.Button, player);
        var start = Time.time;
        Assert.True(rig.Wheel.isPlaying);
        Assert.Equal(1, Count("turnntableStart", Audio));
        Assert.Equal(1, Count("boardTrigger", Audio));
        Wait(1.5f);
        // Twenty turns make 7200 degrees, and the rotation is not wrapped at 360, so any value
        // between shows a spin under way.
        Assert.True(rig.Wheel.turntable!.LocalRotation is > 360f and < 7200f, "spinning beyond one turn");
        // At 3.05 s the spin has ended but the throw, due at 3.1 s, has not happened; the next 0.1
        // s passes that point.
        Wait(1.55f);
        Assert.Equal(7200f, rig.Wheel.turntable.LocalRotation, 0.01f);
        Assert.Empty(rig.Spawner.Throws);
        Assert.Contains(Audio.Started, s => s.Clip == "turnntableStart");
        Assert.NotEmpty(Audio.Stopped);
        Wait(0.1f);
        Assert.Single(rig.Spawner.Throws);
        Assert.Equal(3.1f, rig.Spawner.Throws[0] - start, 0.05f);
        Assert.Equal(1, Count("turntableGetReward", Audio));
        Assert.False(rig.Wheel.isPlaying);

        // Still standing on it: no new spin. Leaving and stepping on again spins twenty turns once more.
        Wait(1f);
        Assert.Single(rig.Spawner.Throws);
        Release(rig.Button, player);
        Wait(0.2f);
        Press(rig.Button, player);
        Wait(1.5f);
        // Staying under 7200 shows that the second spin starts over from a low angle; continuing
        // from the first would give more than 7200.
        Assert.True(rig.Wheel.turntable.LocalRotation is > 360f and < 7200f, "the second spin turns again");
        Wait(1.7f);
        Assert.Equal(2, rig.Spawner.Throws.Count);
    }

    /// <summary>
    /// The trigger methods are not public, so they are found by name; renaming one makes the lookup
    /// return null and the test fail at run time. The call takes effect at once, without waiting
    /// for a step.
    /// </summary>
    private static void Press(TurntableButton b, Collider2D player) => typeof(TurntableButton)
        .GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(b, new object[] { player });

    private static void Release(TurntableButton b, Collider2D player) => typeof(TurntableButton)
        .GetMethod("OnTriggerExit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(b, new object[] { player });

    [Fact]
    public void Pressing_during_a_spin_moves_the_button_but_starts_no_second_spin()
    {
        var rig = Build();
        Step();
        var player = PlayerCollider();
        Press(rig.Button, player);
        Wait(0.5f);
        Release(rig.Button, player);
        Wait(0.2f);
        Press(rig.Button, player);
        // Press, release and press again make three sounds, as the button moves and sounds even
        // while the wheel is busy.
        Assert.Equal(3, Count("boardTrigger", Audio));
        // The waits add up to 3.15 s from the first press, so the throw at 3.1 s belongs to the
        // first spin. A restart at 0.7 s would not have thrown yet.
        Wait(2.45f);
        Assert.Single(rig.Spawner.Throws);
        Assert.Equal(3.1f, rig.Spawner.Throws[0], 0.05f);
    }

    [Fact]
    public void With_the_key_in_its_area_the_spin_reveals_the_key_and_the_wheel_never_spins_again()
    {
        var rig = Build();
        Step();
        // Must come before Play: with the key in the area, the spin ends in the reveal instead of
        // a throw.
        rig.Wheel.EnterArea();
        rig.Wheel.Play();
        Wait(3.2f);
        Assert.True(rig.Key.ActiveSelf);
        Assert.False(rig.KeyStart.ActiveSelf);
        Assert.True(rig.Wheel.isFinished);
        Assert.Empty(rig.Spawner.Throws);
        // isFinished blocks later calls, so Play returns without setting isPlaying.
        rig.Wheel.Play();
        Assert.False(rig.Wheel.isPlaying);
    }

    [Fact]
    public void The_button_sinks_in_a_short_travel_and_comes_back_from_where_it_is()
    {
        var rig = Build();
        Step();
        var collider = rig.Button.collider!;
        rig.Button.SetPressed(true);
        Step(3);   // 0.05 s of the 0.08 s travel
        var mid = rig.Button.GetCurrentState01();
        // Even travel would give 0.05 / 0.08 = 0.625; the wide range leaves room for easing.
        Assert.InRange(mid, 0.4f, 0.9f);
        rig.Button.SetPressed(false);
        Step();
        Assert.True(rig.Button.GetCurrentState01() < mid, "comes back up from the current depth");
        Wait(0.1f);
        Assert.Equal(0f, rig.Button.GetCurrentState01());
        Assert.Equal(0.2f, rig.Cap.Position.Y, 0.001f);
        Assert.Equal(Vector2.Zero, collider.Offset);

        rig.Button.SetPressedInstant(true);
        Assert.Equal(1f, rig.Button.GetCurrentState01());
        Assert.Equal(0f, rig.Cap.Position.Y, 0.001f);
        // The collider sinks by the same 0.2 as the cap, through its offset, and returns to zero
        // offset on release.
        Assert.Equal(new Vector2(0f, -0.2f), collider.Offset);
        Assert.Equal(2, Count("boardTrigger", Audio));  // the instant press makes no sound

        rig.Button.tweenDuration = 0f;
        // With no duration the button is up when the call returns; no step is needed before
        // reading the state.
        rig.Button.SetPressed(false);
        Assert.Equal(0f, rig.Button.GetCurrentState01());
    }

    [Fact]
    public void A_reward_taken_again_from_its_pool_stops_on_the_ground_every_time()
    {
        var go = new GameObject("Reward");
        var render = go.AddComponent<SpriteRenderer>();
        var sprites = new[] { Sprite.Create(new Texture2D(4, 4)), Sprite.Create(new Texture2D(8, 8)) };
        var move = go.AddComponent<DirectMove>();
        var detector = go.AddComponent<LayerTriggerDetector>();
        var reward = go.AddComponent<RandomRewardItem>();
        reward.randomSprites = sprites;
        Step();
        Assert.Contains(render.Sprite, sprites);
        Assert.Equal(1, detector.onEnter.ListenerCount);

        // Each round is one use from the pool: landing switches the movement off, deactivating
        // removes the listener and activating adds it back. A count of exactly 1 shows that
        // listeners do not pile up with reuse.
        for (var use = 0; use < 2; use++)
        {
            move.Enabled = true;
            // Raises the detector's event directly with a fresh collider, so no real ground or
            // fall is needed.
            detector.onEnter.Invoke(go.AddComponent<BoxCollider2D>());
            Assert.False(move.Enabled);
            go.SetActive(false);
            Assert.Equal(0, detector.onEnter.ListenerCount);
            go.SetActive(true);
            Assert.Equal(1, detector.onEnter.ListenerCount);
        }
        Assert.True(Logged(LogLevel.Info, "------------------ enable"));
    }
}
