/*
 * Drives the settings popup and the language list through taps on the real views, then checks the
 * requests they send, the settings they store and the links they open. The constructor sets up the
 * views and config tables, swaps the URL opener for a list and records five event types as text in
 * Events, which the tests compare as whole sequences, so an extra event fails as surely as a
 * missing one. GameSettingPopup.Create(true) gives the in-level form and Create(false) the other;
 * a closed form is kept and reopened, while a closed language list is destroyed.
 */
using System.Text.Json;
using Config;
using Engine;
using Engine.Localization;
using Engine.UI;
using Game.Common;
using Game.ConfigModule;
using Game.Events;
using Game.UI;
using Velk.SaveModule;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>The settings popup in both forms, its switches, links and developer entry, and the language list.</summary>
public sealed class SettingPopupTests : GameUITest
{
    /// <summary>
    /// Receives each link passed to the replaced URL opener, in order, so a refused link shows up
    /// as a missing entry.
    /// </summary>
    private readonly List<string> _opened = new();

    public SettingPopupTests()
    {
        new GamePanels().InitUIManager();
        Assert.NotNull(ConfigManager.Instance!.Initialize());
        // Replaces the static opener with one that only notes the link, so no browser starts
        // during a test.
        Application.UrlOpener = url =>
        {
            _opened.Add(url);
            return true;
        };
        // The recorders are added after the set-up above, so events sent while it runs stay out of
        // Events.
        Record<SwitchGameStateEvent>("state", e => e.NewState);
        Record<MusicToggleEvent>("music", e => e.isOn.ToString());
        Record<SfxToggleEvent>("sfx", e => e.isOn.ToString());
        Record<VibrationToggleEvent>("vibration", e => e.isOn.ToString());
        Record<SwitchLanguageEvent>("language", e => e.Field1);
    }

    public override void Dispose()
    {
        // The opener and the language are static state that would outlive this test: the delegate
        // would still write to this instance's list, and a test that picked zh-CN would leave its
        // language to the next one.
        Application.UrlOpener = null;
        Localization.SetLanguage("en");
        base.Dispose();
    }

    private static GameSetting Setting => DBManager.Instance.Get<GameSetting>()!;

    /// <summary>
    /// The switches belong to a child component. A reference to it stays valid across a close and
    /// reopen, because the popup instance is reused.
    /// </summary>
    private static GameSettingContent Content(GameSettingPopup p) => p.GetComponentInChildren<GameSettingContent>()!;

    [Fact]
    public void The_two_forms_are_two_instances_and_only_the_in_level_one_resumes_play_or_leaves_the_level()
    {
        var playing = GameSettingPopup.Create(true)!;
        Step();
        Assert.True(playing.MenuBtn!.GameObject.ActiveSelf);
        Tap(playing.ResumeBtn!);
        Assert.False(playing.IsOpen);
        Assert.Equal(["state PLAYING"], Events);

        var outside = GameSettingPopup.Create(false)!;
        Step();
        Assert.NotSame(playing, outside);
        Assert.True(outside.MenuBtn == null || !outside.MenuBtn.GameObject.ActiveInHierarchy);
        Tap(outside.CloseBtn!);
        Assert.False(outside.IsOpen);
        // The list has not grown, so closing the form outside a level requests no play state.
        Assert.Equal(["state PLAYING"], Events);
        // Each opening of the in-level form shows its menu button again; its close resumes too.
        Assert.Same(playing, GameSettingPopup.Create(true));
        Step();
        Seconds(1.1f);
        Tap(playing.CloseBtn!);
        Assert.Equal(["state PLAYING", "state PLAYING"], Events);
    }

    [Fact]
    public void The_gameplay_pause_button_pauses_then_opens_the_in_level_form_and_the_start_panel_the_other()
    {
        var panel = GamePlayPanel.Create("GamePlayPanel_000")!;
        Step();
        panel.OnClickSetting(panel.PauseBtn!);
        Assert.True(panel.isPause);
        Assert.Equal(["state PAUSE"], Events);
        var inLevel = Manager.GetUI<GameSettingPopup>(GameSettingPopup.ClassName)!;
        Assert.True(inLevel.IsOpen && inLevel.isPlaying);
        // Clears the in-level form and the play panel, so that what opens next can only come from
        // the start panel.
        Manager.DestroyAllUI();
        Step();

        var start = StartPanel.Create()!;
        Step();
        start.ShowSetting(start.SettingBtn);
        var outside = Manager.GetUI<GameSettingPopup>(GameSettingPopup.OutOfLevelPath)!;
        Assert.True(outside.IsOpen);
        Assert.False(outside.isPlaying);
        // Still only the earlier pause request: opening settings from the start panel leaves the
        // play state alone.
        Assert.Equal(["state PAUSE"], Events);
    }

    [Fact]
    public void The_menu_button_ends_the_level_without_resuming_restores_time_and_wipes_to_the_chooser()
    {
        var popup = GameSettingPopup.Create(true)!;
        Step();
        // Stops time by hand, so the later check for 1 can pass only if the menu button restores
        // it.
        Time.timeScale = 0f;
        Tap(popup.MenuBtn!);
        // A single FAILED with no PLAYING before it shows that leaving by the menu does not go
        // through the resuming close.
        Assert.Equal(["state FAILED"], Events);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(popup.IsOpen);
        Assert.NotNull(Manager.GetUI<ClickTransformPanel>());
        Assert.True(Manager.GetUI<ClickTransformPanel>()!.IsOpen);
    }

    /// <summary>
    /// The toggles are inverted: IsOn means the sound or vibration is off. The events carry the
    /// setting and not the toggle, so tapping music turns the toggle on, stores MusicOn as false
    /// and sends "music False".
    /// </summary>
    [Fact]
    public void A_toggle_shows_the_opposite_of_its_setting_and_saves_before_its_event_goes_out()
    {
        Setting.SfxOn = false;
        var popup = GameSettingPopup.Create(false)!;
        var content = Content(popup);
        Step();
        Assert.False(content.MusicToggle!.IsOn);
        Assert.True(content.SfxToggle!.IsOn);
        Assert.False(content.VibrationToggle!.IsOn);
        string? storedAtEvent = null;
        using var sub = new Velk.EventSystem.EventSubscriber();
        // Reads the saved text from inside the event handler. Reading it after the tap would show
        // that it was saved, but not that saving came before the event.
        sub.Subscribe<MusicToggleEvent>(_ => storedAtEvent = Prefs.GetString("SaveData_GameSetting", ""));

        Tap(content.MusicToggle);
        Assert.True(content.MusicToggle.IsOn);
        Assert.False(Setting.MusicOn);
        Assert.Contains("\"MusicOn\":false", storedAtEvent);
        Tap(content.SfxToggle);
        Tap(content.VibrationToggle);
        Assert.Equal(["music False", "sfx True", "vibration False"], Events);
        Assert.True(Setting.SfxOn);
        Assert.False(Setting.VibrationOn);

        // A change made elsewhere shows on the next opening, and setting the toggles then sends nothing.
        Setting.MusicOn = true;
        Manager.CloseUI(popup);
        Step();
        // Drops the three events from the taps, so the empty list below speaks for the reopening
        // alone.
        Events.Clear();
        GameSettingPopup.Create(false);
        Step();
        Assert.False(content.MusicToggle.IsOn);
        Assert.Empty(Events);
    }

    [Fact]
    public void The_fifth_tap_on_the_hidden_button_opens_the_developer_entry_even_across_a_close()
    {
        var popup = GameSettingPopup.Create(false)!;
        Step();
        // Four taps fall one short. The count has to survive the close and reopen for the single
        // tap afterwards to reach five, and it returns to 0 once the entry opens.
        for (var i = 0; i < 4; i++) Tap(popup.gmBtn!);
        Manager.CloseUI(popup);
        Step();
        GameSettingPopup.Create(false);
        Step();
        Assert.Null(Manager.GetUI<GMPasswordPopup>(GMPasswordPopup.ClassName));
        Tap(popup.gmBtn!);
        Assert.True(Manager.GetUI<GMPasswordPopup>(GMPasswordPopup.ClassName)!.IsOpen);
        Assert.Equal(0, popup.GmClickCount);
        Assert.False(string.IsNullOrEmpty(popup.VersionTxt!.Content));
    }

    [Fact]
    public void The_privacy_and_terms_buttons_open_only_http_and_https_links()
    {
        var popup = GameSettingPopup.Create(false)!;
        Step();
        AppLinks.PolicyUrl = "https://example.org/policy.html";
        // A link with another scheme must be refused with a warning, so only the policy link
        // reaches the opener.
        AppLinks.TermsUrl = "javascript:alert(1)";
        Tap(popup.PrivacyPolicyBtn!);
        Tap(popup.TermsOfBtn!);
        Assert.Equal(["https://example.org/policy.html"], _opened);
        Assert.Contains("[GameSettingPopup] The terms of use link is not an http or https link; nothing opened.", LogMessages(LogLevel.Warning));
        // An empty link must open nothing either, which leaves the one entry from before.
        AppLinks.TermsUrl = "";
        Seconds(1.1f);
        Tap(popup.TermsOfBtn!);
        Assert.Single(_opened);
    }

    [Fact]
    public void A_picked_language_switches_every_open_text_at_once_is_saved_and_reported_to_the_opener()
    {
        // A text shown beneath the popups (on the full-screen layer) follows the pick at once.
        var shown = new GameObject("shown", typeof(RectTransform));
        shown.Transform.SetParent(Manager.GetLayerRoot(UILayer.Normal), false);
        var shownText = shown.AddComponent<Text>();
        shown.AddComponent<LocalizedText>().SetTerm("U_Setting_Title");
        var settings = GameSettingPopup.Create(false)!;
        Step();
        Assert.Equal("Settings", settings.TitleTxt!.Content);
        Assert.Equal("Settings", shownText.Content);
        Tap(settings.LanguageBtn!);
        var list = Manager.GetUI<LocalizationPopup>()!;
        Assert.True(list.IsOpen);
        Step();
        var items = list.content!.GetComponentsInChildren<LanguageItem>();
        Assert.Equal(["en", "zh-CN"], items.Select(i => i.languageKeyCode));
        // Each item has two buttons, and the active state of selectedBtn is the mark of the
        // current language; the tap below goes to the normal button of the unmarked item.
        Assert.True(items[0].selectedBtn!.GameObject.ActiveSelf);
        Assert.False(items[1].selectedBtn!.GameObject.ActiveSelf);
        Assert.Equal("简体中文", items[1].normalBtn!.ContentTxt!.Content);

        Tap(items[1].normalBtn!.btn!);
        Assert.Equal("zh-CN", Localization.CurrentLanguage);
        Assert.Equal(["language zh-CN"], Events);
        Assert.Equal("zh-CN", Setting.CurrentLanguageKeyCode);
        // Checks the saved text as well as the live object, since the setting could change in
        // memory without being written.
        Assert.Contains("\"CurrentLanguageKeyCode\":\"zh-CN\"", Prefs.GetString("SaveData_GameSetting", ""));
        Assert.Equal("设置", shownText.Content);
        Assert.True(items[1].selectedBtn!.GameObject.ActiveSelf);
        Assert.False(items[0].selectedBtn!.GameObject.ActiveSelf);
        // Picking a language leaves the list open; only its close button ends it.
        Assert.True(list.IsOpen);

        // Closing destroys the list; the next one is built afresh with the new choice marked.
        Tap(list.CloseBtn!);
        Step();
        Assert.False(list.IsAlive());
        // The settings popup under the list is shown again in the new language.
        Assert.True(settings.IsVisible);
        Assert.Equal("设置", settings.TitleTxt.Content);
        Seconds(1.1f);
        Tap(settings.LanguageBtn!);
        var again = Manager.GetUI<LocalizationPopup>()!;
        Assert.NotSame(list, again);
        Step();
        var fresh = again.content!.GetComponentsInChildren<LanguageItem>();
        Assert.Equal(2, fresh.Length);
        Assert.True(fresh[1].selectedBtn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds tables whose language rows come from the given JSON, while each other table still
    /// loads from the config manager's data. Clone detaches the element from its JsonDocument, so
    /// it can be used after the document is gone.
    /// </summary>
    private static Tables LanguageTable(string rows) => new(name => name == TbLanguage.FileName
        ? JsonDocument.Parse(rows).RootElement.Clone()
        : ConfigManager.Instance!.LoadConfigData(name));

    /// <summary>
    /// In the first case the closed "fr" ends the list, so the open "de" behind it is not shown. In
    /// the second the first row is closed, so nothing is listed. In the third both are open and
    /// only "en" is marked, although the stored code is "EN".
    /// </summary>
    [Theory]
    [InlineData("""[{"id":1,"contyrName":"English","correspondingKey":"en","isOpen":true},{"id":2,"contyrName":"Français","correspondingKey":"fr","isOpen":false},{"id":3,"contyrName":"Deutsch","correspondingKey":"de","isOpen":true}]""", "en", "en")]
    [InlineData("""[{"id":1,"contyrName":"Français","correspondingKey":"fr","isOpen":false},{"id":2,"contyrName":"English","correspondingKey":"en","isOpen":true}]""", "", "")]
    [InlineData("""[{"id":1,"contyrName":"English","correspondingKey":"en","isOpen":true},{"id":2,"contyrName":"Deutsch","correspondingKey":"de","isOpen":true}]""", "en,de", "en")]
    public void The_list_ends_at_the_first_closed_language_and_marks_the_stored_code_ignoring_case(string rows, string listed, string selected)
    {
        // The tables and the stored code are set before the popup is created, because the list and
        // its mark are built from them on opening.
        ConfigManager.Instance!.Tables = LanguageTable(rows);
        Setting.CurrentLanguageKeyCode = "EN";
        var list = LocalizationPopup.Create()!;
        Step();
        var items = list.content!.GetComponentsInChildren<LanguageItem>();
        Assert.Equal(listed, string.Join(",", items.Select(i => i.languageKeyCode)));
        Assert.Equal(selected, string.Join(",", items.Where(i => i.selectedBtn!.GameObject.ActiveSelf).Select(i => i.languageKeyCode)));
        // Tapping the selected entry again sets, reports and saves the same code again.
        if (items.Length == 0) return;
        var calls = 0;
        // Destroys the first list so that the next Create builds a new one with the counting
        // callback.
        Manager.DestroyUI(list);
        Step();
        list = LocalizationPopup.Create(_ => calls++)!;
        Step();
        items = list.content!.GetComponentsInChildren<LanguageItem>();
        list.OnClickLanguageItem(items[0]);
        list.OnClickLanguageItem(items[0]);
        Assert.Equal(2, calls);
        // The stored code now has the table's spelling "en" in place of "EN", so a repeated pick
        // does write the setting.
        Assert.Equal("en", Setting.CurrentLanguageKeyCode);
    }

    /// <summary>
    /// Guards the shipped data against the rule that the list ends at the first closed row: an open
    /// language placed after a closed one would never be offered.
    /// </summary>
    [Fact]
    public void The_shipped_language_table_lists_every_open_language_before_the_closed_ones()
    {
        var rows = ConfigManager.Instance!.Tables!.TbLanguage.DataList;
        var firstClosed = rows.ToList().FindIndex(r => !r.IsOpen);
        // FindIndex gives -1 when no row is closed and 0 when the first one is, so this asks for
        // at least one open row followed by a closed one.
        Assert.True(firstClosed > 0);
        Assert.All(rows.Skip(firstClosed), r => Assert.False(r.IsOpen, r.CorrespondingKey));
        // Each language on offer must also be known to Localization, or picking it would have no
        // texts to switch to.
        Assert.All(rows.Take(firstClosed), r => Assert.Contains(r.CorrespondingKey, Localization.Languages));
    }
}
