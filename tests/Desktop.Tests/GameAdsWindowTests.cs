using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The game's interstitials in the real window, with the stand-ins and a fresh data folder: the consent dialog is
/// answered, level 1 is played to its door, and with "level_config" served by the cloud stand-in (an interstitial
/// after every win from level 1 on, one after every second failure, no cool-downs) the victory interstitial shows
/// its countdown, is closed, and level 2 starts; there two restarts bring the failure interstitial (the first one
/// is refused by the failure count); then the SDK facade opens the mediation debugger. The window is 1280×720.
/// </summary>
public class GameAdsWindowTests
{
    private static readonly Color CardGrey = Color.FromBytes(237, 240, 245);
    private static readonly Color Accent = Color.FromBytes(26, 115, 217);
    private static readonly Color MoveTeal = Color.FromBytes(86, 150, 140);
    private static readonly Color DebuggerPanel = Color.FromBytes(20, 25, 36);

    private const string RemoteValues = """
        {"level_config": {"ad_interstitialCD": 0, "ad_rewardResetInterstitialCD": 0, "ad_interstitialShowMinLevel": 1,
                          "ad_interstitialShowIntervalCount": 1, "ad_interstitialShowFailedCount": 2}}
        """;

    private static readonly Lazy<WindowRun> Played = new(PlayWithAds);

    private static WindowRun PlayWithAds()
    {
        var remote = Path.Combine(Path.GetTempPath(), $"kestrolan-remote-{Guid.NewGuid():N}.json");
        File.WriteAllText(remote, RemoteValues);
        var script = new[]
        {
            "until object OrvoConsentDialog 60",
            "tap OrvoConsentDialog Panel/Choices/Consent",
            "until gone OrvoConsentDialog 10",
            "until view StartPanel 60",
            "until ready StartPanel PlayBtn",
            "tap StartPanel PlayBtn",
            "until state PAUSE 10",
            "until state PLAYING 10",
            "until ready GamePlayPanel_000 Root/tips_btn 6",
            "key D down",
            "until view GameVictoryPanel 30",
            "key D up",
            "until text Close in 20",
            "shot victory-ad",
            "until overlay Close 20",
            "tap overlay Close",
            // The ad takes every press while it is drawn: the panel below is tapped once it has gone.
            "until notext Test Interstitial 5",
            "until ready GameVictoryPanel Card/NextGroup/NextBtn 8",
            "tap GameVictoryPanel Card/NextGroup/NextBtn",
            "until state PAUSE 10",
            "until state PLAYING 10",
            "until ready GamePlayPanel_000 Root/reset_btn 6",
            "shot level2",
            "tap GamePlayPanel_000 Root/reset_btn",
            "until object blackMask 5",
            "until gone blackMask 10",
            // The SDK keeps its own gap of 10 s of wall-clock time between interstitials; the script's time never
            // runs ahead of the wall clock, so this wait covers it however slow the frames are.
            "wait 10.5",
            "until ready GamePlayPanel_000 Root/reset_btn 6",
            "tap GamePlayPanel_000 Root/reset_btn",
            "until text Close in 20",
            "shot failed-ad",
            "until overlay Close 20",
            "tap overlay Close",
            "until notext Test Interstitial 5",
            "debugger",
            "until text Mediation debugger 10",
            "shot debugger",
            "tap overlay Close",
            "until notext Mediation debugger 5",
        };
        var env = new Dictionary<string, string>
        {
            ["KESTROLAN_CONSENT_MODE"] = "dialog",
            ["KESTROLAN_CONSENT_COUNTRY"] = "DE",
            ["KESTROLAN_CLOUD_REMOTE_CONFIG"] = remote,
            // Loaded well before level 1 is won, also on a slow machine.
            ["KESTROLAN_ADNET_INIT_MS"] = "100",
            ["KESTROLAN_ADNET_LOAD_MS"] = "100",
            // A countdown long enough that the frame after its first one still shows it, however slow.
            ["KESTROLAN_ADNET_COUNTDOWN_S"] = "5",
        };
        try
        {
            return WindowRun.Play("the game's ads", script, ["--size", "1280x720", "--verbose"], env);
        }
        finally
        {
            try { File.Delete(remote); } catch (IOException) { }
        }
    }

    private static Screenshot ShotOf(string name) => Played.Value.Shot(name);

    private static int Count(Screenshot s, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                if (match(s.At(x, y))) n++;
        return n;
    }

    private static int Lines(string log, string tag, string text)
        => log.Split('\n').Count(l => l.Contains(tag, StringComparison.Ordinal) && l.TrimEnd().EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void The_victory_and_the_second_failure_ask_for_an_interstitial_and_both_are_shown()
    {
        var run = Played.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.DoesNotContain("[HostScript]", run.Log);
        Assert.Contains("[RemoteConfigService] RemoteConfig 'level_config' raw json: {\"ad_interstitialCD\":0", run.Log);
        // The first restart is refused by the policy and asks the ads manager nothing: two requests, both shown.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(run.Log, @"\[GameAdsManager\] \[[^\]]*\] ShowInterstitialAd\r?$",
            System.Text.RegularExpressions.RegexOptions.Multiline).Count);
        Assert.Equal(2, Lines(run.Log, "[GameAdsManager]", "ShowInterstitialAd success !"));
        Assert.Contains("CanShowInterstitial(InGameVictory)", run.Log);
        Assert.Contains("CanShowInterstitial(InGameFailed)", run.Log);
    }

    [Theory]
    [InlineData("victory-ad")]
    [InlineData("failed-ad")]
    public void An_interstitial_shows_its_card_and_counts_down_before_its_close_button(string name)
    {
        var s = ShotOf(name);
        Assert.True(Count(s, 560, 180, 720, 220, c => Screenshot.Near(c, CardGrey, 12)) > 5000, "no creative card");
        // The backdrop darkens the game around the card.
        Assert.True(Count(s, 20, 600, 200, 700, c => c.R + c.G + c.B < 120) > 15000, "no dark backdrop");
        // The countdown stands where the close button will be; no button yet.
        Assert.True(Count(s, 1014, 16, 1264, 76, c => Screenshot.Near(c, Accent, 30)) < 20, "a close button during the countdown");
        Assert.True(Count(s, 1014, 16, 1264, 76, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "no countdown text");
    }

    [Fact]
    public void After_the_closed_victory_ad_level_two_is_played()
    {
        var s = ShotOf("level2");
        // The right move button at its place of the 1920×1080 reference (530, 190), scaled by 2/3.
        Assert.True(Count(s, 348, 587, 358, 597, c => Screenshot.Near(c, MoveTeal, 30)) > 60, "no right button");
        // No ad over it.
        Assert.True(Count(s, 560, 180, 720, 220, c => Screenshot.Near(c, CardGrey, 12)) < 500, "an ad card over level 2");
    }

    [Fact]
    public void The_facade_opens_the_mediation_debugger()
    {
        var s = ShotOf("debugger");
        Assert.True(Count(s, 1070, 640, 1230, 676, c => Screenshot.Near(c, Accent, 20)) > 3000, "no close button of the debugger");
        Assert.True(Count(s, 600, 380, 680, 420, c => Screenshot.Near(c, DebuggerPanel, 14)) > 2000, "no debugger panel");
    }
}
