/*
 * Checks the plain records that a start-up is configured with or reports through: deployment
 * settings, app details, crash records and the delegate that runs data migrators. Settings and
 * details are built directly, sent through ToJson and FromJson and compared by value, so a changed
 * default, a renamed JSON key or a field left out of equality fails an assertion. The migration
 * test is the one that steps frames, because it waits for a task.
 */
using System.Text.Json;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Auth;

namespace Orvo.Tests.Startup;

public sealed class SpecRecordTests : OrvoTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs again before every one of them.
    /// </summary>
    public SpecRecordTests() => UseEngineContext();

    [Fact]
    public void A_deployment_from_nothing_or_from_the_constructor_holds_the_defaults_and_json_keeps_every_name()
    {
        // The JSON text "null" holds no object at all, while "{}" below holds one with its fields
        // missing. Both must end in the constructor's defaults instead of a null result.
        var parsed = Deployment.FromJson("null");
        var built = new Deployment();
        var json = JsonDocument.Parse(built.ToJson()).RootElement;

        foreach (var d in new IDeployment[] { parsed, built, Deployment.FromJson("{}") })
        {
            Assert.Equal(256, d.PropertyCacheSize);
            Assert.Equal(10485760, d.LogFileSizeLimit);
            Assert.Equal(7, d.LogFileCount);
            Assert.Equal(2, d.PersistentLogLevel);
            Assert.Equal(0, d.RuntimeLogLevel);
            Assert.Empty(d.ConversionEvents);
            Assert.Equal(15000, d.ApiConnectTimeout);
            Assert.Equal(15000, d.ApiReceiveTimeout);
            Assert.Equal(0, d.AdjustDeferredAdRevenueDuration);
            Assert.Equal(60, d.FullscreenAdsMinInterval);
            Assert.Equal(1, d.PurchaseEventTrigger);
            Assert.Equal((BindCredentialStrategy)0, d.BindGameCredentialStrategy);
            Assert.False(d.DisableUnsoldManifestDeliverInventory);
            Assert.False(d.AutoRequestNotificationPermission);
            Assert.True(d.ShouldPreloadInterstitialByChecker);
            Assert.False(d.EnabledCustomConsents);
            Assert.Equal(7200000L, d.MinimumFetchRemoteConfigInterval);
            Assert.True(d.AdjustEnableAdService);
            Assert.Empty(d.CumulativeRevenueThresholds);
            Assert.False(d.DisabledOrvoIgc);
            Assert.False(d.EnabledOrvoAnalyticsStrategy);
            Assert.True(d.AutoConsumeNotificationReddot);
            Assert.Equal(5, d.AutoDisposeIntervalInMinutes);
        }
        Assert.Equal(built, parsed);

        var names = json.EnumerateObject().Select(p => p.Name).ToHashSet();
        // Both sides are sorted, so the order of keys in the JSON is free, but a missing, extra or
        // renamed key fails. Two similar keys, disable_orvo_igc and disabled_orvo_igc, are both
        // expected.
        Assert.Equal(new[]
        {
            "property_cache_size", "log_file_size_limit", "log_file_count", "persistent_log_level", "conversion_events",
            "api_connect_timeout", "api_receive_timeout", "adjust_deferred_ad_revenue_duration", "fullscreen_ads_min_interval",
            "purchase_event_trigger", "bind_game_credential_strategy", "disable_unsold_manifest_deliver_inventory",
            "auto_request_notification_permission", "should_preload_interstitial_by_checker", "enabled_custom_consents",
            "minimum_fetch_remote_config_interval", "adjust_enable_ad_service", "runtime_log_level", "disable_orvo_igc",
            "cumulative_revenue_thresholds", "enabled_orvo_analytics_strategy", "auto_consume_notification_reddot",
            "auto_dispose_interval_m", "disabled_orvo_igc",
        }.OrderBy(n => n), names.OrderBy(n => n));

        // The values differ from the defaults on purpose: a cache size lost on the way through
        // JSON would come back as 256, not 64, and break the equality below.
        var tuned = new Deployment(propertyCacheSize: 64, conversionEvents: new HashSet<string> { "purchase" }, minimumFetchRemoteConfigInterval: 60000,
            runtimeLogLevel: 3, cumulativeRevenueThresholds: new HashSet<double> { 0.5 }, autoDisposeIntervalInMinutes: 9);
        // The parsed copy holds its own set objects, so this passes only if equality compares the
        // contents of the sets and not their references.
        Assert.Equal(tuned, Deployment.FromJson(tuned.ToJson()));
        Assert.NotEqual(built, tuned);
    }

    /// <summary>
    /// A null json means the constructor is used with the flag; otherwise the flag is ignored and
    /// the JSON decides. Either JSON key alone is enough to turn the interface's value true.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, "{\"disabled_orvo_igc\":true}", true)]
    [InlineData(false, "{\"disable_orvo_igc\":true}", true)]
    public void Either_virtual_currency_switch_reaches_the_interface(bool constructorFlag, string? json, bool disabled)
    {
        IDeployment d = json == null ? new Deployment(disableOrvoIgc: constructorFlag) : Deployment.FromJson(json);
        Assert.Equal(disabled, d.DisabledOrvoIgc);
    }

    [Fact]
    public void A_crash_record_takes_the_given_message_else_the_cause_s_else_the_type_name()
    {
        var cause = new InvalidOperationException("disk full");
        Assert.Equal("given", CrashRecord.Database(cause, "given").Message);
        Assert.Equal("disk full", CrashRecord.Database(cause, null).Message);
        // With neither message nor cause, the text is made from the type: "RemoteConfig" gives
        // "RemoteConfig Error".
        var bare = CrashRecord.RemoteConfig(null, null);
        Assert.Equal("RemoteConfig Error", bare.Message);
        Assert.Equal(3, bare.LogLevel);
        Assert.Equal("OrvoSdk/Firebase/RemoteConfig", bare.Type.ToString());
        Assert.Equal("IAP", CrashRecord.Iap(null, null).Type.Name);
    }

    private sealed class Migrator(List<string> ran, string name, bool throws = false) : IMigrator
    {
        public Task<bool> Migrate()
        {
            // The name is noted before the throw, so a failing migrator still shows in the list.
            // The method is not async, so the exception leaves the call itself and no faulted task
            // is returned.
            ran.Add(name);
            return throws ? throw new InvalidOperationException(name + " broke") : Task.FromResult(true);
        }
    }

    [Fact]
    public void A_migrator_that_throws_is_logged_and_the_next_one_still_runs()
    {
        var ran = new List<string>();
        var migration = new MigrationDelegate(new IMigrator[] { new Migrator(ran, "one"), new Migrator(ran, "two", throws: true), new Migrator(ran, "three") });

        var task = migration.Migrate();
        StepUntil(() => task.IsCompleted, "the migration");

        // The second migrator's exception must not fault the whole task; it shows up in the log
        // alone.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { "one", "two", "three" }, ran);
        Assert.Contains(Logs, l => l.Message.Contains("Migration failed System.InvalidOperationException: two broke", StringComparison.Ordinal));
    }

    [Fact]
    public void App_details_with_equal_fields_are_equal_hash_alike_and_keep_their_json_names()
    {
        // Only the terms vary, so the inequality below depends on that single field.
        AppDetails Make(string terms) => new("saas", "auth", "store/", "cdn/", "gp", "as", "policy", terms, "mail", "com.kestrolan", "bundle", "fb", "gs");
        var a = Make("terms");
        var b = Make("terms");

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, Make("other"));
        Assert.Equal("com.kestrolan", a.AppId);
        Assert.Equal(a, AppDetails.FromJson(a.ToJson()));
        Assert.Contains("\"ios_spp_store_url\":\"as\"", a.ToJson());
        Assert.DoesNotContain("AppId", a.ToJson());
        // Malformed JSON gives null here, not an exception, so a caller has to check the result.
        Assert.Null(AppDetails.FromJson("{not json"));
    }
}
