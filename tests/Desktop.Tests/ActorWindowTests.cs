using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>The test level in the real host: after a second the character stands on the ground and the door is drawn.</summary>
public class ActorWindowTests
{
    private static readonly Lazy<Screenshot> Shot = new(() => HostProcess.Shoot(frames: 60, size: null, "--scene", TestLevelScene.SceneName));

    private static readonly Color CharacterBody = Color.FromBytes(244, 162, 89);
    private static readonly Color DoorLeaf = Color.FromBytes(224, 138, 74);
    private static readonly Color Ground = Color.FromBytes(240, 200, 150);

    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    [Fact]
    public void Test_level_shows_the_character_at_rest_on_the_ground_and_the_door()
    {
        var s = Shot.Value;
        Assert.DoesNotContain("[PrefabReader]", s.Log);
        Assert.DoesNotContain("[TestLevelScene]", s.Log);
        // The round body, left of its face, where a character standing on the ground at x -4.8 has it.
        var body = s.AtWorld(-5.0f, -1.45f);
        Assert.True(Screenshot.Near(body, CharacterBody, 30), "character " + Show(body));
        // Above it is only the backdrop: it is not in the air.
        var above = s.AtWorld(-5.0f, -0.6f);
        Assert.False(Screenshot.Near(above, CharacterBody, 30), "above the character " + Show(above));
        var door = s.AtWorld(5.3f, -1.6f);
        Assert.True(Screenshot.Near(door, DoorLeaf, 30), "door " + Show(door));
    }
}
