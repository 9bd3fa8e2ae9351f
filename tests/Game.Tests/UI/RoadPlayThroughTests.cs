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
/// every built level (1–4, 8–12, 19–21 and 24–27, the missing ones skipped) solved through the on-screen buttons and touches on
/// the level's objects, each victory panel's next button, the placeholder; then the game is quit and started
/// again, and it resumes where the player left. On every frame something is on screen.
/// </summary>
public sealed class RoadPlayThroughTests : EngineTest
{
    private const int Hand = 0;
    private const int MoveFinger = 1;
    private const int JumpFinger = 2;

    private readonly RoadAssets _assets = new(["10001", "10002", "10003", "10004", "10008", "10009", "10010", "10011", "10012", "10019", "10020", "10021", "10024", "10025", "10026", "10027", "10999"]);
    private GamePlayPanel? _panel;

    public RoadPlayThroughTests()
    {
        AudioSystem.Output = new SilentAudioOutput();
        Application.systemLanguage = "en";
        Application.systemCultureName = "en-US";
        RenderSurface.SetSize(1920, 1080);
        Screen.SetSize(1920, 1080);
    }

    public override void Dispose()
    {
        Application.systemLanguage = null!;
        Application.systemCultureName = null!;
        base.Dispose();
        _assets.Dispose();
    }

    private static PlayCtrl Play => PlayCtrl.Instance;

    private static BaseLevelCtrl Level => Play.LevelCtrl!;

    private static float ActorX => Level.Actor!.Transform.Position.X;

    /// <summary>One frame, and the screen is not empty after it.</summary>
    private static void Frame()
    {
        Step();
        Assert.True(OpenViews().Count > 0 || Play.LevelCtrl.IsAlive(), "an empty screen: no view is shown and no level is built");
    }

    private static void Frames(float seconds)
    {
        for (var i = 0; i < seconds * 60f; i++) Frame();
    }

    private void FramesUntil(Func<bool> done, float maxSeconds, string what)
    {
        for (var i = 0; i < maxSeconds * 60 && !done(); i++) Frame();
        Assert.True(done(), what + " not reached in " + maxSeconds + " s: " + string.Join("\n", LogMessages(LogLevel.Error).Concat(LogMessages(LogLevel.Exception))));
    }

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

    private static T? Open<T>(string key) where T : BaseUIView
    {
        var view = UIManager.Instance.GetUI<T>(key);
        return view != null && view.IsOpen && view.IsVisible ? view : null;
    }

    private static Vector2 ScreenOf(Component c)
    {
        UISystem.Prepare();
        var r = (RectTransform)c.Transform;
        return r.LocalPointToScreenPoint(r.Rect.Center);
    }

    private static Vector2 ScreenOf(Vector2 world) => Camera.main!.WorldToScreenPoint(world);

    private static void Tap(Component button)
    {
        var at = ScreenOf(button);
        EventSystem.Current.Press(Hand, at);
        Frame();
        EventSystem.Current.Release(Hand, at);
        Frame();
    }

    // ---- the on-screen controls ----

    private void PressRight() => EventSystem.Current.Press(MoveFinger, ScreenOf(_panel!.RightMoveBtn!));

    private void ReleaseRight() => EventSystem.Current.Release(MoveFinger, ScreenOf(_panel!.RightMoveBtn!));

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
        for (var i = 1; i <= seconds * 60; i++)
        {
            EventSystem.Current.Move(Hand, Vector2.Lerp(from, to, i / (seconds * 60)));
            Frame();
        }
        EventSystem.Current.Release(Hand, to);
        Frame();
    }

    private void RunRightTo(float x, float maxSeconds = 8f)
    {
        PressRight();
        for (var i = 0; i < maxSeconds * 60 && ActorX < x && !Level.IsFinished; i++) Frame();
        ReleaseRight();
        Frame();
        Assert.True(ActorX >= x || Level.IsFinished, $"the character stopped at {ActorX:0.00}, short of {x}");
    }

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
        InputDevice.SetTouch(Hand, ScreenOf(At(path) + offset));
        Frame();
        InputDevice.ReleaseTouch(Hand);
        Frame();
    }

    private void TouchDrag(string path, Vector2 to, float seconds)
    {
        var from = At(path);
        InputDevice.SetTouch(Hand, ScreenOf(from));
        Frame();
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
        switch (path)
        {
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
                ReleaseRight();
                RunRightTo(1.4f);
                JumpRight();
                break;
            case "10004":
                TouchTap("Door/Touch", DoorSide);
                Frames(1.2f);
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
                FramesUntil(() => At("Stamper").Y > 2.1f, 3, "the stamper at its top");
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
            case "10012":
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
                FramesUntil(() => Level.Actor!.IsGround && ActorX > 5.6f, 2, "the character on the jump button");
                Jump();
                Frames(1.2f);
                break;
            case "10020":
                RunRightTo(-0.5f);
                InputDevice.SetTouch(Hand, ScreenOf(At("Door") + new Vector2(0f, 0.7f)));
                Frames(0.1f);
                RunRightTo(6.2f);
                InputDevice.ReleaseTouch(Hand);
                break;
            case "10021":
                Tap(_panel!.PauseBtn!);
                FramesUntil(() => Open<GameSettingPopup>(GameSettingPopup.ClassName) != null, 2, "the settings");
                Frames(0.5f);
                var settings = Open<GameSettingPopup>(GameSettingPopup.ClassName)!;
                Tap(settings.Transform.Find("Card/Toggles/MusicToggle")!);
                Tap(settings.Transform.Find("Card/Toggles/SfxToggle")!);
                Tap(settings.CloseBtn!);
                Frames(0.8f);
                RunRightTo(-2.6f);
                JumpRight();
                ReleaseRight();
                break;
            case "10024":
                Frames(2.2f);
                var under = Camera.main!.ScreenToWorldPoint(new Vector3(ScreenOf(_panel!.RightMoveBtn!), 0f));
                DragButton(_panel!.RightMoveBtn!, new Vector2(under.X + 3.2f, under.Y + 0.5f));
                Frames(0.1f);
                TouchDrag("Drain/Outlet/Cork", At("Drain/Outlet/Cork") + new Vector2(0.5f, 1.8f), 0.5f);
                FramesUntil(() => Level.Transform.Find("Water/Surface") == null, 6, "the pool drained");
                RunRightTo(3.8f);
                break;
            case "10025":
                TouchTap("Key", new Vector2(0f, 0.45f));
                FramesUntil(() => At("Door").X < -6f, 6, "the door kicked to the left");
                Frames(0.5f);
                EventSystem.Current.Press(MoveFinger, ScreenOf(_panel!.LeftMoveBtn!));
                FramesUntil(() => Level.Transform.Find("Enemy")?.GetComponent<Level25EnemyCtrl>() is not { IsDie: false }, 6, "the enemy beaten");
                EventSystem.Current.Release(MoveFinger, ScreenOf(_panel!.LeftMoveBtn!));
                Frames(1.8f);
                TouchTap("Key", new Vector2(0f, 0.45f));
                Frames(2.5f);
                EventSystem.Current.Press(MoveFinger, ScreenOf(_panel!.LeftMoveBtn!));
                FramesUntil(() => Level.IsFinished, 4, "the door reached");
                EventSystem.Current.Release(MoveFinger, ScreenOf(_panel!.LeftMoveBtn!));
                break;
            case "10026":
                RunRightTo(-4.4f);
                JumpRight(0.4f);
                ReleaseRight();
                Frames(0.6f);
                TouchTap("StartDoor", new Vector2(0f, 0.7f));
                FramesUntil(() => Level.Transform.Find("Enemy") == null, 6, "the guard sprung away");
                break;
            case "10027":
                TouchTap("StartDoor", new Vector2(0f, 0.3f));
                break;
            default:
                throw new Xunit.Sdk.XunitException("no play-through for level " + path);
        }
        if (!Level.IsFinished) RunRightTo(6.2f);
    }

    private string Playing => Level.GameObject.Name.Replace("(Clone)", "").Replace("Level_", "");

    /// <summary>Boots the game and taps the start panel's play button; the level to play is built and running.</summary>
    private void BootAndPlay()
    {
        GamePanels.Install();
        var setting = GameSettingData.Setting;
        setting.SetDefaultPackagePlayMode(setting.defaultPackageName, PackagePlayMode.Offline, "0", "");
        SceneManager.LoadScene("Boot");
        StartPanel? start = null;
        for (var i = 0; i < 3600 && (start = Open<StartPanel>("StartPanel")) == null; i++) Step();
        Assert.NotNull(start);
        FramesUntil(() => start!.PlayBtn!.Transform.LocalScale.X >= 0.99f && start.PlayBtn.Interactable, 3, "the play button");
        Tap(start!.PlayBtn!);
        EnterLevel();
    }

    private void EnterLevel()
    {
        FramesUntil(() => Play.CheckState(GamePlayStateName.PLAYING) && Play.LevelCtrl.IsAlive(), 5, "a level in play");
        _panel = Assert.IsType<GamePlayPanel>(Play.CurrentGamePlayPanel);
        FramesUntil(() => !_panel.clickBlock!.ActiveSelf, 3, "the gameplay panel's controls");
        Frames(0.5f);
    }

    /// <summary>Solves the level being played, waits for its victory panel and taps its next button.</summary>
    private void WinAndGoOn()
    {
        var path = Playing;
        Solve(path);
        GameVictoryPanel? victory = null;
        FramesUntil(() => (victory = Open<GameVictoryPanel>("GameVictoryPanel")) != null, 8, "the victory panel of " + path);
        FramesUntil(() => victory!.NextBtn!.Interactable, 5, "a usable next button on the victory panel of " + path);
        Tap(victory!.NextBtn!);
        EnterLevel();
    }

    [Fact]
    public void The_road_runs_from_level_one_past_the_missing_levels_to_the_placeholder_and_resumes_after_a_restart()
    {
        BootAndPlay();
        var played = new List<string>();
        while (Playing != "10999")
        {
            played.Add(Playing);
            WinAndGoOn();
        }
        Assert.Equal(new[] { "10001", "10002", "10003", "10004", "10008", "10009", "10010", "10011", "10012", "10019", "10020", "10021", "10024", "10025", "10026", "10027" }, played);

        // The placeholder is won too, and its next button leads back to it.
        WinAndGoOn();
        Assert.Equal("10999", Playing);
        Assert.Empty(LogMessages(LogLevel.Exception));
        Assert.DoesNotContain(LogMessages(LogLevel.Error), m => m.Contains("[PlayCtrl]", StringComparison.Ordinal));

        // Quit as the window does, start again on the same data folder: the placeholder comes back.
        EngineLoop.SendApplicationQuit();
        EngineLoop.Reset();
        Resources.UnloadAll();
        BootAndPlay();
        Assert.Equal("10999", Playing);
    }
}
