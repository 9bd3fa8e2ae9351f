/*
 * Plays level 24 in two setups: under the real panel, where the right-move button covers the
 * drain, and under a panel that lacks the buttons the level looks for. In both, the cork is
 * dragged out, the water surface object disappears when the pool is drained, and the character can
 * then walk to the door. The first class works with fingers on the real buttons, while the second
 * enters through the event and calls the move handlers directly.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>Level 24: the pool's drain is under the right-move button; drag the button aside and pull the cork.</summary>
public sealed class DrainLevelTests : RealPanelLevelTest
{
    /// <summary>
    /// Looked up again at each read, so it belongs to the level in play at that moment.
    /// </summary>
    private Transform Outlet => Find("Drain/Outlet");

    [Fact]
    public void Level_24_is_won_by_moving_the_right_button_aside_and_pulling_the_cork()
    {
        EnterWithPanel(24);
        // The outlet and the dive button both start hidden and must both be showing two seconds
        // after entry.
        Assert.False(Outlet.GameObject.ActiveSelf);
        Assert.False(RealPad.Transform.Find("Root/down_btn")!.GameObject.ActiveSelf);
        Wait(2f);
        Assert.True(Outlet.GameObject.ActiveSelf);
        Assert.True(RealPad.Transform.Find("Root/down_btn")!.GameObject.ActiveSelf);
        var right = RealPad.RightMoveBtn!;
        // Compares the two in world space: the outlet must lie within 0.2 units of the button that
        // hides it.
        Assert.InRange(Vector2.Distance(Outlet.Position, WorldOfButton(right)), 0f, 0.2f);

        // The cork stays put until the button has been dragged well to the right.
        var cork = Find("Drain/Outlet/Cork");
        // Kept before the drag, because both the drag target and the later distance check are
        // measured from the cork's first place.
        var corked = cork.Position;
        var plug = cork.GetComponent<DragableItem>()!;
        Assert.False(plug.enableDrag);
        DragButton(right, WorldOfButton(right) + new Vector2(1.6f, 0f));
        Assert.False(plug.enableDrag);
        // The target is measured from where the first drag left the button, so the two drags add
        // up to about 3.2 units to the right; the first 1.6 alone must not free the cork.
        DragButton(right, WorldOfButton(right) + new Vector2(1.6f, 0.5f));
        Wait(0.1f);
        Assert.True(plug.enableDrag);

        // The pull is about 1.87 units long, well over the one unit that the next check asks for.
        Drag("Drain/Outlet/Cork", corked + new Vector2(0.5f, 1.8f));
        Assert.True(Vector2.Distance(cork.Position, corked) > 1f, "the cork was not pulled out");
        // The object is fetched while it still exists, so that its end can be polled afterwards;
        // the drained water must also have sunk below -6.
        var surface = Find("Water/Surface").GameObject;
        StepUntil(() => !surface.IsAlive(), 300);
        Assert.True(Find("Water").Position.Y < -6f);

        WalkRightTo(3.8f, 8f);
        AssertWon(24);
    }

    [Fact]
    public void Level_24_dive_button_comes_back_at_full_size_where_a_finger_reaches_it()
    {
        // The button is hidden while the panel's buttons pop in, so the pop-in passes it by.
        EnterWithPanel(24);
        var dive = RealPad.Transform.Find("Root/down_btn")!;
        Wait(2.1f);
        Assert.True(dive.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector2.One, dive.LocalScale);
        var hit = Engine.UI.EventSystem.Current.Raycast(ScreenOfButton(dive));
        // The raycast may return a graphic inside the button, so a descendant counts as a hit as
        // well as the button itself.
        Assert.True(hit.GameObject.IsAlive() && (hit.GameObject!.Transform == dive || hit.GameObject.Transform.IsChildOf(dive)),
            "a finger on the dive button does not reach it");
    }

    [Fact]
    public void Level_24_keeps_the_character_on_the_water_and_is_lost_on_the_far_shore()
    {
        EnterWithPanel(24);
        Wait(2f);
        WalkRightTo(3.6f, 6f);
        Assert.True(ActorPosition.Y > 0.5f, $"the character sank into the pool: {ActorPosition}");
        Assert.False(Play.CheckState(Game.Play.GamePlayStateName.SUCCESS));
        FingerRight();
        FingerJump();
        // Stops at the death or after 180 steps, so a character that survives fails the assertion
        // below instead of hanging the test.
        for (var i = 0; i < 180 && !Level.Actor!.IsDied; i++) Step(1, Dt);
        LiftRight();
        Assert.True(Level.Actor!.IsDied);
        AssertLost(24);
    }
}

/// <summary>Level 24 under a gameplay panel without the dive and right-move buttons: warned, and still drained and won.</summary>
public sealed class DrainLevelWithoutButtonsTests : LevelSolverTest
{
    [Fact]
    public void Level_24_without_the_buttons_warns_and_can_still_be_drained_and_won()
    {
        Send<Game.Events.EnterLevelEvent, Config.LevelSort>(Play.Level!.GetLevelSortById(24)!);
        Panels.TurnPage();
        Panels.CloseLoading();
        Wait(2.2f);
        // Keeps only the warnings with the level script's tag, so that unrelated ones cannot
        // satisfy the two checks.
        var warnings = LogMessages(LogLevel.Warning).Where(m => m.StartsWith("[Level24Ctrl]", StringComparison.Ordinal)).ToList();
        Assert.Contains(warnings, m => m.Contains("down_btn"));
        Assert.Contains(warnings, m => m.Contains("rightMove_btn"));

        var cork = Find("Drain/Outlet/Cork");
        Assert.True(cork.GameObject.ActiveInHierarchy);
        Drag("Drain/Outlet/Cork", cork.Position + new Vector2(0.5f, 1.8f));
        var surface = Find("Water/Surface").GameObject;
        StepUntil(() => !surface.IsAlive(), 300);
        // A bare panel component serves only to hold the right direction down, until the level
        // finishes or 480 steps have passed.
        var pad = new GameObject("GamePlayPanelControls").AddComponent<Game.UI.GamePlayPanel>();
        pad.OnClickDownRight(null!);
        for (var i = 0; i < 480 && !Level.IsFinished; i++) Step(1, Dt);
        pad.OnClickUpRight(null!);
        AssertWon(24);
    }
}
