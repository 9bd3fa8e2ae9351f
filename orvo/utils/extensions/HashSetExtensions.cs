namespace Orvo.SDK.Framework.Utils.Extensions;

public static class HashSetExtensions
{
    /// <summary>A new set with the same comparer holding every element lower-cased (invariant); null stays null.</summary>
    public static HashSet<string>? ToLowerCase(this HashSet<string>? set)
    {
        if (set == null) return null;
        var result = new HashSet<string>(set.Comparer);
        foreach (var e in set) result.Add(Lower(e));
        return result;
    }

    /// <summary>Lower-cases every element of the set itself; null is ignored.</summary>
    public static void ToLowerCaseInPlace(this HashSet<string>? set)
    {
        if (set == null) return;
        var snapshot = new string[set.Count];
        set.CopyTo(snapshot);
        set.Clear();
        foreach (var e in snapshot) set.Add(Lower(e));
    }

    // A set of strings may still hold a null element at run time; it becomes "".
    private static string Lower(string? e) => e?.ToLowerInvariant() ?? "";
}
