/*
 * Sets thresholds and the saved game record by hand, asks the interstitial policy for its decision
 * and remaining cool-down, and compares both with worked-out figures. The answers follow from
 * three things the tests control: the remote thresholds, the record behind Data and the policy's
 * static clock. The class is itself an event sender, so the event tests dispatch play and reset
 * events and read the effect back from the record and the preference store. A policy must exist
 * before such a dispatch, since it does the listening, and it stops when disposed.
 */
using Config.Game;
using Engine;
using Game.ConfigModule;
using Game.Events;
using Game.Services;
using Kestrolan.Fixtures;
using Velk.EventSystem;
using Velk.SaveModule;

namespace Game.Tests.Services;

/// <summary>A clock that stands still until the test moves it.</summary>
internal sealed class FakeClock(long unixSeconds) : TimeProvider
{
    /// <summary>
    /// Unix seconds, changed by the tests with a plain addition; the next GetUtcNow call reports
    /// the new value.
    /// </summary>
    public long Now = unixSeconds;

    /// <summary>
    /// Replaces the wall clock alone. Timestamps and timers of the base TimeProvider still run on
    /// real time, so code under test has to take its time from here to obey the test.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(Now);
}

/// <summary>
/// The interstitial policy on a fake clock, with its thresholds given as remote "level_config" values: the
/// decision per placement, the remaining cool-down, and what the events and resets write to the saved record.
/// </summary>
public sealed class InterstitialAdPolicyTests : EngineTest, IEventSender
{
    /// <summary>
    /// The start time, which stays put while _clock.Now moves on. Expected stamps are written
    /// against it, such as Now + 5 after five seconds.
    /// </summary>
    private const long Now = 1_800_000_000;
    private readonly FakeClock _clock = new(Now);

    /// <summary>
    /// Runs before each test, because xUnit makes a new instance per test. The database is
    /// initialized before a test body touches Data, and the static clock is swapped before a policy
    /// is made.
    /// </summary>
    public InterstitialAdPolicyTests()
    {
        DBManager.Instance.Initialize();
        InterstitialAdPolicy.Clock = _clock;
    }

    /// <summary>
    /// Looked up at each use, so it follows whichever record the database currently holds; it needs
    /// Initialize to have run.
    /// </summary>
    private static GameData Data => DB.GameData!;

    /// <summary>
    /// Overwrites the whole remote "level_config" value with these five fields. In the raw string
    /// single braces are literal JSON and double ones insert a value, so a cool-down of 30 becomes
    /// "ad_interstitialCD": 30.
    /// </summary>
    private static void Thresholds(int cd, int rewardCd, int minLevel, int interval, int failed)
        => ConfigManager.RemoteConfig.SetRaw("level_config",
            $$"""{"ad_interstitialCD": {{cd}}, "ad_rewardResetInterstitialCD": {{rewardCd}}, "ad_interstitialShowMinLevel": {{minLevel}}, "ad_interstitialShowIntervalCount": {{interval}}, "ad_interstitialShowFailedCount": {{failed}}}""");

    // Each row: thresholds (cool-down, reward cool-down, min level, interval, failures); seconds since the last
    // interstitial and the last rewarded ad (0: never; negative: a stamp from the future); wins, failures and the
    // current level; which placements are allowed (F InGameFailed, V InGameVictory, T GameTest); the remaining cool-down.
    public static TheoryData<string, int[], long[], int[], string, int> Cases => new()
    {
        { "all thresholds 0", [0, 0, 0, 0, 0], [0, 0], [9, 9, 9], "---", 0 },
        { "interval 3 min level 2 at level 1", [0, 0, 2, 3, 0], [0, 0], [3, 0, 1], "---", 0 },
        { "interval 3 min level 2 at level 2", [0, 0, 2, 3, 0], [0, 0], [3, 0, 2], "-VT", 0 },
        { "two wins of three", [0, 0, 2, 3, 0], [0, 0], [2, 0, 5], "---", 0 },
        { "failure trigger", [0, 0, 0, 0, 2], [0, 0], [0, 2, 1], "F-T", 0 },
        { "one failure short", [0, 0, 0, 0, 2], [0, 0], [0, 1, 1], "---", 0 },
        { "both triggers", [0, 0, 1, 1, 1], [0, 0], [1, 1, 1], "FVT", 0 },
        { "reward 30 s ago, reward cool-down 60", [0, 60, 1, 1, 1], [0, 30], [1, 1, 1], "---", 30 },
        { "reward 60 s ago, reward cool-down 60", [0, 60, 1, 1, 1], [0, 60], [1, 1, 1], "FVT", 0 },
        { "never rewarded, reward cool-down 60", [0, 60, 1, 1, 1], [0, 0], [1, 1, 1], "FVT", 0 },
        { "interstitial 10 s ago, cool-down 30", [30, 0, 1, 1, 1], [10, 0], [1, 1, 1], "---", 20 },
        { "interstitial 30 s ago, cool-down 30", [30, 0, 1, 1, 1], [30, 0], [1, 1, 1], "FVT", 0 },
        { "both cool-downs, the longer counts", [30, 60, 1, 1, 1], [10, 30], [1, 1, 1], "---", 30 },
        { "clock set back", [30, 0, 1, 1, 1], [-100, 0], [1, 1, 1], "---", 130 },
        { "negative thresholds", [-5, -5, -1, -1, -1], [1, 1], [9, 9, 9], "---", 0 },
    };

    /// <summary>
    /// Feeds one row into the thresholds and the record, then checks all three placements and the
    /// remaining time. In "both cool-downs, the longer counts" the interstitial leaves 30 - 10 = 20
    /// s and the rewarded ad 60 - 30 = 30 s, so 30 is expected and everything is refused. In "clock
    /// set back" the stamp lies 100 s ahead, which gives 100 + 30 = 130.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Decides_by_cool_downs_then_the_placement_s_trigger(string name, int[] t, long[] ago, int[] counts, string allowed, int remaining)
    {
        Thresholds(t[0], t[1], t[2], t[3], t[4]);
        // Zero is stored as it is and means never shown; subtracting it would give Now, an ad
        // shown this very second. A value of -100 becomes Now + 100.
        Data.LastInterstitialDate = ago[0] == 0 ? 0 : Now - ago[0];
        Data.LastRewardAdDate = ago[1] == 0 ? 0 : Now - ago[1];
        Data.InterstitialLevelSuccessCount = counts[0];
        Data.InterstitialFailCount = counts[1];
        var policy = new InterstitialAdPolicy();

        // One character per placement, in the order F, V, T, so that a single comparison covers
        // the three decisions: "-VT" refuses the failure placement and allows the other two.
        var answers = string.Concat(
            policy.CanShowInterstitial(counts[2], InterstitialPlacement.InGameFailed) ? "F" : "-",
            policy.CanShowInterstitial(counts[2], InterstitialPlacement.InGameVictory) ? "V" : "-",
            policy.CanShowInterstitial(counts[2], InterstitialPlacement.GameTest) ? "T" : "-");
        Assert.True(allowed == answers, name + ": allowed " + answers);
        Assert.True(remaining == policy.CurrentInterstitialCD, name + ": remaining " + policy.CurrentInterstitialCD);
        // Deciding changes nothing.
        Assert.Equal((counts[0], counts[1]), (Data.InterstitialLevelSuccessCount, Data.InterstitialFailCount));
    }

    /// <summary>
    /// Pins the edge of the cool-down: 59 s after a rewarded ad one second is left and the answer
    /// is no, at exactly 60 s nothing is left and the answer is yes. One win against an interval of
    /// 1 keeps the trigger itself satisfied throughout.
    /// </summary>
    [Fact]
    public void A_cool_down_runs_out_with_the_clock()
    {
        Thresholds(30, 60, 1, 1, 0);
        Data.InterstitialLevelSuccessCount = 1;
        var policy = new InterstitialAdPolicy();
        // The test never writes the stamp itself; the policy sets it to the clock's time on
        // hearing this event.
        this.DispatchEvent(Witness<PlayRewardADEvent>._);
        Assert.Equal(Now, Data.LastRewardAdDate);
        Assert.Equal(60, policy.CurrentInterstitialCD);
        _clock.Now += 59;
        Assert.False(policy.CanShowInterstitial(1, InterstitialPlacement.InGameVictory));
        Assert.Equal(1, policy.CurrentInterstitialCD);
        _clock.Now += 1;
        Assert.True(policy.CanShowInterstitial(1, InterstitialPlacement.InGameVictory));
        Assert.Equal(0, policy.CurrentInterstitialCD);
    }

    [Fact]
    public void Thresholds_are_read_at_each_decision_and_fall_back_to_the_table()
    {
        // The shipped table row: cool-down 30, reward cool-down 60, min level 3, interval 2, failures 8.
        Assert.NotNull(ConfigManager.Instance!.Initialize());
        // Two wins meet the table's interval of 2 and eight failures its limit of 8. Level 2 is
        // then refused for victory by the minimum of 3, while the failure placement passes even at
        // level 1.
        Data.InterstitialLevelSuccessCount = 2;
        Data.InterstitialFailCount = 8;
        var policy = new InterstitialAdPolicy();
        Assert.False(policy.CanShowInterstitial(2, InterstitialPlacement.InGameVictory));
        Assert.True(policy.CanShowInterstitial(3, InterstitialPlacement.InGameVictory));
        Assert.True(policy.CanShowInterstitial(1, InterstitialPlacement.InGameFailed));

        // A remote value overrides its own field only; the others stay the table's.
        ConfigManager.RemoteConfig.SetRaw("level_config", """{"ad_interstitialShowIntervalCount": 3}""");
        // The same policy object now refuses, as two wins fall short of three; the eight failures
        // still meet the table's figure.
        Assert.False(policy.CanShowInterstitial(3, InterstitialPlacement.InGameVictory));
        Assert.True(policy.CanShowInterstitial(1, InterstitialPlacement.InGameFailed));
        // The table's cool-down of 30 less the 10 seconds gone leaves 20.
        Data.LastInterstitialDate = Now - 10;
        Assert.Equal(20, policy.CurrentInterstitialCD);
    }

    [Fact]
    public void Events_and_resets_write_their_own_figure_and_save_it()
    {
        var policy = new InterstitialAdPolicy();
        Data.InterstitialLevelSuccessCount = 4;
        // Reads the preference store anew at each call, so an assertion sees what was last saved
        // and not just the record in memory.
        string Stored() => Prefs.GetString("SaveData_GameData", "");

        // A manual restart and a failed level count alike, one failure each.
        this.DispatchEvent(Witness<GameResetEvent>._, GameResetType.Manually);
        this.DispatchEvent(Witness<GameResetEvent>._, GameResetType.Failed);
        Assert.Equal(2, Data.InterstitialFailCount);
        Assert.Contains("\"InterstitialFailCount\":2", Stored());

        // Moves off the start time, so that the expected stamp can only come from the clock at the
        // moment of the event.
        _clock.Now += 5;
        this.DispatchEvent(Witness<PlayInterstitialAdEvent>._);
        Assert.Equal((Now + 5, 0L), (Data.LastInterstitialDate, Data.LastRewardAdDate));
        Assert.Contains($"\"LastInterstitialDate\":{Now + 5}", Stored());
        // Stamping the time leaves both counters to the helper that saw the ad shown.
        Assert.Equal((4, 2), (Data.InterstitialLevelSuccessCount, Data.InterstitialFailCount));

        // Each reset clears its own counter and leaves the other: (4, 2) becomes (0, 2), and then
        // the failures drop to 0 as well.
        policy.ResetSuccessCount();
        Assert.Equal((0, 2), (Data.InterstitialLevelSuccessCount, Data.InterstitialFailCount));
        Assert.Contains("\"InterstitialLevelSuccessCount\":0,", Stored());
        policy.ResetFailCount();
        Assert.Equal(0, Data.InterstitialFailCount);
        Assert.Contains("\"InterstitialFailCount\":0,", Stored());

        // Gone with the play controller's teardown: no more counting.
        policy.Dispose();
        // A policy still listening would raise the count from 0 to 1 here.
        this.DispatchEvent(Witness<GameResetEvent>._, GameResetType.Failed);
        Assert.Equal(0, Data.InterstitialFailCount);
    }
}
