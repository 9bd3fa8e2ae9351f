using System.Text.Json;
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// Each shipped level in the real host at its start, in the game's main scene and camera with its gameplay panel
/// over it, at 16:9, 4:3 and 19.5:9: the character and the door are drawn, inside the camera's view and under no
/// on-screen button, and neither is any other play object of the level; at 16:9 the level's own objects show in the
/// colours of their sprites. Positions come from the level file, the buttons' rectangles from the host. One host a
/// shape walks every level in turn (the three side by side); each level is checked, and fails, on its own.
/// </summary>
public class LevelWindowTests(LevelWindowTests.Walks walks) : IClassFixture<LevelWindowTests.Walks>
{
    private const string DefaultPanel = "GamePlayPanel_000";

    /// <summary>The gameplay panel a level opens (its root's panel name; the default one when it names none).</summary>
    private static string PanelOf(string level)
    {
        var root = ScreenFit.Prefab("Level/" + level);
        if (root.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                if (c.GetProperty("type").GetString() == "BaseLevelCtrl" && c.GetProperty("fields").TryGetProperty("gamePlayPanelName", out var name))
                    return name.GetString() ?? DefaultPanel;
        return DefaultPanel;
    }

    private static readonly Color CharacterBody = Color.FromBytes(244, 162, 89);
    private static readonly Color DoorLeaf = Color.FromBytes(224, 138, 74);

    /// <summary>Level objects that are not part of the play: scenery, the bounds beyond the screen's edges.</summary>
    private static readonly string[] NotPlay = { "Backdrop", "Wall", "Skirt", "FailArea" };

    private const string LevelMark = "[HostScript] level ";

    /// <summary>
    /// The three walks, started together when the class's first test runs: a host at each shape shows every shipped
    /// level in turn ("level PATH"), lists its gameplay panel's buttons and saves the frame under the level's path.
    /// </summary>
    public sealed class Walks
    {
        private readonly Dictionary<string, Task<WindowRun>> _runs = ScreenFit.Sizes.ToDictionary(size => size, size => Task.Run(() => Walk(size)));

        internal WindowRun Of(string size) => _runs[size].GetAwaiter().GetResult();

        private static WindowRun Walk(string size)
        {
            var levels = ShippedLevels().ToList();
            var script = new List<string>();
            foreach (var level in levels)
            {
                if (script.Count > 0) script.Add("level " + level);
                var panel = PanelOf(level);
                script.AddRange([$"until view {panel} 20", "wait 0.2", $"buttons {panel}", "shot " + level]);
            }
            // A hang limit for the whole walk, short of the run's own hang limit.
            return WindowRun.Play($"the walk at {size}", script, ["--level", levels[0], "--size", size, "--verbose"],
                limit: TimeSpan.FromSeconds(210));
        }
    }

    /// <summary>The level's frame and its part of the walk's log (from its "level" line to the next level's).</summary>
    private Screenshot Shot(string level, string size)
    {
        var walk = walks.Of(size);
        var log = LogOf(walk.Log, level);
        if (log == null)
            throw new Xunit.Sdk.XunitException($"{level} at {size}: the walk ended before it (exit {walk.ExitCode}):\n{walk.Tail}");
        var shot = walk.Saved(level)
                   ?? throw new Xunit.Sdk.XunitException($"{level} at {size}: no screenshot (the walk's exit {walk.ExitCode}):\n{ScreenFit.Tail(log)}");
        return shot with { Log = log };
    }

    private static string? LogOf(string log, string level)
    {
        var lines = log.Split('\n');
        var first = ShippedLevels().First() == level;
        var from = first ? 0 : Array.FindIndex(lines, l => l.Contains(LevelMark + level, StringComparison.Ordinal) && l.TrimEnd().EndsWith(level, StringComparison.Ordinal));
        if (from < 0) return null;
        var to = Array.FindIndex(lines, from + 1, l => l.Contains(LevelMark, StringComparison.Ordinal));
        return string.Join('\n', lines[(first ? 0 : from + 1)..(to < 0 ? lines.Length : to)]);
    }

    [Theory]
    [MemberData(nameof(SizesData))]
    public void Each_walk_shows_every_level_and_ends_well(string size)
    {
        var walk = walks.Of(size);
        walk.AssertExited();
        foreach (var level in ShippedLevels()) Assert.True(walk.Saved(level) != null, $"{level} at {size}: no screenshot");
    }

    public static TheoryData<string> SizesData() => new(ScreenFit.Sizes);

    /// <summary>Every level file the game ships (the actor tests' level aside).</summary>
    private static IEnumerable<string> ShippedLevels()
        => Directory.GetFiles(Path.Combine(HostProcess.AssetsDir, "Level"), "1*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order();

    public static TheoryData<string, string> LevelsAndSizes()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in ShippedLevels())
            foreach (var size in ScreenFit.Sizes) data.Add(level, size);
        return data;
    }

    private static (float X, float Y) Position(JsonElement node)
    {
        var p = node.GetProperty("transform").GetProperty("position");
        return (p[0].GetSingle(), p[1].GetSingle());
    }

    private static (int R, int G, int B) At(Screenshot s, float x, float y)
    {
        var (px, py) = ScreenFit.World(s.Width, s.Height, x, y);
        return s.At((int)MathF.Round(px), (int)MathF.Round(py));
    }

    [Theory]
    [MemberData(nameof(LevelsAndSizes))]
    public void The_character_the_door_and_the_play_are_seen_and_under_no_button(string level, string size)
    {
        var s = Shot(level, size);
        Assert.DoesNotContain("[PrefabReader]", s.Log);
        Assert.DoesNotContain("[LevelScene]", s.Log);
        Assert.DoesNotContain("[HostScript]", s.Log.Replace("[HostScript] button", ""));
        var buttons = ScreenFit.Buttons(s.Log, PanelOf(level));
        Assert.True(buttons.Count >= 7, $"{level} at {size}: {buttons.Count} buttons listed");
        var view = ScreenFit.Viewport(s.Width, s.Height);
        var prefab = ScreenFit.Prefab("Level/" + level);

        void Clear(ScreenFit.Box box)
        {
            Assert.True(box.X0 >= view.X && box.X1 <= view.X + view.W && box.Y0 >= view.Y && box.Y1 <= view.Y + view.H,
                $"{level} at {size}: {box} lies outside the camera's view");
            foreach (var b in buttons) Assert.False(b.Overlaps(box), $"{level} at {size}: {box} lies under the button {b}");
        }

        var (ax, ay) = Position(ScreenFit.Node(prefab, "Actor")!.Value);
        var (dx, dy) = Position(ScreenFit.Node(prefab, "Door")!.Value);
        Clear(ScreenFit.WorldBox("character", s.Width, s.Height, ax - 0.4f, ay - 0.45f, ax + 0.4f, ay + 0.5f));
        Clear(ScreenFit.WorldBox("door", s.Width, s.Height, dx - 0.45f, dy, dx + 0.45f, dy + 1.35f));
        var body = At(s, ax - 0.2f, ay + 0.1f);
        Assert.True(Screenshot.Near(body, CharacterBody, 30), $"{level} at {size}: character {ScreenFit.Show(body)}");
        var leaf = At(s, dx - 0.2f, dy + 0.4f);
        Assert.True(Screenshot.Near(leaf, DoorLeaf, 30), $"{level} at {size}: door {ScreenFit.Show(leaf)}");

        foreach (var child in prefab.GetProperty("children").EnumerateArray())
        {
            var name = child.GetProperty("name").GetString()!;
            if (NotPlay.Any(n => name.StartsWith(n, StringComparison.Ordinal))) continue;
            var (x, y) = Position(child);
            Clear(ScreenFit.WorldBox(name, s.Width, s.Height, x - 0.1f, y - 0.1f, x + 0.1f, y + 0.1f));
            // Where the object draws a sprite of a given size (the ground aside, which runs on under the buttons),
            // the whole picture is play.
            if (Drawn(child) is not { } drawn || drawn.Sprite is "ground" or "floor") continue;
            var (pivotX, pivotY) = Pivot(drawn.Sprite);
            var x0 = x - pivotX * drawn.W;
            var y0 = y - pivotY * drawn.H;
            Clear(ScreenFit.WorldBox(name + " picture", s.Width, s.Height, x0, y0, x0 + drawn.W, y0 + drawn.H));
        }
    }

    /// <summary>
    /// A pixel of a level object's sprite, at (u, v) from the sprite's top-left, where the object draws it: object
    /// path, sprite, u, v. The object's size and pivot come from the level file and the sprite's settings.
    /// </summary>
    [Theory]
    [InlineData("10001", "Signpost", "sign_arrow", 0.15f, 0.34f)]
    [InlineData("10003", "TrapA/Spike0", "spike", 0.5f, 0.75f)]
    [InlineData("10004", "Pillar", "ground", 0.5f, 0.6f)]
    [InlineData("10008", "Plank", "plank", 0.45f, 0.5f)]
    [InlineData("10008", "PitTrap/Spike3", "spike", 0.5f, 0.75f)]
    [InlineData("10009", "Trap/Spike0", "spike", 0.5f, 0.75f)]
    [InlineData("10011", "Crate", "crate", 0.5f, 0.5f)]
    [InlineData("10999", "Star0", "star", 0.5f, 0.5f)]
    public void Each_level_shows_its_objects(string level, string path, string sprite, float u, float v)
    {
        var s = Shot(level, ScreenFit.Sizes[0]);
        var prefab = ScreenFit.Prefab("Level/" + level);
        float x = 0, y = 0;
        JsonElement node = prefab;
        foreach (var part in path.Split('/'))
        {
            node = ScreenFit.Node(node, part) ?? throw new Xunit.Sdk.XunitException($"{level}: no {path}");
            var (px, py) = Position(node);
            x += px;
            y += py;
        }
        var renderer = node.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "SpriteRenderer").GetProperty("fields");
        var (w, h) = SpriteSize(sprite);
        if (renderer.TryGetProperty("size", out var sz)) (w, h) = (sz[0].GetSingle(), sz[1].GetSingle());
        var (pivotX, pivotY) = Pivot(sprite);
        var c = At(s, x + (u - pivotX) * w, y + (1f - v - pivotY) * h);
        var expected = ScreenFit.SpriteColour(sprite, u, v);
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Screenshot.Near(c, expected, 30), $"{level}: {path} {ScreenFit.Show(c)} vs {ScreenFit.Show((r, g, b))}");
    }

    [Fact]
    public void The_crusher_shows_along_its_stroke_and_the_glass_pane_is_bluish()
    {
        var crusher = Shot("10010", ScreenFit.Sizes[0]);
        var iron = ScreenFit.SpriteColour("crusher", 0.2f, 0.5f);
        var seen = false;
        for (var y = -1.4f; y <= 3.0f && !seen; y += 0.05f) seen = Screenshot.Near(At(crusher, 1.0f - 0.42f, y), iron, 25);
        Assert.True(seen, "no crusher over x 1");
        var glass = Shot("10011", ScreenFit.Sizes[0]);
        // See-through: bluer than the backdrop just beside it.
        var c = At(glass, 4.4f, 0.6f);
        var beside = At(glass, 5.0f, 0.6f);
        Assert.True(c.B - c.R > beside.B - beside.R + 20, $"the glass pane {ScreenFit.Show(c)} is not bluer than beside it {ScreenFit.Show(beside)}");
    }

    /// <summary>The sprite an object draws at a size given in the level file, if it does.</summary>
    private static (string Sprite, float W, float H)? Drawn(JsonElement node)
    {
        if (!node.TryGetProperty("components", out var comps)) return null;
        foreach (var c in comps.EnumerateArray())
        {
            if (c.GetProperty("type").GetString() != "SpriteRenderer") continue;
            var f = c.GetProperty("fields");
            if (!f.TryGetProperty("size", out var size) || !f.TryGetProperty("sprite", out var sp)) return null;
            var asset = sp.GetProperty("asset").GetString()!;
            return (asset[(asset.LastIndexOf('/') + 1)..], size[0].GetSingle(), size[1].GetSingle());
        }
        return null;
    }

    private static (float W, float H) SpriteSize(string sprite)
    {
        PngCodec.Decode(File.ReadAllBytes(Path.Combine(HostProcess.AssetsDir, "Sprites", sprite + ".png")), out var w, out var h);
        return (w / Sprite.DefaultPixelsPerUnit, h / Sprite.DefaultPixelsPerUnit);
    }

    private static (float X, float Y) Pivot(string sprite)
    {
        var meta = Path.Combine(HostProcess.AssetsDir, "Sprites", sprite + ".sprite.json");
        if (!File.Exists(meta)) return (0.5f, 0.5f);
        using var doc = JsonDocument.Parse(File.ReadAllText(meta));
        return doc.RootElement.TryGetProperty("pivot", out var p) ? (p[0].GetSingle(), p[1].GetSingle()) : (0.5f, 0.5f);
    }
}
