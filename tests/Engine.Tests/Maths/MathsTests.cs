/*
 * Checks the number helpers, the seeded random source and the value curves against results worked
 * out by hand. The tests call static helpers directly and need no engine set-up. Rng keeps its
 * state between calls, so the test that relies on a sequence seeds it first.
 */
using System.Numerics;

namespace Engine.Tests.Maths;

public sealed class MathsTests
{
    /// <summary>
    /// Some cases by hand: repeating -0.5 over 3 gives 2.5; ping-pong of 4 over 3 climbs to 3 and
    /// comes back to 2; from 10 to 350 degrees is -20 the short way.
    /// </summary>
    [Theory]
    [InlineData("repeat", 7.5f, 3f, 1.5f)]
    [InlineData("repeat", -0.5f, 3f, 2.5f)]
    [InlineData("repeat", 6f, 3f, 0f)]
    [InlineData("pingpong", 4f, 3f, 2f)]
    [InlineData("pingpong", 7f, 3f, 1f)]
    [InlineData("delta", 350f, 10f, 20f)]
    [InlineData("delta", 10f, 350f, -20f)]
    [InlineData("delta", 0f, 540f, 180f)]
    [InlineData("inverse", 2f, 4f, 0.5f)]
    public void WrappingAnglesAndInverseLerp(string op, float a, float b, float expected)
    {
        // InverseLerp is the default arm, with 3 as its fixed value: (3 - 2) / (4 - 2) = 0.5. A
        // misspelt op would land there too.
        var actual = op switch
        {
            "repeat" => Engine.Maths.Repeat(a, b),
            "pingpong" => Engine.Maths.PingPong(a, b),
            "delta" => Engine.Maths.DeltaAngle(a, b),
            _ => Engine.Maths.InverseLerp(a, b, 3f),
        };
        Assert.Equal(expected, actual, 4);
    }

    [Fact]
    public void TowardsHelpersStopAtTheTargetAndTakeTheShortWayRound()
    {
        Assert.Equal(10f, Engine.Maths.MoveTowards(9.5f, 10f, 1f));
        Assert.Equal(new Vector2(1, 0), Engine.Maths.MoveTowards(Vector2.Zero, new Vector2(5, 0), 1f));
        // The short way from 10 to 330 is -50, so a step of 20 gives -10, which is not wrapped to
        // 350.
        Assert.Equal(-10f, Engine.Maths.RotateTowards(10f, 330f, 20f), 4);
        Assert.Equal(330f, Engine.Maths.RotateTowards(340f, 330f, 20f));
        Assert.True(Engine.Maths.Approximately(1f, 1f + 1e-7f));
        Assert.False(Engine.Maths.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SmoothDampConvergesWithoutOvershooting()
    {
        float v = 0, x = 0, max = 0;
        for (var i = 0; i < 300; i++)
        {
            // The velocity in v must carry over from call to call.
            x = Engine.Maths.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            max = MathF.Max(max, x);
        }
        // After 5 simulated seconds the lower bound shows that x arrived, and the upper one that
        // it never passed the target.
        Assert.InRange(max, 9.99f, 10f);
        Assert.Equal(10f, x, 3);
    }

    [Fact]
    public void SeededRandomRepeatsAndKeepsItsRanges()
    {
        Rng.Seed(42);
        var first = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 3)).ToArray();
        Rng.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 3)).ToArray());
        // The upper bound of whole-number ranges is excluded.
        Assert.All(first, i => Assert.InRange(i, 0, 2));
        Assert.Contains(2, first);
        // An empty range gives its lower bound.
        Assert.Equal(5, Rng.Range(5, 5));
        Assert.All(Enumerable.Range(0, 200).Select(_ => Rng.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
    }

    [Fact]
    public void TheDefaultCurveEasesInAndOut()
    {
        var c = new ValueCurve();
        // Outside its keys the curve holds its end values.
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(1f, c.Evaluate(2f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.True(c.Evaluate(0.1f) < 0.1f);
        Assert.True(c.Evaluate(0.9f) > 0.9f);
        var line = ValueCurve.Linear(0f, 0f, 2f, 4f);
        // The line from (0, 0) to (2, 4) rises 2 per unit, so 0.5 gives 1.
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
    }
}
