/*
 * Loads shipped assets rather than built ones: the test level must settle without warnings and
 * with its door, ground and water set up, and each skeleton must contain the animation names
 * listed for it.
 */
using Engine;
using Game.Level;

namespace Game.Tests.Play.Actor;

/// <summary>The shipped test level: it loads whole, the character comes to rest on the ground, the skeletons carry their animations.</summary>
public sealed class ActorLevelPrefabTests : ActorTestBase
{
    [Fact]
    public void Test_level_loads_and_the_character_rests_on_the_ground()
    {
        var level = LoadTestLevel();
        // Gives the character time to land and its animation to settle on idle.
        Wait(1f);
        var actor = level.Actor!;
        Assert.True(actor.IsGround);
        Assert.Equal(-1.55f, actor.Transform.Position.Y, 1);
        Assert.Equal(0f, actor.RB!.Velocity.Length(), 2);
        Assert.Equal("idle", actor.SpineCtrl!.GetCurrentAnimationName());
        Assert.False(level.IsFinished);
        // Covers loading as well as the second of play: one warning or error logged in either
        // fails the test.
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning);
        var door = level.Transform.Find("Door")!;
        Assert.NotNull(door.GetComponent<SuccessAnimCtrl>());
        Assert.Equal(BodyType2D.Static, level.Transform.Find("GroundA")!.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.True(level.Transform.Find("Water")!.GetComponent<BoxCollider2D>()!.IsTrigger);
    }

    /// <summary>
    /// Names are looked up as written here, so a spelling such as dose_close has to match the data
    /// and must not be tidied on one side only.
    /// </summary>
    [Theory]
    [InlineData("Animations/actor", "idle,walk,walk01,jump_up,jump_down,push,swim,die,kick,cover_ears,cover_ears01")]
    [InlineData("Animations/dog", "run,bark,idle,jump_up,jump_down")]
    [InlineData("Animations/door_enemy", "Pressed,walk,idle01,idle,jump_up,jump_down")]
    [InlineData("Animations/puppy", "knockback,idle")]
    [InlineData("Animations/enemy", "idle,walk,jump_up,jump_down,die")]
    [InlineData("Animations/door", "door_open,dose_close")]
    public void Skeletons_carry_the_animations_their_characters_play(string path, string names)
    {
        var data = Engine.Animation.SkeletonData.Load(path);
        Assert.NotNull(data);
        // The message gives the skeleton and the first name that is missing.
        foreach (var n in names.Split(',')) Assert.True(data.FindAnimation(n) != null, $"{path} lacks '{n}'");
        // Only the enemy data is asked for this skin, which the animation tests switch to.
        if (path == "Animations/enemy") Assert.NotNull(data.FindSkin("box_rich01"));
    }
}
