/*
 * Follows the game's ad calls through the stages of the SDK's life: no ads manager, a manager
 * without a finished start-up, and a complete boot with a desktop network. Shows report through a
 * callback, which the tests collect as pairs of placement and success; checking that list without
 * stepping a frame proves an answer came inside the call. The booted test shares the process's
 * network with other tests, so it compares with values taken before the boot.
 */
using Engine;
using Game.Services;
using Game.Tests.Play;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;

namespace Game.Tests.Services;

/// <summary>The game's ads manager and the facade's ad calls, before the SDK has started and over a booted SDK.</summary>
public sealed class GameAdsTests : PlayTestBase
{
    [Fact]
    public void Before_the_sdk_has_started_every_show_is_answered_and_the_getters_say_false()
    {
        var sdk = GameSDKService.Instance;
        Assert.Null(sdk.AdsManager);
        var answers = new List<(string, bool)>();
        sdk.ShowInterstitial("dev_inter", (p, ok) => answers.Add((p, ok)));
        sdk.ShowRewardAd("dev_reward", (p, ok) => answers.Add((p, ok)), _ => Task.FromResult(AdCause.Success));
        // No frame is stepped before this check, so both answers came inside their calls. The
        // dialog passed above would report success, yet without a manager the rewarded ad is still
        // answered false.
        Assert.Equal(new[] { ("dev_inter", false), ("dev_reward", false) }, answers);

        // With the ads manager but before the start-up has ended, the getters still answer false.
        sdk.PrepareManger();
        Assert.NotNull(sdk.AdsManager);
        Assert.False(sdk.IsInitialized);
        Assert.False(sdk.IsAdsReady);
        Assert.False(sdk.IsInterstitialAdReady);
        Assert.False(sdk.IsRewardAdReady);
        Assert.False(sdk.BannerIsShown);
    }

    [Fact]
    public void Before_initialisation_an_interstitial_fails_inside_the_call_and_a_rewarded_ad_with_a_dialog_goes_to_the_controller()
    {
        UseEngineContext();
        var manager = new GameAdsManager();
        var answers = new List<(string, bool)>();
        // Like the rewarded call below without a dialog, this is checked without stepping a frame:
        // the refusal comes inside the call.
        manager.ShowInterstitialAd("InGameVictory", (p, ok) => answers.Add((p, ok)), null);
        Assert.Equal(("InGameVictory", false), Assert.Single(answers));
        manager.ShowRewardAd("hint", (p, ok) => answers.Add((p, ok)), null);
        Assert.Equal(("hint", false), answers[1]);

        // With a loading dialog the controller runs the dialog though no ads manager exists yet.
        TaskCompletionSource<AdCause>? source = null;
        // The dialog only keeps the source it is handed and reports a cancel at once; a source
        // that is not null afterwards proves that the dialog ran.
        manager.ShowRewardAd("hint", (p, ok) => answers.Add((p, ok)), s =>
        {
            source = s;
            return Task.FromResult(AdCause.Canceled);
        });
        // This answer may take some frames, unlike the two before it, so the test steps until the
        // third entry arrives.
        StepUntil(() => answers.Count == 3, 120);
        Assert.NotNull(source);
        Assert.Equal(("hint", false), answers[2]);
        Assert.False(manager.CheckAndReloadInterstitialAd());
        Assert.False(manager.CheckAndReloadRewardAdReady());
        manager.Dispose();
    }

    // The validator answers with a completed task.
    private static bool Answer(Task<bool> task)
    {
        // Checked first, because GetResult on an unfinished task would block the test instead of
        // failing it.
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_level_validator_allows_one_call_in_four_from_level_3()
    {
        var sdk = GameSDKService.Instance;
        var answers = new List<bool>();
        foreach (var level in new[] { 1, 2 })
        {
            sdk.LevelStartEvent(level, "1000" + level, 1, GameSDKService.LevelStartTypeNewGame);
            // Four calls are a full cycle, so a refusal here comes from the level and not from a
            // count that has not been reached.
            for (var i = 0; i < 4; i++) answers.Add(Answer(sdk.GameInterstitialValidator()));
        }
        Assert.DoesNotContain(true, answers);
        answers.Clear();
        sdk.LevelStartEvent(3, "10003", 1, GameSDKService.LevelStartTypeNewGame);
        for (var i = 0; i < 8; i++)
        {
            answers.Add(Answer(sdk.GameInterstitialValidator()));
        }
        // Eight calls cover two cycles: the fourth and the eighth are allowed, so the count starts
        // over after a yes.
        Assert.Equal(new[] { false, false, false, true, false, false, false, true }, answers);
    }

    /// <summary>
    /// 320 / 160 gives 2 and 240 / 160 gives 1.5, while 96 / 160 = 0.6 is raised to 1. A dpi of 0
    /// is expected to stay 0.
    /// </summary>
    [Theory]
    [InlineData(320f, 2f)]
    [InlineData(240f, 1.5f)]
    [InlineData(96f, 1f)]
    [InlineData(0f, 0f)]
    public void The_screen_density_is_dpi_over_160_at_least_1_and_the_banner_sits_on_the_safe_area(float dpi, float density)
    {
        Screen.dpi = dpi;
        Screen.SetSafeArea(new ScreenRect(0, 24, Screen.width, Screen.height - 24));
        var sdk = GameSDKService.Instance;
        Assert.Equal(density, sdk.GetScreenDensity(), 3);
        // The safe area starts 24 pixels in, and the banner's dp height is scaled and added to
        // that: at density 2 a height of h dp gives 24 + 2h pixels, at density 0 just 24.
        Assert.Equal(24f + sdk.GetBannerHeightDp() * density, sdk.GetBannerHeightPx(), 3);
        Assert.Contains(sdk.GetBannerHeightDp(), new[] { GameSDKService.PhoneBannerHeightDp, GameSDKService.TabletBannerHeightDp });
    }

    [Fact]
    public void After_the_boot_the_controller_loads_both_ads_and_the_facade_shows_an_interstitial_and_the_debugger()
    {
        // The ad network and the mediation adapter live for the process, as on a device.
        var network = Assert.IsType<DesktopAdNetwork>(AdNetwork.Current);
        // The network may carry an overlay and debugger calls from earlier tests, so later checks
        // look for a change from these two values.
        var shownBefore = network.Showing;
        var debuggerCalls = network.Calls.Count(c => c == "debugger");
        Boot();
        var sdk = GameSDKService.Instance;
        Assert.True(sdk.IsInitialized);
        Assert.Equal(GameAdsController.SceneTag, sdk.AdsManager!.Controller!.Scene);
        Assert.NotEmpty(sdk.AdsManager.Controller.BannerId);
        Assert.DoesNotContain(LogMessages(LogLevel.Error), m => m.Contains("AdsManager Prepare error", StringComparison.Ordinal));
        try
        {
            // A time-out is turned into a failure that lists the readiness flags, the network's
            // calls and the ad log lines, since the bare time-out would not tell which load is
            // missing.
            Pump(() => sdk.IsAdsReady && sdk.IsInterstitialAdReady && sdk.IsRewardAdReady, 120, "the ads' first loads");
        }
        catch (TimeoutException e)
        {
            lock (Logs)
                Assert.Fail(e.Message + $": ready {sdk.IsAdsReady}, interstitial {sdk.IsInterstitialAdReady}, rewarded {sdk.IsRewardAdReady}; the network's calls:\n"
                    + string.Join("\n", network.Calls) + "\nthe ad lines of the log:\n"
                    + string.Join("\n", Logs.Select(l => l.Message).Where(m => m.Contains("Ad", StringComparison.Ordinal))));
        }

        var answers = new List<(string, bool)>();
        sdk.ShowInterstitial("dev_inter", (p, ok) => answers.Add((p, ok)));
        // An early answer also ends the wait, so a refusal is reported at once with its log lines
        // instead of as a missing overlay.
        Pump(() => (network.Showing != null && network.Showing != shownBefore) || answers.Count > 0, 120, "the interstitial overlay");
        if (answers.Count > 0)
        {
            lock (Logs) Assert.Fail("the interstitial was refused:\n" + string.Join("\n", Logs.Select(l => l.Message).Where(m => m.Contains("nterstitial", StringComparison.Ordinal))));
        }
        // Time passes before the overlay is closed because Close has to return true and this test
        // does not set the network's countdown to 0.
        StepSeconds(3.5f);
        Assert.True(network.Showing!.Close());
        Pump(() => answers.Count == 1, 10, "the interstitial's answer");
        Assert.Equal(("dev_inter", true), answers[0]);

        sdk.ShowMaxDebugger();
        Pump(() => network.Calls.Count(c => c == "debugger") > debuggerCalls && network.DebuggerShown, 10, "the mediation debugger");
    }
}
