/*
 * Runs short stretches of the level flow and compares what arrives at two ends, the analytics hub
 * and the attribution service. A Case carries the action together with the exact event lists
 * expected at both; the one theory method installs a fresh attribution service, boots the game if
 * the case wants it, runs the action and compares. The helpers build on one another: Win plays a
 * level first, and PlayLevel enters it first. The attribution service must be in place before the
 * boot, and its transmitter initialized before the action sends anything.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Game.Events;
using Game.Play;
using Game.Services;
using Game.Tests.Play;
using Orvo.SDK.Framework.Analytics.Appsflyer;
using Platform.Attribution;

namespace Game.Tests.Services;

/// <summary>
/// The level flow's analytics as they reach the SDK's analytics hub and the attribution service: the real boot
/// with the SDK and the desktop attribution service, a recording transmitter on the hub.
/// </summary>
public sealed partial class LevelFlowAnalyticsTests : PlayTestBase
{
    /// <summary>
    /// Used both ways: the case without a level must log it, and the cases that expect no warning
    /// must not.
    /// </summary>
    private const string NoStartWarning = "CurrentLevelData is null when reporting game analytics. Use 'no_start' as level path.";

    /// <summary>A case of the table; <paramref name="Booted"/> false runs it before any boot, with no play controller.</summary>
    public sealed record Case(string Name, Action<LevelFlowAnalyticsTests> Act, string[] Hub, string[] Attribution, string? Warning = null, bool Booted = true)
    {
        /// <summary>
        /// Names the row in the test results; the text a record generates would spell out all its
        /// members, the delegate included.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The lists are compared in order and in full, so an extra, missing or swapped event fails the
    /// case. Running times vary and appear as "*", the form Durations produces.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("first entry", t => t.Enter(),
            new[] { "level_start level=1 level_name=10001 item_category=main play_count=1 start_type=play" },
            Array.Empty<string>()),
        new Case("first win", t => t.Win(),
            new[]
            {
                "level_start level=1 level_name=10001 item_category=main play_count=1 start_type=play",
                "level_end level=1 level_name=10001 item_category=main duration=* level_duration=* revive=0 result=success",
                "level_end_success_1 level=1",
            },
            new[] { "level_end_success_1" }),
        new Case("first failure", t =>
            {
                // The single failed reset yields two events: the end of the first try and the
                // start of a second, with play_count=2 and start_type=replay.
                t.PlayLevel();
                t.Send<GameResetEvent, GameResetType>(GameResetType.Failed);
            },
            new[]
            {
                "level_start level=1 level_name=10001 item_category=main play_count=1 start_type=play",
                "level_end level=1 level_name=10001 item_category=main duration=* level_duration=* revive=0 result=fail",
                "level_start level=1 level_name=10001 item_category=main play_count=2 start_type=replay",
            },
            Array.Empty<string>()),
        new Case("51 counted passes", t =>
            {
                // Fifty passes of replayed levels are on record; the first level's win is the 51st.
                Data.LevelSuccessCount["10002"] = 50;
                // The reported level is the passes on record plus one: 50 + 1 = 51, already at the
                // start event. The passes belong to level 10002, so play_count for 10001 is still
                // 1. No level_end_success event is expected this far on.
                t.Win();
            },
            new[]
            {
                "level_start level=51 level_name=10001 item_category=main play_count=1 start_type=play",
                "level_end level=51 level_name=10001 item_category=main duration=* level_duration=* revive=0 result=success",
            },
            Array.Empty<string>()),
        new Case("no current level", _ => GameSDKService.Instance.LevelStartEvent(GameSDKService.LevelStartTypeNewGame),
            new[] { "level_start level=1 level_name=no_start item_category=main play_count=0 start_type=play" },
            Array.Empty<string>(), NoStartWarning, Booted: false),
        new Case("milestones 6 and 7", _ =>
            {
                // Calls the service directly, without playing a level. The hub receives both
                // milestones, the attribution service only the seventh.
                GameSDKService.Instance.LevelEndSuccessEvent(6, 6);
                GameSDKService.Instance.LevelEndSuccessEvent(7, 7);
            },
            new[] { "level_end_success_6 level=6", "level_end_success_7 level=7" },
            new[] { "level_end_success_7" }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Level_flow_events_reach_the_hub_and_the_milestones_the_attribution_service(Case c)
    {
        // Created and installed before Boot, so that the starting SDK picks up this very instance.
        var attribution = new DesktopAttribution(new AttributionSetting { DataFolder = DataDir, IdEmpty = 0, Conversion = ConversionMode.None });
        AttributionService.Current = attribution;
        if (c.Booted)
        {
            Boot();
            // The hub starts its transmitters a little after its own start; events sent before wait for them.
            Pump(() => GameAnalytics.Instance.Transmitter.State == AppsFlyerSdkState.Initialized, 30, "the attribution transmitter's start");
            // Shows that the boot started this instance. Otherwise a case that expects no
            // attribution events could pass because nothing was connected.
            Assert.True(attribution.Started);
        }

        c.Act(this);
        Step(2);

        // Keeps the level flow's events only, since boot and play may send others to the same hub.
        var flow = Hub.Events.Where(e => e.StartsWith("level_", StringComparison.Ordinal)).Select(Durations).ToArray();
        Assert.Equal(c.Hub, flow);
        // Records are JSON texts of several kinds; those of kind "event" are reduced to their
        // names, in the order recorded.
        var forwarded = attribution.Records.Select(r => JsonDocument.Parse(r).RootElement)
            .Where(r => r.GetProperty("kind").GetString() == "event").Select(r => r.GetProperty("name").GetString()).ToArray();
        Assert.Equal(c.Attribution, forwarded);
        if (c.Warning != null) Assert.True(Logged(LogLevel.Warning, c.Warning));
        else Assert.False(Logged(LogLevel.Warning, NoStartWarning));
    }

    /// <summary>
    /// Has no word boundary in front, so it also matches inside "level_duration=": one pattern
    /// turns "duration=12 level_duration=9" into "duration=* level_duration=*". Only whole digits
    /// are masked.
    /// </summary>
    [GeneratedRegex("duration=\\d+")]
    private static partial Regex DurationValue();

    private static string Durations(string e) => DurationValue().Replace(e, "duration=*");

    /// <summary>
    /// Needs a booted game with a current level; the play controller supplies the level to enter.
    /// </summary>
    private void Enter() => Send<EnterLevelEvent, Config.LevelSort>(Play.Level!.CurrentLevelSort!);

    /// <summary>
    /// Goes through the loading screen as a player would: the page turns and the loading closes
    /// before the state is PLAYING. The half second then lets some play time pass.
    /// </summary>
    private void PlayLevel()
    {
        Enter();
        Panels.TurnPage();
        Panels.CloseLoading();
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        StepSeconds(0.5f);
    }

    /// <summary>
    /// Success is asked for at once but reached later, so the helper steps until the state changes,
    /// up to a limit of 300.
    /// </summary>
    private void Win()
    {
        PlayLevel();
        Play.LevelCtrl!.SuccessStrightly();
        StepUntil(() => Play.CheckState(GamePlayStateName.SUCCESS), 300);
    }
}
