using System.Numerics;
using Config;
using Engine;
using Game.Events;
using Game.Level;
using Game.Play;
using Game.Tests.Play;
using Game.UI;
using Velk.EventSystem;

namespace Game.Tests.Levels;

/// <summary>
/// Plays a shipped level through the play controller, headless at 60 frames a second: the level is entered from
/// the level table, the character is steered through the gameplay panel's button operations (held left and right,
/// jump) and level objects are touched, dragged and held through the input device at the game camera's screen point.
/// A win is the play state "SUCCESS" with the pass recorded and the next level unlocked; a loss is the failed
/// restart that rebuilds the level.
/// </summary>
public abstract class LevelSolverTest : PlayTestBase
{
    protected const float Dt = 1f / 60f;

    private readonly EventSubscriber _resets = new();
    private GamePlayPanel? _pad;
    private int _failedResets;
    private BaseLevelCtrl? _entered;

    protected LevelSolverTest()
    {
        Screen.SetSize(1280, 720);
        StartPlay();
        _resets.Subscribe<GameResetEvent>(e => { if (e.Type == GameResetType.Failed) _failedResets++; });
    }

    public override void Dispose()
    {
        _resets.Dispose();
        base.Dispose();
    }

    protected BaseLevelCtrl Level => Play.LevelCtrl!;

    protected int FailedResets => _failedResets;

    /// <summary>Enters level <paramref name="number"/> as the chooser does and waits for the character to land.</summary>
    protected BaseLevelCtrl Enter(int number)
    {
        int before;
        lock (Logs) before = Logs.Count;
        var sort = Play.Level!.GetLevelSortById(number);
        Assert.True(sort != null, "no level " + number + " in the level order");
        Send<EnterLevelEvent, LevelSort>(sort!);
        Panels.TurnPage();
        Panels.CloseLoading();
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        var level = _entered = Level;
        Assert.True(level.IsAlive(), "level " + number + " was not created");
        Assert.Equal("Level_" + sort!.Path, level.GameObject.Name.Replace("(Clone)", ""));
        // The real gameplay panel's button operations; its layout comes with the views.
        _pad = new GameObject("GamePlayPanelControls").AddComponent<GamePlayPanel>();
        Wait(0.5f);
        List<string> warnings;
        lock (Logs) warnings = Logs.Skip(before).Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.True(warnings.Count == 0, "level " + number + " logged:\n" + string.Join("\n", warnings));
        return level;
    }

    protected GamePlayPanel Pad => _pad!;

    protected Transform Find(string path)
    {
        var t = Level.Transform.Find(path);
        Assert.True(t != null, "no '" + path + "' in " + Level.Name);
        return t!;
    }

    protected Vector2 ActorPosition => Level.Actor!.Transform.Position;

    // ---- the on-screen buttons ----

    protected static void Wait(float seconds) => Step((int)MathF.Round(seconds / Dt), Dt);

    protected void HoldRight(float seconds)
    {
        Pad.OnClickDownRight(null!);
        Wait(seconds);
        Pad.OnClickUpRight(null!);
    }

    protected void HoldLeft(float seconds)
    {
        Pad.OnClickDownLeft(null!);
        Wait(seconds);
        Pad.OnClickUpLeft(null!);
    }

    protected void PressRight() => Pad.OnClickDownRight(null!);

    protected void ReleaseRight() => Pad.OnClickUpRight(null!);

    protected void PressLeft() => Pad.OnClickDownLeft(null!);

    protected void ReleaseLeft() => Pad.OnClickUpLeft(null!);

    protected void Jump() => Pad.OnClickJump(null!);

    /// <summary>
    /// Holds right until the character passes <paramref name="x"/> or the level is decided (the door takes the
    /// character before its middle is reached), at most <paramref name="maxSeconds"/>.
    /// </summary>
    protected void RunRightTo(float x, float maxSeconds = 6f)
    {
        PressRight();
        for (var i = 0; i < maxSeconds / Dt && ActorPosition.X < x && !Level.IsFinished; i++) Step(1, Dt);
        ReleaseRight();
        Assert.True(ActorPosition.X >= x || Level.IsFinished, $"the character stopped at {ActorPosition.X:0.00}, short of {x}");
    }

    /// <summary>Holds left until the character passes <paramref name="x"/> (at most <paramref name="maxSeconds"/>).</summary>
    protected void RunLeftTo(float x, float maxSeconds = 6f)
    {
        PressLeft();
        for (var i = 0; i < maxSeconds / Dt && ActorPosition.X > x; i++) Step(1, Dt);
        ReleaseLeft();
        Assert.True(ActorPosition.X <= x, $"the character stopped at {ActorPosition.X:0.00}, short of {x}");
    }

    // ---- touches on level objects ----

    protected static Vector2 ScreenOf(Vector2 world)
    {
        var cam = Camera.main;
        Assert.NotNull(cam);
        return cam!.WorldToScreenPoint(world);
    }

    /// <summary>A finger down on the object's position for one frame, then lifted.</summary>
    protected void Tap(string path) => TapAt(Find(path).Position);

    protected static void TapAt(Vector2 world)
    {
        InputDevice.SetTouch(0, ScreenOf(world));
        Step(1, Dt);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
    }

    /// <summary>A finger held on the object for <paramref name="seconds"/>, then lifted.</summary>
    protected void Press(string path, float seconds)
    {
        InputDevice.SetTouch(0, ScreenOf(Find(path).Position));
        Wait(seconds);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
    }

    /// <summary>A finger put on the object and slid to <paramref name="to"/> in <paramref name="seconds"/>, then lifted.</summary>
    protected void Drag(string path, Vector2 to, float seconds = 0.5f)
    {
        var from = Find(path).Position;
        InputDevice.SetTouch(0, ScreenOf(from));
        Step(1, Dt);
        var frames = Math.Max(1, (int)(seconds / Dt));
        for (var i = 1; i <= frames; i++)
        {
            InputDevice.SetTouch(0, ScreenOf(Vector2.Lerp(from, to, i / (float)frames)));
            Step(1, Dt);
        }
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
    }

    // ---- outcomes ----

    /// <summary>
    /// The level is won within <paramref name="seconds"/>: "SUCCESS", the pass saved, the next level on the road
    /// (the next one that exists) unlocked and current, after <paramref name="lostBefore"/> lost attempts.
    /// </summary>
    protected void AssertWon(int number, float seconds = 5f, int lostBefore = 0)
    {
        StepUntil(() => Play.CheckState(GamePlayStateName.SUCCESS), (int)(seconds / Dt));
        Assert.Equal(lostBefore, FailedResets);
        Assert.Contains(number, Data.PassedLevels);
        var road = Play.Level!.NextOnRoad(number);
        var next = road?.Id ?? number + 1;
        Assert.Contains(next, Data.UnlockLevels);
        Assert.True(Data.MaxLevel >= next);
        Assert.Equal(1, Panels.Count("GameVictoryPanel"));
        Assert.Equal(road?.Id ?? number, Data.CurrentLevel);
    }

    /// <summary>The attempt fails within <paramref name="seconds"/> and the level is rebuilt, with nothing passed.</summary>
    protected void AssertLost(int number, float seconds = 5f)
    {
        var failed = _entered;
        StepUntil(() => FailedResets > 0, (int)(seconds / Dt));
        Assert.False(Play.CheckState(GamePlayStateName.SUCCESS));
        Assert.DoesNotContain(number, Data.PassedLevels);
        for (var i = 0; i < 120 && !(Play.LevelCtrl.IsAlive() && !ReferenceEquals(Play.LevelCtrl, failed) && Play.CheckState(GamePlayStateName.PLAYING)); i++) Step(1, Dt);
        Assert.True(Play.LevelCtrl.IsAlive() && !ReferenceEquals(Play.LevelCtrl, failed), "the level was not rebuilt");
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        Assert.Equal(1, Play.Level!.CurrentLevelState.FailCount);
        Assert.Equal(number, Data.CurrentLevel);
    }
}
