/*
 * Checks how raw device state becomes the per-frame input that game code reads. Tests set touches,
 * mouse buttons or keys on the static InputDevice, call Step to advance a frame, and read the
 * result through Engine.Input. Nothing set on the device is expected to be seen until the next
 * step, and began, ended, down and up last a single frame, so the number of steps between
 * assertions matters.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Input;

public class InputTests : EngineTest
{
    // Finger 0 is also the one the mouse stands in for: a touch of that finger still ends where it was, not where
    // the idle mouse happens to be.
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Injected_touch_goes_through_began_stationary_moved_ended_then_is_gone(int finger)
    {
        InputDevice.MousePosition = new Vector2(500, 400);
        InputDevice.SetTouch(finger, new Vector2(10, 20));
        Step();
        // Engine.Input is written in full because plain Input, inside this namespace, would mean
        // the namespace Engine.Tests.Input.
        Assert.Equal(1, Engine.Input.touchCount);
        Assert.Equal(new Touch(finger, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), Engine.Input.GetTouch(0));
        // Nothing was set since the last step, so the finger is still down but its phase moves on
        // to Stationary.
        Step();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).Phase);
        InputDevice.SetTouch(finger, new Vector2(15, 20));
        Step();
        Assert.Equal(TouchPhase.Moved, Engine.Input.GetTouch(0).Phase);
        // The delta is the change since the previous frame: 15 - 10 = 5 across and 0 along y.
        Assert.Equal(new Vector2(5, 0), Engine.Input.GetTouch(0).DeltaPosition);
        InputDevice.ReleaseTouch(finger);
        Step();
        // An ended touch stays listed for this one frame, at its last position, so that readers
        // can see it finish; the next step removes it.
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(15, 20), Engine.Input.GetTouch(0).Position);
        Step();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void Cancelled_touch_reports_cancelled_and_two_fingers_keep_their_ids()
    {
        InputDevice.SetTouch(0, new Vector2(1, 1));
        InputDevice.SetTouch(1, new Vector2(2, 2));
        Step();
        // Sorted first, so the test does not depend on the order in which touches are listed.
        Assert.Equal([0, 1], Engine.Input.touches.Select(t => t.FingerId).Order());
        InputDevice.CancelTouch(1);
        Step();
        var phases = Engine.Input.touches.ToDictionary(t => t.FingerId, t => t.Phase);
        Assert.Equal(TouchPhase.Canceled, phases[1]);
        // Cancelling finger 1 must leave finger 0 down, although nothing new was set for it.
        Assert.Equal(TouchPhase.Stationary, phases[0]);
    }

    [Fact]
    public void Mouse_buttons_report_down_held_up_and_the_left_button_is_touch_zero()
    {
        InputDevice.MousePosition = new Vector2(100, 50);
        InputDevice.SetMouseButton(0, true);
        Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector3(100, 50, 0), Engine.Input.mousePosition);
        // Moving the mouse with the left button held turns touch zero to Moved, while
        // GetMouseButtonDown is already false because it covers only the frame of the press.
        InputDevice.MousePosition = new Vector2(120, 50);
        Step();
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Moved, Engine.Input.GetTouch(0).Phase);
        InputDevice.SetMouseButton(0, false);
        Step();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).Phase);
        Step();
        Assert.False(Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void Keys_report_down_held_up_and_a_tap_is_down_then_up()
    {
        InputDevice.SetKey(KeyCode.Space, true);
        Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Space));
        Step();
        // GetKeyDown is true only in the frame of the press, whereas GetKey stays true for as long
        // as the key is held.
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.GetKey(KeyCode.Space));
        InputDevice.SetKey(KeyCode.Space, false);
        Step();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Space));

        // A tap presses and releases in one call, yet the two must show up in successive frames;
        // collapsed into one, code that polls for the press could miss it.
        InputDevice.TapKey(KeyCode.Back);
        Step();
        // Tapped as Back but read as Escape: both codes must report the same key.
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Step();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Back));
        Assert.False(Engine.Input.GetKey(KeyCode.Back));
    }
}
