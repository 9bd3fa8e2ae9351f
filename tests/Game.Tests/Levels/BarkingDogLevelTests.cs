using Engine;
using Game.Events;
using Game.Play;
using Game.Tests.Mechanics;

namespace Game.Tests.Levels;

/// <summary>
/// Level 17: the dog comes out of its kennel when the character enters its zone, barks past the first marker
/// (every 2 s), chases past the second, jumping with the player; tapping the start door lets it run in and vanish.
/// </summary>
public sealed class BarkingDogLevelTests : LevelSolverTest
{
    private readonly TimedAudioOutput _audio = new();

    public BarkingDogLevelTests()
    {
        AudioSystem.Output = _audio;
        var setting = Velk.SaveModule.DBManager.Instance.Get<Velk.SaveModule.GameSetting>();
        if (setting != null) setting.SfxOn = true;
        Game.Scripts.Common.AudioManager.Init();
    }

    public override void Dispose()
    {
        AudioSystem.Output = new SilentAudioOutput();
        base.Dispose();
    }

    private Level17Ctrl Ctrl => Level.GetComponent<Level17Ctrl>()!;

    private List<float> Barks => _audio.Started.Where(s => s.Clip == "bark").Select(s => s.At).ToList();

    [Fact]
    public void Level_17_is_won_by_opening_the_start_door_so_the_chasing_dog_runs_into_it()
    {
        Enter(17);
        var ctrl = Ctrl;
        var dog = ctrl.enemy!;
        var kennel = dog.Transform.Position.X;
        TapAt(Find("StartDoor/Touch").Position + new System.Numerics.Vector2(0f, 0.6f));
        Assert.True(ctrl.canEnterDoor);
        Assert.Equal("door_open", Find("StartDoor").GetComponent<ActorSpineCtrl>()!.GetCurrentAnimationName());

        RunRightTo(-2f);
        Wait(1f);
        Assert.Equal(Level17Ctrl.EnemyState.enter, ctrl.state);
        Assert.True(dog.Transform.Position.X < kennel - 2f, "the dog did not come out");
        RunRightTo(0.5f);
        Assert.Equal(Level17Ctrl.EnemyState.waiting, ctrl.state);
        Assert.True(dog.isBarking);
        var barkStart = Time.time;
        Wait(4.3f);
        Assert.Equal(2, Barks.Count);
        Assert.InRange(Barks[0] - barkStart, 1.7f, 2.05f);
        Assert.Equal(2f, Barks[1] - Barks[0], 1);

        RunRightTo(2.2f);
        Assert.Equal(Level17Ctrl.EnemyState.tracking, ctrl.state);
        Assert.True(Level.Actor!.isDash);
        Assert.False(dog.isBarking);
        // The player's jump makes the chasing dog jump too.
        Jump();
        Step(3, Dt);
        Assert.True(dog.RB!.Velocity.Y > 1f, "the dog did not jump with the player");
        RunLeftTo(-8.2f);
        StepUntil(() => !dog.IsAlive(), 300);
        Assert.False(dog.IsAlive(), "the dog did not vanish into the door");
        Assert.Null(ctrl.enemy);
        Assert.False(Level.Actor!.isDash);
        Assert.Equal(2, Barks.Count);
        // Gone: the player's jumps and pauses reach no dog, and re-entering the zone brings none back.
        Jump();
        Send<GamePauseEvent>();
        Send<GameResumeEvent>();
        RunRightTo(6.2f, 8f);
        AssertWon(17);
    }

    [Theory]
    [InlineData(0.15f)] // the lower half, where the door's way in lies over its touch area
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void Level_17_start_door_opens_wherever_the_player_taps_it(float height)
    {
        Enter(17);
        TapAt(Find("StartDoor").Position + new System.Numerics.Vector2(0.2f, height));
        Assert.True(Ctrl.canEnterDoor, $"a tap {height} up the start door did not open it");
    }

    [Fact]
    public void Level_17_is_lost_when_the_dog_catches_a_character_whose_door_is_shut()
    {
        Enter(17);
        RunRightTo(-2f);
        Wait(1f);
        RunRightTo(2.2f);
        var ctrl = Ctrl;
        Assert.Equal(Level17Ctrl.EnemyState.tracking, ctrl.state);
        // Pausing stops the dog; resuming sends it on.
        Send<GamePauseEvent>();
        Assert.Equal(0f, ctrl.enemy!.XInput);
        Send<GameResumeEvent>();
        Assert.Equal(-1f, ctrl.enemy.XInput);
        // Back into the zone during the chase: the dog is not sent back to its kennel.
        var x = ctrl.enemy.Transform.Position.X;
        ctrl.ShowEnemy(null);
        Step(1, Dt);
        Assert.Equal(Level17Ctrl.EnemyState.tracking, ctrl.state);
        Assert.True(ctrl.enemy.Transform.Position.X <= x);
        RunLeftTo(-8.2f);
        // The door was never opened: the dog does not go in, it reaches the character.
        AssertLost(17, 6f);
    }
}
