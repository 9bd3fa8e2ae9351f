using System.Numerics;
using Engine;
using Engine.UI;
using Game.Play;

namespace Game.UI;

/// <summary>
/// On a desktop a mouse is one finger and the game wants two at once (move and jump), so on the desktop keys act as extra
/// fingers on the gameplay panel's on-screen buttons: arrows or A/D hold left/right, space or W press jump, S or
/// down press dive. A key going down is a touch pressed at the middle of its button, a key coming up is that
/// touch lifted, so the buttons' own code runs unchanged. Where the level's own objects stand in for the panel's
/// buttons (<see cref="IStandInControls"/>), a key presses the stand-in instead. A key held while its touch is
/// taken away (the level restarts and the panel is rebuilt, a popup covers the button or play stops) acts again
/// only after it has been let go and pressed anew. The host owns one and calls <see cref="Update"/> once a frame
/// before the engine steps, with what it knows of the keys. Main thread only.
/// </summary>
public sealed class KeyFingers
{
    private sealed class Finger(int id, KeyCode[] keys, string button, Func<GamePlayPanel, Component?> find)
    {
        public readonly int Id = id;
        public readonly KeyCode[] Keys = keys;
        public readonly string Button = button;
        public readonly Func<GamePlayPanel, Component?> Find = find;
        public GamePlayPanel? Panel;
        public IStandInControls? StandIn;
        public Vector2 At;
        public bool Down;
        // Held through an interruption: ignored until the key comes up.
        public bool Stale;
    }

    // Pointer ids well away from the mouse (0) and real touches.
    private readonly Finger[] Fingers =
    {
        new(101, new[] { KeyCode.LeftArrow, KeyCode.A }, "leftMove_btn", p => p.LeftMoveBtn),
        new(102, new[] { KeyCode.RightArrow, KeyCode.D }, "rightMove_btn", p => p.RightMoveBtn),
        new(103, new[] { KeyCode.Space, KeyCode.W }, "jump_btn", p => p.JumpBtn),
        new(104, new[] { KeyCode.S, KeyCode.DownArrow }, "down_btn", p => p.Transform.Find("Root/down_btn")),
    };

    public void Update(Func<KeyCode, bool> isHeld)
    {
        var play = PlayCtrl.IsInitialized ? PlayCtrl.Instance : null;
        var panel = play?.CurrentGamePlayPanel as GamePlayPanel;
        if (panel != null && (!panel.IsAlive() || !panel.IsOpen)) panel = null;
        // Play stops for a popup (pause), a win or a loss; a level shown without the play flow never stops.
        var playing = play == null || !(play.CheckState(GamePlayStateName.PAUSE) || play.CheckState(GamePlayStateName.SUCCESS)
                                         || play.CheckState(GamePlayStateName.FAILED));
        var standIn = play?.LevelCtrl.IsAlive() == true ? play.LevelCtrl!.GetComponent<IStandInControls>() : null;
        if (standIn is { StandsIn: false }) standIn = null;
        foreach (var f in Fingers)
        {
            var held = false;
            foreach (var k in f.Keys) held |= isHeld(k);
            if (!held)
            {
                f.Stale = false;
                if (f.Down) Lift(f);
                continue;
            }
            if (f.Down && f.StandIn != null)
            {
                // The stand-in's level ended or stopped: an interruption.
                if (!ReferenceEquals(f.StandIn, standIn) || !playing) Interrupt(f);
                continue;
            }
            if (f.Down)
            {
                var button = panel != null ? f.Find(panel) : null;
                if (!ReferenceEquals(f.Panel, panel) || !playing || !Reachable(button, f.At))
                {
                    // A button taken over by the level's own objects hands the held key on to them.
                    var handOver = standIn != null && ReferenceEquals(f.Panel, panel) && playing && button.IsAlive() && !button!.GameObject.ActiveInHierarchy;
                    Interrupt(f);
                    if (handOver)
                    {
                        f.Stale = false;
                        PressStandIn(f, standIn!);
                    }
                }
                continue;
            }
            if (f.Stale || !playing) continue;
            if (standIn != null && PressStandIn(f, standIn)) continue;
            if (panel != null) Touch(f, panel);
        }
    }

    private static bool PressStandIn(Finger f, IStandInControls standIn)
    {
        if (!standIn.PressStandIn(f.Button)) return false;
        f.StandIn = standIn;
        f.Down = true;
        return true;
    }

    /// <summary>The button is shown and nothing (a popup) lies over its middle.</summary>
    private static bool Reachable(Component? button, Vector2 at)
    {
        if (button == null || !button.IsAlive() || !button.GameObject.ActiveInHierarchy) return false;
        var hit = EventSystem.Current.Raycast(at);
        return hit.GameObject.IsAlive() && (hit.GameObject!.Transform == button.Transform || hit.GameObject.Transform.IsChildOf(button.Transform));
    }

    private static void Touch(Finger f, GamePlayPanel panel)
    {
        var button = f.Find(panel);
        if (button == null || !button.IsAlive() || !button.GameObject.ActiveInHierarchy || button.Transform is not RectTransform rect) return;
        var at = rect.LocalPointToScreenPoint(rect.Rect.Center);
        if (!Reachable(button, at)) return;
        f.At = at;
        f.Panel = panel;
        f.Down = true;
        EventSystem.Current.Press(f.Id, f.At);
    }

    private static void Interrupt(Finger f)
    {
        Lift(f);
        f.Stale = true;
    }

    private static void Lift(Finger f)
    {
        if (f.StandIn != null) f.StandIn.ReleaseStandIn(f.Button);
        else EventSystem.Current.Release(f.Id, f.At);
        f.Down = false;
        f.Panel = null;
        f.StandIn = null;
    }
}
