using Engine;
using Game.ConfigModule;
using Game.Services;
using Game.Tests.Play;
using Game.UI;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using Velk.UI;

namespace Game.Tests.Services;

/// <summary>
/// The interstitial and rewarded helpers over the booted SDK and the desktop ad network: what a refused, a shown and
/// a failed interstitial answer and write, and a rewarded ad cancelled while it loads or watched to its reward.
/// </summary>
public sealed class AdHelpersTests : PlayTestBase
{
    private const long Now = 1_800_000_000;
    private readonly FakeClock _clock = new(Now);
    private readonly List<(string, bool)> _answers = new();

    private void Answer(string placement, bool success) => _answers.Add((placement, success));

    public override void Dispose()
    {
        // The network is the process's: the next test gets one of its own, as a fresh run would.
        AdNetwork.Current = new DesktopAdNetwork(AdNetworkSetting.FromEnvironment());
        base.Dispose();
    }

    /// <summary>Boots with a desktop ad network that starts and loads at once (in frame time), and the game's views.</summary>
    private DesktopAdNetwork BootWith(int loadMs = 0, double displayFail = 0)
    {
        var network = new DesktopAdNetwork(new AdNetworkSetting
        {
            SdkKey = AdNetworkSetting.FromEnvironment().SdkKey,
            InitMs = 0,
            LoadMs = loadMs,
            InterstitialCountdownSeconds = 0,
            RewardedCountdownSeconds = 0,
            DisplayFail = displayFail,
        });
        AdNetwork.Current = network;
        Boot();
        new GamePanels().InitUIManager();
        InterstitialAdPolicy.Clock = _clock;
        var sdk = GameSDKService.Instance;
        Pump(() => sdk.IsAdsReady && (loadMs > 0 || sdk.IsInterstitialAdReady && sdk.IsRewardAdReady), 30, "the ads' start-up");
        return network;
    }

    private static void Thresholds(int interval, int failed)
        => ConfigManager.RemoteConfig.SetRaw("level_config",
            $$"""{"ad_interstitialCD": 0, "ad_rewardResetInterstitialCD": 0, "ad_interstitialShowMinLevel": 1, "ad_interstitialShowIntervalCount": {{interval}}, "ad_interstitialShowFailedCount": {{failed}}}""");

    private static string[] Toasts() => GameObject.FindAllOfType<SystemTips>()
        .Where(t => t.GameObject.ActiveInHierarchy && t.isSpawn).Select(t => t.Content!.Content).ToArray();

    private static int Shows(DesktopAdNetwork network, string format) => network.Calls.Count(c => c.StartsWith("show " + format + " ", StringComparison.Ordinal));

    private void WatchToTheEnd(DesktopAdNetwork network)
    {
        Pump(() => network.Showing != null || _answers.Count > 0, 10, "the ad's overlay");
        Assert.Empty(_answers);
        Assert.True(network.Showing!.Close());
        Pump(() => _answers.Count == 1, 10, "the ad's answer");
    }

    // A shown ad of each placement: the wins and failures left after it (from 1 and 4).
    [Theory]
    [InlineData("InGameVictory", 0, 4)]
    [InlineData("InGameFailed", 1, 0)]
    [InlineData("GameTest", 1, 4)]
    public void Refused_interstitials_are_answered_in_the_call_and_a_shown_one_resets_only_its_own_counter(string placement, int wins, int failures)
    {
        var network = BootWith();
        Thresholds(interval: 1, failed: 4);
        Data.InterstitialLevelSuccessCount = 1;
        Data.InterstitialFailCount = 3;

        // Not member names, and a failure interstitial one failure short.
        foreach (var text in new[] { "Victory", "1", "ingamevictory", "InGameVictory ", "", "InGameFailed" })
        {
            InterstitialAdHelper.TryToShowInterstitial(text, Answer);
            Assert.Equal((text, false), _answers[^1]);
        }
        Step(10);
        Assert.Equal(0, Shows(network, "INTER"));
        Assert.Equal((1, 3, 0L), (Data.InterstitialLevelSuccessCount, Data.InterstitialFailCount, Data.LastInterstitialDate));

        _answers.Clear();
        Data.InterstitialFailCount = 4;
        InterstitialAdHelper.TryToShowInterstitial(placement, Answer);
        WatchToTheEnd(network);
        Assert.Equal((placement, true), _answers[0]);
        Assert.Equal((wins, failures, Now), (Data.InterstitialLevelSuccessCount, Data.InterstitialFailCount, Data.LastInterstitialDate));
        Assert.Contains($"\"LastInterstitialDate\":{Now}", Prefs.GetString("SaveData_GameData", ""));
    }

    [Fact]
    public void An_accepted_interstitial_that_fails_to_show_changes_nothing()
    {
        var network = BootWith(displayFail: 1);
        Thresholds(interval: 1, failed: 1);
        Data.InterstitialLevelSuccessCount = 2;
        Data.InterstitialFailCount = 2;
        InterstitialAdHelper.TryToShowInterstitial("InGameVictory", Answer);
        Assert.Empty(_answers);
        Pump(() => _answers.Count == 1, 10, "the failed show's answer");
        Assert.Equal(("InGameVictory", false), _answers[0]);
        Assert.Equal(1, Shows(network, "INTER"));
        Assert.Equal((2, 2, 0L), (Data.InterstitialLevelSuccessCount, Data.InterstitialFailCount, Data.LastInterstitialDate));
    }

    [Fact]
    public void Without_a_play_controller_or_an_ads_manager_an_interstitial_is_answered_false_at_once()
    {
        InterstitialAdHelper.TryToShowInterstitial("InGameVictory", Answer);
        Assert.Equal(("InGameVictory", false), Assert.Single(_answers));

        // The policy would allow it, but the SDK has not started: no ads manager to show it.
        StartPlay("""{"ad_interstitialShowMinLevel": 1, "ad_interstitialShowIntervalCount": 1, "ad_interstitialShowFailedCount": 1}""");
        Data.InterstitialLevelSuccessCount = 1;
        Assert.True(Play.InterstitialAdPolicy!.CanShowInterstitial(1, Config.Game.InterstitialPlacement.InGameVictory));
        Assert.Null(GameSDKService.Instance.AdsManager);
        InterstitialAdHelper.TryToShowInterstitial("InGameVictory", Answer);
        Assert.Equal(("InGameVictory", false), _answers[1]);
        Assert.Equal((1, 0L), (Data.InterstitialLevelSuccessCount, Data.LastInterstitialDate));
    }

    [Fact]
    public async Task A_rewarded_ad_cancelled_while_it_loads_fails_with_the_caller_s_toast_and_stamps_nothing()
    {
        // The ad never loads within the test: the SDK waits behind the waiting popup.
        var network = BootWith(loadMs: 600_000);
        RewardAdHelper.TryToShowRewardAd("InGameTips", "U_HurryTips_GetAnswer_succeed", "U_HurryTips_GetAnswer_failed", Answer);
        StepUntil(() => UIManager.Instance.GetUI<WaitingPopup>() is { IsOpen: true }, 120);
        var source = RewardAdHelper.CurrentSource;
        Assert.NotNull(source);
        Assert.False(source!.Task.IsCompleted);
        Assert.Empty(_answers);

        UIManager.Instance.GetUI<WaitingPopup>()!.OnClickCancel();
        StepUntil(() => _answers.Count == 1, 120);
        Assert.Equal(TaskStatus.RanToCompletion, source.Task.Status);
        Assert.Equal(AdCause.Canceled, await source.Task);
        Assert.Equal(("InGameTips", false), _answers[0]);
        Assert.Equal(["No hint right now. Please try again later."], Toasts());
        Assert.False(UIManager.Instance.GetUI<WaitingPopup>()!.IsOpen);
        Assert.Equal(0, Shows(network, "REWARDED"));
        Assert.Equal(0L, Data.LastRewardAdDate);
        // A late cancel of the ended wait changes nothing.
        RewardAdHelper.CancelCurrent();
        Step(5);
        Assert.Single(_answers);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_its_reward_toasts_stamps_and_asks_for_the_next()
    {
        var network = BootWith();
        RewardAdHelper.TryToShowRewardAd("InGamePassLevel", "U_HurryTips_RewardVideo_succeed", "U_HurryTips_RewardVideo_failed", Answer);
        Pump(() => network.Showing != null, 10, "the rewarded overlay");
        // The loading dialog shows while the SDK checks the loaded ad, and closes with it.
        Assert.False(UIManager.Instance.GetUI<WaitingPopup>() is { IsOpen: true });
        var loads = network.Calls.Count(c => c.StartsWith("load REWARDED", StringComparison.Ordinal));
        Assert.True(network.Showing!.Close());
        Pump(() => _answers.Count == 1, 10, "the rewarded answer");
        Assert.Equal(("InGamePassLevel", true), _answers[0]);
        Assert.Equal(["Reward received!"], Toasts());
        Assert.Equal(Now, Data.LastRewardAdDate);
        // The next load is asked at once, before the SDK's own reload a second after the ad closed.
        Step(6);
        Assert.Equal(loads + 1, network.Calls.Count(c => c.StartsWith("load REWARDED", StringComparison.Ordinal)));
    }
}
