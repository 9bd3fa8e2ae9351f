/*
 * Checks tweens from start to end: easing, loops, sequences, paths, effects, text, handles and
 * pooling. A test builds tweens on a transform, a text target or a getter and setter pair,
 * advances the engine with Step or EngineLoop.Step, and compares the value with one worked out
 * from the elapsed time. Linear easing is set where a value halfway must be exact. Many tests run
 * a step or more past the nominal end, so the final value and the callbacks are settled before
 * they are read.
 */
using System.Numerics;
using Engine.Tweens;
using Kestrolan.Fixtures;

namespace Engine.Tests.Tweens;

public sealed class TweenTests : EngineTest
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Returns the transform, since the tween methods hang on it; its GameObject is reached through
    /// it when a test destroys the object or asks about its tweens.
    /// </summary>
    private static Transform Obj(string name = "t", Vector2 at = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// Expected value of each ease at half time. An Out ease mirrors its In ease, so the two add up
    /// to 1: InQuad gives 0.5 x 0.5 = 0.25 and OutQuad 0.75. The InOut eases cross 0.5 there.
    /// InBack comes to about -0.088, already below its start. A new ease needs a row here to be
    /// covered.
    /// </summary>
    public static TheoryData<Ease, float> EaseMidpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 1f - MathF.Cos(MathF.PI / 4f) }, { Ease.OutSine, MathF.Sin(MathF.PI / 4f) }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 1f - MathF.Sqrt(0.75f) }, { Ease.OutCirc, MathF.Sqrt(0.75f) }, { Ease.InOutCirc, 0.5f },
        { Ease.InBack, 0.125f * (2.70158f * 0.5f - 1.70158f) * 2f }, { Ease.OutBack, 1f - 0.125f * (2.70158f * 0.5f - 1.70158f) * 2f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    /// <summary>
    /// Runs once for each row above. The end points are held to 5 decimals, as a tween must land on
    /// its exact end, while the midpoint gets 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(EaseMidpoints))]
    public void EveryEaseStartsAtZeroEndsAtOneAndPassesItsMidpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 3);
    }

    [Fact]
    public void BackOvershootsBelowZeroAndCurveEasesByItsKeys()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        // A larger overshoot pushes the curve further past 1 near the end: at 0.8 the default
        // gives about 1.05 and an overshoot of 3 about 1.09.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f, overshootOrAmplitude: 3f) > Easing.Evaluate(Ease.OutBack, 0.8f));
        var s = ValueCurve.EaseInOut();
        Assert.Equal(0.5f, s.Evaluate(0.5f), 4);
        Assert.True(s.Evaluate(0.1f) < 0.1f);
        var x = 0f;
        Tween.To(() => x, v => x = v, 10f, 1f).WithCurve(ValueCurve.Linear(0, 0, 1, 1));
        Step(5, Dt);
        Assert.Equal(5f, x, 3);
    }

    /// <summary>
    /// Restart ends each pass on 10. Yoyo turns back on every second pass, so 2 passes end on 0 and
    /// 3 on 10. Incremental starts each pass where the last one ended, giving 3 x 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 3, 10f)]
    [InlineData(LoopMode.Yoyo, 2, 0f)]
    [InlineData(LoopMode.Yoyo, 3, 10f)]
    [InlineData(LoopMode.Incremental, 3, 30f)]
    public void LoopsEndWhereTheirModeSays(LoopMode mode, int loops, float end)
    {
        var x = 0f;
        var steps = 0;
        var done = 0;
        Tween.To(() => x, v => x = v, 10f, 1f).WithEase(Ease.Linear).WithLoops(loops, mode)
            .WhenStepCompleted(() => steps++).WhenCompleted(() => done++);
        Step(5, Dt);
        Assert.Equal(5f, x, 3);
        // With the 5 steps before, this runs half a second past the last pass. The step callback
        // must count the final pass too, while the completion callback fires once for the whole
        // tween.
        Step(loops * 10, Dt);
        Assert.Equal(end, x, 3);
        Assert.Equal(loops, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void YoyoTwiceReturnsTheTransformHome()
    {
        var t = Obj(at: new Vector2(1, 2));
        var tween = t.TweenMove(new Vector2(5, 6), 0.5f).WithLoops(2, LoopMode.Yoyo);
        // Five steps make 0.5 s, the exact turning point, so the target is at its far end. Six
        // more pass the second half and end the tween.
        Step(5, Dt);
        Assert.Equal(new Vector2(5, 6), t.Position);
        Step(6, Dt);
        Assert.Equal(new Vector2(1, 2), t.Position);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Both calls act at once, with no Step in between: Kill leaves X where it was, and Complete
    /// moves Y to its end and fires its callback. The last 20 steps show that neither tween runs or
    /// reports again.
    /// </summary>
    [Fact]
    public void KillFiresNoCompleteButCompleteNowDoes()
    {
        var t = Obj();
        var log = new List<string>();
        var a = t.TweenMoveX(10f, 1f).WhenCompleted(() => log.Add("a-complete")).WhenKilled(() => log.Add("a-kill"));
        var b = t.TweenMoveY(10f, 1f).WhenStarted(() => log.Add("b-start")).WhenCompleted(() => log.Add("b-complete"));
        Step(2, Dt);
        a.Kill();
        b.Complete();
        Assert.Equal(new[] { "b-start", "a-kill", "b-complete" }, log);
        Assert.Equal(10f, t.Position.Y, 4);
        Assert.True(t.Position.X < 10f);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        a.Complete(); // stale handles are harmless
        Step(20, Dt);
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// At scale zero the scaled tween must not move at all, so it is compared exactly. The unscaled
    /// one covers 5 x 0.1 s of its second.
    /// </summary>
    [Fact]
    public void UnscaledTweensRunAtTimeScaleZeroAndScaledOnesWait()
    {
        Time.timeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).WithEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).WithEase(Ease.Linear).Unscaled();
        Step(5, Dt);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void ATweenOnADestroyedTargetStopsWithoutError()
    {
        var t = Obj();
        var killed = false;
        var completed = false;
        var tween = t.TweenMove(new Vector2(10, 0), 1f).WhenKilled(() => killed = true).WhenCompleted(() => completed = true);
        // Only the first child targets the object that is destroyed; the second has a live target.
        // The whole sequence must still end, or it would stay in the running count checked below.
        var seq = Tween.Sequence().Append(t.TweenScale(2f, 1f)).Append(Obj("other").TweenMoveX(3f, 1f));
        Step(2, Dt);
        EngineObject.Destroy(t.GameObject);
        Step(30, Dt);
        Assert.False(tween.IsActive);
        Assert.True(killed);
        Assert.False(completed);
        Assert.False(seq.IsActive);
        Assert.Empty(LogMessages(LogLevel.Exception));
        Assert.Equal(0, TweenRunner.RunningCount);
    }

    [Fact]
    public void DelayRelativeSpeedBasedAndChangeEnd()
    {
        var t = Obj(at: new Vector2(2, 0));
        // Relative makes 3 a distance, so the move ends on 2 + 3 = 5. The first 5 steps only use
        // up the delay, and the next 10 are the move itself.
        t.TweenMoveX(3f, 1f).AsRelative().WithDelay(0.5f).WithEase(Ease.Linear);
        Step(5, Dt);
        Assert.Equal(2f, t.Position.X, 4);
        Step(10, Dt);
        Assert.Equal(5f, t.Position.X, 3);

        var u = Obj(at: Vector2.Zero);
        // With a speed the second argument is units a second, not a duration: 4 units at 2 a
        // second give the 2 s that Duration reports.
        var speed = u.TweenMoveY(4f, 2f).AsSpeedBased().WithEase(Ease.Linear); // 2 units a second
        Step(10, Dt);
        Assert.Equal(2f, u.Position.Y, 3);
        Assert.Equal(2f, speed.Duration, 3);
        // The duration stays at 2 s and is not worked out again from the speed. At 1.5 s the tween
        // is therefore at 0.75 of its way; a duration stretched to 4 s would have given 3 and not
        // 6.
        speed.ChangeEnd(8f);
        Step(5, Dt);
        Assert.Equal(6f, u.Position.Y, 3); // start 0 kept: 0 + 8 x 0.75
    }

    [Fact]
    public void PauseRestartKeepAliveAndKillByTarget()
    {
        var t = Obj();
        // Without auto-kill the handle stays active after the tween completes, and Restart depends
        // on that.
        var tw = t.TweenMoveX(10f, 1f).WithEase(Ease.Linear).WithAutoKill(false).WithId("m");
        Step(3, Dt);
        tw.Pause();
        Assert.False(tw.IsPlaying);
        Step(3, Dt);
        Assert.Equal(3f, t.Position.X, 3);
        tw.Play();
        Step(10, Dt);
        Assert.True(tw.IsActive);
        Assert.True(tw.IsComplete);
        tw.Restart();
        // Restart writes the start value itself, before any frame runs.
        Assert.Equal(0f, t.Position.X, 3);
        Step(5, Dt);
        Assert.Equal(5f, t.Position.X, 3);
        // The tween was made on the transform but is found through its GameObject. The result is
        // the number killed, so the later kill by id finds nothing left.
        Assert.Equal(1, Tween.KillTweensOf(t.GameObject));
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tween.KillById("m"));
    }

    /// <summary>
    /// Settling ignores tweens that loop for ever, so the spinning object is tweening but not
    /// settling. On the other object the scale ends at 0.5 + 0.5 = 1 s and the fade at 1.5 s; 9 + 7
    /// steps make 1.6 s and pass both.
    /// </summary>
    [Fact]
    public void ATargetSettlesWhenItsTweensThatEndHaveEndedWhateverLoopsForEver()
    {
        var t = Obj();
        var spin = Obj("spin");
        spin.TweenRotate(360f, 1f).WithLoops(-1);
        t.TweenScale(2f, 0.5f).WithDelay(0.5f);
        t.GameObject.AddComponent<SpriteRenderer>().TweenFade(0f, 1.5f);
        Assert.True(Tween.IsTweening(spin.GameObject) && !Tween.IsSettling(spin.GameObject));
        Step(9, Dt);
        Assert.True(Tween.IsSettling(t.GameObject)); // the fade on its renderer runs on
        Step(7, Dt);
        Assert.False(Tween.IsSettling(t.GameObject));
        Assert.False(Tween.IsSettling(null));
    }

    /// <summary>
    /// Beyond360 keeps all 720 degrees, so half time is 360. The default mode goes from 350 to 10
    /// by the short way, +20 degrees, and the angle is not wrapped: it reads 360 halfway and 370 at
    /// the end.
    /// </summary>
    [Fact]
    public void RotationBeyond360TurnsFullyAndShortestTakesTheShortWay()
    {
        var a = Obj("a");
        var b = Obj("b");
        b.Rotation = 350f;
        var turns = new List<float>();
        a.TweenRotate(720f, 1f, RotateMode.Beyond360).WithEase(Ease.Linear).WhenUpdated(() => turns.Add(a.Rotation));
        b.TweenRotate(10f, 1f).WithEase(Ease.Linear);
        Step(5, Dt);
        Assert.Equal(360f, a.Rotation, 2);
        Assert.Equal(360f, b.Rotation, 2);
        Step(6, Dt);
        Assert.Equal(720f, a.Rotation, 2);
        Assert.Equal(370f, b.Rotation, 2);
    }

    [Fact]
    public void AResetRightAfterASequenceIsBuiltNeverHandsOneTweenObjectOutTwice()
    {
        // The sequence's children still sit in the running list until the next pass when the engine resets.
        var t = Obj();
        Tween.Sequence().Append(t.TweenMoveX(1f, 1f)).Append(t.TweenMoveY(1f, 1f));
        // No Step may come before this reset. A pass would clear the children from the running
        // list, and the case under test would be gone.
        EngineLoop.Reset();

        var a = Obj("a");
        var b = Obj("b");
        a.TweenMoveX(1f, 1f);
        b.TweenMoveX(1f, 1f);
        a.TweenMoveY(1f, 1f);
        Step(6, 0.1f);
        // Every tween is 0.6 s into its second: a tween object handed out twice would run at double speed.
        var expected = Easing.Evaluate(Tween.DefaultEase, 0.6f);
        Assert.Equal(expected, a.Position.X, 3);
        Assert.Equal(expected, b.Position.X, 3);
        Assert.Equal(expected, a.Position.Y, 3);
    }

    /// <summary>
    /// Append starts at the current end, Join starts with the tween before it, and Insert uses a
    /// time from the start of the sequence. X fills 0 to 1 s, the interval runs to 1.5, and the
    /// inner sequence to 2. The inserted turn ends at 0.4 and so adds no length.
    /// </summary>
    [Fact]
    public void SequenceTimingWithAppendJoinInsertIntervalAndCallbacks()
    {
        var t = Obj();
        var log = new List<string>();
        float Now() => Time.time;
        var inner = Tween.Sequence().Append(t.TweenScale(2f, 0.5f)).AppendCallback(() => log.Add($"inner@{Now():0.0}"));
        var seq = Tween.Sequence()
            .Append(t.TweenMoveX(1f, 1f).WhenStarted(() => log.Add($"x@{Now():0.0}")))
            .Join(t.TweenMoveY(1f, 0.5f).WhenStarted(() => log.Add($"y@{Now():0.0}")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"cb@{Now():0.0}"))
            .Append(inner)
            .Insert(0.2f, t.TweenRotate(90f, 0.2f).WhenStarted(() => log.Add($"r@{Now():0.0}")))
            .WhenCompleted(() => log.Add($"done@{Now():0.0}"));
        Assert.Equal(2f, seq.Duration, 4);
        Step(21, Dt);
        // The first step already stands at 0.1 s, which is why tweens placed at 0 report 0.1. At
        // 2.0 the inner callback must come before the outer completion.
        Assert.Equal(new[] { "x@0.1", "y@0.1", "r@0.2", "cb@1.5", "inner@2.0", "done@2.0" }, log);
        Assert.Equal(new Vector2(1, 1), t.Position);
        Assert.Equal(90f, t.Rotation, 3);
        Assert.Equal(new Vector2(2, 2), t.LocalScale);
    }

    /// <summary>
    /// Both moves are built while X is 0. The second must read its start when its turn comes, at 4;
    /// a start taken at build time would make it go from 0 to 0 and fail at 1.5 s.
    /// </summary>
    [Fact]
    public void AppendedMovesStartWhereThePreviousEndedAndLoopingSequencesRewind()
    {
        var t = Obj();
        var seq = Tween.Sequence()
            .Append(t.TweenMoveX(4f, 1f).WithEase(Ease.Linear))
            .Append(t.TweenMoveX(0f, 1f).WithEase(Ease.Linear))
            .WithLoops(2);
        Step(15, Dt);
        Assert.Equal(2f, t.Position.X, 3);
        Step(10, Dt);
        Assert.Equal(2f, t.Position.X, 3); // second pass, halfway out
        Step(20, Dt);
        Assert.Equal(0f, t.Position.X, 3);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(PathKind.Linear)]
    [InlineData(PathKind.CatmullRom)]
    public void PathTweensPassThroughTheirPoints(PathKind kind)
    {
        var t = Obj();
        Vector2[] points = [new(2, 0), new(2, 3), new(-1, 4)];
        var seen = new List<Vector2>();
        t.TweenPath(points, 1f, kind, 20).WithEase(Ease.Linear).OrientToPath();
        // The straight path from the origin is about 8.2 units long, so 1000 samples lie about
        // 0.01 apart on average. Coarser steps could jump over a corner by more than the 0.02
        // allowed.
        for (var i = 0; i < 1000; i++)
        {
            EngineLoop.Step(0.001f);
            seen.Add(t.Position);
        }
        foreach (var p in points)
            Assert.True(seen.Min(s => Vector2.Distance(s, p)) < 0.02f, $"{kind} misses {p}");
        Assert.True(Vector2.Distance(points[^1], t.Position) < 1e-3f);
    }

    /// <summary>
    /// A cubic Bezier path takes its points in threes, two controls and an end, starting from the
    /// current position. Two points do not make a segment, so the path turns straight with a
    /// warning but still ends on its last point.
    /// </summary>
    [Fact]
    public void BezierPathsEndOnTheirLastPointAndOddPointCountsFallBackToStraight()
    {
        var t = Obj();
        t.TweenPath([new(0, 2), new(2, 2), new(2, 0)], 1f, PathKind.CubicBezier);
        Step(11, Dt);
        Assert.Equal(new Vector2(2, 0), t.Position);
        var u = Obj("u");
        u.TweenPath([new(1, 0), new(1, 1)], 1f, PathKind.CubicBezier);
        Step(11, Dt);
        Assert.Equal(new Vector2(1, 1), u.Position);
        Assert.True(Logged(LogLevel.Warning, "[Tween] a cubic Bezier path"));
    }

    [Fact]
    public void PunchShakeAndJumpComeToRestOnTheirEnds()
    {
        var a = Obj("a", new Vector2(1, 1));
        var b = Obj("b", new Vector2(0, 0));
        var c = Obj("c", new Vector2(0, 0));
        var maxScale = 0f;
        var maxShake = 0f;
        var maxHeight = 0f;
        var peaks = 0;
        var lastY = 0f;
        var rising = false;
        a.TweenPunchScale(new Vector2(0.5f, 0.5f), 0.5f).WhenUpdated(() => maxScale = MathF.Max(maxScale, a.LocalScale.X));
        b.TweenShakePosition(0.3f, 0.5f).WhenUpdated(() => maxShake = MathF.Max(maxShake, b.Position.Length()));
        // Counts a peak when Y falls right after it rose. lastY must be updated last, since both
        // comparisons need the previous height.
        c.TweenJump(new Vector2(4, 0), 2f, 2, 1f).WithEase(Ease.Linear).WhenUpdated(() =>
        {
            maxHeight = MathF.Max(maxHeight, c.Position.Y);
            if (rising && c.Position.Y < lastY) peaks++;
            rising = c.Position.Y > lastY;
            lastY = c.Position.Y;
        });
        for (var i = 0; i < 200; i++) EngineLoop.Step(0.01f);
        Assert.Equal(Vector2.One, a.LocalScale);
        Assert.True(maxScale > 1.2f);
        Assert.Equal(Vector2.Zero, b.Position);
        // The lower bound proves that it shook at all. The upper one fits a strength of 0.3 on
        // both axes at once, a length of about 0.424.
        Assert.InRange(maxShake, 0.05f, 0.43f);
        Assert.Equal(new Vector2(4, 0), c.Position);
        Assert.InRange(maxHeight, 1.9f, 2.01f);
        Assert.Equal(2, peaks);
    }

    /// <summary>
    /// Keeps every write and not just the latest, so a test can also see how often the text was
    /// set. Before the first write it reads as empty.
    /// </summary>
    private sealed class Label : ITextTarget
    {
        public List<string> Writes { get; } = new();
        public string Text { get => Writes.Count == 0 ? "" : Writes[^1]; set => Writes.Add(value); }
    }

    [Fact]
    public void CountersUseThousandsSeparatorsAndTypingKeepsMarkupWhole()
    {
        var counter = new Label();
        counter.TweenCounter(0, 1234567, 1f);
        Step(11, Dt);
        Assert.Equal("1,234,567", counter.Text);
        // No text is written twice, so the counter sets its target only when the shown number
        // changes.
        Assert.Equal(counter.Writes.Count, counter.Writes.Distinct().Count());

        var typed = new Label();
        // Only the 4 visible characters take time, 0.1 s each; tags take none. After 3 steps "c"
        // is shown with its closing tag already added, so the markup is balanced at each stage.
        typed.TweenTyping("ab<b>cd</b>", 0.4f).Unscaled();
        Time.timeScale = 0f;
        Step(3, Dt);
        Assert.Equal("ab<b>c</b>", typed.Text);
        Step(2, Dt);
        Assert.Equal("ab<b>cd</b>", typed.Text);
    }

    [Fact]
    public async Task AwaitingATweenEndsWhenItCompletesOrIsKilled()
    {
        var x = 0f;
        var first = Tween.To(() => x, v => x = v, 1f, 0.2f);
        var second = Tween.To(() => x, v => x = v, 1f, 5f);
        var t1 = first.AsTask();
        var t2 = second.AsTask();
        Step(3, Dt);
        Assert.True(t1.IsCompleted);
        Assert.False(t2.IsCompleted);
        // Kill ends the waiting task at once, without a frame. A task left open would leave its
        // awaiter hanging, as a killed tween never completes.
        second.Kill();
        Assert.True(t2.IsCompleted);
        // Nothing steps the engine from here on, so a wait for a further frame would never end.
        await first; // a stale handle awaits at once
    }

    [Fact]
    public void CallbackExceptionsAreLoggedAndTheTweenGoesOn()
    {
        var x = 0f;
        // The callback throws on each update. The exception must be caught around the callback, or
        // the value would not reach its end.
        Tween.To(() => x, v => x = v, 1f, 0.3f).WhenUpdated(() => throw new InvalidOperationException("boom"));
        Step(5, Dt);
        Assert.Equal(1f, x);
        Assert.True(Logged(LogLevel.Exception, "[Tween] update callback"));
    }

    [Fact]
    public void TweensGoBackToThePoolAndOldHandlesStayStale()
    {
        var x = 0f;
        var old = Tween.To(() => x, v => x = v, 1f, 0.1f);
        Step(2, Dt);
        // Read after the first tween has ended and gone back, so the drop by one shows that the
        // next tween was taken from the pool and not newly made.
        var pooled = TweenRunner.PooledCount;
        var fresh = Tween.To(() => x, v => x = v, 2f, 1f);
        Assert.Equal(pooled - 1, TweenRunner.PooledCount);
        // Even if the new tween reuses the old one's object, the old handle must not reach it, and
        // the two handles must not compare equal.
        old.Kill();
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
    }
}
