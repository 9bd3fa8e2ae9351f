/*
 * Checks how progress is stored, how an attempt is counted and how the tool inventory changes. The
 * tests need no play controller: they build LevelRuntimeState and SimpleBag directly, and both
 * write to the shared DB.GameData record, so each test initialises DBManager first. Results are
 * read from the return values, the stored Prefs text, the prop events and the recorded analytics,
 * where level_name is "no_start" because no level is running.
 */
using Config.Game;
using Engine;
using Game.Events;
using Game.Play;
using GameCommon;
using Kestrolan.Fixtures;
using Velk.EventSystem;
using Velk.SaveModule;

namespace Game.Tests.Play;

/// <summary>The saved progress record, the attempt counters and the hint inventory.</summary>
public sealed class RecordsAndBagTests : EngineTest
{
    [Fact]
    public void GameData_is_stored_in_its_document_form_and_read_back_leniently()
    {
        DBManager.Instance.Initialize();
        // Initialising alone already stores the default record. The comparison is exact, so
        // renaming, adding or reordering a field fails here; the keys must be kept as spelled.
        var stored = Prefs.GetString("SaveData_GameData", "");
        Assert.Equal(
            "{\"CurrentLevel\":1,\"MaxLevel\":0,\"UnlockLevels\":[],\"PassedLevels\":[],\"ChioceLevelPanelPageIndex\":0,\"PlayCount\":0,\"PlayDays\":0," +
            "\"GameTools\":{},\"PurchaseCache\":{},\"LastInterstitialDate\":0,\"LastRewardAdDate\":0,\"InterstitialFailCount\":0," +
            "\"InterstitialLevelSuccessCount\":0,\"LevelPlayCount\":{},\"LevelSuccessCount\":{},\"LevelReviveCount\":{},\"LevelPlayDuration\":{}," +
            "\"AdGetTools\":{},\"PurchaseGetTools\":{},\"GrantedTransactions\":[],\"name\":\"\",\"hideFlags\":0}", stored);
        Assert.Contains("\"MusicOn\":true", Prefs.GetString("SaveData_GameSetting", ""));

        var data = new GameData();
        // A key with a lower-case first letter still fills CurrentLevel, and 5000000000 exceeds
        // the int maximum of 2147483647, so durations need a long. Collections absent from the
        // text come back empty, not null.
        data.FromJson("""{"currentLevel": 7, "LevelPlayDuration": {"10001": 5000000000}}""");
        Assert.Equal(7, data.CurrentLevel);
        Assert.Equal(5000000000L, data.LevelPlayDuration["10001"]);
        Assert.Empty(data.AdGetTools);
        Assert.Empty(data.GrantedTransactions);
    }

    [Fact]
    public void Attempt_counters_tick_only_forward_and_convert_to_milliseconds()
    {
        DBManager.Instance.Initialize();
        var state = new LevelRuntimeState();
        state.StartLevel(3, "10003");
        // Zero and negative steps are ignored, so the attempt time cannot run backwards.
        state.Tick(0f);
        state.Tick(-1f);
        Assert.Equal(0f, state.CurrentAttemptTimeSeconds);
        state.Tick(0.75f);
        Assert.Equal(750, state.GetCurrentAttemptTimeSeconds());
        // 0.0004 s is 0.4 ms, which becomes 0.
        Assert.Equal(0, LevelRuntimeState.ToMilliseconds(0.0004f));
        // A reset and a fail each add one to LevelReviveCount, which gives the 2 below.
        state.RecordReset();
        state.RecordFail();
        state.TryToAddSuccessCount();
        state.RecordLevelDuration();
        var again = new LevelRuntimeState();
        // The id differs but the path is the same: the record is keyed by path, so this start
        // raises the play count of "10003" to 2.
        again.StartLevel(9, "10003");
        var data = DB.GameData!;
        Assert.Equal(2, data.LevelPlayCount["10003"]);
        Assert.Equal(2, data.LevelReviveCount["10003"]);
        Assert.Equal(1, data.LevelSuccessCount["10003"]);
        Assert.Equal(750, data.LevelPlayDuration["10003"]);
        Assert.Equal(1, data.InterstitialLevelSuccessCount);
    }

    /// <summary>
    /// Records prop changes as (prop, old count, new count) from construction until disposal, so
    /// where it is created in a test decides which changes it sees.
    /// </summary>
    private sealed class PropEvents : IDisposable
    {
        private readonly EventSubscriber _sub = new();
        public readonly List<(GameProps, int, int)> Seen = new();
        public PropEvents() => _sub.Subscribe<UpdatePropEvent>(e => Seen.Add((e.Prop, e.OldCount, e.NewCount)));
        public void Dispose() => _sub.Dispose();
    }

    [Fact]
    public void Adding_hints_by_ad_counts_the_source_in_the_same_save()
    {
        DBManager.Instance.Initialize();
        var hub = HubRecorder.Install();
        using var events = new PropEvents();
        var bag = new SimpleBag();
        // The return value is the new balance. The inventory and the per-source count must both be
        // in the text stored by this one call.
        Assert.Equal(3, bag.AddTool(GameProps.Tips, 3, RewardType.Ad, true));
        Assert.Equal(new[] { (GameProps.Tips, 0, 3) }, events.Seen);
        var stored = Prefs.GetString("SaveData_GameData", "");
        Assert.Contains("\"GameTools\":{\"Tips\":3}", stored);
        Assert.Contains("\"AdGetTools\":{\"Tips\":3}", stored);
        Assert.StartsWith("bulbs_get level_name=no_start item_category=Ad value=3 balance=3 balance_before=0", Assert.Single(hub.Named("bulbs_get")));
        Assert.StartsWith("earn_virtual_currency virtual_currency_name=Tips item_category=Ad", Assert.Single(hub.Named("earn_virtual_currency")));
        bag.AddTool(GameProps.Tips, 1, RewardType.Purchase, true);
        Assert.Contains("\"PurchaseGetTools\":{\"Tips\":1}", Prefs.GetString("SaveData_GameData", ""));
        // Splitting at spaces gives the event name, level_name and then item_category; the range
        // cuts off the key. The same source is named "Purchase" in this event but "iap_buy" in the
        // currency event.
        Assert.Equal("Purchase", hub.Named("bulbs_get")[1].Split(' ')[2]["item_category=".Length..]);
        Assert.Contains("item_category=iap_buy", hub.Named("earn_virtual_currency")[1]);
    }

    [Fact]
    public void Removing_more_than_held_reports_only_what_was_removed()
    {
        DBManager.Instance.Initialize();
        var bag = new SimpleBag();
        // Stocked before the recorders exist, so the setup does not appear in the events or the
        // analytics.
        bag.AddTool("Tips", 3, true);
        var hub = HubRecorder.Install();
        using var events = new PropEvents();
        // 5 are asked for and 3 held: the balance returned is 0, and the event and analytics carry
        // the 3 really removed. The key leaves the record instead of staying at 0.
        Assert.Equal(0, bag.RemoveTool(GameProps.Tips, 5, CostType.Hint, true));
        Assert.False(DB.GameData!.GameTools.ContainsKey("Tips"));
        Assert.Equal(new[] { (GameProps.Tips, 3, 0) }, events.Seen);
        Assert.True(Logged(LogLevel.Info, "[SimpleBag] Removed all Tips. (Removed 3)"));
        Assert.StartsWith("bulbs_cost level_name=no_start item_category=Hint value=3 balance=0 balance_before=3", Assert.Single(hub.Named("bulbs_cost")));
        // Nothing left: nothing removed, nothing reported.
        Assert.Equal(0, bag.RemoveTool(GameProps.Tips, 1, CostType.Hint, true));
        Assert.Single(hub.Named("bulbs_cost"));
        Assert.True(Logged(LogLevel.Warning, "[SimpleBag] Tool Tips does not exist or count is 0."));
    }

    [Fact]
    public void Counts_by_name_edge_cases()
    {
        DBManager.Instance.Initialize();
        using var events = new PropEvents();
        var bag = new SimpleBag();
        // A negative count is stored as 0 with a warning, not refused with an exception.
        Assert.Equal(0, bag.SetToolCount("NoAds", -2, true));
        Assert.True(Logged(LogLevel.Warning, "[SimpleBag] Count cannot be negative. Tool: NoAds, Count: -2"));
        // "Gem" is counted by name but raises no prop event. Adding 0 returns the unchanged 2, and
        // the second delete returns false because the first removed the entry.
        Assert.Equal(2, bag.AddTool("Gem", 2, true));
        Assert.Empty(events.Seen);
        Assert.Equal(2, bag.AddTool("Gem", 0, true));
        Assert.True(bag.DeleteTool("Gem", true));
        Assert.False(bag.DeleteTool("Gem", true));
        bag.AddTool("UnlimitTips", 1, true);
        // Emptied so that the next check covers ClearAllTools alone, which clears the stock
        // without reporting prop changes.
        events.Seen.Clear();
        bag.ClearAllTools(true);
        Assert.Empty(events.Seen);
        Assert.Equal(0, bag.GetTotalToolCount());
        Assert.Equal(0, bag.GetToolCount(""));
    }
}
