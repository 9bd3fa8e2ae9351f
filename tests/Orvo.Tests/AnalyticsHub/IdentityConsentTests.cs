/*
 * Drives a started hub and checks where consent flags, user ids, user properties and screen names
 * arrive: in transmitters, the Cloud and Collector fakes, the property store, the log and the
 * debug journal. Every test calls MakeSdk and then StartHub before it acts on Hub; answers that
 * would come from the device or the consent platform are given by setting delegates on
 * AnalyticsLinks. Results that need engine frames are collected with Wait, Step or StepUntil.
 * Apart from arriving, values are also checked for staying away: repeated or empty ones must cause
 * no second effect, and raw ids must not be written out.
 */
using Orvo.SDK.Framework.Core.Consent;
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Firebase;

namespace Orvo.Tests.AnalyticsHub;

public sealed class IdentityConsentTests : HubTest
{
    // purposes, DMA countries (comma list), device country, flags, EEA
    [Theory]
    [InlineData("1111111111", "", "de", "1111", true)]
    [InlineData("0", "", "de", "0100", true)]
    [InlineData("1000001", "", "de", "1101", true)]
    [InlineData("0011", "", "de", "0110", true)]
    [InlineData("abc", "", "de", "", false)]
    [InlineData("", "", "de", "", false)]
    [InlineData("1111111111", "de,fr", "us", "", false)]
    [InlineData("1111111111", "de,fr", "fr", "1111", true)]
    public void Consent_flags_come_from_the_purposes_and_the_masks_and_reach_every_transmitter(string purposes, string countries, string country,
        string flags, bool eea)
    {
        var t = new RecordingTransmitter();
        MakeSdk(analytics: new HostAnalytics(t));
        StartHub();
        // Drops whatever startup sent, so that Assert.Single below counts the one refresh under
        // test.
        t.Consents.Clear();
        AnalyticsLinks.GetPurposeConsents = () => Task.FromResult(purposes);
        AnalyticsLinks.CountryCode = () => country;
        // Splitting an empty string would give a list holding one empty entry, which is not the
        // same as having no list, so an empty column becomes null.
        var config = new AnalyticsConfig { DmaCountry = countries.Length == 0 ? null : countries.Split(',').ToList() };

        // The result has four digits: "1000001" gives 1101 and "0011" gives 0110. The first digit
        // drives ad_storage and the fourth AdUserData, as asserted below. Unreadable or empty
        // purposes, or a country outside the list, give an empty string.
        Assert.Equal(flags, Wait(Hub.RefreshConsents(config)));
        var consent = Assert.Single(t.Consents);
        Assert.Equal(eea, consent.IsEea);
        // Flags may be indexed in this branch alone, because the other rows carry an empty string.
        // Those rows still send one consent to the transmitter, but with no entries, and leave
        // Cloud untouched.
        if (eea)
        {
            Assert.Equal(flags[0] == '1' ? "granted" : "denied", Cloud.Consent["ad_storage"]);
            Assert.Equal(flags[3] == '1' ? ConsentStatus.Granted : ConsentStatus.Denied, consent.Consents[ConsentType.AdUserData]);
            var dma = Cloud.Events.Single(e => e.Name == "dma_gg");
            Assert.Equal(flags, dma.Parameters.Single(p => p.Name == "result").Value);
        }
        else
        {
            Assert.Empty(consent.Consents);
            Assert.Empty(Cloud.Consent);
        }
    }

    [Fact]
    public void The_dma_event_goes_out_only_when_the_stored_flags_change()
    {
        MakeSdk();
        StartHub();
        AnalyticsLinks.GetPurposeConsents = () => Task.FromResult("1111111111");
        Wait(Hub.RefreshConsents(null));
        // Repeats the same purposes, so the flags stay 1111 and no second event may follow. The
        // later "0" turns them into 0100, which is the second and last event expected.
        Wait(Hub.RefreshConsents(null));
        AnalyticsLinks.GetPurposeConsents = () => Task.FromResult("0");
        Wait(Hub.RefreshConsents(null));

        Assert.Equal(new[] { "1111", "0100" }, Cloud.Events.Where(e => e.Name == "dma_gg").Select(e => e.Parameters.Single(p => p.Name == "result").Value));
    }

    [Fact]
    public void Ids_reach_every_sink_are_stored_when_persistent_and_an_equal_one_publishes_nothing()
    {
        var t = new RecordingTransmitter();
        MakeSdk(analytics: new HostAnalytics(t));
        StartHub();
        var published = new List<string?>();
        // Subscribing delivers the identification held at that moment, which explains the leading
        // null in the expected list.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(Hub.ObservableUserIdentification, u => published.Add(u.GpsAdId));
        Hub.ApplyGoogleAdId("gps-0123456789", true);
        Hub.ApplyGoogleAdId("gps-0123456789", true);
        // Checked before the other ids are applied, since a change to one of those could publish
        // this same ad id again.
        Assert.Equal(new[] { null, "gps-0123456789" }, published);
        // The one id applied as not persistent: it must show up in the identification and in
        // Cloud, while reading it from the store falls back to the default.
        Hub.ApplyAppsFlyerId("af-0123456789", false);
        Hub.ApplyUserId("uid-0123456789", true);
        Hub.ApplyAdjustId("adj-0123456789", true);
        Step(2, 0f);

        Assert.Equal("af-0123456789", Hub.UserIdentification.AppsflyerId);
        Assert.Contains("adId:gps-0123456789", Collector.Calls);
        Assert.Contains("uid:uid-0123456789", Collector.Calls);
        Assert.Contains("gps_ad_id=gps-0123456789", t.Properties);
        Assert.Contains("adjust_id=adj-0123456789", t.Properties);
        Assert.Equal("gps-0123456789", Wait(Props.GetString(PropertyKeys.AnalyticsAdId, "")));
        Assert.Equal("uid-0123456789", Wait(Props.GetString(PropertyKeys.AnalyticsUserId, "")));
        Assert.Equal("", Wait(Props.GetString(PropertyKeys.AnalyticsAppsFlyerId, "")));
        Assert.Equal("uid-0123456789", Cloud.AnalyticsUserId);
        Assert.Equal("af-0123456789", Cloud.UserProperties["appsflyer_id"]);
    }

    [Theory]
    [InlineData("firebase")]
    [InlineData("device")]
    [InlineData("adjust")]
    [InlineData("appsflyer")]
    [InlineData("gps")]
    [InlineData("user")]
    public void An_empty_id_warns_and_changes_nothing(string which)
    {
        var t = new RecordingTransmitter();
        MakeSdk(analytics: new HostAnalytics(t));
        StartHub();
        // Taken after startup, which may itself call the sinks. The tuples compare element by
        // element, so one extra call or one changed id fails the test.
        var before = (Hub.UserIdentification, Collector.Calls.Count, t.Properties.Count, Hub.DeviceId);
        var warning = which switch
        {
            "firebase" => Apply(Hub.ApplyFirebaseId, "FirebaseId is empty"),
            "device" => Apply(Hub.ApplyDeviceId, "DeviceId is empty"),
            "adjust" => Apply(Hub.ApplyAdjustId, "AdjustId is empty"),
            "appsflyer" => Apply(Hub.ApplyAppsFlyerId, "AppsFlyerId is empty"),
            "gps" => Apply(Hub.ApplyGoogleAdId, "GooglePlayService Ad ID is empty"),
            _ => Apply(Hub.ApplyUserId, "UserId is empty"),
        };

        Assert.Contains(warning, Messages());
        Assert.Equal(before, (Hub.UserIdentification, Collector.Calls.Count, t.Properties.Count, Hub.DeviceId));
    }

    /// <summary>
    /// Tries both the empty string and null as persistent ids, then hands the expected warning back
    /// so that each switch arm stays a single expression.
    /// </summary>
    private static string Apply(Action<string?, bool> apply, string warning)
    {
        apply("", true);
        apply(null, true);
        return warning;
    }

    [Fact]
    public void No_raw_identifier_appears_in_a_log_line_or_the_debug_journal()
    {
        var journal = new List<string>();
        // Debug mode and the journal are switched on before MakeSdk, so lines written during
        // startup are searched for ids too.
        AnalyticsLinks.DebugMode = () => true;
        AnalyticsLinks.CreateJournal = () => true;
        AnalyticsLinks.Journal = journal.Add;
        AnalyticsLinks.AdvertiserId = () => Task.FromResult<string?>("gps-secret-0123456789");
        MakeSdk();
        StartHub();
        Hub.ApplyAppsFlyerId("af-secret-0123456789", true);
        Hub.ApplyUserId("uid-secret-0123456789", true);
        Hub.ApplyAdjustId("adj-secret-0123456789", true);
        var refresh = Hub.RefreshIds();
        StepUntil(() => refresh.IsCompleted, "the refresh", 0f);
        Hub.LogEvent("plain", new Dictionary<string, object?> { ["n"] = 1 }, null);

        var firebaseId = Hub.UserIdentification.FirebaseAppInstanceId!;
        // Also guards the search below: every string contains the empty string, so an empty id
        // would match all lines.
        Assert.Equal(32, firebaseId.Length);
        var secrets = new[] { "gps-secret-0123456789", "af-secret-0123456789", "uid-secret-0123456789", "adj-secret-0123456789", firebaseId, Hub.DeviceId };
        List<string> lines;
        // Copied under the lock because other threads may still be adding log lines.
        lock (Logs) lines = Logs.Select(l => l.Message).ToList();
        foreach (var s in secrets)
        {
            // Comparing the joined lines with an empty string makes a failure print the offending
            // lines.
            Assert.Equal("", string.Join("\n", lines.Where(l => l.Contains(s, StringComparison.Ordinal))));
            Assert.DoesNotContain(journal, l => l.Contains(s, StringComparison.Ordinal));
        }
        // Proves that the journal was written at all and that the ad id got there with its "gps-"
        // start; an empty journal would pass the checks above.
        Assert.Contains(journal, l => l.Contains(" [PROPS] gps_ad_id=gps-", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.Contains(" [EVENT] <FMO---> plain {\"n\":1}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("RefreshIds firebaseId:", StringComparison.Ordinal));
    }

    [Fact]
    public void User_properties_and_screens_reach_the_sinks_the_recorder_and_the_store()
    {
        MakeSdk();
        StartHub();
        // ContinueWith gives Wait a result to return. It completes however SetUserProperty ends,
        // so the assertions below carry the check.
        Wait(Hub.SetUserProperty("tier", "gold", null).ContinueWith(_ => true));
        Hub.SetScreen("Shop", null);
        // The same screen again must not reach the collector, which is why exactly one
        // "screen:Shop" call is expected.
        Hub.SetScreen("Shop", null);
        Step(2, 0f);

        Assert.Equal("gold", Cloud.UserProperties["tier"]);
        Assert.Contains("prop:tier=gold", Collector.Calls);
        Assert.Single(Collector.Calls, c => c == "screen:Shop");
        Assert.Equal("Shop", Hub.GetUserProperty("screen_name"));
        Assert.Equal("gold", Wait(Props.GetString(Orvo.SDK.Framework.Utils.Property.PropertyKey.General("tier", "user_property", "user_property"), "")));
    }
}
