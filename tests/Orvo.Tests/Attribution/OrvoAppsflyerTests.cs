/*
 * Tests how events pass through the AppsFlyer transmitter to an attribution service. Make installs
 * a desktop service that records what it receives and builds a transmitter with a small
 * allow-list; Start then drives its preparation and initialisation. Allowed events transmitted
 * earlier are queued and sent once the service runs, later ones go out at once, and Events reads
 * them from the service's records. The current service is static, so Dispose puts a plain one
 * back.
 */
using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Analytics.Appsflyer;
using Orvo.SDK.Framework.Core.Analytics.Strategy;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.Tests.AnalyticsHub;
using Platform.Attribution;
using Xunit;

namespace Orvo.Tests.Attribution;

public sealed class OrvoAppsflyerTests : HubTest
{
    private const string DevKey = "abcdefghij0123456789XY";

    /// <summary>
    /// There are three ways in: level_end by name, iap_purchase by name with the revenue rule, and
    /// names starting with ad_ through the pattern. An event outside them, such as not_listed, is
    /// not even queued.
    /// </summary>
    private static readonly AppsFlyerStrategy Strategy = AppsFlyerStrategy.Create(new[]
    {
        AppsflyerEventDefinition.Define("level_end"),
        AppsflyerEventDefinition.Define("iap_purchase", AppsflyerEventRule.Revenue),
    }, new EventMatcher[] { new RegexMatcher("^ad_.*") });

    /// <summary>
    /// Set by Make, so a test must call that before it reads Events. It stays the recording service
    /// even when a test puts a wrapper into AttributionService.Current.
    /// </summary>
    private DesktopAttribution Service { get; set; } = null!;

    private OrvoAppsflyer Make(AttributionSetting? setting = null, string key = DevKey)
    {
        Service = new DesktopAttribution(setting ?? new AttributionSetting { DataFolder = DataDir, Conversion = ConversionMode.None });
        AttributionService.Current = Service;
        MakeSdk();
        return OrvoAppsflyer.Prepare(new AppsFlyerConfig(key, "id000", Strategy, false));
    }

    /// <summary>
    /// Returning means that the initialisation task has ended, not that the service runs: after a
    /// failed start a retry is still due, and with a bad key the state stays Initializing.
    /// </summary>
    private static void Start(OrvoAppsflyer t)
    {
        var prepare = t.Prepare();
        StepUntil(() => prepare.IsCompleted, "the preparation");
        var init = t.Initialize();
        StepUntil(() => init.IsCompleted, "the start");
    }

    private List<string> Events() => Service.Records.Where(r => r.Contains("\"kind\":\"event\"", StringComparison.Ordinal)).ToList();

    public override void Dispose()
    {
        AttributionService.Current = new DesktopAttribution(new AttributionSetting { DataFolder = DataDir });
        base.Dispose();
    }

    /// <summary>
    /// Of the three early calls just the first is queued: the second carries only the Firebase
    /// capabilities and the third is not on the list. All three return the empty capabilities, so
    /// PendingCount is what tells held from refused. After the start a matching event returns the
    /// AppsFlyer capabilities.
    /// </summary>
    [Fact]
    public void Allowed_event_before_the_start_waits_and_goes_out_after_it_and_others_never_do()
    {
        var t = Make();
        Assert.Equal(AnalyticsCapabilities.EmptyCapabilities, t.Transmit("level_end", new Dictionary<string, object?> { ["n"] = 3 }, AnalyticsCapabilities.FullCapabilities, null));
        Assert.Equal(AnalyticsCapabilities.EmptyCapabilities, t.Transmit("level_end", null, AnalyticsCapabilities.FirebaseCapabilities, null));
        Assert.Equal(AnalyticsCapabilities.EmptyCapabilities, t.Transmit("not_listed", null, AnalyticsCapabilities.FullCapabilities, null));
        Assert.Equal(1, t.PendingCount);
        Start(t);
        Assert.Equal(AppsFlyerSdkState.Initialized, t.State);
        var sent = Assert.Single(Events());
        Assert.Contains("\"name\":\"level_end\"", sent);
        // Parameter values leave as text, so the int 3 arrives in quotes.
        Assert.Contains("\"n\":\"3\"", sent);
        Assert.Equal(AnalyticsCapabilities.AppsFlyerCapabilities, t.Transmit("ad_shown", null, AnalyticsCapabilities.OrvoCapabilities, null));
        Assert.Equal(2, Events().Count);
    }

    /// <summary>
    /// The queue holds 1000, so 1002 events numbered 0 to 1001 push out 0 and 1, and 2 to 1001
    /// remain. The two drops give one warning.
    /// </summary>
    [Fact]
    public void Events_held_before_the_start_reach_the_log_file_in_order_and_a_full_queue_drops_the_oldest_once_warned()
    {
        var t = Make();
        var made = OrvoAppsflyer.MaxPendingActions + 2;
        for (var i = 0; i < made; i++)
            t.Transmit("level_end", new Dictionary<string, object?> { ["n"] = i }, AnalyticsCapabilities.OrvoCapabilities, null);
        Assert.Equal(1, Count(LogLevel.Warning, "the attribution queue is full (1000); the oldest actions are dropped"));
        Start(t);

        // The start is written ahead of the events that waited for it, hence the Skip(1) below.
        var lines = File.ReadAllLines(Path.Combine(DataDir, DesktopAttribution.LogFileName));
        Assert.Contains("\"kind\":\"start\"", lines[0]);
        var numbers = lines.Skip(1).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("values").GetProperty("n").GetString()).ToList();
        Assert.Equal(Enumerable.Range(2, OrvoAppsflyer.MaxPendingActions).Select(i => i.ToString(CultureInfo.InvariantCulture)), numbers);
    }

    /// <summary>
    /// German number format would write 1.5 as 1,5, which is why the culture is switched here.
    /// af_revenue is taken from value, and the caller's own revenue of 2 is sent beside it.
    /// </summary>
    [Fact]
    public void Revenue_rule_sends_af_revenue_as_invariant_text()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var t = Make();
            Start(t);
            t.Transmit("iap_purchase", new Dictionary<string, object?> { ["value"] = 1.5, ["currency"] = "EUR", ["revenue"] = 2 }, AnalyticsCapabilities.OrvoCapabilities, null);
            var sent = Assert.Single(Events());
            Assert.Contains("\"af_revenue\":\"1.5\"", sent);
            Assert.Contains("\"revenue\":\"2\"", sent);
            Assert.Contains("\"currency\":\"EUR\"", sent);
        }
        finally
        {
            // Later tests may run under the same culture, so it is put back even when an assertion
            // fails.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The cast cuts fractions off, so 5 covers anything from 5 up to 6 seconds. Start delays reach
    /// their cap of 600 s at attempt 14, not at 13, while id delays are capped at 60 s.
    /// </summary>
    [Fact]
    public void Start_and_id_retry_delays_grow_and_are_bounded()
    {
        Assert.Equal(new[] { 2, 2, 3, 5, 8 }, Enumerable.Range(1, 5).Select(n => (int)OrvoAppsflyer.StartRetryDelay(n).TotalSeconds));
        Assert.Equal(600, OrvoAppsflyer.StartRetryDelay(14).TotalSeconds);
        Assert.True(OrvoAppsflyer.StartRetryDelay(13).TotalSeconds < 600);
        Assert.Equal(new[] { 3, 3, 3, 5, 8 }, Enumerable.Range(1, 5).Select(n => (int)OrvoAppsflyer.IdRetryDelay(n).TotalSeconds));
        Assert.Equal(60, OrvoAppsflyer.IdRetryDelay(30).TotalSeconds);
    }

    /// <summary>
    /// With StartFails at 2 the first two starts fail: RetryCount is 1 when Start returns and 2
    /// once the third attempt succeeds. Four actions are queued and the first throws; level_end,
    /// the ad revenue and ad_x must still arrive, so two events and one revenue record are
    /// expected.
    /// </summary>
    [Fact]
    public void A_failing_start_retries_and_a_throwing_queued_action_loses_nothing_after_it()
    {
        var t = Make(new AttributionSetting { DataFolder = DataDir, StartFails = 2, Conversion = ConversionMode.None });
        // The wrapper goes in after Make, which sets Current itself. It forwards to Service, so
        // what is not refused is still recorded there.
        AttributionService.Current = new Refusing(Service, "ad_broken");
        t.Transmit("ad_broken", null, AnalyticsCapabilities.OrvoCapabilities, null);
        t.Transmit("level_end", null, AnalyticsCapabilities.OrvoCapabilities, null);
        var revenue = t.TransmitAdRevenue(Impression(0.01));
        t.Transmit("ad_x", null, AnalyticsCapabilities.OrvoCapabilities, null);
        Start(t);
        Assert.Equal(1, t.RetryCount);
        StepUntil(() => t.State == AppsFlyerSdkState.Initialized, "the retried start", 0.25f);
        Assert.Equal(2, t.RetryCount);
        Assert.Equal(2, Events().Count);
        Assert.True(revenue.IsCompletedSuccessfully);
        Assert.Single(Service.Records, r => r.Contains("\"kind\":\"ad_revenue\"", StringComparison.Ordinal));
        Assert.True(Logged(LogLevel.Warning, "a queued attribution action failed: ad_broken refused"));
        Assert.Equal("unknown", Hub.UserIdentification.AppsflyerId);
        StepUntil(() => Hub.UserIdentification.AppsflyerId != "unknown", "the id retry", 0.25f);
    }

    /// <summary>
    /// An empty or unknown platform falls back to 13 instead of failing.
    /// </summary>
    [Theory]
    [InlineData("MAX", 3)]
    [InlineData("admob", 1)]
    [InlineData("ULP", 2)]
    [InlineData("", 13)]
    [InlineData("other", 13)]
    public void Ad_platforms_map_to_mediation_numbers(string platform, int expected) => Assert.Equal(expected, OrvoAppsflyer.MapAdPlatformToMediationNetwork(platform));

    /// <summary>
    /// Inside the EEA both flags follow the user's answer; outside, even a denial is sent as true.
    /// Start is not called here, so consent reaches the service without waiting for it.
    /// </summary>
    [Theory]
    [InlineData(true, ConsentStatus.Denied, "\"gdpr\":true,\"data_usage\":false,\"ads_personalization\":false")]
    [InlineData(true, ConsentStatus.Granted, "\"gdpr\":true,\"data_usage\":true,\"ads_personalization\":true")]
    [InlineData(false, ConsentStatus.Denied, "\"gdpr\":false,\"data_usage\":true,\"ads_personalization\":true")]
    public void Consent_follows_the_user_in_the_eea_and_is_open_outside(bool eea, ConsentStatus status, string expected)
    {
        var t = Make();
        t.SetConsent(new ConsentData(eea, new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AdUserData] = status, [ConsentType.AdPersonalization] = status }));
        Assert.Contains(expected, Assert.Single(Service.Records, r => r.Contains("\"kind\":\"consent\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The initialisation task ends even though the service is not started, so the helper returns.
    /// Whatever is logged about the key must not contain its text.
    /// </summary>
    [Fact]
    public void A_bad_key_never_starts_and_never_shows_in_the_log()
    {
        var t = Make(key: "short-key-value");
        Start(t);
        Assert.Equal(AppsFlyerSdkState.Initializing, t.State);
        Assert.DoesNotContain(Logs, l => l.Message.Contains("short-key-value", StringComparison.Ordinal));
    }

    /// <summary>The desktop service, but sending one event name throws.</summary>
    private sealed class Refusing(DesktopAttribution inner, string refused) : IAttributionSdk
    {
        public void Initialize(string devKey, string appId, IConversionDataListener? callbackObject) => inner.Initialize(devKey, appId, callbackObject);
        public void Start() => inner.Start();
        public void SetAdditionalData(IReadOnlyDictionary<string, string> data) => inner.SetAdditionalData(data);
        public void SetCustomerUserId(string id) => inner.SetCustomerUserId(id);
        public void SetDebug(bool debug) => inner.SetDebug(debug);
        public string GetAttributionId() => inner.GetAttributionId();

        public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
        {
            // Throwing before forwarding leaves no record of the refused event, and this message
            // is the one the test looks for in the warning.
            if (name == refused) throw new InvalidOperationException(name + " refused");
            inner.SendEvent(name, values);
        }

        public void LogAdRevenue(string monetizationNetwork, int mediationNetwork, string currency, double revenue, IReadOnlyDictionary<string, string> additional)
            => inner.LogAdRevenue(monetizationNetwork, mediationNetwork, currency, revenue, additional);
        public void SetConsent(bool? subjectToGdpr, bool? dataUsage, bool? adsPersonalization, bool? adStorage) => inner.SetConsent(subjectToGdpr, dataUsage, adsPersonalization, adStorage);
        public void UpdateUninstallToken(string token) => inner.UpdateUninstallToken(token);
        public IReadOnlyDictionary<string, object?> CallbackStringToDictionary(string text) => inner.CallbackStringToDictionary(text);
    }
}
