/*
 * Covers the way into the developer panel and what its buttons do to saved data. The entry popup
 * compares the typed text with a code from an environment variable or, without one, a built-in
 * default, and opens GMPanel on a match. Panel tests go through OpenPanel, which runs PlayCtrl's
 * Init before creating the panel, and then call its methods or tap its buttons. Results are read
 * from Data, the preference store, the log and the recorded Events. The environment variable
 * belongs to the whole process, so it is cleared before and after each test.
 */
using System.Text.RegularExpressions;
using Config.Game;
using Engine;
using Engine.UI;
using Game.ConfigModule;
using Game.Events;
using Game.Play;
using Game.UI;
using Velk.SaveModule;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// The developer code entry and the developer panel on their shipped layouts: the code check and where the code
/// comes from, the settings popup's way in, the level jumps, the grants and the forced win, the masked ids, the
/// counters and the data wipe.
/// </summary>
public sealed class DeveloperPanelTests : GameUITest
{
    public DeveloperPanelTests()
    {
        var panels = new GamePanels();
        panels.InitUIManager();
        PlayPanels.Host = panels;
        Assert.NotNull(ConfigManager.Instance!.Initialize());
        // Removes any value set on the machine, so that tests start from the built-in code.
        Environment.SetEnvironmentVariable(GMPasswordPopup.CodeVariable, null);
        Record<EnterLevelEvent>("enter", e => e.Data.Id.ToString());
        Record<SwitchGameStateEvent>("state", e => e.NewState);
    }

    /// <summary>
    /// Clears the variable before the base class tears down, so a code set by one test cannot
    /// decide the outcome of another.
    /// </summary>
    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(GMPasswordPopup.CodeVariable, null);
        base.Dispose();
    }

    private static GameData Data => DB.GameData!;

    /// <summary>
    /// Looks the panel up anew on each read and gives null until it has been created, which is how
    /// a rejected code is recognised.
    /// </summary>
    private GMPanel? Panel => Manager.GetUI<GMPanel>(GMPanel.ClassName);

    /// <summary>
    /// The configured value is trimmed but the typed one is not: a setting of "  Ab12 " is opened
    /// by "Ab12", while a leading space typed by the user is refused. Case matters, and a
    /// configured code replaces the built-in one instead of adding to it.
    /// </summary>
    public static TheoryData<string?, string, bool> Codes => new()
    {
        // setting, typed: opens
        { null, "8067", true },
        { null, " 8067", false },
        { null, "8068", false },
        { null, "80670", false },
        { null, "", false },
        { "4321", "4321", true },
        { "4321", "8067", false },
        { "  Ab12 ", "Ab12", true },
        { "  Ab12 ", "ab12", false },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Only_the_exact_code_opens_the_panel_and_a_wrong_one_empties_the_field(string? setting, string typed, bool opens)
    {
        Environment.SetEnvironmentVariable(GMPasswordPopup.CodeVariable, setting);
        var entry = GMPasswordPopup.Create()!;
        Step();
        Assert.True(entry.passwordInput!.IsFocused);
        entry.passwordInput.Content = typed;
        Tap(entry.YesBtn!);
        if (opens)
        {
            Assert.False(entry.IsOpen);
            Assert.NotNull(Panel);
            Assert.True(Panel!.IsOpen);
            Assert.Equal(UILayer.System, Panel.Layer);
        }
        else
        {
            Assert.True(entry.IsOpen);
            // The field is emptied but the popup stays open, so another attempt can be typed
            // straight away.
            Assert.Equal("", entry.passwordInput.Content);
            Assert.Null(Panel);
        }
        // The code never reaches the log, nor the screen.
        var code = GMPasswordPopup.ConfiguredCode();
        Assert.DoesNotContain(LogMessages(LogLevel.Info).Concat(LogMessages(LogLevel.Warning)), m => m.Contains(code, StringComparison.Ordinal));
        Assert.DoesNotContain(code, entry.passwordInput.TextComponent!.Content);
        Assert.Empty(LogMessages(LogLevel.Error));
    }

    [Fact]
    public void The_fifth_tap_on_the_settings_version_line_opens_an_empty_code_entry()
    {
        var settings = GameSettingPopup.Create(false)!;
        Step();
        // Four taps must not even create the popup, which is why the lookup is expected to be null
        // and not merely closed.
        for (var i = 0; i < 4; i++) Tap(settings.gmBtn!);
        Assert.Null(Manager.GetUI<GMPasswordPopup>(GMPasswordPopup.ClassName));
        Tap(settings.gmBtn!);
        var entry = Manager.GetUI<GMPasswordPopup>(GMPasswordPopup.ClassName)!;
        Assert.True(entry.IsOpen);
        // Leaves a half-typed code behind, to prove that the reused popup comes back empty after
        // another five taps.
        entry.passwordInput!.Content = "12";
        Tap(entry.CloseBtn!);
        Assert.False(entry.IsOpen);
        for (var i = 0; i < 5; i++) Tap(settings.gmBtn!);
        Assert.True(entry.IsOpen);
        Assert.Equal("", entry.passwordInput.Content);
    }

    private GMPanel OpenPanel()
    {
        PlayCtrl.Instance.Init();
        var panel = GMPanel.Create()!;
        Step();
        return panel;
    }

    [Fact]
    public void The_level_jumps_stay_within_the_level_order()
    {
        var panel = OpenPanel();
        // The id of the final entry in the level order, where a jump forward has nowhere left to
        // go.
        var last = PlayCtrl.Instance.Level!.LevelSorts[^1].Id;
        panel.LastLevel();
        Assert.Equal(1, Data.CurrentLevel);
        panel.NextLevel();
        Assert.Equal(2, Data.CurrentLevel);
        PlayCtrl.Instance.Level.SetCurrentLevel(last);
        panel.NextLevel();
        Assert.Equal(last, Data.CurrentLevel);
        // At either end the jump enters the same level again instead of doing nothing: going back
        // from level 1 logs "enter 1", and going forward from the last logs the last.
        Assert.Equal(["enter 1", "enter 2", "enter " + last], Events);
    }

    [Fact]
    public void The_list_buttons_grant_five_hints_and_win_the_level()
    {
        var panel = OpenPanel();
        panel.SetView1Visible(true);
        Step();
        // Compared against the count beforehand, so the test does not depend on how many hints a
        // new player starts with.
        var before = PlayCtrl.Instance.Bag!.GetToolCount(GameProps.Tips);
        Tap(panel.Purchase1Btn!);
        Assert.Equal(before + 5, PlayCtrl.Instance.Bag.GetToolCount(GameProps.Tips));
        // Looks at the stored text, so the grant must have been saved at once and not just kept in
        // memory.
        Assert.Contains("\"Tips\":" + (before + 5), Prefs.GetString("SaveData_GameData", ""));
        Tap(panel.VictoryBtn!);
        Assert.Contains("state SUCCESS", Events);
        Tap(panel.WaitingPopupBtn!);
        Assert.True(Manager.GetUI<WaitingPopup>(WaitingPopup.ClassName)!.IsOpen);
    }

    [Fact]
    public void The_ad_tests_log_the_readiness_and_answer_even_before_the_sdk_has_started()
    {
        var panel = OpenPanel();
        panel.SetView1Visible(true);
        Step();
        Tap(panel.RewardAdBtn!);
        Tap(panel.InterstitialBtn!);
        // The answer comes through a callback some frames later, so the test waits up to 60 frames
        // for the exact line.
        StepUntil(() => LogMessages(LogLevel.Info).Contains("[GMPanel AdTest] placement: GameTest, isSuc: False"), 60);
        var info = LogMessages(LogLevel.Info);
        // The trailing spaces belong to the logged text: whole messages are compared, so a trimmed
        // line would not match.
        foreach (var line in new[] { "[GMPanel AdTest] AD is Ready False ", "[GMPanel AdTest] ReawrdAD is Ready False ",
                                     "[GMPanel AdTest] SDK is Ready False ", "[GMPanel AdTest] Interstitial is Ready False " })
            Assert.Contains(line, info);
        // The rewarded test ends in its failure toast; nothing counts the interstitial as shown.
        Assert.Contains(UIManager.Instance.GetLayerRoot(UILayer.Top)!.GetComponentsInChildren<SystemTips>(),
            t => t.Content!.Content == "No hint right now. Please try again later.");
        // A failed test ad must leave the stored time at 0, or it would count as an interstitial
        // that was shown.
        Assert.Equal(0, Data.LastInterstitialDate);
    }

    /// <summary>
    /// Longer ids keep two characters at each end with a star for each one between: 16 characters
    /// give 12 stars, 5 give one. At four or fewer the ends would reveal everything, so all are
    /// starred, and null becomes an empty text.
    /// </summary>
    public static TheoryData<string?, string> Masks => new()
    {
        { "0123456789abcdef", "01************ef" },
        { "abcde", "ab*de" },
        { "abcd", "****" },
        { "", "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Ids_are_masked_as_the_sdk_log_masks_them(string? id, string shown) => Assert.Equal(shown, GMPanel.MaskId(id));

    [Fact]
    public void The_switch_shows_the_ids_only_masked_and_a_copy_logs_them_masked()
    {
        var panel = OpenPanel();
        Assert.False(panel.View1!.GameObject.ActiveSelf);
        Assert.False(panel.Identifiers!.ActiveSelf);
        Tap(panel.SwitchBtn!);
        Assert.Equal("Gm: True", panel.SwitchTxt!.Content);
        Assert.True(panel.View1.GameObject.ActiveSelf);
        Assert.True(panel.View2!.GameObject.ActiveSelf);
        Assert.True(panel.Identifiers.ActiveSelf);
        Assert.Equal("Current Language: en", panel.LanguageTxt!.Content);

        var id = Application.deviceUniqueIdentifier;
        // Ensures the id is long enough for the mask to keep its ends, so the comparison below
        // tests the normal case.
        Assert.True(id.Length > 4);
        Assert.Equal("DevID: " + GMPanel.MaskId(id), panel.DevIdTxt!.Content);
        Assert.DoesNotContain(id, panel.DevIdTxt.Content);
        Tap(panel.DevIdBtn!);
        // The clipboard receives the full id, while the log line written for the same tap carries
        // only the masked form.
        Assert.Equal(id, Clipboard.Text);
        Assert.Contains("[GMPanel] DevID copied: " + GMPanel.MaskId(id), LogMessages(LogLevel.Info));
        Assert.DoesNotContain(LogMessages(LogLevel.Info), m => m.Contains(id, StringComparison.Ordinal));
        Assert.Equal("User ID: ", panel.UserIdTxt!.Content);

        // A pause longer than CustomButton's click debounce before the same switch is tapped
        // again.
        Seconds(1.1f);
        Tap(panel.SwitchBtn!);
        Assert.Equal("Gm: False", panel.SwitchTxt.Content);
        Assert.False(panel.View1.GameObject.ActiveSelf);
        Assert.False(panel.Identifiers.ActiveSelf);
    }

    [Fact]
    public void The_counters_follow_the_saved_figures_and_the_timers_show_only_in_a_level()
    {
        var panel = OpenPanel();
        Data.InterstitialFailCount = 3;
        Data.InterstitialLevelSuccessCount = 1000;
        Step();
        Assert.Equal("插屏记录失败次数: 3", panel.FailCountTxt!.Content);
        Assert.Equal("插屏记录CD: 0", panel.CooldownTxt!.Content);
        // With 1000 successes the difference drops below zero, and the label must show the
        // negative number unclamped.
        var interval = ConfigManager.RemoteConfig.GetAdInterstitialShowIntervalCount() - 1000;
        Assert.True(interval < 0);
        Assert.Equal("插屏间隔差值: " + interval + "  (Remote 间隔 - 成功关卡数)", panel.IntervalTxt!.Content);
        Assert.False(panel.LevelTimeTxt!.GameObject.ActiveSelf);
        Assert.False(panel.TotalTimeTxt!.GameObject.ActiveSelf);

        var state = PlayCtrl.Instance.Level!.CurrentLevelState;
        // The second argument is the key under which the total play time is stored, so it must
        // match the LevelPlayDuration entry set below.
        state.StartLevel(1, "10001");
        state.CurrentLevelTimeSeconds = 12.345f;
        Data.LevelPlayDuration["10001"] = 4500;
        Step();
        // Seconds are rounded to two decimals, 12.345 to 12.35, while the stored total is shown as
        // plain milliseconds.
        Assert.Equal("当次时长: 12.35", panel.LevelTimeTxt.Content);
        Assert.Equal("总时长（毫秒）[10001]: 4500", panel.TotalTimeTxt.Content);
        Assert.True(panel.LevelTimeTxt.GameObject.ActiveSelf);
    }

    [Fact]
    public void Stored_interstitial_times_read_as_a_date_or_say_why_not()
    {
        Assert.Equal("N/A (0)", GMPanel.FormatInterstitialDate(0));
        Assert.Equal("N/A (0)", GMPanel.FormatInterstitialDate(-5));
        // A value beyond the range of representable dates must give a text with the raw number and
        // not an exception.
        Assert.Equal("Invalid (" + long.MaxValue + ")", GMPanel.FormatInterstitialDate(long.MaxValue));
        // Matches only the shape of the date, so the result does not depend on the time zone of
        // the machine.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d \(1767225600\)$"), GMPanel.FormatInterstitialDate(1767225600));
    }

    [Fact]
    public void Deleting_all_data_removes_only_the_records_then_quits()
    {
        var panel = OpenPanel();
        Data.CurrentLevel = 7;
        DB.SaveGameData();
        // This key and the foreign file in the save folder stand for data that is no record; both
        // must survive the wipe.
        Prefs.SetString("not_a_record", "kept");
        Prefs.Save();
        var folder = Path.Combine(Application.persistentDataPath, "SaveData");
        Directory.CreateDirectory(folder);
        var foreign = Path.Combine(folder, "notes.json");
        File.WriteAllText(foreign, "{}");
        Assert.True(Prefs.HasKey("SaveData_GameData"));

        panel.DeleteAllData();
        Assert.False(Prefs.HasKey("SaveData_GameData"));
        Assert.False(Prefs.HasKey("SaveData_GameSetting"));
        Assert.Equal("kept", Prefs.GetString("not_a_record"));
        Assert.True(File.Exists(foreign));
        // Quitting is only requested, so the test process keeps running and can check the flag.
        Assert.True(Application.isQuitRequested);
    }
}
