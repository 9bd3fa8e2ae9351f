using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Play;
using Game.Services;
using Game.UI;
using Velk.UI;

namespace Kestrolan.Desktop;

/// <summary>
/// A play-through read from a text file (--script), one command a line, run before each engine step; window
/// tests drive the real game with it like a player would: taps are the mouse (the first finger), held keys are
/// the extra fingers of <see cref="KeyboardFingers"/>. Commands:
/// <code>
/// wait SECONDS                      let time pass (a slow frame counts as the longest frame the game plays)
/// step SECONDS                      from here on play a frame as SECONDS at most, however long it took (one fixed
///                                   step, 0.02, plays physics as a fast machine does; the game then runs slower)
/// until view NAME [SECONDS]         a view whose object is NAME(Clone) is open and shown
/// until ready VIEW PATH [SECONDS]   the button at PATH under that view is shown, full size and usable
/// until still VIEW [SECONDS]        that view is shown and nothing of the UI is moving into place (no tween that
///                                   ends runs on it, no mask fades: a popup has opened, the buttons have slid in)
/// until state STATE [SECONDS]       the play controller is in STATE
/// until object NAME [SECONDS]       a live, shown object of that name (a plugin's dialog) is there
/// until gone NAME [SECONDS]         no shown object of that name is there
/// until near NAME X Y DIST [SECONDS]  a shown object of that name is within DIST of the world point X Y (a moving
///                                   thing has come to where the player means to take it)
/// until enabled NAME TYPE [SECONDS]  a shown object of that name has a behaviour of that type (its class name) and
///                                   the behaviour is on (a falling thing has been caught and floats: its float is on)
/// until content VIEW PATH TEXT [SECONDS]  the text at PATH under that view (or object) reads TEXT (one word)
/// tap VIEW PATH                     press and lift the mouse on that element (VIEW may also name an object)
/// tap at X Y                        press and lift the mouse on that point of the world (the main camera's view)
/// drag at X0 Y0 to X1 Y1            press the mouse on a world point, slide it to another in 40 frames, lift it
/// drag VIEW PATH to X Y             the same from that element to a point of the world
/// press at X Y                      press the mouse there and keep it down (a long press, with wait and release)
/// release                           lift the mouse where it was pressed
/// until overlay TEXT [SECONDS]      an overlay button labelled TEXT (one word) is shown (a stand-in's or the consent dialog)
/// until text WORDS SECONDS          an overlay text starting with WORDS is shown (an ad's countdown, say)
/// until notext WORDS SECONDS        no overlay text starting with WORDS is shown (the overlay has closed)
/// until label NAME WORDS SECONDS    the text of the shown object NAME starts with WORDS (a check scene's status)
/// tap overlay TEXT                  press and lift the mouse on the overlay button labelled TEXT (words and all)
/// key KEY down|up                   hold or let go a key (KeyCode names: RightArrow, D, Space, ...)
/// type TEXT                         type TEXT (one word) into the text field that has the focus
/// open POPUP                        open a popup that no button on screen opens (PasswordPopup, NoAdsPopup)
/// debugger                          open the ad-mediation debugger through the SDK facade (as the developer panel does)
/// shot FILE                         save this frame as PNG
/// where NAME                        log where the live object NAME is: "[ScriptWhere] NAME time T frame F x X y Y" (its
///                                   body's physics pose when it has one, the level's play time in seconds)
/// where NAME for SECONDS            log where NAME is in every frame for SECONDS of play
/// resize W H                        resize the window to W×H pixels, as a player drags its edge, and wait until it is so
/// buttons VIEW                      log the window rectangle of every shown button under that view
/// level PATH                        show another level as --level shows one, its own gameplay panel over it (the
///                                   gallery's way: one window walks many levels); logs "[HostScript] level PATH"
/// </code>
/// An "until" that runs out (10 s unless given) fails the script: the host logs why and exits with 4.
/// Lines starting with # are comments. Main thread only.
/// </summary>
internal sealed class HostScript
{
    private readonly List<string[]> _lines = new();
    private readonly HashSet<KeyCode> _held = new();
    private int _next;
    private float _since;
    private int _tapFrame;
    private bool _pressing;
    private Vector2 _tapAt;
    private string? _tapName;
    private const int DragFrames = 40;
    private int _dragFrame;
    private Vector2 _dragFrom, _dragTo;

    private HostScript()
    {
    }

    /// <summary>The longest frame the game plays as one: its clock's limit and what its physics steps cover.</summary>
    public static float LongestFrame => MathF.Min(Time.maximumDeltaTime, EngineLoop.MaxFixedStepsPerFrame * Time.fixedDeltaTime);

    /// <summary>The longest a scripted frame plays: <see cref="LongestFrame"/> unless a "step" line set it shorter.</summary>
    public float LongestStep { get; private set; } = LongestFrame;

    public bool Finished => _next >= _lines.Count && _tapFrame == 0 && _dragFrame == 0;
    public string? Failure { get; private set; }

    /// <summary>The tap ("VIEW PATH", "at X Y", "overlay TEXT") whose mouse comes up this frame; else null.</summary>
    public string? LiftedTap { get; private set; }

    /// <summary>Set for the frame whose drawing is to be saved.</summary>
    public string? ShotPath { get; private set; }

    public static HostScript Load(string path)
    {
        var s = new HostScript();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            s._lines.Add(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        return s;
    }

    public bool IsHeld(KeyCode key) => _held.Contains(key);

    /// <summary>Runs commands until one has to wait for a later frame. Call after the real input is sampled.</summary>
    public void Tick()
    {
        ShotPath = null;
        LiftedTap = null;
        if (Failure != null) return;
        if (_pressing)
        {
            // A long press: the mouse stays down where it went down, whatever the real mouse does.
            InputDevice.MousePosition = _tapAt;
            InputDevice.SetMouseButton(0, true);
        }
        if (_tapFrame > 0)
        {
            // The tap's second frame: the mouse comes up where it went down.
            InputDevice.MousePosition = _tapAt;
            InputDevice.SetMouseButton(0, false);
            _tapFrame = 0;
            LiftedTap = _tapName;
            return;
        }
        if (_dragFrame > 0)
        {
            // The drag's later frames: the mouse (sampled afresh each frame) stays down and slides on, then comes up
            // where the slide ended.
            _dragFrame++;
            InputDevice.MousePosition = Vector2.Lerp(_dragFrom, _dragTo, Math.Min(1f, (_dragFrame - 1) / (float)DragFrames));
            var up = _dragFrame > DragFrames + 1;
            InputDevice.SetMouseButton(0, !up);
            if (up) _dragFrame = 0;
            return;
        }
        while (_next < _lines.Count && Failure == null)
        {
            var cmd = _lines[_next];
            if (cmd[0] == "tap") _tapName = string.Join(' ', cmd, 1, cmd.Length - 1);
            if (!Run(cmd)) return;
            _next++;
            _since = 0f;
            // A level shown anew is looked at from the next frame on, once the last one's panel is torn down.
            // A pose is logged once a frame, so samples a wait apart never fall into one frame.
            if (cmd[0] is "tap" or "drag" or "shot" or "press" or "release" or "level" or "where") return;
        }
    }

    private bool Run(string[] cmd)
    {
        switch (cmd[0])
        {
            case "wait":
                // The host never steps a scripted frame longer than LongestStep, so the unscaled time is the time
                // the level has played; a paused game still lets the wait run.
                _since += MathF.Min(Time.unscaledDeltaTime, LongestStep);
                return _since >= Num(cmd, 1, 0f);
            case "until":
                if (Condition(cmd)) return true;
                _since += Time.unscaledDeltaTime;
                if (_since >= Num(cmd, cmd[1] switch { "ready" or "enabled" => 4, "content" => 5, "near" => 6, "text" or "notext" or "label" => cmd.Length - 1, _ => 3 }, 10f)) Fail("timed out on '" + string.Join(' ', cmd) + "'");
                return false;

            case "tap" or "press" when cmd.Length > 3 && cmd[1] == "at":
                if (Camera.main is not { } camera)
                {
                    Fail("no camera to " + cmd[0] + " the world through");
                    return false;
                }
                if (!float.TryParse(cmd[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var wx)
                    || !float.TryParse(cmd[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var wy))
                {
                    Fail(cmd[0] + " at needs a world point X Y, not '" + cmd[2] + " " + cmd[3] + "'");
                    return false;
                }
                _tapAt = camera.WorldToScreenPoint(new Vector2(wx, wy));
                InputDevice.MousePosition = _tapAt;
                InputDevice.SetMouseButton(0, true);
                if (cmd[0] == "tap") _tapFrame = 1;
                else _pressing = true;
                return true;
            case "release":
                _pressing = false;
                InputDevice.MousePosition = _tapAt;
                InputDevice.SetMouseButton(0, false);
                return true;
            case "drag":
                return Drag(cmd);
            case "tap" when cmd.Length > 2 && cmd[1] == "overlay":
                var label = string.Join(' ', cmd[2..]);
                if (!TryOverlayButton(label, out var at))
                {
                    Fail("no overlay button \"" + label + "\" to tap");
                    return false;
                }
                _tapAt = at;
                InputDevice.MousePosition = _tapAt;
                InputDevice.SetMouseButton(0, true);
                _tapFrame = 1;
                return true;
            case "tap":
                var target = Element(cmd[1], cmd[2]);
                if (target == null)
                {
                    Fail("nothing to tap at " + cmd[1] + "/" + cmd[2]);
                    return false;
                }
                _tapAt = target.LocalPointToScreenPoint(target.Rect.Center);
                InputDevice.MousePosition = _tapAt;
                InputDevice.SetMouseButton(0, true);
                _tapFrame = 1;
                return true;
            case "key":
                if (!Enum.TryParse<KeyCode>(cmd[1], out var key))
                {
                    Fail("unknown key " + cmd[1]);
                    return false;
                }
                if (cmd.Length > 2 && cmd[2] == "up") _held.Remove(key);
                else _held.Add(key);
                LogConsole.Info("[ScriptKey] " + cmd[1] + (cmd.Length > 2 && cmd[2] == "up" ? " up" : " down"));
                return true;
            case "type":
                if (cmd.Length < 2 || Array.Find(GameObject.FindAllOfType<InputField>(), f => f.IsFocused) is not { } field)
                {
                    Fail("no focused text field to type into");
                    return false;
                }
                field.AppendText(cmd[1]);
                return true;
            case "open":
                if (cmd.Length < 2 || !OpenPopup(cmd[1]))
                {
                    Fail("cannot open " + (cmd.Length > 1 ? cmd[1] : "nothing"));
                    return false;
                }
                return true;
            case "debugger":
                GameSDKService.Instance.ShowMaxDebugger();
                return true;
            case "shot":
                ShotPath = Path.GetFullPath(cmd[1]);
                return true;
            case "where" when cmd.Length == 4 && cmd[2] == "for":
                // Logged in every frame for that long of play, however many frames the machine shows in it.
                if (!Where(cmd[..2])) return false;
                _since += MathF.Min(Time.unscaledDeltaTime, LongestStep);
                return _since >= Num(cmd, 3, 0f);
            case "where":
                return Where(cmd);
            case "resize":
                return Resize(cmd);
            case "buttons":
                if (View(cmd[1]) is not { } shown)
                {
                    Fail("no view " + cmd[1] + " to list buttons of");
                    return false;
                }
                LogButtons(cmd[1], shown);
                return true;
            case "step":
                var step = Num(cmd, 1, 0f);
                if (step <= 0f)
                {
                    Fail("step needs a number of seconds, not '" + string.Join(' ', cmd[1..]) + "'");
                    return false;
                }
                LongestStep = MathF.Min(step, LongestFrame);
                return true;
            case "level":
                if (cmd.Length < 2 || !Resources.Exists<GameObject>("Level/" + cmd[1]))
                {
                    Fail("no level '" + (cmd.Length > 1 ? cmd[1] : "") + "' to show");
                    return false;
                }
                LogConsole.Info("[HostScript] level " + cmd[1]);
                UIManager.Instance.DestroyAllUI(); // each level brings its own gameplay panel
                LevelScene.Register(cmd[1]);
                SceneManager.LoadScene(LevelScene.SceneName);
                return true;
            default:
                Fail("unknown command " + cmd[0]);
                return false;
        }
    }

    private bool Where(string[] cmd)
    {
        if (cmd.Length != 2 || GameObject.Find(cmd[1]) is not { } found)
        {
            Fail("where needs the name of a live object, not '" + string.Join(' ', cmd[1..]) + "'");
            return false;
        }
        var at = found.GetComponent<Rigidbody2D>() is { } body ? body.Position : new Vector2(found.Transform.Position.X, found.Transform.Position.Y);
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "[ScriptWhere] {0} time {1:0.0000} frame {2} x {3:0.0000} y {4:0.0000}",
            cmd[1], Time.time, Time.frameCount, at.X, at.Y));
        return true;
    }

    /// <summary>Starts a drag: "drag at X0 Y0 to X1 Y1" between world points, "drag VIEW PATH to X Y" from an element.</summary>
    private static bool OpenPopup(string name) => name switch
    {
        PasswordPopup.ClassName => PasswordPopup.Create() != null,
        NoAdsPopup.ClassName => NoAdsPopup.Create("HostScript") != null,
        _ => false,
    };

    private bool Drag(string[] cmd)
    {
        if (Camera.main is not { } camera)
        {
            Fail("no camera to drag through");
            return false;
        }
        var to = Array.IndexOf(cmd, "to");
        if (to < 3 || cmd.Length != to + 3 || !TryPoint(cmd[to + 1], cmd[to + 2], out var end))
        {
            Fail("drag needs 'at X Y to X Y' or 'VIEW PATH to X Y', not '" + string.Join(' ', cmd) + "'");
            return false;
        }
        if (cmd[1] == "at")
        {
            if (to != 4 || !TryPoint(cmd[2], cmd[3], out var start))
            {
                Fail("drag at needs a world point X Y, not '" + string.Join(' ', cmd[2..to]) + "'");
                return false;
            }
            _dragFrom = camera.WorldToScreenPoint(start);
        }
        else
        {
            var element = to == 3 ? Element(cmd[1], cmd[2]) : null;
            if (element == null)
            {
                Fail("nothing to drag at " + string.Join('/', cmd[1..to]));
                return false;
            }
            _dragFrom = element.LocalPointToScreenPoint(element.Rect.Center);
        }
        _dragTo = camera.WorldToScreenPoint(end);
        InputDevice.MousePosition = _dragFrom;
        InputDevice.SetMouseButton(0, true);
        _dragFrame = 1;
        return true;
    }

    private bool _resizing;

    /// <summary>Asks the window for the new size once, then waits (5 s at most) until the screen has it.</summary>
    private bool Resize(string[] cmd)
    {
        if (cmd.Length != 3 || !int.TryParse(cmd[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(cmd[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || w < 320 || h < 240)
        {
            Fail("resize needs a width and a height of at least 320 and 240, not '" + string.Join(' ', cmd[1..]) + "'");
            return false;
        }
        if (Screen.width == w && Screen.height == h)
        {
            _resizing = false;
            return true;
        }
        if (!_resizing)
        {
            Raylib_cs.Raylib.SetWindowSize(w, h);
            _resizing = true;
        }
        _since += Time.unscaledDeltaTime;
        if (_since >= 5f)
        {
            _resizing = false;
            Fail("the window did not take the size " + w + "x" + h + " (it is " + Screen.width + "x" + Screen.height + ")");
        }
        return false;
    }

    private static bool TryPoint(string x, string y, out Vector2 point)
    {
        point = default;
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
            || !float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py)) return false;
        point = new Vector2(px, py);
        return true;
    }

    private bool Condition(string[] cmd) => cmd[1] switch
    {
        "view" => View(cmd[2]) != null,
        "still" => View(cmd[2]) != null && !Settling(UIManager.Instance.UIRoot!),
        "state" => PlayCtrl.IsInitialized && PlayCtrl.Instance.CheckState(cmd[2]),
        "ready" => Ready(cmd[2], cmd[3]),
        "overlay" => TryOverlayButton(cmd[2], out _),
        "text" => cmd.Length > 3 && Overlay.HasText(string.Join(' ', cmd, 2, cmd.Length - 3)),
        "notext" => cmd.Length > 3 && !Overlay.HasText(string.Join(' ', cmd, 2, cmd.Length - 3)),
        "label" => cmd.Length > 4 && GameObject.Find(cmd[2])?.GetComponent<Text>() is { } label
                   && label.Content.StartsWith(string.Join(' ', cmd, 3, cmd.Length - 4), StringComparison.Ordinal),
        "object" => GameObject.Find(cmd[2]) != null,
        "content" => cmd.Length > 4 && Element(cmd[2], cmd[3])?.GetComponent<Text>() is { } label && label.GameObject.ActiveInHierarchy && label.Content == cmd[4],
        "gone" => GameObject.Find(cmd[2]) == null,
        "near" => Near(cmd),
        "enabled" => cmd.Length > 3 && IsEnabled(cmd[2], cmd[3]),
        _ => false,
    };

    private readonly List<Behaviour> _behaviours = new();

    /// <summary>"until enabled NAME TYPE": the shown object NAME has a behaviour of class TYPE and it is on.</summary>
    private bool IsEnabled(string name, string type)
    {
        if (GameObject.Find(name) is not { } found) return false;
        found.GetComponents(_behaviours);
        try
        {
            foreach (var b in _behaviours)
                if (b.Enabled && string.Equals(b.GetType().Name, type, StringComparison.Ordinal)) return true;
            return false;
        }
        finally
        {
            _behaviours.Clear();
        }
    }

    /// <summary>
    /// The screen point (y up) of a shown overlay button with that caption: a stand-in's immediate-mode button, or a
    /// button of the consent plugin's dialog, which a player meets as one more dialog over the game.
    /// </summary>
    private static bool TryOverlayButton(string caption, out Vector2 at)
    {
        if (Overlay.TryGetButton(caption, out var button))
        {
            at = new Vector2(button.Center.X, Screen.height - button.Center.Y);
            return true;
        }
        if (Platform.Plugins.ConsentDialog.Current?.ButtonLabelled(caption) is { } rt)
        {
            UISystem.Prepare();
            at = rt.LocalPointToScreenPoint(rt.Rect.Center);
            return true;
        }
        at = default;
        return false;
    }

    /// <summary>"until near NAME X Y DIST": where the object is drawn, as the player sees it come.</summary>
    private bool Near(string[] cmd)
    {
        if (cmd.Length < 6 || !TryPoint(cmd[3], cmd[4], out var point)
            || !float.TryParse(cmd[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var dist) || dist <= 0f)
        {
            Fail("until near needs an object, a world point X Y and a distance, not '" + string.Join(' ', cmd[2..]) + "'");
            return false;
        }
        return GameObject.Find(cmd[2]) is { } shown && Vector2.Distance(shown.Transform.Position, point) <= dist;
    }

    private static bool Settling(Transform t)
    {
        if (Tween.IsSettling(t.GameObject) || t.GetComponent<UIMask>() is { IsFading: true }) return true;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveInHierarchy && Settling(children[i])) return true;
        return false;
    }

    /// <summary>Whether the button at PATH under that view is shown, full size and usable.</summary>
    public static bool IsReady(string view, string path) => Ready(view, path);

    /// <summary>Whether the game's view of that object name is open and shown.</summary>
    public static bool IsShown(string view) => View(view) != null;

    private static bool Ready(string view, string path)
    {
        var e = Element(view, path);
        if (e == null || !e.GameObject.ActiveInHierarchy || e.LocalScale.X < 0.99f) return false;
        var b = e.GetComponent<CustomButton>();
        return b == null || b.Interactable;
    }

    private static BaseUIView? View(string name)
    {
        var root = UIManager.Instance.UIRoot;
        if (root == null) return null;
        // Checked every frame while a line waits: indexed and compared in place, so waiting allocates nothing.
        var layers = root.Children;
        for (var li = 0; li < layers.Count; li++)
        {
            var children = layers[li].Children;
            for (var ci = 0; ci < children.Count; ci++)
            {
                var child = children[ci];
                if (!IsCloneOf(child.Name, name) || !child.GameObject.ActiveInHierarchy) continue;
                var view = child.GetComponent<BaseUIView>();
                if (view != null && view.IsOpen && view.IsVisible) return view;
            }
        }
        return null;
    }

    private static bool IsCloneOf(string objectName, string name)
        => objectName.Length == name.Length + CloneSuffix.Length && objectName.StartsWith(name, StringComparison.Ordinal)
           && objectName.EndsWith(CloneSuffix, StringComparison.Ordinal);

    private const string CloneSuffix = "(Clone)";

    private static RectTransform? Element(string view, string path)
    {
        // A view of the game, else an object of that name (a plugin draws its own dialogs outside the views).
        var root = (Component?)View(view) ?? GameObject.Find(view)?.Transform;
        var t = root == null ? null : path == "." ? root.Transform : root.Transform.Find(path);
        UISystem.Prepare();
        return t as RectTransform;
    }

    /// <summary>
    /// One line per shown button: "[HostScript] button VIEW PATH x0 y0 x1 y1", in window pixels with row 0 at the
    /// top (as a screenshot is read), so a window test can check where the buttons are drawn.
    /// </summary>
    private static void LogButtons(string name, BaseUIView view)
    {
        UISystem.Prepare();
        var h = Screen.height;
        foreach (var b in view.GetComponentsInChildren<CustomButton>())
        {
            if (!b.GameObject.ActiveInHierarchy || b.Transform is not RectTransform rt) continue;
            var r = rt.Rect;
            var p0 = rt.LocalPointToScreenPoint(new Vector2(r.X, r.Y));
            var p1 = rt.LocalPointToScreenPoint(new Vector2(r.XMax, r.YMax));
            var path = rt.Path[(view.Transform.Path.Length + 1)..];
            LogConsole.Info(string.Create(CultureInfo.InvariantCulture,
                $"[HostScript] button {name} {path} {MathF.Min(p0.X, p1.X):0.0} {h - MathF.Max(p0.Y, p1.Y):0.0} {MathF.Max(p0.X, p1.X):0.0} {h - MathF.Min(p0.Y, p1.Y):0.0}"));
        }
    }

    private static float Num(string[] cmd, int index, float fallback)
        => cmd.Length > index && float.TryParse(cmd[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private void Fail(string why)
    {
        Failure = why;
        LogConsole.Error("[HostScript] line " + (_next + 1) + ": " + why);
    }
}
