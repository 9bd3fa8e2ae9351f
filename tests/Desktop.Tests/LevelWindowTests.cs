using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// Each shipped level in the real host at its start, in the game's main scene and camera (half height 5 at the
/// origin): the character, the door and the level's own objects are drawn in the colours of the game's art, and
/// nothing is blank.
/// </summary>
public class LevelWindowTests
{
    private const float HalfHeight = 5f;
    private const float Ground = -3f;

    private static readonly Color CharacterBody = Color.FromBytes(244, 162, 89);
    private static readonly Color DoorLeaf = Color.FromBytes(224, 138, 74);
    private static readonly Color Backdrop = Color.FromBytes(252, 233, 207);
    private static readonly Color Wood = Color.FromBytes(160, 97, 47);

    private static readonly Dictionary<string, Screenshot> Shots = new();

    private static Screenshot Shot(string level)
    {
        lock (Shots)
        {
            if (!Shots.TryGetValue(level, out var s)) Shots[level] = s = HostProcess.Shoot(frames: 5, size: null, "--level", level);
            return s;
        }
    }

    private static (int R, int G, int B) At(Screenshot s, float x, float y)
    {
        var unit = s.Height / (2f * HalfHeight);
        return s.At((int)MathF.Round(s.Width / 2f + x * unit), (int)MathF.Round(s.Height / 2f - y * unit));
    }

    /// <summary>The colour of a sprite's own pixel at (u, v) from its bottom-left, as drawn over the backdrop.</summary>
    private static Color SpriteColour(string name, float u, float v)
    {
        var rgba = PngCodec.Decode(File.ReadAllBytes(Path.Combine(HostProcess.AssetsDir, "Sprites", name + ".png")), out var w, out var h);
        var px = Math.Clamp((int)(u * w), 0, w - 1);
        var py = Math.Clamp((int)((1f - v) * h), 0, h - 1);
        var i = (py * w + px) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    /// <summary>Level, character x, door x and ground under the door.</summary>
    public static TheoryData<string, float, float, float> Levels => new()
    {
        { "10001", -4.5f, 6.2f, Ground },
        { "10002", -5.5f, 6.2f, Ground },
        { "10003", -5.5f, 6.2f, Ground },
        { "10004", -5.5f, 5.7f, 1.2f },
        { "10008", -5.8f, 6.2f, Ground },
        { "10009", -5.5f, 5.8f, Ground },
        { "10010", -5.5f, 6.2f, Ground },
        { "10011", -5.5f, 6.2f, Ground },
        { "10999", -5.5f, 6.0f, Ground },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_starts_with_the_character_on_the_ground_and_its_door(string level, float actorX, float doorX, float doorGround)
    {
        var s = Shot(level);
        Assert.DoesNotContain("[PrefabReader]", s.Log);
        Assert.DoesNotContain("[LevelScene]", s.Log);
        var body = At(s, actorX - 0.2f, Ground + 0.55f);
        Assert.True(Screenshot.Near(body, CharacterBody, 30), $"{level}: character {Show(body)}");
        var door = At(s, doorX - 0.2f, doorGround + 0.4f);
        Assert.True(Screenshot.Near(door, DoorLeaf, 30), $"{level}: door {Show(door)}");
        var ground = At(s, actorX, Ground - 0.8f);
        Assert.True(Screenshot.Near(ground, SpriteColour("ground", 0.5f, 0.5f), 30), $"{level}: ground {Show(ground)}");
        var sky = At(s, actorX, 3.0f - 0.3f);
        Assert.False(Screenshot.Near(sky, CharacterBody, 20), $"{level}: the sky is the character's colour {Show(sky)}");
        // Not blank: the frame holds the backdrop and much else.
        var colours = new HashSet<(int, int, int)>();
        for (var y = 0; y < s.Height; y += 16)
        for (var x = 0; x < s.Width; x += 16) colours.Add(s.At(x, y));
        Assert.True(colours.Count > 12, $"{level}: only {colours.Count} colours");
    }

    [Theory]
    [InlineData("10001", -1.0f, -1.6f, "#EA763E")]      // the arrow pointing to the door
    [InlineData("10002", 0.3f, -4.0f, "backdrop")]     // the gap shows the backdrop through it
    [InlineData("10003", -1.5f, 0.08f, "spike")]        // the first spike
    [InlineData("10004", 5.7f, -1.0f, "ground")]        // the pillar under the door
    [InlineData("10008", 6.5f, 1.75f, "wood")]          // the plank on its shelf
    [InlineData("10008", 0.5f, -4.32f, "spike")]        // spikes in the pit
    [InlineData("10009", 1.5f, 0.08f, "spike")]
    [InlineData("10010", 1.0f, 2.2f, "stamper")]        // the stamper somewhere on its stroke
    [InlineData("10011", -6.8f, -2.6f, "crate")]
    [InlineData("10011", 4.4f, -1.4f, "glass")]
    [InlineData("10999", -1.6f, 2.3f, "star")]
    public void Each_level_shows_its_objects(string level, float x, float y, string what)
    {
        var s = Shot(level);
        // Spikes are probed just above their foot: y is then a height over the ground they stand on.
        var wy = what == "spike" ? (level == "10008" ? y : Ground + y + 0.1f) : y;
        var c = At(s, x, wy);
        switch (what)
        {
            case "backdrop":
                Assert.True(Screenshot.Near(c, Backdrop, 20), $"{level}: {what} {Show(c)}");
                break;
            case "stamper":
                // It moves from the first frame on: look for it along its whole stroke.
                Color.TryParseHex("#7A4254", out var plum);
                var seen = false;
                for (var sy = -2.4f; sy <= y + 0.6f && !seen; sy += 0.1f) seen = Screenshot.Near(At(s, x, sy), plum, 20);
                Assert.True(seen, $"{level}: no stamper over x {x}");
                break;
            case "glass":
                Assert.False(Screenshot.Near(c, Backdrop, 12), $"{level}: {what} {Show(c)}");
                Assert.True(c.B > c.R, $"{level}: {what} is not bluish {Show(c)}");
                break;
            default:
                var expected = what switch
                {
                    "spike" => SpriteColour("spike", 0.5f, 0.25f),
                    "ground" => SpriteColour("ground", 0.5f, 0.5f),
                    "wood" => Wood,
                    "crate" => SpriteColour("crate", 0.5f, 0.5f),
                    "star" => SpriteColour("star", 0.5f, 0.5f),
                    _ => Color.TryParseHex(what, out var hex) ? hex : throw new ArgumentException(what),
                };
                Assert.True(Screenshot.Near(c, expected, 30), $"{level}: {what} {Show(c)} vs {Show(ToTuple(expected))}");
                break;
        }
    }

    private static (int, int, int) ToTuple(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }
}
