/*
 * Plays the game from boot to the placeholder level and again after a restart, using only
 * simulated fingers. BootAndPlay reaches the first level, then WinAndGoOn repeats for each level:
 * Solve does the level's trick, the victory panel's next button is tapped, and EnterLevel waits
 * for the next level and stores its panel in _panel, which the button helpers read. On-screen
 * buttons are pressed through EventSystem and objects in the level through InputDevice. Nearly all
 * waiting goes through Frame, which also fails on an empty screen.
 */
using System.Numerics;
using Engine;
using Engine.Packages;
using Engine.UI;
using Game.Level;
using Game.Play;
using Game.Tests.Play;
using Game.UI;

using Kestrolan.Fixtures;
using Tiller;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// The whole road played as a player meets it, headless with the game's real views: the boot, the start panel,
/// every level the table names that ships (the missing ones skipped, until the road must be complete) solved
/// through the on-screen buttons and touches on the level's objects, each victory panel's next button, the
/// placeholder; the saved progress has every level passed; then the game is quit and started again, and it resumes
/// at the placeholder with everything unlocked. On every frame something is on screen.
/// </summary>
public sealed class RoadPlayThroughTests : EngineTest
{
    /// <summary>
    /// Separate pointer ids let the character run and jump while another finger holds an object in
    /// the level.
    /// </summary>
    private const int Hand = 0;
    private const int MoveFinger = 1;
    private const int JumpFinger = 2;

    private readonly RoadAssets _assets = new(Road.ShippedPaths(ShippedAssets));
    /// <summary>
    /// Null until EnterLevel sets it, and replaced on each level; the button helpers need it.
    /// </summary>
    private GamePlayPanel? _panel;

    private static string ShippedAssets => Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no shipped assets folder");

    /// <summary>The levels on the road before the placeholder: every one the table names that ships.</summary>
    private static readonly IReadOnlyList<string> Levels = Road.ShippedPaths(ShippedAssets).Where(p => p != Road.Placeholder).ToList();

    /// <summary>
    /// Fixes language, culture and sizes, so texts and screen positions do not depend on the
    /// machine.
    /// </summary>
    public RoadPlayThroughTests()
    {
        AudioSystem.Output = new SilentAudioOutput();
        Application.systemLanguage = "en";
        Application.systemCultureName = "en-US";
        RenderSurface.SetSize(1920, 1080);
        Screen.SetSize(1920, 1080);
        // The road is about the levels: an ad network that never starts shows no interstitial over a victory panel,
        // whose timing would follow the wall clock.
        Platform.Ads.AdNetwork.Current = new Platform.Ads.DesktopAdNetwork(new Platform.Ads.AdNetworkSetting { Init = Platform.Ads.AdInitMode.Never });
    }

    /// <summary>
    /// Puts back the static settings changed in the constructor, which would otherwise leak into
    /// later tests. The level assets go last, after the base class has shut down.
    /// </summary>
    public override void Dispose()
    {
        Platform.Ads.AdNetwork.Current = new Platform.Ads.DesktopAdNetwork(Platform.Ads.AdNetworkSetting.FromEnvironment());
        Application.systemLanguage = null!;
        Application.systemCultureName = null!;
        base.Dispose();
        _assets.Dispose();
    }

    private static PlayCtrl Play => PlayCtrl.Instance;

    /// <summary>
    /// Read afresh on each use, because every level brings its own controller.
    /// </summary>
    private static BaseLevelCtrl Level => Play.LevelCtrl!;

    private static float ActorX => Level.Actor!.Transform.Position.X;

    /// <summary>One frame, and the screen is not empty after it.</summary>
    private static void Frame()
    {
        Step();
        Assert.True(OpenViews().Count > 0 || Play.LevelCtrl.IsAlive(), "an empty screen: no view is shown and no level is built");
    }

    /// <summary>
    /// Counts at 60 frames a second and rounds a fraction up: 0.5 s gives 30 frames, 0.125 s gives
    /// 8.
    /// </summary>
    private static void Frames(float seconds)
    {
        for (var i = 0; i < seconds * 60f; i++) Frame();
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame. It runs
    /// once more for the assertion and must therefore bear repeating; several callers also use it
    /// to assign the view they wait for. Logged errors join the message, since they often name the
    /// real cause.
    /// </summary>
    private void FramesUntil(Func<bool> done, float maxSeconds, string what)
    {
        for (var i = 0; i < maxSeconds * 60 && !done(); i++) Frame();
        Assert.True(done(), what + " not reached in " + maxSeconds + " s: " + string.Join("\n", LogMessages(LogLevel.Error).Concat(LogMessages(LogLevel.Exception))));
    }

    /// <summary>
    /// Looks two levels deep, at the layers under the root and the views directly under them.
    /// Without a root the list is empty.
    /// </summary>
    private static List<BaseUIView> OpenViews()
    {
        var views = new List<BaseUIView>();
        var root = UIManager.Instance.UIRoot;
        if (root == null) return views;
        foreach (var layer in root.Children)
            foreach (var child in layer.Children)
                if (child.GameObject.ActiveInHierarchy && child.GetComponent<BaseUIView>() is { IsOpen: true, IsVisible: true } view) views.Add(view);
        return views;
    }

    /// <summary>
    /// A view that exists but is closed or invisible counts as absent, so callers can wait on null.
    /// </summary>
    private static T? Open<T>(string key) where T : BaseUIView
    {
        var view = UIManager.Instance.GetUI<T>(key);
        return view != null && view.IsOpen && view.IsVisible ? view : null;
    }

    private static Vector2 ScreenOf(Component c)
    {
        // Runs before the rectangle is read, as the position below relies on the layout. The
        // centre is used, since a pivot may lie on the edge.
        UISystem.Prepare();
        var r = (RectTransform)c.Transform;
        return r.LocalPointToScreenPoint(r.Rect.Center);
    }

    /// <summary>
    /// Depends on where the camera is now, so a position must be worked out anew after the view has
    /// moved.
    /// </summary>
    private static Vector2 ScreenOf(Vector2 world) => Camera.main!.WorldToScreenPoint(world);

    private static void Tap(Component button)
    {
        // Worked out once, so press and release hit the same point even if the button moves in the
        // frame between.
        var at = ScreenOf(button);
        EventSystem.Current.Press(Hand, at);
        Frame();
        EventSystem.Current.Release(Hand, at);
        Frame();
    }

    // ---- the on-screen controls ----

    private void PressRight() => EventSystem.Current.Press(MoveFinger, ScreenOf(_panel!.RightMoveBtn!));

    /// <summary>
    /// Lifts only the moving finger; a hand holding an object stays down.
    /// </summary>
    private void ReleaseRight() => EventSystem.Current.Release(MoveFinger, ScreenOf(_panel!.RightMoveBtn!));

    /// <summary>
    /// Leaves the moving finger alone, so a run goes on through the jump. The button is located on
    /// every call, which keeps jumps working after a level has moved it.
    /// </summary>
    private void Jump()
    {
        var at = ScreenOf(_panel!.JumpBtn!);
        EventSystem.Current.Press(JumpFinger, at);
        Frame();
        EventSystem.Current.Release(JumpFinger, at);
        Frame();
    }

    /// <summary>A hand on an on-screen button, slid to the screen point over <paramref name="world"/>, then lifted.</summary>
    private static void DragButton(Component button, Vector2 world, float seconds = 0.5f)
    {
        var from = ScreenOf(button);
        var to = ScreenOf(world);
        EventSystem.Current.Press(Hand, from);
        Frame();
        // Half a second gives 30 moves: the 15th is halfway and the 30th is exactly on the target.
        for (var i = 1; i <= seconds * 60; i++)
        {
            EventSystem.Current.Move(Hand, Vector2.Lerp(from, to, i / (seconds * 60)));
            Frame();
        }
        EventSystem.Current.Release(Hand, to);
        Frame();
    }

    /// <summary>
    /// Holds the right button until the character reaches x, the level ends or the time is up. The
    /// position is checked between frames, so the stop may be slightly past x. The finger is always
    /// lifted at the end, including one that JumpRight left down.
    /// </summary>
    private void RunRightTo(float x, float maxSeconds = 8f)
    {
        PressRight();
        for (var i = 0; i < maxSeconds * 60 && ActorX < x && !Level.IsFinished; i++) Frame();
        ReleaseRight();
        Frame();
        Assert.True(ActorX >= x || Level.IsFinished, $"level {Playing}: the character stopped at {ActorX:0.00}, short of {x}");
    }

    /// <summary>
    /// Mirror of RunRightTo: succeeds once the character is at or left of x.
    /// </summary>
    private void RunLeftTo(float x, float maxSeconds = 8f)
    {
        var at = ScreenOf(_panel!.LeftMoveBtn!);
        EventSystem.Current.Press(MoveFinger, at);
        for (var i = 0; i < maxSeconds * 60 && ActorX > x && !Level.IsFinished; i++) Frame();
        EventSystem.Current.Release(MoveFinger, at);
        Frame();
        Assert.True(ActorX <= x || Level.IsFinished, $"the character stopped at {ActorX:0.00}, short of {x}");
    }

    /// <summary>
    /// Leaves the right button held, so the character keeps moving after the given time. Callers
    /// either call ReleaseRight or go on to RunRightTo, which lifts the finger.
    /// </summary>
    private void JumpRight(float seconds = 0.8f)
    {
        PressRight();
        Jump();
        Frames(seconds);
    }

    // ---- touches on the level's objects ----

    private Vector2 At(string path) => Level.Transform.Find(path)!.Position;

    private void TouchTap(string path, Vector2 offset = default)
    {
        // The touch lasts one frame before it is lifted, so the level sees both its start and its
        // end.
        InputDevice.SetTouch(Hand, ScreenOf(At(path) + offset));
        Frame();
        InputDevice.ReleaseTouch(Hand);
        Frame();
    }

    /// <summary>
    /// Moves the finger along a straight line fixed at the start, whether or not the object keeps
    /// up. The object must already be where the drag begins.
    /// </summary>
    private void TouchDrag(string path, Vector2 to, float seconds)
    {
        var from = At(path);
        InputDevice.SetTouch(Hand, ScreenOf(from));
        Frame();
        // At least one frame, so the division below cannot be by zero and even a drag of no length
        // reaches its target.
        var frames = Math.Max(1, (int)(seconds * 60));
        for (var i = 1; i <= frames; i++)
        {
            InputDevice.SetTouch(Hand, ScreenOf(Vector2.Lerp(from, to, i / (float)frames)));
            Frame();
        }
        InputDevice.ReleaseTouch(Hand);
        Frame();
    }

    // A tap on the door's upper left: its middle is also the way in (a point there may find the entry first), and
    // at the bottom right of the screen the jump button lies over the rest of it.
    private static readonly Vector2 DoorSide = new(-0.45f, 0.6f);

    /// <summary>What a player does in each built level, the same tricks the level tests check.</summary>
    private void Solve(string path)
    {
        // Each case does only what its level demands; the walk to the exit is shared and follows
        // the switch. A shipped level without a case throws, so a new level needs one here.
        switch (path)
        {
            // These two need no trick: the shared run to the right wins them.
            case "10001":
            case "10999":
                break;
            case "10002":
                RunRightTo(-1.4f);
                JumpRight(1.2f);
                break;
            case "10003":
                RunRightTo(-2.6f);
                JumpRight();
                // Lifts the finger left down by the jump, so the next run starts with a fresh
                // press.
                ReleaseRight();
                RunRightTo(1.4f);
                JumpRight();
                break;
            case "10004":
                TouchTap("Door/Touch", DoorSide);
                Frames(1.2f);
                // Checked here so that a failed trick is reported as such, and not later as a
                // character stopped short.
                Assert.True(At("Door").Y < -1.3f, "the door did not come down: " + At("Door"));
                break;
            case "10008":
                TouchDrag("Plank", new Vector2(0.5f, -1.55f), 0.5f);
                Frames(0.2f);
                break;
            case "10009":
                for (var i = 0; i < 3; i++) TouchTap("Door/Touch", DoorSide);
                RunRightTo(0.4f);
                JumpRight();
                break;
            case "10010":
                RunRightTo(-1.5f);
                // The stamper moves by itself, so the touch waits until it is high enough to leave
                // room underneath.
                FramesUntil(() => At("Stamper").Y > 2.1f, 3, "the stamper at its top");
                // This touch stays down during the whole run, and is lifted only once the
                // character is past.
                InputDevice.SetTouch(Hand, ScreenOf(At("Stamper")));
                Frames(0.1f);
                RunRightTo(6.2f);
                InputDevice.ReleaseTouch(Hand);
                break;
            case "10011":
                TouchDrag("Crate", new Vector2(4.0f, -0.6f), 0.4f);
                Frames(1f);
                RunRightTo(-2.6f);
                JumpRight();
                break;
            case "10028":
                // Jump over the springs and on through the air, never landing until past the pit.
                PressRight();
                // Up to 20 hops of about 35 frames each, with the right button held throughout.
                for (var i = 0; i < 20 && ActorX < 5.6f; i++)
                {
                    Jump();
                    Frames(0.55f);
                }
                ReleaseRight();
                RunRightTo(6.9f);
                break;
            case "10029":
                TouchDrag("Door", new Vector2(-2.0f, -1.4f), 0.4f);
                Frames(3.5f);
                Assert.True(At("Ceiling").Y > -2.3f, "the door did not hold the ceiling: " + At("Ceiling"));
                break;
            case "10030":
                TouchDrag("Wing2", new Vector2(6.6f, -0.6f), 0.4f);
                Frames(1.3f);
                // Without the lock the run below would just stall, so the cause is named here.
                Assert.True(Level.GetComponent<Level30Ctrl>()!.hasWingBindLock, "the wing did not take the lock");
                RunRightTo(-0.4f);
                JumpRight();
                RunRightTo(6.4f);
                break;
            case "10031":
            {
                // Over the spikes, then under the lowest coin in the air until the toll is paid and the guard goes.
                RunRightTo(-5.6f);
                JumpRight(0.7f);
                ReleaseRight();
                var toll = Level.GetComponent<Level31Ctrl>()!;
                var held = 0;
                // Gives the toll 30 seconds of play, then falls through to the assertion with the
                // score.
                for (var i = 0; i < 30 * 60 && !toll.guardLeft; i++)
                {
                    // Picks the lowest coin that is active, not yet taken and thrown from the
                    // pool.
                    var coin = GameObject.FindAllOfType<Level31CoinTriggerHandle>()
                        .Where(c => c.GameObject.ActiveInHierarchy && !c._isTriggered && c._throwableItem is { _fromPool: true })
                        .OrderBy(c => c.Transform.Position.Y).FirstOrDefault();
                    // With no coin in the air the target is the character's own position, so it
                    // stands still. The clamp keeps the chase between -3.4 and 3.6.
                    var x = coin == null ? ActorX : Math.Clamp(coin.Transform.Position.X, -3.4f, 3.6f);
                    // A gap under 0.15 counts as reached, which stops the character from
                    // jittering. Standing at 1.0, a coin at 1.1 gives 0 and a coin at 1.5 gives 1,
                    // a run to the right.
                    var want = MathF.Abs(x - ActorX) < 0.15f ? 0 : Math.Sign(x - ActorX);
                    if (want != held)
                    {
                        // The old button is released before the new one is pressed, because both
                        // use the same finger; held remembers which one is down.
                        if (held != 0) EventSystem.Current.Release(MoveFinger, ScreenOf(held > 0 ? _panel!.RightMoveBtn! : _panel!.LeftMoveBtn!));
                        if (want != 0) EventSystem.Current.Press(MoveFinger, ScreenOf(want > 0 ? _panel!.RightMoveBtn! : _panel!.LeftMoveBtn!));
                        held = want;
                    }
                    Frame();
                }
                // The loop can end in mid-run, so the finger is lifted before RunRightTo presses
                // again.
                if (held != 0) EventSystem.Current.Release(MoveFinger, ScreenOf(held > 0 ? _panel!.RightMoveBtn! : _panel!.LeftMoveBtn!));
                Assert.True(toll.guardLeft, "the toll was not paid: " + toll.currentScore);
                Frames(1.5f);
                RunRightTo(6.6f);
                break;
            }
            case "10032":
            {
                // The spring throws the character up against the level number; once the controls are back at
                // the top of a bounce, steer onto the tower.
                RunRightTo(-5.3f);
                JumpRight(1.0f);
                // Losing the controls marks the throw. The second wait asks for height as well as
                // control, so steering begins only above 2.
                FramesUntil(() => !Level.ActorCtrlable, 4, "the spring's launch");
                FramesUntil(() => Level.ActorCtrlable && Level.Actor!.Transform.Position.Y > 2f, 6, "the controls back high up");
                RunRightTo(7.2f);
                break;
            }
            case "10042":
            {
                // The level's own panel: its pause button freezes the balloons before they lift the door.
                Assert.NotNull(_panel!.GetComponent<Level42UICtrl>());
                Tap(_panel.PauseBtn!);
                GameSettingPopup? settings = null;
                // The condition stores the popup it finds, so it is at hand after the wait.
                FramesUntil(() => (settings = Open<GameSettingPopup>("GameSettingPopup")) != null, 3, "the settings popup");
                Frames(1.2f);
                Tap(settings!.CloseBtn!);
                // Closing the popup does not resume play at once, and the run must not start
                // before it does.
                FramesUntil(() => Play.CheckState(GamePlayStateName.PLAYING), 3, "play again");
                Frames(1.2f);
                Assert.True(At("Door").Y < -1.3f, "the balloons carried the door off: " + At("Door"));
                RunRightTo(-1.4f);
                JumpRight();
                break;
            }
            case "10034":
            {
                // The level's own buttons take over; the quake drops them under the ground and the view follows them.
                var script = Level.GetComponent<Level34Ctrl>()!;
                // Until the takeover the panel's own buttons are still in use and the level's are
                // not.
                FramesUntil(() => script.TookOver, 4, "the level's buttons taking over");
                Assert.False(_panel!.RightMoveBtn!.GameObject.ActiveSelf);
                // Reads the button's position at the moment of the press. The touch stays on that
                // screen point and does not follow the button, so it must be lifted and placed
                // again once the buttons or the view have moved.
                void Finger(string button) => InputDevice.SetTouch(Hand, ScreenOf(At("Controls/" + button)));
                void Lift() { InputDevice.ReleaseTouch(Hand); Frame(); }
                Finger("RightBtn");
                FramesUntil(() => script.hasPlayCameraShake, 4, "the quake");
                Lift();
                Frames(1.5f);
                var from = ScreenOf(new Vector2(0f, 2f));
                InputDevice.SetTouch(Hand, from);
                Frame();
                // Swipes upward by one full screen height in 20 steps, 54 pixels a frame at a
                // height of 1080.
                for (var i = 1; i <= 20; i++)
                {
                    InputDevice.SetTouch(Hand, from + new Vector2(0, Screen.height * i / 20f));
                    Frame();
                }
                Lift();
                Finger("RightBtn");
                FramesUntil(() => ActorX >= 0.4f, 4, "the run to the spikes");
                Lift();
                // The level's buttons share one finger here, so the run is let go before the jump
                // is pressed.
                Finger("JumpBtn");
                Frame();
                Lift();
                Finger("RightBtn");
                FramesUntil(() => Level.IsFinished, 4, "the door");
                Lift();
                break;
            }
            case "10035":
            {
                // The numbers merge into one; the panel's level number dragged onto it makes the key.
                TouchDrag("Numbers/Six", At("Numbers/Three"), 0.4f);
                TouchDrag("Numbers/One", At("Numbers/Three"), 0.4f);
                // The level number belongs to the panel, so this drag goes through the event
                // system, while the two before it touch objects in the level.
                DragButton(_panel!.LevelTxt!, At("Numbers/Three"));
                // The key's floating handler is enabled only at rest, which makes its position
                // below reliable.
                FramesUntil(() => Level.Transform.Find("Key")!.GetComponent<MoveFloatHandle>()!.Enabled, 3, "the key come to rest");
                // Aims slightly beyond the key, so the character passes over it and does not stop
                // short.
                RunRightTo(At("Key").X + 0.3f);
                RunRightTo(2.6f);
                JumpRight(0.7f);
                ReleaseRight();
                RunRightTo(6.6f);
                break;
            }
            case "10014":
                for (var i = 0; i < 3; i++) TouchTap("MainLight/Touch");
                // The taps only start the fall; the broken light becoming active shows that it is
                // over.
                FramesUntil(() => Level.Transform.Find("MainLight/Box/Broken")!.GameObject.ActiveSelf, 3, "the traffic light broken on the road");
                // This level's door stands at 6.9, further right than most.
                RunRightTo(6.9f);
                break;
            case "10022":
                RunRightTo(0.4f);
                JumpRight(0.7f);
                ReleaseRight();
                RunRightTo(3.8f);
                Frames(0.3f);
                var fountain = Level.GetComponent<WaterSplashCtrl>()!;
                // Touching the jet makes sense only once the short splashes have stopped.
                FramesUntil(() => !fountain.isShortSplashing, 7, "the fountain at rest");
                InputDevice.SetTouch(Hand, ScreenOf(At("Jet0") + new Vector2(0, 0.5f)));
                // The finger stays on the jet until the long splash begins, and only then is it
                // lifted.
                FramesUntil(() => fountain.isLongSplashing, 7, "the long splash");
                InputDevice.ReleaseTouch(Hand);
                Frames(1.2f);
                break;
            case "10033":
                TouchDrag("Plank", new Vector2(-1.8f, -1.55f), 0.5f);
                Frames(0.2f);
                RunRightTo(1.0f);
                FramesUntil(() => At("Stamper").Y > 2.1f, 3, "the stamper at its top");
                // Held with the hand while the other finger runs, as in the other stamper levels.
                InputDevice.SetTouch(Hand, ScreenOf(At("Stamper")));
                Frames(0.1f);
                RunRightTo(6.4f);
                InputDevice.ReleaseTouch(Hand);
                break;
            case "10036":
                TouchDrag("Crate", new Vector2(4.0f, -0.6f), 0.4f);
                Frames(1f);
                // The door takes three taps here, whereas some levels need a single one.
                for (var i = 0; i < 3; i++) TouchTap("Door/Touch", DoorSide);
                RunRightTo(-0.1f);
                JumpRight();
                break;
            case "10037":
                TouchTap("Door/Touch", DoorSide);
                Frames(1.4f);
                RunRightTo(-1.6f);
                break;
            case "10038":
                TouchDrag("Crate", new Vector2(4.0f, -0.9f), 0.5f);
                Frames(1.3f);
                // The crate is a step for the jumps that follow, so it must have come to rest near
                // 4.0.
                Assert.InRange(At("Crate").X, 3.6f, 4.4f);
                RunRightTo(-0.6f);
                JumpRight();
                ReleaseRight();
                RunRightTo(3.0f);
                JumpRight(0.9f);
                ReleaseRight();
                Frames(0.2f);
                // Jumps straight up first; the right button follows 0.2 s later, in the air.
                Jump();
                Frames(0.2f);
                PressRight();
                Frames(0.8f);
                break;
            case "10039":
                TouchDrag("Plank", new Vector2(-0.8f, -1.55f), 0.5f);
                Frames(0.2f);
                TouchDrag("Crate", new Vector2(4.0f, -0.6f), 0.4f);
                Frames(1f);
                break;
            case "10040":
                for (var i = 0; i < 3; i++) TouchTap("Door/Touch", DoorSide);
                RunRightTo(-3.2f);
                JumpRight();
                ReleaseRight();
                RunRightTo(0.4f);
                // The same wait as in the other stamper levels: touching it any lower would leave
                // too little room.
                FramesUntil(() => At("Stamper").Y > 2.1f, 3, "the stamper at its top");
                InputDevice.SetTouch(Hand, ScreenOf(At("Stamper")));
                Frames(0.1f);
                RunRightTo(6.2f);
                InputDevice.ReleaseTouch(Hand);
                break;
            case "10012":
                // Moves the jump button itself into the level. The jumps below find it wherever
                // the drag has left it.
                DragButton(_panel!.JumpBtn!, new Vector2(3.4f, -0.6f));
                RunRightTo(1.8f);
                JumpRight(0.5f);
                ReleaseRight();
                Frames(0.6f);
                JumpRight(1.2f);
                break;
            case "10019":
                RunRightTo(2.9f);
                PressRight();
                Jump();
                // Being on the ground beyond 5.6 means the character has landed on the button,
                // from where the next jump carries it on.
                FramesUntil(() => Level.Actor!.IsGround && ActorX > 5.6f, 2, "the character on the jump button");
                Jump();
                Frames(1.2f);
                break;
            case "10020":
                RunRightTo(-0.5f);
                // The door is held by its upper part for the whole run, and let go only at the
                // end.
                InputDevice.SetTouch(Hand, ScreenOf(At("Door") + new Vector2(0f, 0.7f)));
                Frames(0.1f);
                RunRightTo(6.2f);
                InputDevice.ReleaseTouch(Hand);
                break;
            case "10041":
                TouchTap("Door/Touch", DoorSide);
                Frames(1.4f);
                TouchDrag("Crate", new Vector2(1.0f, -0.6f), 0.4f);
                Frames(1f);
                RunRightTo(-2.4f);
                JumpRight();
                break;
            case "10005":
                foreach (var side in new[] { "L", "R" })
                {
                    // The track line sits either on the anchor itself or on a Rope below it, so
                    // both places are tried.
                    var line = Level.Transform.Find("Anchor" + side)!.GetComponent<Level5TrackLine>() ?? Level.Transform.Find("Anchor" + side + "/Rope")!.GetComponent<Level5TrackLine>()!;
                    var middle = (line.GetStartPoint()!.Position + line.GetEndPoint()!.Position) / 2f;
                    // Starts 1.2 units outside the middle of the line, to the left for L and to
                    // the right for R, and then slides inward onto it.
                    var from = middle + new Vector2(side == "L" ? -1.2f : 1.2f, 0f);
                    InputDevice.SetTouch(Hand, ScreenOf(from));
                    Frame();
                    for (var i = 1; i <= 20; i++)
                    {
                        InputDevice.SetTouch(Hand, ScreenOf(Vector2.Lerp(from, middle, i / 20f)));
                        Frame();
                    }
                    InputDevice.ReleaseTouch(Hand);
                    Frame();
                }
                Frames(1.5f);
                Assert.True(At("Door").Y < -1.3f, "the door did not fall: " + At("Door"));
                RunRightTo(0.2f);
                JumpRight();
                // The door has fallen, so its present position is the goal, not a fixed number.
                RunRightTo(At("Door").X);
                break;
            case "10006":
                RunRightTo(1.6f);
                var use = Assert.IsType<GamePlayPanel>(Play.CurrentGamePlayPanel).GetComponent<Level6GamePanelFeature>()!.Use_btn!;
                // The button grows in when the character is near; a tap before it has nearly full
                // size might miss.
                FramesUntil(() => use.GameObject.ActiveSelf && use.Transform.LocalScale.X >= 0.99f, 2, "the use button");
                Tap(use);
                var keypad = Open<PasswordPopup>(PasswordPopup.ClassName);
                Assert.NotNull(keypad);
                // Enters 1, 2, 3, 4.
                foreach (var key in new[] { keypad!.Input1Btn!, keypad.Input2Btn!, keypad.Input3Btn!, keypad.Input4Btn! }) Tap(key);
                // A wrong code leaves the keypad open, so its closing proves that the code was
                // accepted.
                FramesUntil(() => Open<PasswordPopup>(PasswordPopup.ClassName) == null, 3, "the keypad closed by the right code");
                Frames(0.5f);
                break;
            case "10007":
                TouchDrag("Box", new Vector2(3.7f, 1.2f), 0.6f);
                Frames(1f);
                RunRightTo(2.4f);
                JumpRight(0.3f);
                // The second jump needs ground underfoot. The right button is still held from the
                // first one.
                FramesUntil(() => Level.Actor!.IsGround, 2, "the character on the box");
                Jump();
                Frames(0.8f);
                break;
            case "10013":
                RunLeftTo(-7.4f);
                break;
            case "10015":
                // Taps Spikes0 to Spikes3, once each.
                for (var i = 0; i < 4; i++) TouchTap($"Spikes{i}/Touch");
                Frames(0.2f);
                break;
            case "10016":
                var dive = _panel!.GetComponent<GamePlayPanel_PlayerDive>()!.btn!;
                FramesUntil(() => dive.GameObject.ActiveInHierarchy && dive.Transform.LocalScale.X >= 0.99f, 3, "the dive button");
                RunRightTo(1.0f);
                Frames(0.5f);
                // Pressed and held until the level ends, unlike the jump, which is a short tap.
                EventSystem.Current.Press(JumpFinger, ScreenOf(dive));
                FramesUntil(() => Level.IsFinished, 3, "the dive down to the door");
                EventSystem.Current.Release(JumpFinger, ScreenOf(dive));
                break;
            case "10017":
                TouchTap("StartDoor/Touch", new Vector2(0f, 0.6f));
                RunRightTo(-2f);
                Frames(1f);
                RunRightTo(2.2f);
                RunLeftTo(-8.2f);
                // The dog has left the level when it can no longer be found, which is what the
                // wait looks for.
                FramesUntil(() => Level.Transform.Find("Dog") == null, 5, "the dog gone into the start door");
                break;
            case "10018":
                TouchTap("Key");
                // Tapping the key only sets it moving; the run waits until the character carries
                // it.
                FramesUntil(() => Level.Transform.Find("CarriedKey")!.GameObject.ActiveSelf, 4, "the key carried");
                RunRightTo(-1.6f);
                JumpRight();
                break;
            case "10023":
                TouchTap("WinButton");
                break;
            case "10021":
                Tap(_panel!.PauseBtn!);
                FramesUntil(() => Open<GameSettingPopup>(GameSettingPopup.ClassName) != null, 2, "the settings");
                Frames(0.5f);
                var popup = Open<GameSettingPopup>(GameSettingPopup.ClassName)!;
                // Flips both the music and the sound toggle before the popup is closed.
                Tap(popup.Transform.Find("Card/Toggles/MusicToggle")!);
                Tap(popup.Transform.Find("Card/Toggles/SfxToggle")!);
                Tap(popup.CloseBtn!);
                Frames(0.8f);
                RunRightTo(-2.6f);
                JumpRight();
                ReleaseRight();
                break;
            case "10024":
                Frames(2.2f);
                // The button lives on the screen, so its place is turned into a world point, and
                // the drag goes 3.2 units right and 0.5 up from there.
                var under = Camera.main!.ScreenToWorldPoint(new Vector3(ScreenOf(_panel!.RightMoveBtn!), 0f));
                DragButton(_panel!.RightMoveBtn!, new Vector2(under.X + 3.2f, under.Y + 0.5f));
                Frames(0.1f);
                TouchDrag("Drain/Outlet/Cork", At("Drain/Outlet/Cork") + new Vector2(0.5f, 1.8f), 0.5f);
                // The surface object disappears when the water is gone, so finding nothing is the
                // sign to walk on.
                FramesUntil(() => Level.Transform.Find("Water/Surface") == null, 6, "the pool drained");
                RunRightTo(3.8f);
                break;
            case "10025":
                // The enemy guards the door, asleep: stand in it, wake it with the key, and it is beaten at once.
                RunRightTo(2.3f);
                JumpRight(0.8f);
                ReleaseRight();
                RunRightTo(8.0f);
                TouchTap("Key", new Vector2(0f, 0.45f));
                // Holds both when the enemy is gone and when it is dead; only an enemy found alive
                // keeps the wait going.
                FramesUntil(() => Level.Transform.Find("Enemy")?.GetComponent<Level25EnemyCtrl>() is not { IsDie: false }, 2, "the enemy beaten");
                Frames(2.3f);
                RunLeftTo(6.6f);
                FramesUntil(() => Level.IsFinished, 4, "the door reached");
                break;
            case "10026":
                RunRightTo(-4.4f);
                JumpRight(0.4f);
                ReleaseRight();
                Frames(0.6f);
                TouchTap("StartDoor", new Vector2(0f, 0.7f));
                // Waits until the guard no longer exists before the shared run heads for the door.
                FramesUntil(() => Level.Transform.Find("Enemy") == null, 6, "the guard sprung away");
                break;
            case "10027":
                TouchTap("StartDoor", new Vector2(0f, 0.3f));
                break;
            default:
                throw new Xunit.Sdk.XunitException("no play-through for level " + path);
        }
        // Skipped when the trick has already won the level. Otherwise it walks to the usual door
        // position, and also lifts a finger that JumpRight left down.
        if (!Level.IsFinished) RunRightTo(6.2f);
    }

    /// <summary>
    /// Takes the path from the object's name: "Level_10042(Clone)" gives "10042".
    /// </summary>
    private string Playing => Level.GameObject.Name.Replace("(Clone)", "").Replace("Level_", "");

    /// <summary>Boots the game and taps the start panel's play button; the level to play is built and running.</summary>
    private void BootAndPlay()
    {
        GamePanels.Install();
        var setting = GameSettingData.Setting;
        // Runs the package in offline mode, and must be set before the boot scene loads.
        setting.SetDefaultPackagePlayMode(setting.defaultPackageName, PackagePlayMode.Offline, "0", "");
        SceneManager.LoadScene("Boot");
        StartPanel? start = null;
        // Steps without the empty-screen check, because nothing need be shown before the start
        // panel. The cap of 3600 frames is 60 s.
        for (var i = 0; i < 3600 && (start = Open<StartPanel>("StartPanel")) == null; i++) Step();
        Assert.NotNull(start);
        // The button pops in, so it is tapped only when it has nearly full size and accepts input.
        FramesUntil(() => start!.PlayBtn!.Transform.LocalScale.X >= 0.99f && start.PlayBtn.Interactable, 3, "the play button");
        Tap(start!.PlayBtn!);
        EnterLevel();
    }

    private void EnterLevel()
    {
        // Also used after a win, so it waits for both the playing state and a living level
        // controller.
        FramesUntil(() => Play.CheckState(GamePlayStateName.PLAYING) && Play.LevelCtrl.IsAlive(), 5, "a level in play");
        _panel = Assert.IsType<GamePlayPanel>(Play.CurrentGamePlayPanel);
        // While the click block is active it covers the controls, and presses would be lost.
        FramesUntil(() => !_panel.clickBlock!.ActiveSelf, 3, "the gameplay panel's controls");
        // Level 42's balloons lift the door a second after the start: its player reaches for the pause at once.
        if (Playing != "10042") Frames(0.5f);
    }

    /// <summary>Solves the level being played, waits for its victory panel and taps its next button.</summary>
    private void WinAndGoOn()
    {
        // Read before solving, since the messages and the solution need the name of the level just
        // played.
        var path = Playing;
        Solve(path);
        GameVictoryPanel? victory = null;
        FramesUntil(() => (victory = Open<GameVictoryPanel>("GameVictoryPanel")) != null, 8, "the victory panel of " + path);
        // The next button becomes usable only after the panel has typed its text, so seeing the
        // panel is not enough.
        FramesUntil(() => victory!.NextBtn!.Interactable, 5, "a usable next button on the victory panel of " + path);
        Tap(victory!.NextBtn!);
        EnterLevel();
    }

    [Fact]
    public void The_road_runs_through_every_shipped_level_to_the_placeholder_and_resumes_there_after_a_restart()
    {
        BootAndPlay();
        var played = new List<string>();
        // Ends only at the placeholder; a level that cannot be won fails inside WinAndGoOn and
        // does not loop forever.
        while (Playing != "10999")
        {
            played.Add(Playing);
            WinAndGoOn();
        }
        // Compares order as well as content, so a skipped or repeated level fails here.
        Assert.Equal(Levels, played);
        // The full count is demanded only when the road must be complete; until then missing
        // levels are tolerated.
        if (Road.MustBeComplete) Assert.Equal(42, played.Count);

        // The placeholder is won too, and its next button leads back to it.
        WinAndGoOn();
        Assert.Equal("10999", Playing);
        Assert.Empty(LogMessages(LogLevel.Exception));
        Assert.DoesNotContain(LogMessages(LogLevel.Error), m => m.Contains("[PlayCtrl]", StringComparison.Ordinal));

        // Progress is kept by the level order's ids.
        var ids = Levels.Select(p => Play.Level!.LevelSorts.First(s => s.Path == p).Id).ToList();
        var data = DB.GameData!;
        // Nothing left over means every id is saved as passed; further passed ids do no harm.
        Assert.Empty(ids.Except(data.PassedLevels));

        // Quit as the window does, start again on the same data folder: the placeholder comes back.
        EngineLoop.SendApplicationQuit();
        // Follows the quit, which gives the game its chance to save. The reset and the unloading
        // then make the second boot rely on the data folder.
        EngineLoop.Reset();
        Resources.UnloadAll();
        BootAndPlay();
        Assert.Equal("10999", Playing);
        // Fetched again, as the earlier reference belongs to the session that has ended.
        data = DB.GameData!;
        Assert.Empty(ids.Except(data.PassedLevels));
        Assert.Empty(ids.Except(data.UnlockLevels));
        Assert.True(data.MaxLevel > ids.Max(), "the placeholder after the last level is not unlocked: " + data.MaxLevel);
    }
}
