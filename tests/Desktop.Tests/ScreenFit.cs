using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// What the window tests of the screen fit share: the three screen shapes the game is made for, the host's list of
/// the buttons it drew (the script command "buttons"), the game camera's mapping from world to window pixels, and
/// the colour a sprite's own pixel has.
/// </summary>
internal static class ScreenFit
{
    /// <summary>16:9, 4:3 and 19.5:9 at a height of 720 pixels.</summary>
    public static readonly string[] Sizes = { "1280x720", "960x720", "1560x720" };

    public static (int W, int H) Parse(string size)
    {
        var p = size.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A button's rectangle in window pixels, row 0 at the top.</summary>
    public sealed record Box(string Name, float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public bool Inside(float w, float h, float slack = 0.5f) => X0 >= -slack && Y0 >= -slack && X1 <= w + slack && Y1 <= h + slack;
        public override string ToString() => FormattableString.Invariant($"{Name} ({X0:0}, {Y0:0})-({X1:0}, {Y1:0})");
    }

    private static readonly Regex ButtonLine = new(@"\[HostScript\] button (\S+) (\S+) ([-\d.]+) ([-\d.]+) ([-\d.]+) ([-\d.]+)");

    /// <summary>The buttons the host listed for <paramref name="view"/>.</summary>
    public static List<Box> Buttons(string log, string view)
    {
        var list = new List<Box>();
        foreach (Match m in ButtonLine.Matches(log))
        {
            if (m.Groups[1].Value != view) continue;
            float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
            list.Add(new Box(m.Groups[2].Value, F(3), F(4), F(5), F(6)));
        }
        return list;
    }

    /// <summary>
    /// The level camera's viewport in window pixels (row 0 at the top): the whole window at 2:1 and wider, else the
    /// 16:9 design shape centred, with bands on the two sides that are too long.
    /// </summary>
    public static (float X, float Y, float W, float H) Viewport(int w, int h)
    {
        var a = w / (float)h;
        var t = a >= 2f ? a : 16f / 9f;
        return a > t ? ((w - h * t) / 2f, 0f, h * t, h) : (0f, (h - w / t) / 2f, w, w / t);
    }

    /// <summary>A world point of the level camera (half height 5 at the origin) in window pixels.</summary>
    public static (float X, float Y) World(int w, int h, float x, float y)
    {
        var v = Viewport(w, h);
        var unit = v.H / 10f;
        return (v.X + v.W / 2f + x * unit, v.Y + v.H / 2f - y * unit);
    }

    /// <summary>A world rectangle (from its bottom-left corner) as a box in window pixels.</summary>
    public static Box WorldBox(string name, int w, int h, float x0, float y0, float x1, float y1)
    {
        var a = World(w, h, x0, y1);
        var b = World(w, h, x1, y0);
        return new Box(name, a.X, a.Y, b.X, b.Y);
    }

    private static readonly Dictionary<string, (byte[] Rgba, int W, int H)> Sprites = new();

    /// <summary>The colour of a sprite's own pixel at (u, v) from its top-left.</summary>
    public static Color SpriteColour(string name, float u, float v)
    {
        (byte[] Rgba, int W, int H) s;
        lock (Sprites)
        {
            if (!Sprites.TryGetValue(name, out s))
            {
                var rgba = PngCodec.Decode(File.ReadAllBytes(Path.Combine(HostProcess.AssetsDir, "Sprites", name + ".png")), out var sw, out var sh);
                Sprites[name] = s = (rgba, sw, sh);
            }
        }
        var px = Math.Clamp((int)(u * s.W), 0, s.W - 1);
        var py = Math.Clamp((int)(v * s.H), 0, s.H - 1);
        var i = (py * s.W + px) * 4;
        return Color.FromBytes(s.Rgba[i], s.Rgba[i + 1], s.Rgba[i + 2]);
    }

    /// <summary>The first object named <paramref name="path"/> (slash-separated) under a prefab's root, as JSON.</summary>
    public static JsonElement? Node(JsonElement root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/'))
        {
            JsonElement? next = null;
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray())
                    if (c.GetProperty("name").GetString() == part)
                    {
                        next = c;
                        break;
                    }
            if (next == null) return null;
            node = next.Value;
        }
        return node;
    }

    public static JsonElement Prefab(string resource)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(HostProcess.AssetsDir, resource + ".json")));
        return doc.RootElement.GetProperty("prefab").Clone();
    }

    /// <summary>The end of a host's log, short enough for an assertion message.</summary>
    public static string Tail(string log) => log.Length > 4000 ? log[^4000..] : log;

    /// <summary>A point in reference units (1920×1080, centre origin, y up) in a w×h window's pixels (row 0 at the top).</summary>
    public static (int X, int Y) Reference(int w, int h, float x, float y)
    {
        var s = MathF.Sqrt(w / 1920f * (h / 1080f));
        return ((int)MathF.Round(w / 2f + x * s), (int)MathF.Round(h / 2f - y * s));
    }

    public static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";
}
