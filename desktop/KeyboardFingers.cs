using System.Numerics;
using Engine;
using Engine.UI;
using Game.Play;
using Game.UI;

namespace Kestrolan.Desktop;

/// <summary>
/// A mouse is one finger and the game wants two at once (move and jump), so on the desktop keys act as extra
/// fingers on the gameplay panel's on-screen buttons: arrows or A/D hold left/right, space or W press jump, S or
/// down press dive. A key going down is a touch pressed at the middle of its button, a key coming up is that
/// touch lifted, so the buttons' own code runs unchanged. When the panel is rebuilt under a held key (a reset),
/// the touch moves to the new panel's button. Main thread; called once a frame before the engine steps.
/// </summary>
internal static class KeyboardFingers
{
    private sealed class Finger(int id, KeyCode[] keys, Func<GamePlayPanel, Component?> button)
    {
        public readonly int Id = id;
        public readonly KeyCode[] Keys = keys;
        public readonly Func<GamePlayPanel, Component?> Button = button;
        public GamePlayPanel? Panel;
        public Vector2 At;
        public bool Down;
    }

    // Pointer ids well away from the mouse (0) and real touches.
    private static readonly Finger[] Fingers =
    {
        new(101, new[] { KeyCode.LeftArrow, KeyCode.A }, p => p.LeftMoveBtn),
        new(102, new[] { KeyCode.RightArrow, KeyCode.D }, p => p.RightMoveBtn),
        new(103, new[] { KeyCode.Space, KeyCode.W }, p => p.JumpBtn),
        new(104, new[] { KeyCode.S, KeyCode.DownArrow }, p => p.Transform.Find("Root/down_btn")),
    };

    public static void Update(Func<KeyCode, bool> isHeld)
    {
        var panel = PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as GamePlayPanel : null;
        if (panel != null && (!panel.IsAlive() || !panel.IsOpen)) panel = null;
        foreach (var f in Fingers)
        {
            var held = false;
            foreach (var k in f.Keys) held |= isHeld(k);
            if (f.Down && (!held || !ReferenceEquals(f.Panel, panel))) Lift(f);
            if (held && !f.Down && panel != null) Touch(f, panel);
        }
    }

    private static void Touch(Finger f, GamePlayPanel panel)
    {
        var button = f.Button(panel);
        if (button == null || !button.IsAlive() || !button.GameObject.ActiveInHierarchy || button.Transform is not RectTransform rect) return;
        f.At = rect.LocalPointToScreenPoint(rect.Rect.Center);
        f.Panel = panel;
        f.Down = true;
        EventSystem.Current.Press(f.Id, f.At);
    }

    private static void Lift(Finger f)
    {
        EventSystem.Current.Release(f.Id, f.At);
        f.Down = false;
        f.Panel = null;
    }
}
