/*
 * Checks how KeyFingers turns held keys into presses, with a set of key codes playing the
 * keyboard. A test changes the set and then runs KeyFrames, which lets KeyFingers read the set
 * before each game step; the distance walked shows whether the key took effect. A release is
 * noticed only if frames run between removing a key and adding it again, so each new press is
 * preceded by a short KeyFrames call.
 */
using Engine;
using Game.Events;
using Game.Play;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// The desktop's keys as fingers on the real gameplay panel: a held key walks, a key held through a restart or a
/// popup does nothing on the new level until it is pressed again, and in level 34 the keys steer the level's own
/// buttons once they have taken over.
/// </summary>
public sealed class HeldKeysTests : RealPanelLevelTest
{
    private readonly KeyFingers _keys = new();
    private readonly HashSet<KeyCode> _held = new();

    /// <summary>Frames with the keys read before each, as the host does.</summary>
    private void KeyFrames(float seconds)
    {
        // Rounds to whole frames, so KeyFrames(Dt) runs exactly one.
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            // Reading before the step lets a change to the held set act in the very next frame.
            _keys.Update(_held.Contains);
            Step(1, Dt);
        }
    }

    private float WalkedWith(KeyCode key, float seconds)
    {
        // The result is signed, positive to the right; the caller must have put the key into the
        // held set beforehand.
        var x = ActorPosition.X;
        KeyFrames(seconds);
        return ActorPosition.X - x;
    }

    [Fact]
    public void A_key_held_through_a_restart_acts_on_the_new_level_only_once_pressed_again()
    {
        EnterWithPanel(1);
        _held.Add(KeyCode.D);
        Assert.True(WalkedWith(KeyCode.D, 0.5f) > 1.5f, "the held key did not walk");
        // Kept so that the wait below can tell the new level object from the one being replaced.
        var first = Level;
        RealPad.OnClickReset(null!);
        KeyFrames(0.1f);
        // The new level must be alive, in play and no longer behind the click block; otherwise a
        // character standing still would prove nothing about the key.
        StepUntil(() => Level.IsAlive() && !ReferenceEquals(Level, first) && Play.CheckState(GamePlayStateName.PLAYING) && !RealPad.clickBlock!.ActiveSelf, 300);
        KeyFrames(0.5f);
        var start = ActorPosition.X;
        // A working key covers more than 1.5 units in half a second, so under 0.05 in a full
        // second means that it is ignored.
        Assert.True(WalkedWith(KeyCode.D, 1f) < 0.05f, "the key held through the restart walked the new character");

        _held.Remove(KeyCode.D);
        // These frames let the release be seen; without them the key would look held all along.
        KeyFrames(0.1f);
        _held.Add(KeyCode.D);
        Assert.True(WalkedWith(KeyCode.D, 0.5f) > 1.5f, "the key pressed again did not walk");
        Assert.True(ActorPosition.X > start + 1.5f);
    }

    [Fact]
    public void A_key_held_through_a_popup_does_nothing_after_it_closes_until_pressed_again()
    {
        EnterWithPanel(1);
        _held.Add(KeyCode.RightArrow);
        Assert.True(WalkedWith(KeyCode.RightArrow, 0.3f) > 0.8f);
        RealPad.OnClickSetting(null!);
        KeyFrames(0.5f);
        var popup = GameObject.FindFirstOfType<GameSettingPopup>()!;
        // The popup closes while the key is still in the held set, which is the case under test.
        popup.Close();
        KeyFrames(0.5f);
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        Assert.True(WalkedWith(KeyCode.RightArrow, 1f) < 0.05f, "the key held through the popup walked on after it closed");
        _held.Clear();
        KeyFrames(0.1f);
        _held.Add(KeyCode.RightArrow);
        Assert.True(WalkedWith(KeyCode.RightArrow, 0.5f) > 1.5f);
    }

    [Fact]
    public void In_level_34_the_keys_steer_the_level_buttons_once_they_have_taken_over()
    {
        EnterWithPanel(34);
        var script = Level.GetComponent<Level34Ctrl>()!;
        var x = ActorPosition.X;
        // Advances one frame at a time so that the loop ends as soon as the level has taken over,
        // or after 300 frames.
        for (var i = 0; i < 300 && !script.TookOver; i++) KeyFrames(Dt);
        Assert.True(script.TookOver);
        // The panel's own right button is gone by now, so the walk below has to come through the
        // level's button, as isRightDown confirms.
        Assert.False(RealPad.RightMoveBtn!.GameObject.ActiveInHierarchy);
        _held.Clear();
        KeyFrames(0.1f);
        var before = ActorPosition.X;
        _held.Add(KeyCode.D);
        KeyFrames(0.3f);
        Assert.True(ActorPosition.X > before + 0.8f, $"the right key did not walk after the take-over: {before} -> {ActorPosition.X}");
        Assert.True(script.isRightDown);
        _held.Add(KeyCode.Space);
        KeyFrames(0.15f);
        // Either a fast rise or being off the ground counts, so the check does not hang on the
        // exact frame of the take-off.
        Assert.True(Level.Actor!.RB!.Velocity.Y > 5f || !Level.Actor.IsGround, "the jump key did not jump");
        _held.Clear();
        KeyFrames(0.1f);
        Assert.False(script.isRightDown);
        Assert.True(ActorPosition.X > x);
    }
}
