using System.Numerics;
using Engine;
using Engine.UI;
using Game.Play;

namespace Game.Tests.Levels;

/// <summary>
/// Level 35: three numbers float over the field on the level's own canvas. Dropped onto each other they merge, but
/// the key only comes once the panel's level number, dragged down from the panel, has merged with the last of them.
/// </summary>
public sealed class Level35NumbersTests : RealPanelLevelTest
{
    private Level35Ctrl Script => Level.GetComponent<Level35Ctrl>()!;

    private string Number(string name) => Find("Numbers/" + name).GetComponent<Text>()!.Content;

    private bool Shown(string path) => Find(path).GameObject.ActiveSelf;

    private Text PanelNumber => RealPad.LevelTxt!;

    /// <summary>Merges the level's three numbers into the first one, where it stands.</summary>
    private void MergeTheLevelsNumbers()
    {
        var three = Find("Numbers/Three").Position;
        Drag("Numbers/Six", three);
        Assert.Equal("9", Number("Three"));
        Assert.False(Shown("Numbers/Six"));
        Drag("Numbers/One", three + new Vector2(0.3f, 0f));
        Assert.Equal("10", Number("Three"));
        Wait(1f);
        Assert.False(Shown("Key"));                                    // the level number is still live: no key
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Level_35_is_won_by_merging_the_level_number_into_the_last_number_and_taking_the_key(int width, int height)
    {
        Screen.SetSize(width, height);
        RenderSurface.SetSize(width, height);
        EnterWithPanel(35);
        var copy = Find("Numbers/level").GetComponent<Text>()!;
        Assert.Equal("35", PanelNumber.Content);
        Assert.Equal("35", copy.Content);
        Assert.True(Script.isInitialized);

        MergeTheLevelsNumbers();
        // The panel's own number is dragged down onto the last one.
        DragButton(PanelNumber, Find("Numbers/Three").Position);
        Assert.Equal("45", Number("Three"));
        var last = Find("Numbers/Three").Position;
        Assert.False(PanelNumber.GameObject.ActiveSelf);
        Assert.False(copy.GameObject.ActiveSelf);
        Wait(0.6f);
        Assert.True(Shown("Key"));
        Assert.False(Shown("Numbers/Three"));
        StepUntil(() => Find("Key").GetComponent<MoveFloatHandle>()!.Enabled, 120);
        var key = Find("Key").Position;
        Assert.InRange(key.X, last.X - 0.05f, last.X + 0.05f);
        Assert.InRange(key.Y, -1.2f, -0.5f);                            // it stopped just above the ground

        WalkRightTo(key.X + 0.3f);
        Wait(0.3f);
        Assert.False(Shown("Key"));
        Assert.False(Shown("Door/Padlock"));
        WalkRightTo(2.6f);
        FingerRight();
        FingerJump();
        Wait(0.7f);
        WalkRightTo(6.6f);
        AssertWon(35);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.16f)]     // the longest frame a scripted host plays
    [InlineData(1f / 3f)]   // the longest frame the game's clock lets pass
    public void The_key_comes_to_rest_just_above_the_ground_however_long_the_frames_it_falls_in(float frame)
    {
        EnterWithPanel(35);
        MergeTheLevelsNumbers();
        DragButton(PanelNumber, Find("Numbers/Three").Position);
        var last = Find("Numbers/Three").Position;
        var floating = Find("Key").GetComponent<MoveFloatHandle>()!;
        for (var i = 0; i < 40 && !floating.Enabled; i++) Step(1, frame);
        var key = Find("Key").Position;
        Assert.True(floating.Enabled, $"with frames of {frame} s the key was never caught: it is at {key}");
        Assert.InRange(key.X, last.X - 0.05f, last.X + 0.05f);
        Assert.InRange(key.Y, -1.2f, -0.5f);
    }

    [Fact]
    public void Level_35_merged_in_the_natural_order_drops_the_key_clear_of_the_spike()
    {
        EnterWithPanel(35);
        // Left to right: three onto six, nine onto one, then the level number onto the last.
        // The first of a pair (in the level's order) survives, where the two met.
        Drag("Numbers/Three", Find("Numbers/Six").Position);
        Assert.Equal("9", Number("Three"));
        Drag("Numbers/Three", Find("Numbers/One").Position);
        Assert.Equal("10", Number("Three"));
        Assert.InRange(Find("Numbers/Three").Position.X, 2.1f, 2.5f);
        DragButton(PanelNumber, Find("Numbers/Three").Position);
        StepUntil(() => Find("Key").GetComponent<MoveFloatHandle>()!.Enabled, 180);
        var key = Find("Key").Position;
        var trap = Find("Trap").GetComponent<BoxCollider2D>()!.Bounds;
        Assert.True(key.X + 0.4f < trap.Min.X || key.X - 0.4f > trap.Max.X, $"the key came down at {key}, over the spike {trap.Min.X}..{trap.Max.X}");
        WalkRightTo(key.X + 0.3f);
        Wait(0.3f);
        Assert.False(Shown("Key"));
        Assert.False(Level.Actor!.IsDied);
        WalkRightTo(2.6f);
        FingerRight();
        FingerJump();
        Wait(0.7f);
        WalkRightTo(6.6f);
        AssertWon(35);
    }

    [Fact]
    public void The_locked_door_lets_nobody_in_and_the_spike_loses_and_the_retry_gives_the_level_number_back()
    {
        EnterWithPanel(35);
        DragButton(PanelNumber, Find("Numbers/One").Position);         // the level number merged first is gone
        Assert.Equal("36", Number("One"));
        Assert.False(PanelNumber.GameObject.ActiveSelf);
        WalkRightTo(2.6f);
        FingerRight();
        FingerJump();
        Wait(0.7f);
        WalkRightTo(6.4f);
        Wait(1f);
        LiftRight();
        Assert.False(Play.CheckState(GamePlayStateName.SUCCESS));

        // Back over the spike without a jump.
        HoldLeft(2f);
        AssertLost(35);
        Wait(0.5f);
        Assert.True(PanelNumber.GameObject.ActiveSelf);
        Assert.Equal("35", PanelNumber.Content);
        Assert.Equal("35", Find("Numbers/level").GetComponent<Text>()!.Content);
        Assert.Equal("1", Number("One"));
    }

    [Fact]
    public void Level_35_lost_on_the_spike_is_won_after_the_restart_by_the_same_drags()
    {
        EnterWithPanel(35);
        WalkRightTo(6f);                                               // into the spike without a jump
        AssertLost(35);
        StepUntil(() => !RealPad.clickBlock!.ActiveSelf, 300);
        Wait(0.3f);
        Assert.True(Script.isInitialized);
        Assert.Equal("35", Find("Numbers/level").GetComponent<Text>()!.Content);

        MergeTheLevelsNumbers();
        DragButton(PanelNumber, Find("Numbers/Three").Position);
        Assert.Equal("45", Number("Three"));
        Assert.False(PanelNumber.GameObject.ActiveSelf);
        Wait(0.6f);
        Assert.True(Shown("Key"));
        StepUntil(() => Find("Key").GetComponent<MoveFloatHandle>()!.Enabled, 120);
        WalkRightTo(Find("Key").Position.X + 0.3f);
        Wait(0.3f);
        Assert.False(Shown("Key"));
        WalkRightTo(2.6f);
        FingerRight();
        FingerJump();
        Wait(0.7f);
        WalkRightTo(6.6f);
        AssertWon(35, lostBefore: 1);
    }

    [Fact]
    public void A_tap_on_a_number_shows_the_hint_with_that_number()
    {
        var toasts = new List<string>();
        PlayToasts.Shower = toasts.Add;
        try
        {
            EnterWithPanel(35);
            Tap("Numbers/Six");
            Assert.Single(toasts);
            Assert.Contains("6", toasts[0]);
            Assert.True(Shown("Numbers/Six"));
        }
        finally
        {
            PlayToasts.Shower = null;
        }
    }
}
