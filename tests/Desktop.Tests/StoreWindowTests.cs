using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The host's store check scene under the virtual screen: the desktop store's dialog over the game window with the
/// product's title and price; the script presses "Buy" and both requests answer true; a second run, with the SDK
/// database deleted, finds "no_ads" restored from the store account without a dialog. Each run ends on the scene's
/// own status line.
/// </summary>
public class StoreWindowTests
{
    [Fact]
    public void The_store_dialog_sells_hint1_and_no_ads_and_a_second_run_restores_no_ads_without_a_dialog()
    {
        var data = Path.Combine(Path.GetTempPath(), $"kestrolan-store-{Guid.NewGuid():N}");
        string[] args = ["--scene", "StoreCheck", "--verbose"];
        try
        {
            var bought = WindowRun.Play("the purchases", [
                "until object StorePurchaseDialog 30", "wait 0.3", "shot dialog",
                "tap StorePurchaseDialog Backdrop/Panel/Buy", "until gone StorePurchaseDialog 5",
                "until object StorePurchaseDialog 30", "tap StorePurchaseDialog Backdrop/Panel/Buy", "until gone StorePurchaseDialog 5",
                "until label Status Store check: no_ads answered 30",
            ], args, dataDir: data);
            var s = bought.Shot("dialog");
            Assert.Contains("[StoreCheck] Store check: hint1 answered True", bought.Log);
            Assert.Contains("[StoreCheck] Store check: no_ads answered True", bought.Log);
            var (w, h) = (s.Width, s.Height);
            var card = s.At(w / 2 - 220, h / 2 - 170);
            Assert.True(Screenshot.Near(card, new Color(0.97f, 0.97f, 0.98f), 8), "dialog card " + ScreenFit.Show(card));
            var buyButton = s.At(w / 2 + 126, h / 2 + 146);
            Assert.True(Screenshot.Near(buyButton, new Color(0.16f, 0.48f, 0.9f), 12), "Buy button " + ScreenFit.Show(buyButton));
            var dimmed = s.At(60, h / 2);
            Assert.True(dimmed.R < 140, "the backdrop dims the game " + ScreenFit.Show(dimmed));
            Assert.True(Enumerable.Range(w / 2 - 60, 120).Any(x => s.IsInk(x, h / 2 - 117)), "no title text on the card");
            Assert.True(Enumerable.Range(w / 2 - 60, 120).Any(x => s.At(x, h / 2 + 41).G > s.At(x, h / 2 + 41).R + 60), "no green price on the card");

            Directory.Delete(Path.Combine(data, "orvosdk"), true);
            // The scene says what it found once the store has answered: owned, or it starts buying (and the wait runs out).
            var restored = WindowRun.Play("the restore", ["until label Status Store check: no_ads owned 30"], args, dataDir: data);
            restored.AssertExited();
            Assert.Contains("[StoreCheck] Store check: no_ads owned, restored without a dialog", restored.Log);
            Assert.DoesNotContain("buying", restored.Log);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
