/*
 * Checks CustomButton by moving simulated fingers over a button built in the constructor and
 * reading what it raised. Each handler appends a word to _log, so the list holds both the events
 * and their order. The scale animation sits on the button itself and the Probe on a child, which
 * shows that plug-ins are reached in both places. Time passes only through Step and Seconds, so
 * debounce and animation lengths are measured in simulated time.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>The button's events, debounce, switches and plug-ins, with fingers through the UI event system.</summary>
public sealed class CustomButtonTests : GameUITest
{
    private readonly CustomButton _button;
    private readonly ClickScaleAnim _scale;
    private readonly Probe _probe;
    private readonly List<string> _log = new();

    /// <summary>A visual that follows the interactable switch, on a child of the button.</summary>
    public sealed class Probe : ButtonInteractableBase
    {
        /// <summary>
        /// Keeps each value in order, so a repeated or missing notification shows up as well as a
        /// wrong one.
        /// </summary>
        public readonly List<bool> Seen = new();
        public override void OnSwitchInteractable(bool isOn) => Seen.Add(isOn);
    }

    public CustomButtonTests()
    {
        var go = new GameObject("btn", typeof(RectTransform));
        go.Transform.SetParent(Manager.GetLayerRoot(UILayer.Normal), false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 200);
        go.AddComponent<Image>();
        _scale = go.AddComponent<ClickScaleAnim>();
        var child = new GameObject("visual", typeof(RectTransform));
        child.Transform.SetParent(go.Transform, false);
        _probe = child.AddComponent<Probe>();
        _button = go.AddComponent<CustomButton>();
        // All five events are wired up, but enter and exit stay silent until their listen flags
        // are set on the button.
        _button.OnClick += b => _log.Add("click");
        _button.OnClickDown += b => _log.Add("down");
        _button.OnClickUp += b => _log.Add("up");
        _button.OnClickEnter += b => _log.Add("enter");
        _button.OnClickExit += b => _log.Add("exit");
        Step();
    }

    private int Clicks => _log.Count(e => e == "click");

    [Fact]
    public void Clicks_within_the_debounce_count_once_also_while_time_stands_still()
    {
        Tap(_button);
        Seconds(0.5f);
        // Half a second after the first click this one is dropped; the third tap, another half
        // second on, counts again. With the time scale at 0 that shows the debounce runs on
        // unscaled time.
        Tap(_button);
        Assert.Equal(1, Clicks);
        Time.timeScale = 0f;
        Seconds(0.5f);
        Tap(_button);
        Assert.Equal(2, Clicks);
        // Down and up are never debounced.
        Assert.Equal(3, _log.Count(e => e == "down"));
        Assert.Equal(3, _log.Count(e => e == "up"));
    }

    [Fact]
    public void A_blocked_button_drops_clicks_but_not_presses()
    {
        _button.IsBlockClick = true;
        // The press and release still come through, so press visuals keep working while the click
        // itself is swallowed.
        Tap(_button);
        Assert.Equal(["down", "up"], _log);
    }

    [Fact]
    public void Deactivating_during_the_debounce_ends_it()
    {
        Tap(_button);
        _button.GameObject.SetActive(false);
        Step();
        _button.GameObject.SetActive(true);
        // Tapped after a single frame, far inside the debounce, so the second click can count only
        // because deactivating reset it.
        Tap(_button);
        Assert.Equal(2, Clicks);
    }

    [Fact]
    public void Enter_and_exit_are_raised_only_when_listened_for()
    {
        var at = ScreenOf(_button);
        var off = new Vector2(40, 40);
        // The finger goes down beside the button, so the later moves cross its edge without adding
        // a "down" to the log.
        Press(0, off);
        Step();
        MoveTo(0, at);
        Step();
        MoveTo(0, off);
        Step();
        Assert.Empty(_log);
        _button.isListenEnter = _button.isListenExit = true;
        MoveTo(0, at);
        Step();
        MoveTo(0, off);
        Step();
        Assert.Equal(["enter", "exit"], _log);
        _button.Interactable = false;
        _button.Interactable = true;
        Assert.Equal([false, true], _probe.Seen);
        Assert.False(_button.IsDestroyed);
    }

    [Fact]
    public void A_switched_off_button_gets_no_pointer_events()
    {
        _button.Interactable = false;
        // Switching off also stops the graphic from taking raycasts, which is why not even "down"
        // arrives.
        Assert.False(_button.BGraphic!.RaycastTarget);
        Tap(_button);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_quick_tap_shows_the_whole_press_and_a_held_press_stays_small()
    {
        var at = ScreenOf(_button);
        Press(0, at);
        Step();
        Release(0, at);
        Step();
        // Released after two frames: the press still runs to 0.8, then the release back to 1.
        var smallest = 1f;
        // Tracks the smallest scale over the frames, because the low point comes after the release
        // and could be missed by a single reading.
        for (var i = 0; i < 15; i++)
        {
            Step();
            smallest = MathF.Min(smallest, _button.Transform.LocalScale.X);
        }
        Assert.Equal(0.8f, smallest, 3);
        Assert.Equal(1f, _button.Transform.LocalScale.X, 3);
        Assert.False(_scale.IsAnimating);
        Press(0, at);
        Seconds(1f);
        Assert.Equal(0.8f, _button.Transform.LocalScale.X, 3);
        Release(0, at);
        Seconds(0.05f);
        // Shortly after the release the scale must lie between 0.8 and 1, so the button eases back
        // and does not jump.
        Assert.InRange(_button.Transform.LocalScale.X, 0.85f, 0.95f);
    }

    [Fact]
    public void Click_haptics_follow_the_vibration_setting()
    {
        // The output is shared static state, so it is put back in the finally block even when an
        // assertion fails.
        var previous = Haptics.Output;
        Haptics.Output = new Platform.DesktopHapticsOutput();
        try
        {
            var haptic = _button.GameObject.AddComponent<ClickVibration>();
            haptic.OnButtonUp(true);
            Assert.Contains(LogMessages(LogLevel.Info), m => m.Contains("Selection", StringComparison.Ordinal));
            // Without clearing, the message from the first call would still be found and the
            // second check would fail.
            Logs.Clear();
            DB.GameSetting!.VibrationOn = false;
            haptic.OnButtonUp(true);
            Assert.DoesNotContain(LogMessages(LogLevel.Info), m => m.Contains("Selection", StringComparison.Ordinal));
        }
        finally
        {
            Haptics.Output = previous;
        }
    }
}
