using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Packages;
using Engine.UI;
using Game.Play;
using Game.UI;
using Kestrolan.Fixtures;
using Tiller;
using Velk.UI;

using Game.Tests.Play;

namespace Game.Tests.GameUI;

/// <summary>
/// The settings popup on the real boot and play flow, headless: a language picked from the start panel's settings
/// is still the language after a restart, and the menu button of the in-level settings leaves the level paused by
/// the pause button at normal speed for the level chooser.
/// </summary>
public sealed class MenuRoadTests : RoadTest
{
    private StartPanel BootToStart()
    {
        GamePanels.Install();
        var setting = GameSettingData.Setting;
        setting.SetDefaultPackagePlayMode(setting.defaultPackageName, PackagePlayMode.Offline, "0", "");
        SceneManager.LoadScene("Boot");
        StartPanel? start = null;
        StepUntil(() => (start = Open<StartPanel>("StartPanel")) != null, 60);
        StepUntil(() => start!.SettingBtn!.Transform.LocalScale.X >= 0.99f && start.PlayBtn!.Transform.LocalScale.X >= 0.99f, 3);
        return start!;
    }

    [Fact]
    public void A_language_picked_from_the_start_panel_settings_survives_a_restart()
    {
        var start = BootToStart();
        Tap(start.SettingBtn!);
        var settings = Open<GameSettingPopup>(GameSettingPopup.OutOfLevelPath)!;
        Assert.NotNull(settings);
        Tap(settings.LanguageBtn!);
        var list = Open<LocalizationPopup>(LocalizationPopup.ClassName)!;
        Step();
        var chinese = list.content!.GetComponentsInChildren<LanguageItem>().Single(i => i.languageKeyCode == "zh-CN");
        Tap(chinese.normalBtn!.btn!);
        Assert.Equal("zh-CN", Localization.CurrentLanguage);

        // A second start on the same data folder, on a device still set to English.
        EngineLoop.Reset();
        Localization.SetLanguage("en");
        Application.systemLanguage = "en";
        Application.systemCultureName = "en-US";
        BootToStart();
        Assert.Equal("zh-CN", Localization.CurrentLanguage);
    }

    [Fact]
    public void The_menu_button_of_the_paused_level_returns_to_the_chooser_at_normal_speed()
    {
        var start = BootToStart();
        var hub = HubRecorder.Install();
        Tap(start.PlayBtn!);
        var play = PlayCtrl.Instance;
        StepUntil(() => play.CheckState(GamePlayStateName.PLAYING), 10);
        GamePlayPanel? panel = null;
        StepUntil(() => (panel = Open<GamePlayPanel>("GamePlayPanel_000")) != null
                        && panel.PauseBtn!.Transform.LocalScale.X >= 0.99f && panel.PauseBtn.Interactable, 6);
        // Past the level banner, so the tap reaches the pause button.
        for (var i = 0; i < 150; i++) Step();
        Tap(panel!.PauseBtn!);
        Assert.True(play.CheckState(GamePlayStateName.PAUSE));
        Assert.Equal(0f, Time.timeScale);
        var settings = Open<GameSettingPopup>(GameSettingPopup.ClassName)!;
        Assert.NotNull(settings);
        Tap(settings.MenuBtn!);
        Assert.True(play.CheckState(GamePlayStateName.FAILED));
        Assert.Equal(1f, Time.timeScale);
        // Leaving the pause restored the speed; the popup's own safeguard had nothing to do.
        Assert.DoesNotContain(LogMessages(LogLevel.Warning), m => m.StartsWith("[GameSettingPopup]", StringComparison.Ordinal));
        Assert.False(settings.IsOpen);
        Assert.Contains(hub.Events, e => e.StartsWith("level_end ", StringComparison.Ordinal) && e.EndsWith(" result=exit", StringComparison.Ordinal));
        // The wipe covers the screen and then opens the chooser.
        StepUntil(() => Open<ChoiceLevelPanel>(ChoiceLevelPanel.ClassName) != null, 5);
    }

    [Fact]
    public void The_start_panel_chooser_button_opens_the_chooser_behind_the_wipe_and_a_chosen_level_is_played()
    {
        var start = BootToStart();
        StepUntil(() => ((RectTransform)start.ChoiceLevelBtn!.Transform).AnchoredPosition.X == 0f, 3);
        Tap(start.ChoiceLevelBtn!);
        Assert.NotNull(Open<ClickTransformPanel>(ClickTransformPanel.ClassName));
        ChoiceLevelPanel? chooser = null;
        StepUntil(() => (chooser = Open<ChoiceLevelPanel>(ChoiceLevelPanel.ClassName)) != null, 5);
        // The start panel stays in the stack, hidden under the chooser.
        Assert.True(start.IsOpen);
        Assert.False(start.IsVisible);
        StepUntil(() => chooser!.Items[1].canvasGroup!.Alpha >= 1f && Open<ClickTransformPanel>(ClickTransformPanel.ClassName) == null, 5);
        Tap(chooser!.Items[1].ClickAreaBtn!);
        var play = PlayCtrl.Instance;
        StepUntil(() => play.CheckState(GamePlayStateName.PLAYING), 10);
        Assert.Equal(2, play.Level!.CurrentLevel);
        Assert.False(chooser.IsOpen);
    }
}
