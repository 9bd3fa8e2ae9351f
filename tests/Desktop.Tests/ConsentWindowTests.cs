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

    /// <summary>A boot at 1280×720 on <paramref name="data"/>, the data folder the boots of a test share.</summary>
    private static WindowRun Boot(string data, string name, params string[] lines)
        => WindowRun.Play(name, lines, ["--size", "1280x720", "--verbose"], Dialog, dataDir: data);

    private static string StoredPurposes(string data)
    {
        var file = Path.Combine(data, "consent.json");
        Assert.True(File.Exists(file), "no consent.json in the data folder");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("purposes").GetString()!;
    }

    private static string NewDataFolder() => Path.Combine(Path.GetTempPath(), $"kestrolan-consent-{Guid.NewGuid():N}");

    private static void Remove(string data)
    {
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Consent_is_asked_once_over_the_first_screen_and_kept()
    {
        var data = NewDataFolder();
        try
        {
            var first = Boot(data, "the first boot",
                "until object OrvoConsentDialog 60",
                "wait 0.5",
                "shot dialog",
                "tap OrvoConsentDialog Panel/Choices/Consent",
                "until gone OrvoConsentDialog 10",
                "wait 0.5");
            first.AssertExited();
            Assert.Equal(DesktopConsentAll, StoredPurposes(data));

            // The dialog's panel is drawn light over a dimmed screen, its "Consent" button blue.
            var s = first.Shot("dialog");
            var (w, h) = (s.Width, s.Height);
            Assert.True(Screenshot.Near(s.At(w / 2 - 410, h / 2 - 200), Color.FromBytes(247, 247, 250), 20), "no dialog panel at the centre");
            Assert.True(Screenshot.Near(s.At(w / 2 - 150, h / 2 + 30), Color.FromBytes(41, 107, 217), 30), "no blue Consent button");

            var again = Boot(data, "the second boot", "until view StartPanel 60", "wait 2");
            again.AssertExited();
            Assert.DoesNotContain("[Consent] the consent dialog is shown", again.Log);
        }
        finally
        {
            Remove(data);
        }
    }

    private const string DesktopConsentAll = "1111111111";

    [Fact]
    public void Managed_options_keep_the_purposes_the_player_ticked()
    {
        var data = NewDataFolder();
        try
        {
            Boot(data, "the managed options",
                "until object OrvoConsentDialog 60",
                "wait 0.5",
                "tap OrvoConsentDialog Panel/Choices/ManageOptions",
                "wait 0.3",
                "tap OrvoConsentDialog Panel/Options/Purpose2",
                "tap OrvoConsentDialog Panel/Options/Purpose7",
                "wait 0.3",
                "tap OrvoConsentDialog Panel/Options/Confirm",
                "until gone OrvoConsentDialog 10").AssertExited();
            Assert.Equal("0100001000", StoredPurposes(data));
        }
        finally
        {
            Remove(data);
        }
    }
}
