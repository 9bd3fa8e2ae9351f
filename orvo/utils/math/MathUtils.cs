namespace Orvo.SDK.Framework.Utils.Math;

/// <summary>Fibonacci numbers, the SDK's growing retry delays.</summary>
public static class MathUtils
{
    /// <summary>1, 1, 2, 3, 5, …: entry k is the (k+1)-th Fibonacci number.</summary>
    public static IReadOnlyList<long> FibonacciArray => Table;

    private static readonly long[] Table = BuildTable(50);

    /// <summary>
    /// The (n+offset+1)-th Fibonacci number; past the table it is summed on (wrapping beyond 64 bits). Retry
    /// counters start at zero, so a negative index reads as the first entry rather than failing a retry.
    /// </summary>
    public static long Fibonacci(int n, int offset)
    {
        var i = (long)n + offset;
        if (i < 0) i = 0;
        if (i < Table.Length) return Table[i];
        unchecked
        {
            long a = Table[^2], b = Table[^1];
            for (long k = Table.Length; k <= i; k++)
            {
                var c = a + b;
                a = b;
                b = c;
            }
            return b;
        }
    }

    private static long[] BuildTable(int count)
    {
        var table = new long[count];
        table[0] = 1;
        table[1] = 1;
        for (var k = 2; k < count; k++) table[k] = table[k - 1] + table[k - 2];
        return table;
    }
}
