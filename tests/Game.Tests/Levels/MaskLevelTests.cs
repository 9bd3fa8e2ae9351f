/*
 * Plays level 27 with the right mask and with a wrong one. Wear taps a mask, and the tests then
 * read the effect from three places: the guard's collider, which is off only while StartDoor is
 * worn in these runs, the sorting order of the masks, and their positions. RunRightTo or HoldRight
 * then walks into the gate to settle the level.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>Level 27: a guard in the gate lets a door pass; the character wears the start door to get by.</summary>
public sealed class MaskLevelTests : LevelSolverTest
{
    private void Wear(string mask) => TapAt(Find(mask).Position + new Vector2(0f, 0.3f));

    private BoxCollider2D Guard => Find("Guard").GetComponent<BoxCollider2D>()!;

    private static int Order(Transform mask) => mask.GetComponent<SpriteRenderer>()!.SortingOrder;

    [Fact]
    public void Level_27_is_won_by_wearing_the_start_door_past_the_guard()
    {
        Enter(27);
        Wear("StartDoor");
        Wait(0.2f);
        var startDoor = Find("StartDoor");
        Assert.False(Guard.Enabled);
        // A worn mask has sorting order 201; the other test sees it go back to 101 once MaskBush
        // replaces it.
        Assert.Equal(201, Order(startDoor));
        RunRightTo(2.2f);
        // The worn door travels with the character, at most 0.05 units off after the run.
        Assert.InRange(startDoor.Position.X - ActorPosition.X, -0.05f, 0.05f);
        Assert.False(Level.Actor!.IsDied);
        RunRightTo(6.2f);
        AssertWon(27);
    }

    [Fact]
    public void Level_27_is_lost_in_any_other_mask_and_a_new_mask_throws_the_old_one_off()
    {
        Enter(27);
        Wear("StartDoor");
        var startDoor = Find("StartDoor");
        // Taken before the second mask is tapped, so that the throw can be measured against it:
        // more than 1 unit to the left.
        var worn = startDoor.Position;
        Wear("MaskBush");
        Wait(0.8f);
        Assert.True(Guard.Enabled);
        Assert.Equal(101, Order(startDoor));
        Assert.Equal(201, Order(Find("MaskBush")));
        Assert.True(startDoor.Position.X < worn.X - 1f, $"the start door was not thrown off: {startDoor.Position}");

        // The same mask again changes nothing.
        Wear("MaskBush");
        Assert.True(Guard.Enabled);
        Assert.Equal(101, Order(startDoor));

        HoldRight(2.5f);
        Assert.True(Level.Actor!.IsDied);
        AssertLost(27);
    }
}
