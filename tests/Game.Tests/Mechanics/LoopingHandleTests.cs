/*
 * Runs the rotating, moving, breathing and ping-pong handles through simulated frames and compares
 * the transform or the tweener with hand-worked values. A test adds a handle to a fresh object and
 * sets its fields before the first frame, because that frame starts the motion with the values it
 * finds. Frame advances 0.1 s at a time, so ten frames make one second. The time scale is static
 * engine state; the base class puts it back to 1 after a test.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.Tests.Mechanics;

public sealed class LoopingHandleTests : MechanicsTest
{
    public enum Kind { RotateUnscaled, RotateScaled, Move, Breathe }

    /// <summary>
    /// The handles change different parts of the transform, so the result carries a delegate that
    /// reads the right number afresh at each call; a plain float would stay at the value it had
    /// here.
    /// </summary>
    private static (Behaviour handle, Func<float> value) Build(Kind kind)
    {
        var go = new GameObject(kind.ToString());
        switch (kind)
        {
            case Kind.RotateUnscaled:
                return (go.AddComponent<RotateFloatHandle>(), () => go.Transform.LocalRotation);
            case Kind.RotateScaled:
                var r = go.AddComponent<RotateFloatHandle>();
                // Set before any frame runs, so the tween starts on scaled time. The case above
                // keeps the default, which the theory expects to ignore the time scale.
                r.isIgnoreScaleTime = false;
                return (r, () => go.Transform.LocalRotation);
            case Kind.Move:
                return (go.AddComponent<MoveFloatHandle>(), () => go.Transform.LocalPosition.Y);
            default:
                return (go.AddComponent<BreathingScaleHandle>(), () => go.Transform.LocalScale.X);
        }
    }

    [Theory]
    [InlineData(Kind.RotateUnscaled, true)]
    [InlineData(Kind.RotateScaled, false)]
    [InlineData(Kind.Move, false)]
    [InlineData(Kind.Breathe, false)]
    public void At_time_scale_zero_only_unscaled_motion_goes_on(Kind kind, bool moves)
    {
        var (_, value) = Build(kind);
        Time.timeScale = 0f;
        // Lets the handle start first, so the baseline is taken after startup and a difference can
        // only come from the five frames that follow.
        Frame();
        var before = value();
        Frame(5);
        Assert.Equal(moves, MathF.Abs(value() - before) > 1e-3f);
    }

    [Fact]
    public void Rotate_defaults_rock_between_start_and_thirty_degrees_two_seconds_each_way()
    {
        var go = new GameObject("Marker");
        // A start other than 0 shows that the range is added to the starting angle: 10 + 30 = 40
        // at 2 s, (10 + 40) / 2 = 25 at 3 s, and 10 again at 4 s.
        go.Transform.LocalRotation = 10f;
        go.AddComponent<RotateFloatHandle>();
        Frame();                       // starts, the first frame already moves it a little
        Frame(19);                     // 2 s in
        Assert.Equal(40f, go.Transform.LocalRotation, 0.5f);
        Frame(10);                     // half way back, eased in-out so at the middle
        Assert.Equal(25f, go.Transform.LocalRotation, 1f);
        Frame(10);
        Assert.Equal(10f, go.Transform.LocalRotation, 0.5f);
    }

    [Fact]
    public void Rotate_about_x_shows_as_the_height_shrinking_with_the_cosine()
    {
        var go = new GameObject("Card");
        var h = go.AddComponent<RotateFloatHandle>();
        h.axis = Axis.X;
        h.rotationRange = 60f;
        h.loops = 0;
        // 2.5 s outlast the single 2 s pass, so the angle rests at 60 and the height at cos 60° =
        // 0.5. The tilt appears in the scale only, which is why LocalRotation must stay exactly 0.
        Frame(25);
        Assert.Equal(60f, h.CurrentEuler.X, 0.01f);
        Assert.Equal(0.5f, go.Transform.LocalScale.Y, 0.01f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 0.001f);
        Assert.Equal(0f, go.Transform.LocalRotation);
    }

    [Fact]
    public void Move_disabled_and_enabled_continues_where_it_stopped_breathing_stays_still()
    {
        var move = Make<MoveFloatHandle>("Float");
        var breathe = Make<BreathingScaleHandle>("Pulse");
        Frame(5);
        move.Enabled = false;
        breathe.Enabled = false;
        var y = move.Transform.LocalPosition.Y;
        var s = breathe.Transform.LocalScale.X;
        Frame(5);
        Assert.Equal(y, move.Transform.LocalPosition.Y);
        Assert.Equal(s, breathe.Transform.LocalScale.X);

        move.Enabled = true;
        breathe.Enabled = true;
        // Disabling only pauses the move tween, so it climbs on from y, but it ends the breathing
        // tween, and enabling does not start a new one.
        Frame(3);
        Assert.True(move.Transform.LocalPosition.Y > y);
        Assert.True(move.moveTweener.IsPlaying);
        Assert.Equal(s, breathe.Transform.LocalScale.X);
        Assert.False(breathe.scaleTweener.IsActive);
    }

    [Fact]
    public void Loops_zero_plays_one_pass_and_stays_at_the_far_end_alive()
    {
        var move = Make<MoveFloatHandle>();
        move.loops = 0;
        move.moveMode = MoveMode.Horizontal;
        Frame(30);
        Assert.Equal(1f, move.Transform.LocalPosition.X, 0.001f);
        Assert.Equal(0f, move.Transform.LocalPosition.Y);
        Assert.True(move.moveTweener.IsComplete); // kept, so pause/resume/stop still work on it
        move.StopMove();
        Assert.False(move.moveTweener.IsActive);
    }

    [Fact]
    public void Starting_twice_leaves_one_motion_and_reset_puts_the_start_back()
    {
        var go = new GameObject("Pulse");
        var h = go.AddComponent<BreathingScaleHandle>();
        Frame(3);
        h.StartScale();
        h.StartScale();
        Frame();
        // KillTweensOf returns how many tweens it ended, so 1 proves that a repeated start
        // replaces the running tween. It also clears the breathing motion off the object before
        // the rotate handle is added to it.
        Assert.Equal(1, Tween.KillTweensOf(go.Transform));

        var rot = go.AddComponent<RotateFloatHandle>();
        Frame(4);
        rot.PauseRotate();
        var angle = go.Transform.LocalRotation;
        Frame(3);
        Assert.Equal(angle, go.Transform.LocalRotation);
        rot.ResetToStart();
        Assert.Equal(0f, go.Transform.LocalRotation);
        rot.PauseRotate(); // nothing alive: nothing happens
        rot.ResumeRotate();
        Assert.False(rot.rotateTweener.IsActive);
    }

    [Fact]
    public void Ping_pong_needs_two_points_then_glides_there_and_back()
    {
        var mover = Make<PingPongMoveHandle>("Wings");
        var a = new GameObject("A").Transform;
        a.Position = new Vector2(1, 1);
        var b = new GameObject("B").Transform;
        b.Position = new Vector2(5, 1);
        mover.points = [a];
        Frame();
        Assert.True(Logged(LogLevel.Warning, "[PingPongMoveHandle] Need at least 2 points!"));
        Assert.False(mover.pathTweener.IsActive);

        mover.points = [a, null];
        mover.StartMove();
        Assert.True(Logged(LogLevel.Warning, "[PingPongMoveHandle] Point 1 is null!"));
        Assert.Equal(new Vector2(1, 1), mover.Transform.Position); // left on the first point

        mover.points = [a, b];
        mover.StartMove();
        // The points lie 4 apart on X and one way takes 2 s: X is 1 + 4 / 2 = 3 after ten frames,
        // 5 after twenty, and 1 again after twenty more.
        Frame(10);
        Assert.Equal(3f, mover.Transform.Position.X, 0.05f);  // eased: the middle at half time
        Frame(10);
        Assert.Equal(5f, mover.Transform.Position.X, 0.01f);
        Frame(20);
        Assert.Equal(1f, mover.Transform.Position.X, 0.01f);  // and back
        Assert.True(mover.pathTweener.IsPlaying);

        mover.StartMove();                                   // restarts from the first point
        Assert.Equal(new Vector2(1, 1), mover.Transform.Position);
        mover.ResetToStart();
        Assert.False(mover.pathTweener.IsActive);
    }
}
