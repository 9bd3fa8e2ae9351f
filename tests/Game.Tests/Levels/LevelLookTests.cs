/*
 * Checks the level JSON files as data, without entering a level. Levels() yields each file's
 * prefab tree, and Sprites() walks such a tree to pair object paths with sprite names. One test
 * searches whole levels for the plain white sprite; the other looks only at the Backdrop child and
 * compares it across levels.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// The shipped level files look finished: every drawn object has a sprite of its own (no bare white rectangle),
/// every level has a backdrop of sky and props, and no two levels share the same backdrop.
/// </summary>
public sealed class LevelLookTests
{
    private static string LevelDir => Path.Combine(Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no assets folder"), "Level");

    private static IEnumerable<(string Level, JsonElement Root)> Levels()
    {
        // Takes only names starting with "1", in string order, so "110" comes before "12".
        foreach (var file in Directory.GetFiles(LevelDir, "1*.json").Order())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // The clone outlives the document, which is disposed as soon as the caller asks for
            // the next level.
            yield return (Path.GetFileNameWithoutExtension(file), doc.RootElement.GetProperty("prefab").Clone());
        }
    }

    /// <summary>
    /// Yields a node's own sprites before its children's, in file order; the backdrop test relies
    /// on this when it takes the first as the sky.
    /// </summary>
    private static IEnumerable<(string Path, string Sprite)> Sprites(JsonElement node, string path)
    {
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                if (c.GetProperty("type").GetString() == "SpriteRenderer" && c.GetProperty("fields").TryGetProperty("sprite", out var s))
                    yield return (path, s.GetProperty("asset").GetString()!);
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                foreach (var x in Sprites(child, path + "/" + child.GetProperty("name").GetString()))
                    yield return x;
    }

    [Fact]
    public void No_level_draws_a_bare_rectangle()
    {
        var bare = Levels().SelectMany(l => Sprites(l.Root, l.Level)).Where(s => s.Sprite == "Sprites/white").Select(s => s.Path).ToList();
        Assert.True(bare.Count == 0, "drawn with the white sprite: " + string.Join(", ", bare));
    }

    [Fact]
    public void Every_level_has_a_backdrop_of_its_own()
    {
        var seen = new Dictionary<string, string>();
        var skies = new HashSet<string>();
        foreach (var (level, root) in Levels())
        {
            // JsonElement is a struct, so a missing Backdrop gives an Undefined element rather
            // than null, hence the ValueKind check.
            var backdrop = root.GetProperty("children").EnumerateArray().FirstOrDefault(c => c.GetProperty("name").GetString() == "Backdrop");
            Assert.True(backdrop.ValueKind == JsonValueKind.Object, level + ": no Backdrop");
            var sprites = Sprites(backdrop, "Backdrop").ToList();
            Assert.True(sprites.Count >= 8, $"{level}: a backdrop of {sprites.Count} pictures");
            skies.Add(sprites[0].Sprite);
            // Compares raw JSON text, so one moved prop, or even different spacing, makes two
            // backdrops distinct.
            var key = backdrop.GetRawText();
            Assert.False(seen.TryGetValue(key, out var other), $"{level} has the backdrop of {other}");
            seen[key] = level;
        }
        Assert.True(skies.Count >= 4, "backdrops of only " + string.Join(", ", skies));
    }
}
