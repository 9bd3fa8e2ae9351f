/*
 * Opens the pause, hint and shop popups of a level in one scripted host run per window case, then
 * checks the button rectangles the host logged against the window's size. Play writes the script,
 * runs the host and keeps the exit code and log under the size and resize target; the test then
 * picks each popup's buttons out of that log. The shop has to stay last in the script, because the
 * optional resize happens while it is open and only its buttons are measured against the new size.
 */
namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The popups of a level (pause, hint, shop) at 16:9, 4:3 and 19.5:9, and in a 16:9 window resized to 4:3 while the
/// shop is open, opened as a player does: every button the host lists for each, close buttons included, lies
/// wholly inside the window.
/// </summary>
public class PopupFitWindowTests
{
    private static readonly Dictionary<string, (int Code, string Log)> Runs = new();

    private static (int Code, string Log) Play(string size, string? resizeTo)
    {
        var key = size + "/" + resizeTo;
        // Held for the whole host run, so cases play one after another and a repeated key gets the
        // stored result. A non-zero exit code is stored too, but an exception stores nothing and
        // the next call plays again.
        lock (Runs)
        {
            if (Runs.TryGetValue(key, out var cached)) return cached;
            Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
            var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-popups-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dir);
            // Each popup is closed and the state is PLAYING again before the next button is
            // tapped; the button lists are taken while their popup is open.
            var lines = new List<string>
            {
                "until view StartPanel 60",
                "until ready StartPanel PlayBtn",
                "tap StartPanel PlayBtn",
                "until state PLAYING 10",
                "until ready GamePlayPanel_000 Root/pause_btn 6",
                "tap GamePlayPanel_000 Root/pause_btn",
                "until view GameSettingPopup 5",
                "wait 0.8",
                "buttons GameSettingPopup",
                "tap GameSettingPopup Card/CloseBtn",
                "until state PLAYING 5",
                "wait 1",
                "until ready GamePlayPanel_000 Root/tips_btn 6",
                "tap GamePlayPanel_000 Root/tips_btn",
                "until view GameTipsPopup 5",
                "wait 0.8",
                "buttons GameTipsPopup",
                "tap GameTipsPopup Card/CloseBtn",
                "until state PLAYING 5",
                "wait 1",
                "until ready GamePlayPanel_000 Root/shop_btn 6",
                "tap GamePlayPanel_000 Root/shop_btn",
                "until view ShopPanel 5",
                "wait 1.2",
            };
            // Added between opening the shop and listing its buttons, so the list reflects the new
            // size; "960x720" becomes "resize 960 720".
            if (resizeTo != null)
            {
                var (w, h) = ScreenFit.Parse(resizeTo);
                lines.Add($"resize {w} {h}");
                lines.Add("wait 0.3");
            }
            lines.Add("buttons ShopPanel");
            File.WriteAllLines(Path.Combine(dir, "popups.txt"), lines);
            try
            {
                var run = HostProcess.Run("--script", Path.Combine(dir, "popups.txt"), "--data-dir", Path.Combine(dir, "data"), "--size", size, "--verbose");
                return Runs[key] = run;
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// A null second value means no resize; the last case goes from 16:9 to 4:3 by narrowing the
    /// window at the same height.
    /// </summary>
    public static TheoryData<string, string?> Windows()
    {
        var data = new TheoryData<string, string?>();
        foreach (var s in ScreenFit.Sizes) data.Add(s, null);
        data.Add("1280x720", "960x720");
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_button_of_the_pause_hint_and_shop_popups_lies_inside_the_window(string size, string? resizeTo)
    {
        var (code, log) = Play(size, resizeTo);
        Assert.True(code == 0, $"the script failed ({code}):\n{ScreenFit.Tail(log)}");
        var (w, h) = ScreenFit.Parse(resizeTo ?? size);
        foreach (var view in new[] { "GameSettingPopup", "GameTipsPopup", "ShopPanel" })
        {
            // The shop is listed last, after the resize; the others were open before it.
            var (vw, vh) = view == "ShopPanel" ? (w, h) : ScreenFit.Parse(size);
            var buttons = ScreenFit.Buttons(log, view);
            // Without this an empty list would pass, since no buttons means none outside.
            Assert.Contains(buttons, b => b.Name == "Card/CloseBtn");
            var outside = buttons.Where(b => !b.Inside(vw, vh)).ToList();
            Assert.True(outside.Count == 0, $"{view} at {resizeTo ?? size}: outside the window: {string.Join("; ", outside)}");
        }
    }
}
