using System.Numerics;
using Config;
using Engine;
using Engine.UI;
using Game.Level;
using Game.Play;
using Game.Tests.Play;
using Game.UI;
using Velk.UI;

namespace Game.Tests.Levels;

/// <summary>
/// A level test whose gameplay panel is the real one, laid out from its file: levels whose trick lies in the
/// on-screen buttons are played with fingers on those buttons. Every other view stays recorded.
/// </summary>
public abstract class RealPanelLevelTest : LevelSolverTest
{
    private const int Hand = 5;
    private const int MoveFinger = 6;
    private const int JumpFinger = 7;
    private const int TapFinger = 8;

    protected RealPanelLevelTest()
    {
        RenderSurface.SetSize(1280, 720);
        PlayPanels.Host = new RealGamePlayPanel(Panels);
    }

    protected GamePlayPanel RealPad => Assert.IsType<GamePlayPanel>(Play.CurrentGamePlayPanel);

    /// <summary>Enters the level and waits until the panel's controls take touches.</summary>
    protected BaseLevelCtrl EnterWithPanel(int number)
    {
        var level = Enter(number);
        StepUntil(() => !RealPad.clickBlock!.ActiveSelf, 300);
        Wait(0.3f);
        return level;
    }

    protected static Vector2 ScreenOfButton(Component button)
    {
        UISystem.Prepare();
        var r = (RectTransform)button.Transform;
        return r.LocalPointToScreenPoint(r.Rect.Center);
    }

    /// <summary>A finger pressed and lifted on the middle of a button or toggle, a frame each.</summary>
    protected static void TapButton(Component button)
    {
        var at = ScreenOfButton(button);
        EventSystem.Current.Press(TapFinger, at);
        Step(1, Dt);
        EventSystem.Current.Release(TapFinger, at);
        Step(1, Dt);
    }

    /// <summary>The world point under a button's middle, seen through the game camera.</summary>
    protected static Vector2 WorldOfButton(Component button) => Camera.main!.ScreenToWorldPoint(new Vector3(ScreenOfButton(button), 0f)).AsVector2();

    /// <summary>A finger put on the button, slid to the screen point over <paramref name="world"/>, then lifted.</summary>
    protected static void DragButton(Component button, Vector2 world, float seconds = 0.5f)
    {
        var from = ScreenOfButton(button);
        var to = ScreenOf(world);
        EventSystem.Current.Press(Hand, from);
        Step(1, Dt);
        var frames = Math.Max(1, (int)(seconds / Dt));
        for (var i = 1; i <= frames; i++)
        {
            EventSystem.Current.Move(Hand, Vector2.Lerp(from, to, i / (float)frames));
            Step(1, Dt);
        }
        EventSystem.Current.Release(Hand, to);
        Step(1, Dt);
    }

    protected void FingerRight() => EventSystem.Current.Press(MoveFinger, ScreenOfButton(RealPad.RightMoveBtn!));

    protected void LiftRight() => EventSystem.Current.Release(MoveFinger, ScreenOfButton(RealPad.RightMoveBtn!));

    protected void FingerJump()
    {
        var at = ScreenOfButton(RealPad.JumpBtn!);
        EventSystem.Current.Press(JumpFinger, at);
        Step(1, Dt);
        EventSystem.Current.Release(JumpFinger, at);
        Step(1, Dt);
    }

    /// <summary>Holds the real right button until the character passes <paramref name="x"/> or the level ends.</summary>
    protected void WalkRightTo(float x, float maxSeconds = 6f)
    {
        FingerRight();
        for (var i = 0; i < maxSeconds / Dt && ActorPosition.X < x && !Level.IsFinished; i++) Step(1, Dt);
        LiftRight();
        Step(1, Dt);
        Assert.True(ActorPosition.X >= x || Level.IsFinished, $"the character stopped at {ActorPosition.X:0.00}, short of {x}");
    }

    /// <summary>The recorded views, with the gameplay panel opened for real on the view manager.</summary>
    private sealed class RealGamePlayPanel(RecordingPanels recorded) : IPlayPanels
    {
        public void InitUIManager() => recorded.InitUIManager();
        public object? OpenStartPanel() => recorded.OpenStartPanel();
        public void OpenEnterLevelLoading(Action onPageTurn) => recorded.OpenEnterLevelLoading(onPageTurn);
        public void OpenClickTransformPanel(Action? onComplete) => recorded.OpenClickTransformPanel(onComplete);
        public void OpenChoiceLevelPanel() => recorded.OpenChoiceLevelPanel();
        public object? OpenGameVictoryPanel(LevelData? data) => recorded.OpenGameVictoryPanel(data);
        public void CloseAnnounce() => recorded.CloseAnnounce();
        public void DestroyAllUI() => recorded.DestroyAllUI();

        public IGamePlayPanel? OpenGamePlayPanel(string panelName)
        {
            GamePanels.PrepareUIManager();
            recorded.Opened.Add(panelName);
            return GamePlayPanel.Create(panelName);
        }

        public void DestroyPanel(object panel)
        {
            if (panel is BaseUIView view && view.IsAlive()) UIManager.Instance.DestroyUI(view);
            else recorded.DestroyPanel(panel);
        }
    }
}

/// <summary>Levels 12 and 19: the on-screen buttons are things of the level, a step to stand on and a ledge to jump off.</summary>
public sealed class ButtonPlatformLevelsTests : RealPanelLevelTest
{
    [Fact]
    public void Level_12_is_won_by_dragging_the_jump_button_beside_the_pillar_and_climbing_it()
    {
        EnterWithPanel(12);
        var jump = RealPad.JumpBtn!;
        var step = new Vector2(3.4f, -0.6f);
        DragButton(jump, step);
        Wait(0.2f);
        var platform = Find("ButtonSteps").GetComponentsInChildren<BoxCollider2D>().Single(c => c.GameObject.Name.Contains("jump_btn"));
        Assert.False(platform.IsTrigger);
        Assert.InRange(Vector2.Distance(platform.Transform.Position, step), 0f, 0.3f);

        WalkRightTo(1.8f);
        FingerRight();
        FingerJump();
        Wait(0.5f);
        LiftRight();
        Wait(0.6f);
        Assert.True(Level.Actor!.IsGround && ActorPosition.Y > 0f, $"the character is not on the button: {ActorPosition}");
        FingerRight();
        FingerJump();
        Wait(1.2f);
        LiftRight();
        AssertWon(12);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void Level_12_climb_from_the_button_works_while_pressing_against_the_pillar(float pressFirst)
    {
        EnterWithPanel(12);
        DragButton(RealPad.JumpBtn!, new Vector2(3.4f, -0.6f));
        Wait(0.2f);
        WalkRightTo(1.8f);
        FingerRight();
        FingerJump();
        Wait(0.5f);
        LiftRight();
        Wait(0.6f);
        Assert.True(Level.Actor!.IsGround && ActorPosition.Y > 0f, $"the character is not on the button: {ActorPosition}");
        // Walk into the pillar and keep pushing before the jump: the push must not eat the rise.
        FingerRight();
        Wait(pressFirst);
        FingerJump();
        Wait(1.2f);
        LiftRight();
        AssertWon(12);
    }

    [Fact]
    public void Level_12_cannot_be_climbed_without_the_button_and_a_reset_puts_the_button_back()
    {
        EnterWithPanel(12);
        var jump = RealPad.JumpBtn!;
        var home = jump.Transform.Position;
        WalkRightTo(3.6f);
        FingerRight();
        FingerJump();
        Wait(1.2f);
        LiftRight();
        Wait(0.8f);
        Assert.True(ActorPosition.Y < -0.5f, $"the pillar was climbed from the ground: {ActorPosition}");
        Assert.False(Play.CheckState(GamePlayStateName.SUCCESS));

        DragButton(jump, new Vector2(3.4f, -0.6f));
        Assert.NotEqual(home, jump.Transform.Position);
        Send<Game.Events.GameResetEvent, Game.Events.GameResetType>(Game.Events.GameResetType.Manually);
        Step(1, Dt);
        Assert.InRange(Vector2.Distance(home, jump.Transform.Position), 0f, 0.01f);
    }

    [Fact]
    public void Level_19_is_won_by_landing_on_the_jump_button_in_the_gap_and_jumping_off_it_whenever_ready()
    {
        EnterWithPanel(19);
        var ledges = Find("ButtonLedges").GetComponentsInChildren<BoxCollider2D>();
        Assert.Equal(3, ledges.Length);
        Assert.All(ledges, c => Assert.True(c.IsTrigger));
        Assert.InRange(Vector2.Distance(ledges[2].Transform.Position, WorldOfButton(RealPad.JumpBtn!)), 0f, 0.05f);
        var footing = Find("ButtonFooting").GetComponentsInChildren<BoxCollider2D>().Single();
        Assert.False(footing.IsTrigger);
        Assert.InRange(Vector2.Distance(footing.Transform.Position, WorldOfButton(RealPad.JumpBtn!)), 0f, 0.05f);

        WalkRightTo(2.9f);
        FingerRight();
        FingerJump();
        Wait(1.2f);
        LiftRight();
        // The character stands on the button, not merely passing through it: it may take its time.
        Wait(1.5f);
        Assert.True(Level.Actor!.IsGround && ActorPosition.X > 5f && ActorPosition.Y < -1.4f, $"the character is not standing on the button: {ActorPosition}");
        Assert.False(Level.IsFinished);
        FingerRight();
        FingerJump();
        Wait(1.2f);
        LiftRight();
        AssertWon(19);
    }

    [Fact]
    public void Level_19_is_lost_by_walking_into_the_gap_without_a_jump()
    {
        EnterWithPanel(19);
        WalkRightTo(3.6f);
        Wait(1.5f);
        AssertLost(19);
    }
}
