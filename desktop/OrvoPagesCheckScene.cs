/*
 * Builds two settings screens under the content node of a UI root that the caller has already
 * prepared. Both public entry points start an asynchronous build and return without waiting for
 * it, so the screen appears some time after the call. Each build makes sure the application
 * properties are initialised before it creates any setting, then logs an error if the kit returns
 * null. The switch page also leads to a rating popup, held in a static field while it is open and
 * placed on the root's popup node, over the page.
 */
using Engine;
using R3;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Widget;
using Orvo.SDK.UIUX.Widget.Pages;
using Orvo.UI;

namespace Kestrolan.Desktop;

/// <summary>
/// The SDK's ready-made settings page in the window (started with --scene OrvoPagesCheck), on the hooks of the
/// kit's check scene: the sound, music and vibration switches, an entrance, a checked group of choices and the
/// version footer. Switch changes are stored in the shared settings and logged. The game opens none of this.
/// </summary>
internal static class OrvoPagesCheckScene
{

    /// <summary>
    /// Null when no popup is up. It is set when the builder has finished and cleared after the
    /// popup closes, which lets a later tap on "Rate us" build a new one.
    /// </summary>
    private static RatingBuilder? _rating;

    /// <summary>The rating popup over the page; its result is logged and the popup closed.</summary>
    private static async Task Rate(OrvoUIRoot root)
    {
        // With a popup already held, a further tap does nothing, so the one on screen keeps its
        // state.
        if (_rating != null) return;
        _rating = await new RatingBuilder().SetParent(root.PopUpNode).SetProps(new OrvoRatingProps
        {
            step1Title = new AutoSizeTextProps { textContentKey = "How would you rate us?" },
            step2BadTitle = new AutoSizeTextProps { textContentKey = "Sorry to hear that" },
            step2BadSummary = new AutoSizeTextProps { textContentKey = "Please tell us what went wrong." },
            step2GoodTitle = new AutoSizeTextProps { textContentKey = "Thank you" },
            step2GoodSummary = new AutoSizeTextProps { textContentKey = "Tell us what you liked." },
            thankYouTitle = new AutoSizeTextProps { textContentKey = "Thank you" },
            thankYouSummary = new AutoSizeTextProps { textContentKey = "Your support really means a lot." },
            inputHint = "Write a comment",
            submitButtonText = new OrvoButtonProps { actionKey = "Submit", styleCode = "Default:Primary" },
            thankYouButtonText = new OrvoButtonProps { actionKey = "OK", styleCode = "Default:Primary" },
        }).Build();
        // Execution stays here until the popup gives its result; only then is it logged and the
        // popup closed.
        var result = await _rating.ShowAsync();
        LogConsole.Info($"[OrvoPagesCheck] rating result: ok={result.isOk} submit={result.isSubmit} star={result.star}");
        _rating.Close();
        _rating = null;
    }

    public static void Build(OrvoUIRoot root) => _ = BuildAsync(root);

    /// <summary>The props-driven settings panel (started with --scene OrvoPanelCheck): two groups of the preset entrances and the footer.</summary>
    public static void BuildPanel(OrvoUIRoot root) => _ = BuildPanelAsync(root);

    private static async Task BuildPanelAsync(OrvoUIRoot root)
    {
        // Either screen can be the first one opened, so both builds check this, and the properties
        // are initialised by whichever runs first.
        if (!AppProperty.IsInitialized) await AppProperty.Initialize(new CheckSceneProperties(), 64);
        var view = await new StandardSettingBuilder().Create(new SettingProps
        {
            AppBar = new AppBarProps { Title = "Settings", TitleColor = Color.White, BackgroundColor = new Color(0.157f, 0.478f, 0.898f) },
            ItemGroupList =
            [
                new ItemGroupProps { Title = "General", ItemList = [EntranceUtil.SoundEffectsEntranceProps(), EntranceUtil.VibrationEntranceProps()] },
                new ItemGroupProps { Title = "About", ItemList = [EntranceUtil.ContactUsEntranceProps(), EntranceUtil.ShareEntranceProps()] },
            ],
            Version = new SettingVersionProps { Version = Application.version + "-42", Policy = "Privacy Policy", TermsOfService = "Terms of Service" },
        }, root.ContentNode);
        if (view == null) LogConsole.Error("[OrvoPanelCheck] the settings panel did not load");
    }

    private static async Task BuildAsync(OrvoUIRoot root)
    {
        // Has to finish before the lines below, which create a persistent setting and read the
        // shared ones.
        if (!AppProperty.IsInitialized) await AppProperty.Initialize(new CheckSceneProperties(), 64);
        // The choices below carry the values Easy 0, Normal 1 and Hard 2, so the 1 given here
        // matches Normal. The group receives this setting object itself, not a number read from
        // it.
        var difficulty = PersistentSettings.Int(PropertyKey.Setting("orvo_pages_check_difficulty"), 1);
        var settings = BasicSettings.Instance;
        // The loop variables are new in each pass, so each subscription logs under its own
        // switch's name.
        foreach (var (name, data) in new[] { ("sound", settings.SoundEffect), ("music", settings.Music), ("vibration", settings.Vibration) })
            data.Observe().Subscribe(v => LogConsole.Info($"[OrvoPagesCheck] {name}: {v}"));
        // The language entrance, the close handler and the developer gesture only log. "Rate us"
        // discards the popup's task because the tap handler is synchronous.
        var page = SettingPage.Create(new SettingPageRoute(
            new SettingAppBarSpec("Settings"),
            [
                new SoundSwitchSetting("Sound effects", enabledSummary: "Clicks, jumps and doors"),
                new MusicSwitchSetting("Music"),
                new VibrationSwitchSetting("Vibration", disabledSummary: "The phone stays still"),
                new EntranceSetting("Language", entranceValue: "English", onTap: () => LogConsole.Info("[OrvoPagesCheck] language tapped")),
                new EntranceSetting("Rate us", onTap: () => _ = Rate(root)),
                new GroupSetting([new CheckedGroupSetting<int>([new("Easy", 0), new("Normal", 1, summary: "As the levels were made"), new("Hard", 2)], difficulty, true)], "Difficulty"),
            ],
            root.ContentNode,
            closeHandler: () => LogConsole.Info("[OrvoPagesCheck] close tapped"),
            customCheatHandler: () => LogConsole.Info("[OrvoPagesCheck] developer gesture"),
            appVersion: Application.version + "-42"));
        if (page == null) LogConsole.Error("[OrvoPagesCheck] the settings page did not load");
    }
}
