using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The consent plugin's dialog in the window: a first boot with a fresh data folder asks for consent over the
/// boot or start screen, the player's taps answer it, the answer is kept in the data folder, and the next boot
/// asks nothing. The window is 1280×720.
/// </summary>
public class ConsentWindowTests
{
    private static readonly Dictionary<string, string> Dialog = new()
    {
        ["KESTROLAN_CONSENT_MODE"] = "dialog",
        ["KESTROLAN_CONSENT_COUNTRY"] = "DE",
    };

    private static (int Code, string Log) Boot(string dir, string name, params string[] lines)
    {
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, lines);
        return HostProcess.Run(Dialog, "--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720", "--verbose");
    }

    private static string StoredPurposes(string dir)
    {
        var file = Path.Combine(dir, "data", "consent.json");
        Assert.True(File.Exists(file), "no consent.json in the data folder");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("purposes").GetString()!;
    }

    [Fact]
    public void Consent_is_asked_once_over_the_first_screen_and_kept()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-consent-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "dialog.png");
        try
        {
            var (code, log) = Boot(dir, "first",
                "until object OrvoConsentDialog 60",
                "wait 0.5",
                "shot " + shot,
                "tap OrvoConsentDialog Panel/Choices/Consent",
                "until gone OrvoConsentDialog 10",
                "wait 0.5");
            Assert.True(code == 0, $"host exited with {code}:\n{ScreenFit.Tail(log)}");
            Assert.Equal(DesktopConsentAll, StoredPurposes(dir));

            // The dialog's panel is drawn light over a dimmed screen, its "Consent" button blue.
            var s = new Screenshot(PngCodec.Decode(File.ReadAllBytes(shot), out var w, out var h), w, h, log);
            Assert.True(Screenshot.Near(s.At(w / 2 - 410, h / 2 - 200), Color.FromBytes(247, 247, 250), 20), "no dialog panel at the centre");
            Assert.True(Screenshot.Near(s.At(w / 2 - 150, h / 2 + 30), Color.FromBytes(41, 107, 217), 30), "no blue Consent button");

            var (again, log2) = Boot(dir, "second", "until view StartPanel 60", "wait 2");
            Assert.True(again == 0, $"host exited with {again}:\n{ScreenFit.Tail(log2)}");
            Assert.DoesNotContain("[Consent] the consent dialog is shown", log2);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private const string DesktopConsentAll = "1111111111";

    [Fact]
    public void Managed_options_keep_the_purposes_the_player_ticked()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-consent-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var (code, log) = Boot(dir, "manage",
                "until object OrvoConsentDialog 60",
                "wait 0.5",
                "tap OrvoConsentDialog Panel/Choices/ManageOptions",
                "wait 0.3",
                "tap OrvoConsentDialog Panel/Options/Purpose2",
                "tap OrvoConsentDialog Panel/Options/Purpose7",
                "wait 0.3",
                "tap OrvoConsentDialog Panel/Options/Confirm",
                "until gone OrvoConsentDialog 10");
            Assert.True(code == 0, $"host exited with {code}:\n{ScreenFit.Tail(log)}");
            Assert.Equal("0100001000", StoredPurposes(dir));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
