using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The host's store check scene under the virtual screen: the desktop store's dialog over the game window with the
/// product's title and price; the script presses "Buy" and both requests answer true; a second run, with the SDK
/// database deleted, finds "no_ads" restored from the store account without a dialog.
/// </summary>
public class StoreWindowTests
{
    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    [Fact]
    public void The_store_dialog_sells_hint1_and_no_ads_and_a_second_run_restores_no_ads_without_a_dialog()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var work = Path.Combine(Path.GetTempPath(), $"kestrolan-store-{Guid.NewGuid():N}");
        var data = Path.Combine(work, "data");
        var shot = Path.Combine(work, "dialog.png");
        var buy = Path.Combine(work, "buy.txt");
        var restore = Path.Combine(work, "restore.txt");
        Directory.CreateDirectory(work);
        File.WriteAllLines(buy, [
            "until object StorePurchaseDialog 30", "wait 0.3", "shot " + shot,
            "tap StorePurchaseDialog Backdrop/Panel/Buy", "until gone StorePurchaseDialog 5",
            "until object StorePurchaseDialog 30", "tap StorePurchaseDialog Backdrop/Panel/Buy", "until gone StorePurchaseDialog 5",
            "wait 2",
        ]);
        File.WriteAllLines(restore, ["wait 6"]);
        try
        {
            var (code, output) = HostProcess.Run("--scene", "StoreCheck", "--script", buy, "--data-dir", data, "--verbose");
            Assert.True(code == 0, $"host exited with {code}:\n{output}");
            Assert.Contains("[StoreCheck] Store check: hint1 answered True", output);
            Assert.Contains("[StoreCheck] Store check: no_ads answered True", output);
            var rgba = PngCodec.Decode(File.ReadAllBytes(shot), out var w, out var h);
            var s = new Screenshot(rgba, w, h, output);
            var card = s.At(w / 2 - 220, h / 2 - 170);
            Assert.True(Screenshot.Near(card, new Color(0.97f, 0.97f, 0.98f), 8), "dialog card " + Show(card));
            var buyButton = s.At(w / 2 + 126, h / 2 + 146);
            Assert.True(Screenshot.Near(buyButton, new Color(0.16f, 0.48f, 0.9f), 12), "Buy button " + Show(buyButton));
            var dimmed = s.At(60, h / 2);
            Assert.True(dimmed.R < 140, "the backdrop dims the game " + Show(dimmed));
            Assert.True(Enumerable.Range(w / 2 - 60, 120).Any(x => s.IsInk(x, h / 2 - 117)), "no title text on the card");
            Assert.True(Enumerable.Range(w / 2 - 60, 120).Any(x => s.At(x, h / 2 + 41).G > s.At(x, h / 2 + 41).R + 60), "no green price on the card");

            Directory.Delete(Path.Combine(data, "orvosdk"), true);
            (code, output) = HostProcess.Run("--scene", "StoreCheck", "--script", restore, "--data-dir", data, "--verbose");
            Assert.True(code == 0, $"host exited with {code}:\n{output}");
            Assert.Contains("[StoreCheck] Store check: no_ads owned, restored without a dialog", output);
            Assert.DoesNotContain("buying", output);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
