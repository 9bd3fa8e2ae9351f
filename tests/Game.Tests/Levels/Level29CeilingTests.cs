using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>Level 29: the ceiling sinks; the door, dragged under it, holds it up and is fixed there.</summary>
public sealed class Level29CeilingTests : LevelSolverTest
{
    private float CeilingY => Find("Ceiling").Position.Y;

    [Fact]
    public void Level_29_is_won_by_propping_the_ceiling_up_with_the_door()
    {
        Enter(29);
        Drag("Door", new Vector2(-2.0f, -1.4f), 0.4f);
        Wait(3.5f);
        // Held by the door: far above where it would have ended, and the door no longer moves with a finger.
        Assert.InRange(CeilingY, -2.2f, -1.8f);
        var door = Find("Door");
        Assert.False(door.GetComponent<DragableItem>()!.Enabled);
        Assert.False(door.GetComponent<Engine.BoxCollider2D>()!.Enabled);
        Drag("Door", new Vector2(2f, 0f), 0.3f);
        Assert.True(Vector2.Distance(new Vector2(-2.0f, -1.4f), door.Position) < 0.01f, "the fixed door moved: " + door.Position);
        Assert.False(Level.Actor!.IsDied);
        RunRightTo(-2.0f);
        AssertWon(29);
    }

    [Fact]
    public void Level_29_crushes_the_character_when_the_door_stays_on_the_shelf()
    {
        Enter(29);
        Wait(2.4f);
        Assert.True(CeilingY < 1.0f, "the ceiling did not sink");
        AssertLost(29);
    }

    [Fact]
    public void Without_the_door_the_ceiling_ends_at_its_lowest_after_three_and_a_half_seconds()
    {
        Enter(29);
        // The character steps out of the way onto nothing it can reach: the test only times the ceiling.
        Level.Actor!.GameObject.SetActive(false);
        Wait(3.0f - 0.5f);
        Assert.True(CeilingY > -3.4f + 0.1f);
        Wait(0.55f);
        Assert.Equal(-3.4f, CeilingY, 3);
    }

    [Fact]
    public void A_level_rebuilt_while_the_slam_waits_gets_no_step_of_the_old_one()
    {
        Enter(29);
        var old = Level;
        var slam = Find("Door/Slam").GetComponent<ParticleSystem>()!;
        old.GetComponent<Level29Ctrl>()!.KillMove(null);
        Send<Game.Events.GameResetEvent, Game.Events.GameResetType>(Game.Events.GameResetType.Manually);
        Wait(1f);
        Assert.False(old.IsAlive());
        Assert.False(((EngineObject)slam).IsAlive());
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
        // The new level's ceiling sinks on its own schedule.
        Wait(1.5f);
        Assert.True(Find("Ceiling").Position.Y < 1.2f);
    }
}
