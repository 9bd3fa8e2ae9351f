using System.Globalization;

namespace Engine;

/// <summary>
/// How the stores name and bound the copies of stored data that could not be read: beside the original, under its
/// name + ".corrupt-" + a UTC time stamp (and "-n" when that name is taken), the newest <see cref="Count"/> per
/// original. Each store keeps a copy before anything can replace the damaged data, so a bad read loses nothing.
/// </summary>
public static class KeptCopies
{
    /// <summary>The newest copies kept per original.</summary>
    public const int Count = 5;

    /// <summary>What follows the original's name in the name of a copy, before the time stamp.</summary>
    public const string Suffix = ".corrupt-";

    /// <summary>A UTC time stamp that sorts in time order as text.</summary>
    public static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);

    /// <summary>A free name for a new copy of the file at <paramref name="path"/>, in its folder.</summary>
    public static string NextPath(string path)
    {
        // One time stamp for every try: a name made of a later stamp with a number would sort before the plain later
        // stamp, and the oldest copy would no longer be the first in name order.
        var prefix = path + Suffix + Stamp();
        var copy = prefix;
        for (var n = 1; File.Exists(copy); n++) copy = prefix + "-" + n.ToString(CultureInfo.InvariantCulture);
        return copy;
    }

    /// <summary>Removes all but the newest <see cref="Count"/> copies of the file at <paramref name="path"/>.</summary>
    public static void Prune(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var copies = Directory.GetFiles(folder, Path.GetFileName(path) + Suffix + "*").Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < copies.Length - Count; i++) File.Delete(copies[i]);
    }

    /// <summary>
    /// Moves a damaged file out of the way, to a new copy beside it, and removes the oldest copies beyond
    /// <see cref="Count"/>; the store then starts afresh at the original's name. Answers the copy's path, or null
    /// when the file could not be moved (the reason is logged under <paramref name="owner"/>, and the file stays).
    /// </summary>
    public static string? KeepAside(string path, string owner)
    {
        try
        {
            var copy = NextPath(path);
            File.Move(path, copy);
            try
            {
                Prune(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Warning($"[{owner}] could not remove the older copies of {path}: {e.Message}");
            }
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error($"[{owner}] could not keep the damaged {path} aside: {e.Message}");
            return null;
        }
    }
}
