/*
 * Pins the stored form of the property keys with literal expected values, so that a change to a
 * name, tag, group, usage or scope fails a test before it cuts a game off from its saved data.
 * Static keys are compared against the Golden table through reflection, and keys built from
 * arguments are checked by separate tests. Factory reduces a key's usage and scope to one of four
 * labels, which both kinds of test compare. When a test here fails, the key should go back to its
 * stored form, not the literal be adapted to it.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.Tests.Core;

/// <summary>The stored key names are a format: an installed game reads back what an earlier build wrote under them.</summary>
public sealed class PropertyKeysTests
{
    /// <summary>
    /// Labels for the four pairs of usage and scope. They are short so that the table stays
    /// readable, and Factory returns the same constants, so the two sides compare as plain strings.
    /// </summary>
    private const string G = "general", S = "setting", DG = "device-scope general", DS = "device-scope setting";

    /// <summary>
    /// A row holds the member, its stored name, its tag and its factory label. The member goes
    /// through nameof and follows a rename in code, while the stored name is a literal and must
    /// not. The two can differ: AccountOrvoUser is stored as account_saas_user and IsNoAds as
    /// no_ads. A new key is checked once it has a row here.
    /// </summary>
    public static TheoryData<string, string, string, string> Golden => new()
    {
        { nameof(PropertyKeys.AccountOrvoUser), "account_saas_user", "account", G },
        { nameof(PropertyKeys.AccountDevice), "account_device", "account", G },
        { nameof(PropertyKeys.AccountProfile), "account_profile", "account", G },
        { nameof(PropertyKeys.LatestReportDeviceTimestamp), "latest_report_device_timestamp", "account", G },
        { nameof(PropertyKeys.AnonymousSecretKey), "anonymous_secret_key", "account", G },
        { nameof(PropertyKeys.HistoricalSocialAuths), "historical_social_auths", "account", G },
        { nameof(PropertyKeys.ShownConsent), "shown_consent", "consent", G },
        { nameof(PropertyKeys.LatestShownConsentTime), "latest_shown_consent_time", "consent", G },
        { nameof(PropertyKeys.ConsentTestDeviceId), "consent_test_device_id", "consent", G },
        { nameof(PropertyKeys.ConsentDebugGeography), "consent_debug_geography", "consent", G },
        { nameof(PropertyKeys.TotalRevenue001), "total_ad_revenue_001", "financial", G },
        { nameof(PropertyKeys.TotalRevenue020), "total_ad_revenue_020", "financial", G },
        { nameof(PropertyKeys.UserRewardedCount), "user_rewarded_count", "ads", G },
        { nameof(PropertyKeys.FbAdRevenuePreviousDate), "fb_ad_revenue_previous_date", "ads", G },
        { nameof(PropertyKeys.DeferredTotalAdRevenue), "deferred_total_ad_revenue", "ads", G },
        { nameof(PropertyKeys.DeferredAdRevenueCount), "deferred_ad_revenue_count", "ads", G },
        { nameof(PropertyKeys.IsNoAds), "no_ads", "ads", G },
        { nameof(PropertyKeys.IapIgc), "iap_igc", "financial", G },
        { nameof(PropertyKeys.NoIapIgc), "noiap_igc", "financial", G },
        { nameof(PropertyKeys.IapCount), "iap_count", "financial", G },
        { nameof(PropertyKeys.AnalyticsAdId), "analytics_ad_id", "analytics", DG },
        { nameof(PropertyKeys.AnalyticsFirebaseId), "analytics_firebase_id", "analytics", DG },
        { nameof(PropertyKeys.AnalyticsAdjustId), "analytics_adjust_id", "analytics", DG },
        { nameof(PropertyKeys.AnalyticsAppsFlyerId), "analytics_appsflyer_id", "analytics", DG },
        { nameof(PropertyKeys.AnalyticsUserId), "analytics_user_id", "analytics", G },
        { nameof(PropertyKeys.AnalyticsDeviceId), "analytics_device_id", "analytics", DG },
        { nameof(PropertyKeys.AnalyticsIdfa), "analytics_idfa", "analytics", DG },
        { nameof(PropertyKeys.AnalyticsIdfv), "analytics_idfv", "analytics", DG },
        { nameof(PropertyKeys.AnalyticsPlayerId), "analytics_player_id", "analytics", G },
        { nameof(PropertyKeys.AttResult), "att_result", "ios_att", DG },
        { nameof(PropertyKeys.LatestAnalyticsStrategy), "latest_analytics_strategy", "analytics", DG },
        { nameof(PropertyKeys.ApiDebugMode), "api_debug_mode", "", S },
        { nameof(PropertyKeys.GoogleDma), "google_dma", "", G },
        { nameof(PropertyKeys.Version), "version", "VersionAudit", DS },
        { nameof(PropertyKeys.BuildNumber), "build_number", "VersionAudit", DS },
        { nameof(PropertyKeys.FirstInstallTime), "first_install_time", "VersionAudit", DS },
        { nameof(PropertyKeys.FirstInstallVersion), "first_install_version", "VersionAudit", DS },
        { nameof(PropertyKeys.PrevInstallVersion), "prev_install_version", "VersionAudit", DG },
        { nameof(PropertyKeys.LatestInstallVersion), "latest_install_version", "VersionAudit", DG },
        { nameof(PropertyKeys.PreviousInstalledVersion), "previous_installed_version", "VersionAudit", DG },
        { nameof(PropertyKeys.AppInstanceId), "app_instance_id", "", DG },
        { nameof(PropertyKeys.SoundEffect), "sound_effect", "Game", DG },
        { nameof(PropertyKeys.Vibration), "vibration", "Game", DG },
        { nameof(PropertyKeys.Orientation), "orientation", "", DG },
        { nameof(PropertyKeys.DeviceId), "device_id", "", DG },
        { nameof(PropertyKeys.DebugMode), "debug_mode", "", DS },
        { nameof(PropertyKeys.LatestLtDate), "latest_lt_date", "", G },
        { nameof(PropertyKeys.LtDays), "lt_days", "", G },
        { nameof(PropertyKeys.KeepOnScreenDuration), "keep_on_screen_duration", "", DG },
        { nameof(PropertyKeys.DebugCapabilities), "debug_capabilities", "", DG },
        { nameof(PropertyKeys.LatestOrvoOfflineDate), "latest_orvo_offline_date", "", G },
    };

    /// <summary>
    /// Runs once for each row of Golden, so a failure names the member whose stored form moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Every_static_key_keeps_its_stored_name_tag_group_and_factory(string member, string name, string tag, string factory)
    {
        // A key may be declared as a field or as a property. GetField gives null for a property,
        // and the second lookup then takes over. Both are static, so GetValue needs no instance. A
        // name that is neither makes the lookup throw and fails the row.
        var key = (PropertyKey)(typeof(PropertyKeys).GetField(member)?.GetValue(null) ?? typeof(PropertyKeys).GetProperty(member)!.GetValue(null)!);
        // Comparing one tuple reports all five facts together. The full key is the group, an at
        // sign and the name, as in orvo@google_dma; the tag is not part of it, so an empty tag is
        // valid.
        Assert.Equal((name, tag, "orvo", factory, "orvo@" + name), (key.Name, key.Tag, key.Group, Factory(key), key.Key));
    }

    [Fact]
    public void Keys_built_from_arguments_keep_their_stored_form()
    {
        // The order here must match the expected list below, since the pairs are compared by
        // position.
        var built = new[]
        {
            PropertyKeys.BuildBindCredentialStrategy(AuthType.Anonymous),
            PropertyKeys.BuildDeletedAccountHeadersKey("u1"),
            PropertyKeys.BuildAuthCredentialKey(AuthType.Anonymous),
            PropertyKeys.BuildDiscreteAuthCredentialKey(AuthType.Google),
            PropertyKeys.BuildTotalAdRevenueKey("020"),
            PropertyKeys.BuildAbTestPropertyKey("x"),
        };
        // The argument ends up inside the name, and enum values appear in lower case:
        // AuthType.Anonymous gives bind_anonymous_credential_strategy. String arguments such as u1
        // and 020 go in as they are.
        Assert.Equal(new[]
        {
            ("bind_anonymous_credential_strategy", "account"),
            ("deleted_account_headers_u1", "deleted_account"),
            ("anonymous_auth_credential", "account"),
            ("discrete_google_auth_credential", "account"),
            ("total_ad_revenue_020", "financial"),
            ("abtest_x", "orvo_ab"),
        }, built.Select(k => (k.Name, k.Tag)));
        // All of these are general keys with isolation scope, so none of them is shared at device
        // scope.
        Assert.All(built, k => Assert.Equal((G, "orvo"), (Factory(k), k.Group)));
        // For 020 the builder must return the very object held by the static member, not an equal
        // copy. Same compares references, so building a new key with the same name would fail
        // here.
        Assert.Same(PropertyKeys.TotalRevenue020, PropertyKeys.BuildTotalAdRevenueKey("020"));
    }

    /// <summary>
    /// Unlike the other built keys, this one takes no argument and differs on each call, so that
    /// two failed reports never overwrite each other's row.
    /// </summary>
    [Fact]
    public void Every_failed_report_key_is_new()
    {
        var a = PropertyKeys.BuildReportFailedIapRecordKey();
        var b = PropertyKeys.BuildReportFailedIapRecordKey();
        Assert.NotEqual(a.Name, b.Name);
        foreach (var k in new[] { a, b })
        {
            Assert.StartsWith("rfit_", k.Name);
            // What follows the prefix must parse as a version 4 GUID, the random kind. The parse
            // runs first and the version is looked at only if it succeeds; the name is passed
            // along as the failure message.
            Assert.True(Guid.TryParse(k.Name["rfit_".Length..], out var id) && id.Version == 4, k.Name);
            // The tag is the part these keys have in common, as their names share nothing but the
            // prefix.
            Assert.Equal(("report_failed_transaction", G), (k.Tag, Factory(k)));
        }
    }

    /// <summary>
    /// The expected words are literals matched by position with the constants, so a new tag has to
    /// be added at the same place in both arrays.
    /// </summary>
    [Fact]
    public void Tags_and_groups_keep_their_stored_words()
    {
        Assert.Equal(
            new[] { "account", "analytics", "user_property", "deleted_account", "ads", "financial", "consent", "orvo_ab", "report_failed_transaction", "ios_att" },
            new[] { PropertyTags.Account, PropertyTags.Analytics, PropertyTags.UserProperty, PropertyTags.DeletedAccount, PropertyTags.Ads, PropertyTags.Financial, PropertyTags.Consent, PropertyTags.OrvoAb, PropertyTags.ReportFailedTransaction, PropertyTags.IOSAtt });
        // The same word serves as a tag and as a group, and the two constants are checked
        // separately because either could change alone.
        Assert.Equal("user_property", PropertyGroups.UserProperty);
    }

    /// <summary>
    /// Turns usage and scope back into the label used in the table. The last arm takes whatever the
    /// first three leave, which is a setting at device scope; a usage or scope value added later
    /// would also land there, so it needs an arm of its own.
    /// </summary>
    private static string Factory(PropertyKey k) => (k.Usage, k.Scope) switch
    {
        (PropertyUsage.General, PropertyScope.Isolation) => G,
        (PropertyUsage.Setting, PropertyScope.Isolation) => S,
        (PropertyUsage.General, PropertyScope.Device) => DG,
        _ => DS,
    };
}
