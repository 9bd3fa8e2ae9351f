/*
 * Compares the level table with the expected order of paths, then builds the shipped levels one by
 * one and reads the log for errors. The table is checked twice, once through Road and once by
 * parsing its JSON directly. The building test gathers its failures in a list and asserts after
 * the loop, so one run names all broken levels instead of stopping at the first.
 */
using Engine;
using Kestrolan.Fixtures;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// The level table from end to end: the levels 1 to 42 in order, then the placeholder; every level file it names
/// loads headless and builds without an error. Missing files are named (and fail once the road must be complete).
/// </summary>
public sealed class LevelTableWalkTests(ITestOutputHelper output) : EngineTest
{
    private static string Assets => Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no shipped assets folder");

    [Fact]
    public void The_table_lists_the_42_levels_in_order_then_the_placeholder_and_the_road_follows_it()
    {
        // A path is 10000 plus the level number as text: level 1 is "10001" and level 42 is
        // "10042".
        var levels = Enumerable.Range(1, 42).Select(n => (10000 + n).ToString()).ToList();
        Assert.Equal(levels.Append(Road.Placeholder), Road.TablePaths(Assets));
        using var order = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "Configs", "tblevelsort.json")));
        var road = order.RootElement.EnumerateArray().Select(r => (r.GetProperty("id").GetInt32(), r.GetProperty("path").GetString()!)).ToList();
        // Ids count from 1 while the index counts from 0, so the first row must be (1, "10001").
        // The JSON holds just the 42 levels; the placeholder comes only from TablePaths.
        Assert.Equal(levels.Select((p, i) => (i + 1, p)), road);
    }

    [Fact]
    public void Every_level_the_table_names_loads_and_builds()
    {
        var failures = new List<string>();
        foreach (var path in Road.ShippedPaths(Assets))
        {
            int before;
            // Logs keeps growing across levels, so the count taken here lets Skip(before) pick out
            // the messages of this level alone, including those logged while it is destroyed.
            lock (Logs) before = Logs.Count;
            var template = Resources.Load<GameObject>("Level/" + path);
            if (template == null)
            {
                failures.Add($"Level/{path}: does not load");
                continue;
            }
            var level = EngineObject.Instantiate(template);
            Step(2);
            EngineObject.Destroy(level);
            Step();
            List<string> errors;
            lock (Logs) errors = Logs.Skip(before).Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
            if (errors.Count > 0) failures.Add($"Level/{path}: " + string.Join(" | ", errors));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var missing = Road.MissingPaths(Assets);
        if (missing.Count > 0) output.WriteLine("levels not yet on the road: " + string.Join(", ", missing.Select(p => "Level/" + p)));
        if (Road.MustBeComplete) Assert.True(missing.Count == 0, "missing level files: " + string.Join(", ", missing.Select(p => "Level/" + p)));
        Assert.Contains(Road.Placeholder, Road.ShippedPaths(Assets));
    }
}
