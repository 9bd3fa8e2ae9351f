/*
 * Checks MathUtils.Fibonacci on both sides of its stored table, and the HashUtils functions
 * against each other and against hand-worked numbers. HashIntList is expected to fold Combine over
 * the list from the seed 2117533697 and to apply Finish once at the end; HashObjects is expected
 * to do the same over hash codes. The tests share no state, so they can run in any order.
 */
using Orvo.SDK.Framework.Utils.Hash;
using Orvo.SDK.Framework.Utils.Math;

namespace Orvo.Tests.Utils;

public sealed class HashAndFibonacciTests
{
    /// <summary>
    /// The two arguments are added to a zero-based index, with indexes 0 and 1 both giving 1: (3,
    /// 2) and (5, 0) both ask for index 5, which is 8. A negative index gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1L)]
    [InlineData(1, 0, 1L)]
    [InlineData(4, 0, 5L)]
    [InlineData(3, 2, 8L)]
    [InlineData(5, 0, 8L)]
    [InlineData(49, 0, 12586269025L)] // the 50th, last in the table
    [InlineData(50, 0, 20365011074L)] // the 51st, first one summed on
    [InlineData(52, 1, 86267571272L)] // the 54th
    [InlineData(-3, 0, 1L)]
    public void Fibonacci_numbers(int n, int offset, long expected) => Assert.Equal(expected, MathUtils.Fibonacci(n, offset));

    [Fact]
    public void Past_the_64_bit_range_the_sum_wraps()
    {
        // F(93) is the first above long.MaxValue: F(91) + F(92) wrapped.
        Assert.Equal(unchecked(MathUtils.Fibonacci(90, 0) + MathUtils.Fibonacci(91, 0)), MathUtils.Fibonacci(92, 0));
        Assert.True(MathUtils.Fibonacci(92, 0) < 0);
    }

    [Fact]
    public void Hash_steps_follow_the_29_bit_recipe()
    {
        Assert.Equal(HashUtils.Finish(2117533697), HashUtils.HashIntList(Array.Empty<int>()));
        Assert.Equal(HashUtils.Finish(HashUtils.Combine(HashUtils.Combine(2117533697, 1), 2)), HashUtils.HashIntList(new[] { 1, 2 }));
        // Worked by hand: 1 + 1<<10 = 1025; 1025 ^ (1025 >>> 6) = 1041.
        Assert.Equal(1041, HashUtils.Combine(0, 1));
        // 1 + 8 = 9; 9 ^ 0 = 9; 9 + 9<<15 = 294921.
        Assert.Equal(294921, HashUtils.Finish(1));
    }

    [Fact]
    public void Object_hashes_use_each_hash_code_in_order()
    {
        // Null counts as 0, and an int is its own hash code. String hash codes differ between
        // processes, so the expected value is computed here and not written as a literal.
        Assert.Equal(HashUtils.HashIntList(new[] { "a".GetHashCode(), 0, 7 }), HashUtils.HashObjects(new object?[] { "a", null, 7 }));
        Assert.Equal(HashUtils.HashObjects(new object?[] { "x", 3 }), HashUtils.HashObjects(new object?[] { "x", 3 }));
        Assert.NotEqual(HashUtils.HashIntList(new[] { 1, 2, 3 }), HashUtils.HashIntList(new[] { 3, 2, 1 }));
    }

    [Fact]
    public void Every_hash_stays_below_two_to_the_29()
    {
        var rng = new Random(29);
        // The last two values are 2^29 - 1 and 2^29, either side of the limit.
        var edges = new[] { int.MinValue, -1, 0, 1, int.MaxValue, 0x1FFFFFFF, 0x20000000 };
        for (var i = 0; i < 2000; i++)
        {
            var a = i < edges.Length ? edges[i] : rng.Next(int.MinValue, int.MaxValue);
            // Pairs the edges from opposite ends: int.MinValue meets 0x20000000 at i = 0, and 1
            // meets itself at i = 3.
            var b = i < edges.Length ? edges[^(i + 1)] : rng.Next(int.MinValue, int.MaxValue);
            foreach (var h in new[] { HashUtils.Combine(a, b), HashUtils.Finish(a), HashUtils.HashIntList(new[] { a, b }) })
                Assert.InRange(h, 0, (1 << 29) - 1);
        }
    }
}
