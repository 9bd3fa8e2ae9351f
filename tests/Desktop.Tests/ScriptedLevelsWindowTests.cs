using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The key moment of the levels whose trick the host can play by its buttons and drags alone, in the real host at
/// 16:9 and 4:3: level 29's ceiling comes down into the play, level 42's door stays on the ground after the pause
/// button while without it the balloons carry it off, and level 35's numbers, the panel's level number last, merge
/// into the key. Colours are probed where the level file puts things.
/// </summary>
public class ScriptedLevelsWindowTests
{
    private static readonly Color DoorLeaf = Color.FromBytes(224, 138, 74);

    public static TheoryData<string> Sizes() => new() { ScreenFit.Sizes[0], ScreenFit.Sizes[1] };

    /// <summary>Runs the host on <paramref name="level"/> with the script lines; one screenshot per "shot" line, in order.</summary>
    private static List<Screenshot> Play(string level, string size, params string[] lines)
    {
        var n = 0;
        var script = lines.Select(l => l == "shot" ? "shot shot" + n++ : l).ToList();
        var run = WindowRun.Play($"{level} at {size}", script, ["--level", level, "--size", size]);
        return Enumerable.Range(0, n).Select(i => run.Shot("shot" + i)).ToList();
    }

    private static (int R, int G, int B) At(Screenshot s, float x, float y)
    {
        var (px, py) = ScreenFit.World(s.Width, s.Height, x, y);
        return s.At((int)MathF.Round(px), (int)MathF.Round(py));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Level_29s_ceiling_comes_down_into_the_play(string size)
    {
        // The ceiling's wait counts from when the player has the controls (the panel's buttons are in).
        var shots = Play("10029", size, "until view GamePlayPanel_000 20", "shot", "until ready GamePlayPanel_000 Root/tips_btn 6", "wait 2.3", "shot");
        // The slab's iron in its three shades, its light top, its dark middle band and the rest of its face: the dark
        // band alone is 0.22 units high, a sample or two over what the check asks, so the count of it alone could
        // fall short by where the sinking slab happened to stand against the pixels.
        var iron = new[] { 0.1f, 0.5f, 0.8f }.Select(v => ScreenFit.SpriteColour("crusher", 0.34f, v)).ToArray();
        // How much of the column at x -4 (world units) shows the ceiling's iron inside the play.
        float Seen(Screenshot s)
        {
            var n = 0;
            for (var y = -0.6f; y <= 2.6f; y += 0.02f)
                if (iron.Any(c => Screenshot.Near(At(s, -4f, y), c, 20))) n++;
            return n * 0.02f;
        }
        Assert.True(Seen(shots[0]) < 0.1f, $"at {size} the ceiling is down already at the start: {Seen(shots[0])}");
        Assert.True(Seen(shots[1]) > 0.2f, $"at {size} the ceiling did not come down: {Seen(shots[1])}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Level_42s_door_stays_on_the_ground_after_the_pause_button_and_flies_off_without_it(string size)
    {
        var paused = Play("10042", size, "until view GamePlayPanel_042 20", "wait 0.1", "tap GamePlayPanel_042 Root/pause_btn",
            "until ready GameSettingPopup Card/CloseBtn 5", "tap GameSettingPopup Card/CloseBtn", "wait 2", "shot")[0];
        var leaf = At(paused, 6.0f - 0.2f, -1.4f + 0.4f);
        Assert.True(Screenshot.Near(leaf, DoorLeaf, 30), $"at {size} the paused door is not on the ground: {ScreenFit.Show(leaf)}");
        var flown = Play("10042", size, "until view GamePlayPanel_042 20", "until ready GamePlayPanel_042 Root/pause_btn 6", "wait 2.5", "shot")[0];
        var empty = At(flown, 6.0f - 0.2f, -1.4f + 0.4f);
        Assert.False(Screenshot.Near(empty, DoorLeaf, 30), $"at {size} the balloons left the door on the ground");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Level_35s_numbers_and_the_panel_number_merge_into_the_key_by_the_first_number(string size)
    {
        var shots = Play("10035", size, "until view GamePlayPanel_035 20", "until ready GamePlayPanel_035 Root/tips_btn 6", "shot",
            "drag at -1.3 2.5 to -4.6 1.5", "wait 0.2", "drag at 2.4 1.3 to -4.3 1.5", "wait 0.2",
            "drag GamePlayPanel_035 Root/levelBlock/level_txt to -4.4 1.6",
            // The key shows where the last number was and then travels down to its place, where it floats: the
            // picture is taken once it has been caught there (its float is on), not while it falls past the place.
            "until enabled Key MoveFloatHandle 10", "until near Key -4.25 -0.6 0.35 10", "shot");
        var tile = ScreenFit.SpriteColour("number_tile", 0.5f, 0.35f);
        var key = ScreenFit.SpriteColour("key", 0.2f, 0.5f);
        bool Seen(Screenshot s, Color c, float x0, float y0, float x1, float y1)
        {
            for (var x = x0; x <= x1; x += 0.05f)
                for (var y = y0; y <= y1; y += 0.05f)
                    if (Screenshot.Near(At(s, x, y), c, 20)) return true;
            return false;
        }
        Assert.True(Seen(shots[0], tile, -5.2f, 1.1f, -4.0f, 1.9f), $"at {size} no number at the start");
        Assert.False(Seen(shots[0], key, -5.2f, -1.2f, -3.4f, -0.2f), $"at {size} a key before the numbers merged");
        Assert.False(Seen(shots[1], tile, -5.4f, 0.8f, -3.4f, 2.2f), $"at {size} a number is left over");
        Assert.True(Seen(shots[1], key, -5.2f, -1.2f, -3.4f, -0.2f), $"at {size} no key where the last number was");
    }
}
