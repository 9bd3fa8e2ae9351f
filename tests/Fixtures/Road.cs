using System.Text.Json;

namespace Kestrolan.Fixtures;

/// <summary>
/// The level road as the level table lists it, for the checks that walk the whole of it. While levels are still
/// being authored the road may have holes: the checks name them and go on. Once every level is in,
/// <see cref="MustBeComplete"/> is set and a hole fails them.
/// </summary>
public static class Road
{
    /// <summary>Set when every level of the table ships: then a missing level file is a failure.</summary>
    public static readonly bool MustBeComplete = true;

    public const string Placeholder = "10999";

    /// <summary>The level table's paths, in its order (the placeholder last).</summary>
    public static IReadOnlyList<string> TablePaths(string assetsDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assetsDir, "Configs", "tbleveldata.json")));
        return doc.RootElement.EnumerateArray().Select(r => r.GetProperty("path").GetString()!).ToList();
    }

    /// <summary>The table's paths whose level file ships, in the table's order.</summary>
    public static IReadOnlyList<string> ShippedPaths(string assetsDir)
        => TablePaths(assetsDir).Where(p => File.Exists(LevelFile(assetsDir, p))).ToList();

    /// <summary>The table's paths without a level file, in the table's order.</summary>
    public static IReadOnlyList<string> MissingPaths(string assetsDir)
        => TablePaths(assetsDir).Where(p => !File.Exists(LevelFile(assetsDir, p))).ToList();

    public static string LevelFile(string assetsDir, string path) => Path.Combine(assetsDir, "Level", path + ".json");
}
