namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The consent dialog's "Manage options" as a player meets it, its buttons reached by their captions as any overlay
/// button is: every purpose starts unticked, so confirming the options as they came stores no consent, and only
/// what the player ticks is stored.
/// </summary>
public class ConsentOptionsWindowTests
{
    public static TheoryData<string[], string> Choices() => new()
    {
        { [], "0000000000" },
        { ["Store and access information on the device", "Measure ad performance"], "1000001000" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Confirmed_options_store_only_the_purposes_ticked(string[] ticked, string stored)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-consent-options-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var lines = new List<string> { "until overlay Consent 60", "wait 0.3", "tap overlay Manage options", "until overlay Confirm 5", "wait 0.3" };
            foreach (var purpose in ticked) lines.Add("tap overlay " + purpose);
            lines.AddRange(["wait 0.3", "tap overlay Confirm", "until gone OrvoConsentDialog 10"]);
            var script = Path.Combine(dir, "options.txt");
            File.WriteAllLines(script, lines);
            var environment = new Dictionary<string, string> { ["KESTROLAN_CONSENT_MODE"] = "dialog", ["KESTROLAN_CONSENT_COUNTRY"] = "DE" };
            var (code, log) = HostProcess.Run(environment, "--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720", "--verbose");
            Assert.True(code == 0, $"host exited with {code}:\n{ScreenFit.Tail(log)}");
            var file = Path.Combine(dir, "data", "consent.json");
            Assert.True(File.Exists(file), "no consent.json in the data folder");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(stored, doc.RootElement.GetProperty("purposes").GetString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
