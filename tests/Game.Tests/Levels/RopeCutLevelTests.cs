using System.Numerics;
using Engine;
using Game.Play;

namespace Game.Tests.Levels;

/// <summary>
/// Level 5: the door hangs from two ropes out of reach; a finger drags the cutter across each rope, the door falls
/// and its way in opens where it lands.
/// </summary>
public sealed class RopeCutLevelTests : LevelSolverTest
{
    private Level5Anchor Anchor(string side) => Find("Anchor" + side).GetComponent<Level5Anchor>()!;

    /// <summary>A finger down at <paramref name="from"/>, moved to <paramref name="to"/> over the frames, then lifted.</summary>
    private static void Swipe(Vector2 from, Vector2 to, int frames = 20)
    {
        InputDevice.SetTouch(0, ScreenOf(from));
        Step(1, Dt);
        for (var i = 1; i <= frames; i++)
        {
            InputDevice.SetTouch(0, ScreenOf(Vector2.Lerp(from, to, i / (float)frames)));
            Step(1, Dt);
        }
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
    }

    private Vector2 RopeMiddle(string side)
    {
        var line = Anchor(side).TrackLine!;
        return (line.GetStartPoint()!.Position + line.GetEndPoint()!.Position) / 2f;
    }

    [Fact]
    public void Level_5_is_won_by_cutting_both_ropes_and_walking_into_the_fallen_door()
    {
        Enter(5);
        var door = Find("Door");
        var hung = door.Position;
        Assert.InRange(hung.Y, 0.2f, 0.6f);
        var entry = Find("Door/Trigger").GetComponent<BoxCollider2D>()!;
        Assert.False(entry.Enabled);

        var left = RopeMiddle("L");
        Swipe(left + new Vector2(-1.2f, 0f), left + new Vector2(0.1f, 0f));
        Assert.True(Anchor("L").IsCut);
        Assert.False(Anchor("R").IsCut);
        Assert.Null(Find("AnchorL").GetComponent<SpringJoint2D>());
        Assert.NotNull(Level.Transform.Find("AnchorL/CutLine") ?? Level.Transform.Find("CutLine"));
        Wait(0.5f);
        Assert.True(door.Position.Y > -1f, "one rope still holds the door");
        Assert.False(entry.Enabled);

        var right = RopeMiddle("R");
        Swipe(right + new Vector2(1.2f, 0f), right + new Vector2(-0.1f, 0f));
        Assert.True(Anchor("R").IsCut);
        Wait(1.5f);
        Assert.InRange(door.Position.Y, -1.5f, -1.3f);
        Assert.True(entry.Enabled, "the door's way in did not open where it landed");

        RunRightTo(0.2f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(door.Position.X);
        AssertWon(5);
    }

    [Fact]
    public void Level_5_a_finger_held_still_or_lifted_cuts_nothing_and_the_spike_ends_the_try()
    {
        Enter(5);
        var cutter = Find("Cutter");
        var right = RopeMiddle("R");
        // Down far from the ropes and held still: the cutter jumps to the finger and stays there.
        var away = new Vector2(-4f, 2f);
        InputDevice.SetTouch(0, ScreenOf(away));
        Wait(0.3f);
        Assert.Equal(away.X, cutter.Position.X, 1);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
        Assert.False(Anchor("L").IsCut || Anchor("R").IsCut);
        Assert.False(Level.GetComponent<CutManager>()!.isDragging);
        Assert.True(Vector2.Distance(cutter.Position, right) > 0.5f);
        HoldRight(3f);
        AssertLost(5);
    }

    [Theory]
    [InlineData(2f, 0.5f, true)]
    [InlineData(2f, 0.51f, false)]
    [InlineData(5f, 0f, false)]
    [InlineData(-0.3f, 0.3f, true)]
    public void A_rope_is_cut_only_within_the_radius_of_its_segment(float x, float y, bool cut)
    {
        var manager = new GameObject("Cut").AddComponent<CutManager>();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.Position = new Vector2(4f, 0f);
        Assert.Equal(cut, manager.PointToLineSegmentDistance(new Vector2(x, y), a.Position, b.Position) <= manager.radius);
        // A rope whose ends coincide is measured from its start.
        Assert.Equal(new Vector2(x, y).Length(), manager.PointToLineSegmentDistance(new Vector2(x, y), a.Position, a.Position), 4);
    }
}
