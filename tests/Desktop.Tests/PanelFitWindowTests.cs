using System.Text.Json;
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The start, gameplay and victory panels at 16:9, 4:3 and 19.5:9, reached as a player does (start, play, walk
/// level 1 to its door): every button of each panel lies wholly inside the window, and the screenshot shows the
/// button's own sprite near each of its edges, where the host says the button is.
/// </summary>
public class PanelFitWindowTests
{
    /// <summary>The three runs, started side by side when the first is asked for.</summary>
    private static readonly Lazy<Dictionary<string, Task<WindowRun>>> Runs =
        new(() => ScreenFit.Sizes.ToDictionary(size => size, size => Task.Run(() => Play(size))));

    private static readonly (string View, string Layout, string Ready)[] Panels =
    {
        ("StartPanel", "UI/StartPanel", "PlayBtn"),
        ("GamePlayPanel_000", "UI/GamePlayPanel_000", "Root/tips_btn"),
        ("GameVictoryPanel", "UI/GameVictoryPanel", "Card/NextGroup/NextBtn"),
    };

    private static WindowRun Play(string size)
    {
        return WindowRun.Play(size, [
            "until view StartPanel 60",
            "until ready StartPanel PlayBtn",
            "until still StartPanel",
            "buttons StartPanel",
            "shot StartPanel",
            "tap StartPanel PlayBtn",
            "until state PAUSE 10",
            "until state PLAYING 10",
            "until ready GamePlayPanel_000 Root/tips_btn 6",
            "until still GamePlayPanel_000",
            "buttons GamePlayPanel_000",
            "shot GamePlayPanel_000",
            "key D down",
            "until view GameVictoryPanel 30",
            "key D up",
            "until ready GameVictoryPanel Card/NextGroup/NextBtn 8",
            "until still GameVictoryPanel",
            "buttons GameVictoryPanel",
            "shot GameVictoryPanel",
        ], ["--size", size, "--verbose"]);
    }

    private static WindowRun RunAt(string size) => Runs.Value[size].GetAwaiter().GetResult();

    public static TheoryData<string> Sizes() => new(ScreenFit.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_button_of_the_three_panels_lies_wholly_inside_the_window(string size)
    {
        var run = RunAt(size);
        var log = run.Log;
        var (w, h) = ScreenFit.Parse(size);
        foreach (var (view, layout, _) in Panels)
        {
            var s = run.Shot(view);
            var buttons = ScreenFit.Buttons(log, view);
            Assert.True(buttons.Count > 0, $"{size}: no buttons listed for {view}");
            var prefab = ScreenFit.Prefab(layout);
            foreach (var b in buttons)
            {
                Assert.True(b.Inside(w, h), $"{size}: {view} {b} is not wholly inside the {w}x{h} window");
                var image = Image(prefab, b.Name);
                if (image == null) continue;
                var (sprite, sliced) = image.Value;
                // Near each edge, inside the button's face: left, right (and for round buttons top and bottom).
                var probes = sliced
                    ? new[] { (0.15f, 0.5f), (0.85f, 0.5f) }
                    : new[] { (0.15f, 0.5f), (0.85f, 0.5f), (0.5f, 0.85f) };
                foreach (var (u, v) in probes)
                {
                    var px = (int)MathF.Round(b.X0 + u * (b.X1 - b.X0));
                    var py = (int)MathF.Round(b.Y0 + v * (b.Y1 - b.Y0));
                    var expected = ScreenFit.SpriteColour(sprite, sliced ? 0.5f : u, sliced ? 0.5f : v);
                    var c = s.At(px, py);
                    var (r, g, bl, _) = expected.ToBytes();
                    Assert.True(Screenshot.Near(c, expected, 36),
                        $"{size}: {view} {b}: at ({px}, {py}) {ScreenFit.Show(c)}, not its sprite '{sprite}' {ScreenFit.Show((r, g, bl))}");
                }
            }
        }
    }

    /// <summary>The sprite of the button's image in the layout, and whether it is sliced.</summary>
    private static (string Sprite, bool Sliced)? Image(JsonElement prefab, string path)
    {
        var node = ScreenFit.Node(prefab, path);
        if (node == null || !node.Value.TryGetProperty("components", out var comps)) return null;
        foreach (var c in comps.EnumerateArray())
        {
            if (c.GetProperty("type").GetString() != "Image" || !c.TryGetProperty("fields", out var f)) continue;
            if (!f.TryGetProperty("_sprite", out var sp)) return null;
            var asset = sp.GetProperty("asset").GetString()!;
            var sliced = f.TryGetProperty("_type", out var t) && t.GetString() == "Sliced";
            return (asset["Sprites/".Length..], sliced);
        }
        return null;
    }
}
