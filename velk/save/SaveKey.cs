namespace Velk.SaveModule;

/// <summary>Keys name files and server paths, so only plain file names are accepted.</summary>
internal static class SaveKey
{
    // Refused on every platform, so a record saved on one machine can be restored on another.
    private static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    public static bool IsSafe(string? key)
    {
        if (string.IsNullOrWhiteSpace(key)) return false;
        if (key.Contains("..", StringComparison.Ordinal) || key.IndexOfAny(Forbidden) >= 0) return false;
        foreach (var c in key)
            if (char.IsControl(c)) return false;
        return key.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>Throws with a message naming the key when it is not a safe file name.</summary>
    public static void Check(string? key)
    {
        if (!IsSafe(key)) throw new ArgumentException($"'{key}' is not a safe file name");
    }
}
