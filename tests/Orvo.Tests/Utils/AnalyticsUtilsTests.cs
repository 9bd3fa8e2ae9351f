/*
 * Checks the analytics value types and the static entry point that forwards calls to the current
 * facade. Constructing an Analytics subclass is enough to install it, so RecordingAnalytics needs
 * no registration call and the newest instance receives the traffic. The recorder turns calls into
 * short strings in one list, which lets a test compare both content and order. Capabilities are
 * bit sets, and their expected values below can be checked by adding powers of two.
 */
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.Tests.Utils;

/// <summary>A facade that records what reaches it.</summary>
internal sealed class RecordingAnalytics : Analytics
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keeps the caller's dictionary itself, not a copy, so later changes to it would show here.
    /// </summary>
    public readonly List<(string Name, IDictionary<string, object?>? Parameters)> Events = new();
    public readonly Dictionary<string, string?> UserProperties = new();

    public override bool ReleaseMode() => true;

    public override Task<string?> GetAppInstanceId() => Task.FromResult<string?>("instance");

    public override void SetScreen(string screenName, AnalyticsCapabilities? capabilities) => Calls.Add("screen " + screenName);

    public override void LogEvent(string eventName, IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions)
    {
        Calls.Add("event " + eventName);
        Events.Add((eventName, parameters));
    }

    public override void LogEventEx(string eventName, string? itemCategory, string? itemName, double? value,
        IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions)
        => Calls.Add($"eventEx {eventName} {itemCategory} {itemName} {value}");

    public override Task SetUserProperty(string key, string? value, AnalyticsCapabilities? overrideCapabilities)
    {
        Calls.Add($"property {key}={value}");
        UserProperties[key] = value;
        return Task.CompletedTask;
    }

    public override void LogException(Exception exception, string? stackTrace) => Calls.Add("exception " + exception.Message);

    public override void LogFirebase(string message) => Calls.Add("firebase " + message);
}

public sealed class AnalyticsUtilsTests : OrvoTest
{
    /// <summary>
    /// A requirement is met when value &amp; capability equals capability. 4 &amp; 5 is 4, so one
    /// shared bit is not enough, while 7 &amp; 5 is 5 and passes. A requirement of 0 asks for
    /// nothing and is met even by 0.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(7, 5, true)]
    [InlineData(0, 0, true)]
    [InlineData(63, 48, true)]
    public void HasCapability_needs_every_bit(int value, int capability, bool expected)
        => Assert.Equal(expected, new AnalyticsCapabilities(value).HasCapability(capability));

    /// <summary>
    /// The lowest bit comes first and a dash marks an unset one. 36 is 4 + 32, so the third and
    /// sixth positions are filled.
    /// </summary>
    [Theory]
    [InlineData(36, "--O--Y")]
    [InlineData(7, "FMO---")]
    [InlineData(0, "------")]
    [InlineData(63, "FMOATY")]
    public void Flag_strings_name_the_bits_in_order(int value, string expected)
        => Assert.Equal(expected, new AnalyticsCapabilities(value).FlagStr());

    [Fact]
    public void Set_operations_make_new_sets()
    {
        var all = new AnalyticsCapabilities(63);
        // Switching adjust off clears three bits, 8 + 16 + 32, so 63 becomes 7. Switching it on
        // adds just the 8, so 1 becomes 9; the two directions are not mirror images.
        Assert.Equal(7, all.CopyWith(adjust: false).Value);
        Assert.Equal(9, new AnalyticsCapabilities(1).CopyWith(adjust: true).Value);
        Assert.Equal(15, AnalyticsCapabilities.FullCapabilities.Value);
        Assert.Equal(5, AnalyticsCapabilities.FirebaseCapabilities.Merge(AnalyticsCapabilities.OrvoCapabilities).Value);
        Assert.Equal(59, all.RemoveCapability(AnalyticsCapabilities.Orvo).Value);
        // The set is still 63 after the copy and the removal (63 - 4 = 59), so shared static sets
        // can be handed out without being altered.
        Assert.Equal(63, all.Value);
        Assert.True(AnalyticsCapabilities.StandardCapabilities.HasAnyCapability(AnalyticsCapabilities.OrvoCapabilities));
        Assert.False(AnalyticsCapabilities.StandardCapabilities.HasAnyCapability(AnalyticsCapabilities.AppsFlyerCapabilities));
        Assert.Equal(AnalyticsCapabilities.FirebaseAndOrvoCapabilities, AnalyticsCapabilities.Of(true, false, true, false));
        Assert.Equal("Capabilities: 36", new AnalyticsCapabilities(36).ToString());
    }

    /// <summary>
    /// CopyWith replaces the converters it is given, carries the others over by reference, and
    /// leaves the source options as they were.
    /// </summary>
    [Fact]
    public void Options_copy_keeps_what_is_not_given()
    {
        EventParamsConvertor orvo = p => p;
        EventParamsConvertor adjust = _ => null;
        var options = new AppEventOptions(AnalyticsCapabilities.StandardCapabilities, orvoParamsConvertor: orvo);
        var copy = options.CopyWith(adjustParamsConvertor: adjust);
        Assert.Same(AnalyticsCapabilities.StandardCapabilities, copy.Capabilities);
        Assert.Same(orvo, copy.OrvoParamsConvertor);
        Assert.Same(adjust, copy.AdjustParamsConvertor);
        Assert.Null(copy.FirebaseParamsConvertor);
        Assert.Null(options.AdjustParamsConvertor);
    }

    /// <summary>
    /// The test is for null or zero length, not for white space, so a single space passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "unknown")]
    [InlineData(null, "unknown")]
    [InlineData(" ", " ")]
    [InlineData("x", "x")]
    public void ValueOrUnknown_replaces_only_empty_values(string? value, string expected)
        => Assert.Equal(expected, AnalyticsUtils.ValueOrUnknown(value));

    [Fact]
    public void Text_forms()
    {
        // The constructor takes its arguments in another order than the text prints them: the
        // third, "g", is printed last as gpsAdId.
        Assert.Equal("UserIdentification{firebaseAppInstanceId: f, idfa: a, idfv: v" + "appsflyerId: y, gpsAdId: g}",
            new UserIdentification("f", "a", "g", "v", "y").ToString());
        Assert.Equal(("ad_storage", "analytics_storage", "ad_personalization", "ad_user_data"),
            (ConsentFieldName.AdStorage, ConsentFieldName.AnalyticsStorage, ConsentFieldName.AdPersonalization, ConsentFieldName.AdUserData));
    }

    /// <summary>
    /// Needs the static facade to be unset on entry. Early calls are dropped, not queued: "early"
    /// does not appear in the list at the end, and awaiting SetUserProperty without a facade still
    /// completes.
    /// </summary>
    [Fact]
    public async Task Calls_before_a_facade_do_nothing_and_reach_the_newest_one_after()
    {
        AnalyticsUtils.LogEvent("early");
        await AnalyticsUtils.SetUserProperty("network", "wifi");
        Assert.Null(AnalyticsUtils.Analytics);

        var first = new RecordingAnalytics();
        var second = new RecordingAnalytics();
        Assert.Same(second, AnalyticsUtils.Analytics);

        AnalyticsUtils.SetScreen("menu");
        AnalyticsUtils.LogEvent("level_start", new Dictionary<string, object?> { ["level"] = 3 });
        AnalyticsUtils.LogEventEx("shop", "coins", "pack", 1.5);
        await AnalyticsUtils.SetUserProperty("network", "wifi");
        AnalyticsUtils.LogException(new InvalidOperationException("boom"));
        AnalyticsUtils.LogFirebase("note");

        // The first recorder stays empty because the second replaced it on construction; calls are
        // not sent to both.
        Assert.Empty(first.Calls);
        Assert.Equal(new[] { "screen menu", "event level_start", "eventEx shop coins pack 1.5", "property network=wifi", "exception boom", "firebase note" },
            second.Calls);
    }
}
