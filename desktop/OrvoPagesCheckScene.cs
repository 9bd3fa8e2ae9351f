using Engine;
using R3;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Widget.Pages;

namespace Kestrolan.Desktop;

/// <summary>
/// The SDK's ready-made settings page in the window (started with --scene OrvoPagesCheck), on the hooks of the
/// kit's check scene: the sound, music and vibration switches, an entrance, a checked group of choices and the
/// version footer. Switch changes are stored in the shared settings and logged. The game opens none of this.
/// </summary>
internal static class OrvoPagesCheckScene
{
    private static readonly ReactiveSettingData<int> Difficulty = new(1);

    public static void Build(OrvoUIRoot root)
    {
        var settings = BasicSettings.Instance;
        foreach (var (name, data) in new[] { ("sound", settings.SoundEffect), ("music", settings.Music), ("vibration", settings.Vibration) })
            data.Observe().Subscribe(v => LogConsole.Info($"[OrvoPagesCheck] {name}: {v}"));
        var page = SettingPage.Create(new SettingPageRoute(
            new SettingAppBarSpec("Settings"),
            [
                new SoundSwitchSetting("Sound effects", enabledSummary: "Clicks, jumps and doors"),
                new MusicSwitchSetting("Music"),
                new VibrationSwitchSetting("Vibration", disabledSummary: "The phone stays still"),
                new EntranceSetting("Language", entranceValue: "English", onTap: () => LogConsole.Info("[OrvoPagesCheck] language tapped")),
                new GroupSetting([new CheckedGroupSetting<int>([new("Easy", 0), new("Normal", 1, summary: "As the levels were made"), new("Hard", 2)], Difficulty, true)], "Difficulty"),
            ],
            root.ContentNode,
            closeHandler: () => LogConsole.Info("[OrvoPagesCheck] close tapped"),
            customCheatHandler: () => LogConsole.Info("[OrvoPagesCheck] developer gesture"),
            appVersion: Application.version + "-42"));
        if (page == null) LogConsole.Error("[OrvoPagesCheck] the settings page did not load");
    }
}
