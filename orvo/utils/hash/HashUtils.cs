namespace Orvo.SDK.Framework.Utils.Hash;

/// <summary>
/// Combines hash codes into one 29-bit hash for records that compare by value. All arithmetic wraps on 32 bits;
/// right shifts are logical.
/// </summary>
public static class HashUtils
{
    public const int Seed = 2117533697;

    private const int Mask29 = 0x1FFFFFFF;

    public static int Combine(int hash, int value)
    {
        unchecked
        {
            var x = hash + value;
            x = (x + (x << 10)) & Mask29;
            return x ^ (x >>> 6);
        }
    }

    public static int Finish(int hash)
    {
        unchecked
        {
            var x = (hash + (hash << 3)) & Mask29;
            x ^= x >>> 11;
            return (x + (x << 15)) & Mask29;
        }
    }

    /// <summary>Each object's own hash code in order (0 for null), from the seed.</summary>
    public static int HashObjects(IEnumerable<object?> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var hash = Seed;
        foreach (var o in objects) hash = Combine(hash, o?.GetHashCode() ?? 0);
        return Finish(hash);
    }

    public static int HashIntList(IEnumerable<int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var hash = Seed;
        foreach (var v in values) hash = Combine(hash, v);
        return Finish(hash);
    }
}
