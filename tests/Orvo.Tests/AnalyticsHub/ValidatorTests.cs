/*
 * Checks the analytics validator from its smallest parts up to a whole session. The rule tests
 * transmit an event into a recorder, read its record back and hand it, with rules parsed from
 * JSON, to a calibrator whose issues carry the expected message. Text checks, event selection and
 * log output are tried directly, without a hub. The last test starts the SDK and the hub, runs the
 * controller between Start and Stop and reads the summary.
 */
using System.Text.Json;
using Engine;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Assistant.Analytics;
using Orvo.SDK.Framework.Core.Assistant.Analytics.Validator.Frontend;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.Tests.AnalyticsHub;

public sealed class ValidatorTests : HubTest
{
    /// <summary>
    /// This instant is 1,798,372,800,000 ms after the Unix epoch. The timestamp rows count their
    /// offsets from the same number written out, so the two must change together.
    /// </summary>
    private static readonly long Now = new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static ParamsRule Rule(string json) => JsonSerializer.Deserialize<ParamsRule>(json)!;

    /// <summary>
    /// The config is empty because the rules go straight to CalibrateParams, and the fixed clock
    /// keeps results independent of the time of the run.
    /// </summary>
    private static EventsCalibrator Calibrator(AnalyticsRecorder recorder) => new(new EventsCalibrationConfig(), recorder) { NowMs = () => Now };

    // rule, parameter value (JSON; absent when null), expected message ("" for none)
    public static TheoryData<string, string?, string> ParamCases => new()
    {
        { """{"option":"required","field_type":"int"}""", "3", "" },
        { """{"option":"required","field_type":"int"}""", "3.5", "Invalid parameter type" },
        { """{"option":"required","field_type":"string"}""", "\"\"", "Required parameter is missing" },
        { """{"option":"required","field_type":"string"}""", null, "Required parameter is missing" },
        { """{"option":"optional","field_type":"string"}""", null, "" },
        { """{"option":"conditional","field_type":"string"}""", null, "Conditional parameter is missing" },
        { """{"option":"required","field_type":"string","valid_values":["play","replay"]}""", "\"skip\"", "Invalid parameter value! Expected: play, replay" },
        { """{"option":"required","field_type":"int","comparison":{"operator":"eq","value":0}}""", "1", "Invalid parameter value! Should be eq 0" },
        { """{"option":"required","field_type":"int","comparison":{"operator":"ge","value":2}}""", "2", "" },
        { """{"option":"required","field_type":"string","pattern":"^[A-Z]{3}$"}""", "\"usd\"", "Parameter value does not match required pattern: ^[A-Z]{3}$" },
        { """{"option":"required","field_type":"double","range":{"min":0}}""", "-0.5", "Parameter value is out of range: [0, ∞]" },
        { """{"option":"required","field_type":"double","range":{"min":0,"max":1}}""", "1.0", "" },
        { """{"option":"required","field_type":"string","valid_values":["a"],"pattern":"^b$"}""", "\"c\"", "Invalid parameter value! Expected: a" },
        { """{"option":"conditional","field_type":"string","condition":{"params_match":{"target_params":"kind","valid_values":["x"]}}}""", null,
            "Conditional parameter is invalid! Expected: x" },
        { """{"option":"conditional","field_type":"string","condition":{"property_match":{"target_key":"tier","target_value":"gold"}}}""", null, "" },
        { """{"option":"conditional","field_type":"string","condition":{"property_match":{"target_key":"tier","target_value":"vip"}}}""", null,
            "Conditional parameter is invalid! Expected: vip" },
    };

    /// <summary>
    /// Each row judges one parameter p against one rule. In the row with both valid_values and a
    /// pattern, "c" breaks both, yet only the valid_values message comes back, so that check runs
    /// first. An empty string counts as missing for a required parameter, the ge bound of 2 and the
    /// range end of 1 are inclusive, and a range end left out prints as ∞.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParamCases))]
    public void Parameters_are_checked_in_order_and_the_first_failing_check_gives_the_issue(string rule, string? value, string message)
    {
        using var recorder = new AnalyticsRecorder(-1, true);
        // The property_match rows compare with this tier: a target of gold gives no issue although
        // p is absent, while vip gives one. In the same way kind, which is y below, fails the
        // params_match row that asks for x.
        recorder.TransmitProperty("tier", "gold");
        var parameters = new Dictionary<string, object?> { ["kind"] = "y" };
        // A null row leaves p out of the dictionary, which is a different input from an empty
        // string.
        if (value != null) parameters["p"] = ToValue(JsonDocument.Parse(value).RootElement);
        recorder.Transmit("e", parameters, AnalyticsCapabilities.FullCapabilities, null);
        var record = recorder.SearchEvent("e")[0];

        var result = Calibrator(recorder).CalibrateParams(record, new Dictionary<string, ParamsRule> { ["p"] = Rule(rule) }, null);

        Assert.Equal(message, result.Issues.TryGetValue("p", out var issue) ? issue.Message : "");
    }

    /// <summary>
    /// Gives the checks the types a caller would pass: 3 becomes an int, while 3.5 and 1.0 become
    /// doubles, which lets the int rule refuse 3.5. Whatever is neither string nor number becomes a
    /// bool.
    /// </summary>
    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number when e.TryGetInt32(out var i) && !e.GetRawText().Contains('.') => i,
        JsonValueKind.Number => e.GetDouble(),
        _ => e.ValueKind == JsonValueKind.True,
    };

    /// <summary>
    /// With now at 1,798,372,800 s, 299 s ahead passes and 301 s fails; in milliseconds 300,001
    /// ahead fails too. 1,700,000,000 passes both as it is and times a thousand, so the unit is
    /// told from the size of the number.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_000L, true)]
    [InlineData(1_700_000_000_000L, true)]
    [InlineData(5_000_000L, false)]
    [InlineData(1_798_372_800L + 301, false)]
    [InlineData(1_798_372_800L + 299, true)]
    [InlineData(1_798_372_800_000L + 300_001, false)]
    public void Timestamps_are_seconds_or_milliseconds_not_beyond_five_minutes_ahead(long value, bool valid)
    {
        Assert.Equal(valid, ValueText.IsTimestamp(value, Now));
        Assert.Equal(valid, ValueText.IsTimestamp(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Now));
    }

    /// <summary>
    /// Counting digits is not enough: 20260231 has eight, but February has no day 31, and 20261301
    /// names month 13. 20240229 passes because 2024 is a leap year.
    /// </summary>
    [Theory]
    [InlineData("20260228", true)]
    [InlineData("20240229", true)]
    [InlineData("20260231", false)]
    [InlineData("2026023", false)]
    [InlineData("2026o228", false)]
    [InlineData("20261301", false)]
    public void Dates_are_eight_digits_of_a_real_day(string value, bool valid) => Assert.Equal(valid, ValueText.IsDate(value));

    // tags, option, capabilities, events scope, capabilities scope, selected
    [Theory]
    [InlineData("game,middleware_tracking", "required", "firebase", 128, 5, true)]
    [InlineData("game", "required", "firebase", 128, 5, false)]
    [InlineData("middleware_tracking", "required", "facebook", 128, 5, false)]
    [InlineData("middleware_tracking", "required", "orvo", 128, 5, true)]
    [InlineData("MIDDLEWARE_TRACKING", "required", "Firebase", 128, 5, true)]
    [InlineData("middleware_tracking", "required", "", 128, 5, false)]
    [InlineData("middleware_tracking", "required", "", 128, 0, true)]
    [InlineData("ads", "required", "firebase", 2048 | 4096, 5, false)]
    [InlineData("ads", "optional", "firebase", 4096 | 2, 5, true)]
    public void Events_are_selected_when_their_tags_cover_the_scope_and_a_capability_meets_it(string tags, string option, string caps, int scope,
        int capsScope, bool selected)
    {
        // Empty caps must become an empty list, because Split would give a list with one empty
        // string. With capsScope 5 such an event is left out, with 0 it is taken. The row with
        // MIDDLEWARE_TRACKING and Firebase shows that case does not matter.
        var item = new EventSelectItem
        {
            EventName = "e", Option = option, Tag = tags.Split(',').ToList(), Capabilities = caps.Length == 0 ? new List<string>() : caps.Split(',').ToList(),
        };
        Assert.Equal(selected, new EventsSelector(null, scope, capsScope).ShouldIncludeEvent(item));
    }

    /// <summary>
    /// Three events meet one pattern. The name ending in 7 yields n = 7, within the maximum of 50,
    /// and carries level, so it passes. The one ending in 70 is out of range and has no level,
    /// which makes two issues. The one ending in x fails [0-9]+, so no rule applies and it is
    /// ignored with a reason.
    /// </summary>
    [Fact]
    public void A_pattern_rule_gives_its_typed_variable_to_the_checks_and_marks_their_issues_as_segment_ones()
    {
        using var recorder = new AnalyticsRecorder(-1, true);
        var config = JsonSerializer.Deserialize<EventsCalibrationConfig>("""
            {"event_rules":{"patterns":[{"event_pattern":"level_end_success_{n}","variables":{"n":{"type":"int","match":"[0-9]+"}},
              "rules":{"n":{"option":"required","field_type":"int","range":{"max":50}},"level":{"option":"required","field_type":"int"}}}]}}
            """)!;
        var calibrator = new EventsCalibrator(config, recorder);
        recorder.Transmit("level_end_success_7", new Dictionary<string, object?> { ["level"] = 3 }, AnalyticsCapabilities.FullCapabilities, null);
        recorder.Transmit("level_end_success_70", null, AnalyticsCapabilities.FullCapabilities, null);
        recorder.Transmit("level_end_success_x", null, AnalyticsCapabilities.FullCapabilities, null);

        Assert.True(Wait(calibrator.Calibrate(recorder.SearchEvent("level_end_success_7")[^1])).IsSuccess);
        var bad = Wait(calibrator.Calibrate(recorder.SearchEvent("level_end_success_70")[0]));
        // Sorting makes the comparison independent of the order in which issues are kept. The
        // range begins with ∞ as the rule has no min.
        Assert.Equal(new[] { "Parameter value is out of range: [∞, 50]", "Required parameter is missing" }, bad.Issues.Values.Select(i => i.Message).Order());
        // The mark covers the missing level too, although level is no part of the event name.
        Assert.All(bad.Issues.Values, i => Assert.True(i.IsSegmentParams));
        Assert.Equal("Event not configured for validation", Wait(calibrator.Calibrate(recorder.SearchEvent("level_end_success_x")[0])).IgnoreReason);
    }

    /// <summary>
    /// A text of 3000 characters goes out whole, though a longer one is cut at 2800: 7000 gives
    /// 2800, 2800 and the 1400 left over.
    /// </summary>
    [Theory]
    [InlineData(7000, new[] { 2800, 2800, 1400 })]
    [InlineData(3000, new[] { 3000 })]
    public void The_log_reporter_splits_long_texts_into_numbered_pieces_through_the_java_log_class(int length, int[] pieces)
    {
        var reportor = new LogReportor { Pause = _ => { } };
        // The reporter puts a tag line before the content, so its length is taken off to make the
        // whole text exactly length characters.
        var content = new string('x', length - ("[" + LogReportor.Tag + "]\n").Length);
        reportor.Report(content);

        List<string> lines;
        // The lock keeps the list from changing while it is read, and + 2 drops the colon and
        // space after the tag.
        lock (Logs) lines = Logs.Where(l => l.Message.StartsWith(LogReportor.Tag + ": ", StringComparison.Ordinal)).Select(l => l.Message[(LogReportor.Tag.Length + 2)..]).ToList();
        Assert.Equal(pieces.Length, lines.Count);
        for (var i = 0; i < pieces.Length; i++)
        {
            // The number comes on top of the 2800 characters, so its length is subtracted below. A
            // single piece has no number.
            var prefix = pieces.Length > 1 ? $"[{i + 1:D2}/{pieces.Length:D2}] " : "";
            Assert.StartsWith(prefix, lines[i]);
            Assert.Equal(pieces[i], lines[i].Length - prefix.Length);
        }
    }

    /// <summary>
    /// The bracketed word decides: FAILED gives 6, WARNING 5 and SUCCESS 4. The word Failures in a
    /// summary does not raise it above 4.
    /// </summary>
    [Theory]
    [InlineData("=== Analytics Validation Summary ===\nFailures: 3", 4, LogLevel.Info)]
    [InlineData("[FAILED] [EVENT] e", 6, LogLevel.Error)]
    [InlineData("[WARNING] [EVENT] e", 5, LogLevel.Warning)]
    [InlineData("[SUCCESS] [EVENT] e", 4, LogLevel.Info)]
    public void Report_texts_go_out_at_the_level_their_words_call_for(string text, int priority, LogLevel level)
    {
        Assert.Equal(priority, LogReportor.Priority(text));
        new LogReportor().Report(text);
        Assert.Contains(Logs, l => l.Level == level && l.Message.StartsWith(LogReportor.Tag + ": ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stopping with no session running returns null and logs a message rather than throwing. In
    /// the session level_start passes, while level_end, sent without play_count and with
    /// item_category side, has issues. One reporter fails and is logged as skipped, and the summary
    /// still comes out.
    /// </summary>
    [Fact]
    public void A_session_checks_the_hub_s_records_with_the_shipped_rules_and_sums_them_up_even_with_placeholder_reporters()
    {
        MakeSdk();
        StartHub();
        var controller = AnalyticsValidationController.Instance;
        Assert.Null(Wait(controller.Stop()));
        Assert.Contains("Validator is not running", Messages());

        Assert.True(Wait(controller.Start(ReportorScope.All, EventsScope.MiddlewareTracking, UserPropsScope.MiddlewareTracking, CapabilitiesScope.FirebaseAndOrvo)));
        Assert.Equal("Analytics Validator: RUNNING", controller.GetStatus());
        // ContinueWith yields true however the call ended, so this only holds the test until the
        // property call is over.
        Wait(Hub.SetUserProperty("b_level", "4", null).ContinueWith(_ => true));
        Hub.LogEvent("level_start", new Dictionary<string, object?> { ["level"] = 4, ["level_name"] = "L4", ["item_category"] = "main", ["play_count"] = 1 }, null);
        Hub.LogEvent("level_end", new Dictionary<string, object?> { ["level"] = 4, ["level_name"] = "L4", ["item_category"] = "side" }, null);
        Step(3, 0f);
        var summary = Wait(controller.Stop());

        Assert.NotNull(summary);
        Assert.False(controller.IsRunning);
        var start = summary.EventAuditResults.Single(r => r.RecordName == "level_start");
        Assert.True(start.CalibrationResult.IsSuccess);
        var end = summary.EventAuditResults.Single(r => r.RecordName == "level_end");
        Assert.True(end.HasIssues);
        Assert.Contains("level_start", summary.EventsInScope);
        Assert.Contains("b_level", summary.PropertiesInScope);
        Assert.Contains(Logs, l => l.Message.Contains("=== Analytics Validation Summary ===", StringComparison.Ordinal));
        Assert.Contains(Messages(), m => m.StartsWith("Reporter FileReportor failed and is skipped", StringComparison.Ordinal));
        Assert.Contains("Analytics Validator stopped successfully", Messages());
    }
}
