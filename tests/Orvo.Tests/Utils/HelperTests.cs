/*
 * Covers the small helpers: JSON converters for packed strings, error catching on tasks, clamping,
 * dictionary and set extensions, enum conversion, subject publishing, the OrvoFoundation wrappers
 * and the switch to the main thread. Tests are independent and compare returned values, captured
 * exceptions or logged lines. The two that change process-wide state, the current culture and the
 * console output, put it back in a finally block. The thread test has to step the engine loop
 * itself, because nothing else runs frames while it waits.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Orvo.SDK.Framework.Utils.Converter;
using Orvo.SDK.Framework.Utils.Enum;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Foundation;
using R3;

namespace Orvo.Tests.Utils;

public sealed class HelperTests : OrvoTest
{
    /// <summary>
    /// The converters are attached to the properties, so the tests go through the serializer as a
    /// real row would. The empty defaults matter: a new row must write as two empty strings.
    /// </summary>
    private sealed class ConfigRow
    {
        [JsonConverter(typeof(PipeSeparatedStringListConverter))]
        public IReadOnlyList<string> Names { get; set; } = Array.Empty<string>();

        [JsonConverter(typeof(StringToIntDictionaryConverter))]
        public IReadOnlyDictionary<string, int> Weights { get; set; } = new Dictionary<string, int>();
    }

    /// <summary>
    /// Pieces that are empty or only spaces are dropped, but kept pieces are not trimmed: "a| b ||"
    /// gives "a" and " b ". A value of another JSON kind gives an empty list, and the converter has
    /// to consume all of it, nested arrays included, or the serializer throws.
    /// </summary>
    [Theory]
    [InlineData("\"a| b ||\"", new[] { "a", " b " })]
    [InlineData("\"a| b||| |\"", new[] { "a", " b" })]
    [InlineData("\"\"", new string[0])]
    [InlineData("null", new string[0])]
    [InlineData("12", new string[0])]
    [InlineData("{\"x\":[1,2]}", new string[0])]
    public void Pipe_lists_keep_pieces_and_drop_blanks(string json, string[] expected)
    {
        var row = JsonSerializer.Deserialize<ConfigRow>("{\"Names\":" + json + "}")!;
        Assert.Equal(expected, row.Names);
    }

    /// <summary>
    /// A part counts only if it is one key and one integer: y:z and a:b:c are skipped, as is c:
    /// with no number. Spaces before the number are accepted, and x:2 replaces the earlier x:1.
    /// </summary>
    [Theory]
    [InlineData("\"x:1;y:z;a:b:c;x:2\"", "x=2")]
    [InlineData("\"a: 3;;b:-4;c:\"", "a=3,b=-4")]
    [InlineData("\"\"", "")]
    [InlineData("[1]", "")]
    public void Int_maps_skip_bad_parts_and_keep_the_last_duplicate(string json, string expected)
    {
        var row = JsonSerializer.Deserialize<ConfigRow>("{\"Weights\":" + json + "}")!;
        // Sorted by key, because a dictionary promises no order.
        Assert.Equal(expected, string.Join(",", row.Weights.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Converters_write_empty_collections_as_empty_strings_and_round_trip()
    {
        Assert.Equal("{\"Names\":\"\",\"Weights\":\"\"}", JsonSerializer.Serialize(new ConfigRow()));
        var full = new ConfigRow { Names = new[] { "a", " b" }, Weights = new Dictionary<string, int> { ["x"] = 1, ["y"] = -2 } };
        var json = JsonSerializer.Serialize(full);
        Assert.Equal("{\"Names\":\"a| b\",\"Weights\":\"x:1;y:-2\"}", json);
        var back = JsonSerializer.Deserialize<ConfigRow>(json)!;
        Assert.Equal(full.Names, back.Names);
        Assert.Equal(full.Weights, back.Weights);
    }

    [Fact]
    public async Task CatchError_without_result_reports_and_still_fails_with_a_result_recovers()
    {
        var boom = new InvalidOperationException("boom");
        Exception? seen = null;
        // On a plain Task the handler only observes. The same exception instance must still reach
        // the awaiting caller, so a failure cannot be mistaken for success.
        var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => Task.FromException(boom).CatchError(e => seen = e));
        Assert.Same(boom, thrown);
        Assert.Same(boom, seen);

        // On a Task<int> the handler's return value replaces the failure. A task that succeeds
        // keeps its own result, 3, and not the handler's 0.
        Assert.Equal(7, await Task.FromException<int>(boom).CatchError(e => e == boom ? 7 : 0));
        Assert.Equal(3, await Task.FromResult(3).CatchError(_ => 0));
    }

    [Fact]
    public void Clamp_orders_bounds_and_rejects_min_above_max()
    {
        // The parentheses around -1f are needed: without them the minus would apply to the clamped
        // result, giving -1 and not 0.
        Assert.Equal((1, 10L, 2.5, 0f), (0.Clamp(1, 3), 11L.Clamp(0, 10), 2.5.Clamp(0, 3), (-1f).Clamp(0, 1)));
        Assert.Throws<ArgumentException>(() => 5.Clamp(10, 1));
        Assert.Throws<ArgumentException>(() => 5L.Clamp(10, 1));
        Assert.Throws<ArgumentException>(() => 5.0.Clamp(10, 1));
        Assert.Throws<ArgumentException>(() => 5f.Clamp(10, 1));
    }

    [Fact]
    public void Safe_values_are_invariant_under_a_decimal_comma_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // This culture writes 1.5 as "1,5", so a helper that formats with the current culture
        // fails here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5", DictionaryExtensions.GetSafeValue(1.5));
            Assert.Equal("2.25", DictionaryExtensions.GetSafeValue(2.25f));
            var map = new Dictionary<string, object?> { ["d"] = 1.5, ["l"] = 1234567890123L, ["s"] = "x", ["b"] = true };
            Assert.Equal(new Dictionary<string, string> { ["d"] = "1.5", ["l"] = "1234567890123", ["s"] = "x", ["b"] = "True" },
                map.ToStringDictionary());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Empty(((IDictionary<string, object?>?)null).ToStringDictionary());
    }

    [Fact]
    public void Maps_print_and_filter()
    {
        var map = new Dictionary<string, object?> { ["a"] = 1, ["n"] = null, ["b"] = "x" };
        // The two map shapes print differently. With object values each entry is followed by a
        // comma and a space, the last one too, and null prints as nothing; the int-to-string map
        // puts separators only between entries.
        Assert.Equal("{a: 1, n: , b: x, }", map.ToFullString());
        Assert.Equal("{1: x, 2: y}", new Dictionary<int, string> { [1] = "x", [2] = "y" }.ToFullString());
        Assert.Equal("{}", new Dictionary<int, string>().ToFullString());
        Assert.Equal("null", ((Dictionary<int, string>?)null).ToFullString());

        // A null from the callback means "keep the value": b stays "x", while a becomes "one". The
        // entry n, null to begin with, is left out. The result is a new map, so the source still
        // holds three entries.
        var filtered = map.FilterOutNulls((k, v) => k == "a" ? "one" : null);
        Assert.Equal(new Dictionary<string, object?> { ["a"] = "one", ["b"] = "x" }, filtered);
        Assert.Equal(3, map.Count);
    }

    [Fact]
    public void Lower_casing_keeps_the_comparer_and_turns_null_into_empty()
    {
        var set = new HashSet<string>(StringComparer.Ordinal) { "AbC", "x", null! };
        var lower = set.ToLowerCase()!;
        // The comparer has to carry over, or later lookups in the lowered set would follow
        // different equality rules from the source set.
        Assert.Same(set.Comparer, lower.Comparer);
        Assert.Equal(new[] { "", "abc", "x" }, lower.Order(StringComparer.Ordinal));
        set.ToLowerCaseInPlace();
        Assert.Equal(new[] { "", "abc", "x" }, set.Order(StringComparer.Ordinal));
        Assert.Null(((HashSet<string>?)null).ToLowerCase());
    }

    /// <summary>
    /// Dark is 0, the enum's default and so the fallback when none is given. The gap between 0 and
    /// 3 leaves 2 as a number with no member.
    /// </summary>
    public enum Shade { Dark = 0, Light = 3 }

    /// <summary>
    /// Only an exact, case-sensitive member name converts. The text "3" is refused although it is
    /// the number of Light, which Enum.TryParse would accept.
    /// </summary>
    [Theory]
    [InlineData("Light", Shade.Light)]
    [InlineData("light", Shade.Dark)]
    [InlineData("3", Shade.Dark)]
    [InlineData("", Shade.Dark)]
    [InlineData(null, Shade.Dark)]
    public void Enum_names_convert_exactly(string? text, Shade expected)
        => Assert.Equal(expected, EnumConvert.SafeConvert<Shade>(text));

    [Fact]
    public void Enum_numbers_convert_to_defined_members_only()
    {
        Assert.Equal(Shade.Light, EnumConvert.SafeConvert<Shade>(3));
        // The second argument is the fallback for an undefined number; without it, 2 becomes Dark.
        Assert.Equal(Shade.Light, EnumConvert.SafeConvert(2, Shade.Light));
        Assert.Equal(Shade.Dark, EnumConvert.SafeConvert<Shade>(2));
    }

    [Fact]
    public void AddIfChanged_publishes_only_changes_and_disposed_subjects_are_silent()
    {
        var subject = new BehaviorSubject<int>(1);
        var seen = new List<int>();
        // A BehaviorSubject hands its current value to a new subscriber, which is why the list
        // starts with 1 before anything is added.
        using var sub = subject.Subscribe(seen.Add);

        Assert.False(subject.AddIfChanged(1));
        Assert.True(subject.AddIfChanged(2));
        Assert.Equal(new[] { 1, 2 }, seen);

        // After disposal both extensions must return without throwing or publishing. AddIfChanged
        // reports false even though 3 differs from the last value.
        subject.Dispose();
        Assert.False(subject.AddIfChanged(3));
        subject.AddEx(4);
        var plain = new Subject<int>();
        plain.Dispose();
        plain.AddEx(5);
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public async Task Safe_runs_never_let_failures_escape()
    {
        Exception? seen = null;
        OrvoFoundation.SafeRun(() => throw new InvalidOperationException("run"), e => seen = e);
        Assert.Equal("run", seen?.Message);
        // The handler throws as well. That second exception must not escape either, and the first
        // one, "again", must still be logged.
        OrvoFoundation.SafeRun(() => throw new InvalidOperationException("again"), _ => throw new Exception("handler"));
        Assert.Equal(42, OrvoFoundation.SafeInvoke<int>(() => throw new InvalidOperationException("invoke"), 42));
        await OrvoFoundation.SafeAsync(() => Task.FromException(new InvalidOperationException("async")));

        Assert.True(Logged(LogLevel.Warning, "[SafeRun] Error: run"));
        Assert.True(Logged(LogLevel.Warning, "[SafeRun] Error: again"));
        Assert.True(Logged(LogLevel.Warning, "[SafeInvoke] Error: invoke"));
        Assert.True(Logged(LogLevel.Warning, "[SafeAsync] Error: async"));
    }

    [Fact]
    public void The_detached_SafeAsync_reports_to_its_handler_and_standard_output()
    {
        var previous = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Exception? seen = null;
            // The task has already failed when it is handed over, so the handler has run by the
            // time the call returns and seen can be read on the next line. This overload writes to
            // the console and not to the engine log, as the last assertion checks.
            OrvoFoundation.SafeAsync(() => Task.FromException(new InvalidOperationException("detached")), e => seen = e);
            Assert.Equal("detached", seen?.Message);
            Assert.Contains("[SafeAsync] Error: detached", output.ToString());
            Assert.False(Logged(LogLevel.Warning, "[SafeAsync] Error: detached"));
        }
        finally
        {
            Console.SetOut(previous);
        }
    }

    [Fact]
    public void Switching_to_the_main_thread_from_a_worker_continues_in_a_frame()
    {
        Step();
        var main = EngineLoop.MainThreadId;
        int? resumedOn = null;
        bool? inline = null;
        var worker = Task.Run(async () =>
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            resumedOn = Environment.CurrentManagedThreadId;
        });
        // Frames are stepped here instead of blocking on the worker. The worker resumes only in a
        // frame run by this thread, so a blocking wait would never end.
        StepUntil(() => worker.IsCompleted, "the switch");
        Assert.True(worker.IsCompletedSuccessfully);
        Assert.Equal(main, resumedOn);

        // Already on the main thread: no frame needs to pass.
        async Task OnMain()
        {
            var frame = Time.frameCount;
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            inline = frame == Time.frameCount;
        }
        // Nothing steps the loop during this call, so the task can be complete only if the switch
        // returned at once.
        Assert.True(OnMain().IsCompletedSuccessfully);
        Assert.True(inline);
    }
}
