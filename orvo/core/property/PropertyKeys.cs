/*
 * Names the entries of the property store. A key joins a stored text name, usually with a tag, and
 * is made as a general, device-scope or setting key. Fixed keys are made once and shared, while
 * the Build methods compose a name from a provider, user id, threshold or test name. Tags let a
 * family be loaded without knowing its names, as LoadAllFailedIapTransactions does for reports
 * whose names are random.
 */
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Identifier;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// Every key the SDK core stores, all in the group "orvo". The names are a stored format: an installed game reads
/// back what an earlier version wrote under them, so they never change. The common keys of the utilities are
/// repeated here member for member, so callers need one class.
/// </summary>
public static class PropertyKeys
{
    /// <summary>
    /// The stored name is "account_saas_user", unlike the member's. Renaming the member leaves
    /// stored data reachable; changing the text does not.
    /// </summary>
    public static readonly PropertyKey AccountOrvoUser = PropertyKey.General("account_saas_user", PropertyTags.Account);
    public static readonly PropertyKey AccountDevice = PropertyKey.General("account_device", PropertyTags.Account);
    public static readonly PropertyKey AccountProfile = PropertyKey.General("account_profile", PropertyTags.Account);
    public static readonly PropertyKey LatestReportDeviceTimestamp = PropertyKey.General("latest_report_device_timestamp", PropertyTags.Account);
    public static readonly PropertyKey AnonymousSecretKey = PropertyKey.General("anonymous_secret_key", PropertyTags.Account);
    public static readonly PropertyKey HistoricalSocialAuths = PropertyKey.General("historical_social_auths", PropertyTags.Account);

    /// <summary>
    /// SetShownConsents only ever writes true, and a missing entry reads as false.
    /// </summary>
    public static readonly PropertyKey ShownConsent = PropertyKey.General("shown_consent", PropertyTags.Consent);
    public static readonly PropertyKey LatestShownConsentTime = PropertyKey.General("latest_shown_consent_time", PropertyTags.Consent);
    public static readonly PropertyKey ConsentTestDeviceId = PropertyKey.General("consent_test_device_id", PropertyTags.Consent);
    /// <summary>
    /// Read through GetIntOrNull, so a missing entry stays distinct from a stored 0; removing the
    /// entry is the way back to "not set".
    /// </summary>
    public static readonly PropertyKey ConsentDebugGeography = PropertyKey.General("consent_debug_geography", PropertyTags.Consent);

    /// <summary>
    /// The same name and tag that BuildTotalAdRevenueKey("001") gives, so a change to either must
    /// be made to both.
    /// </summary>
    public static readonly PropertyKey TotalRevenue001 = PropertyKey.General("total_ad_revenue_001", PropertyTags.Financial);
    public static readonly PropertyKey TotalRevenue020 = PropertyKey.General("total_ad_revenue_020", PropertyTags.Financial);
    public static readonly PropertyKey UserRewardedCount = PropertyKey.General("user_rewarded_count", PropertyTags.Ads);
    public static readonly PropertyKey FbAdRevenuePreviousDate = PropertyKey.General("fb_ad_revenue_previous_date", PropertyTags.Ads);
    public static readonly PropertyKey DeferredTotalAdRevenue = PropertyKey.General("deferred_total_ad_revenue", PropertyTags.Ads);
    public static readonly PropertyKey DeferredAdRevenueCount = PropertyKey.General("deferred_ad_revenue_count", PropertyTags.Ads);
    public static readonly PropertyKey IsNoAds = PropertyKey.General("no_ads", PropertyTags.Ads);
    /// <summary>
    /// A running total in which a missing entry counts as 0: with 20 stored, AccumulateIapIgc(5)
    /// writes and returns 25.
    /// </summary>
    public static readonly PropertyKey IapIgc = PropertyKey.General("iap_igc", PropertyTags.Financial);
    /// <summary>
    /// The text is "noiap_igc", with no underscore after "no"; keep it so, or the stored total is
    /// lost.
    /// </summary>
    public static readonly PropertyKey NoIapIgc = PropertyKey.General("noiap_igc", PropertyTags.Financial);
    /// <summary>
    /// Also decides IsPaidUser, which is true as soon as this count is above 0.
    /// </summary>
    public static readonly PropertyKey IapCount = PropertyKey.General("iap_count", PropertyTags.Financial);

    public static readonly PropertyKey AnalyticsAdId = PropertyKey.DeviceScopeGeneral("analytics_ad_id", PropertyTags.Analytics);
    public static readonly PropertyKey AnalyticsFirebaseId = PropertyKey.DeviceScopeGeneral("analytics_firebase_id", PropertyTags.Analytics);
    public static readonly PropertyKey AnalyticsAdjustId = PropertyKey.DeviceScopeGeneral("analytics_adjust_id", PropertyTags.Analytics);
    public static readonly PropertyKey AnalyticsAppsFlyerId = PropertyKey.DeviceScopeGeneral("analytics_appsflyer_id", PropertyTags.Analytics);
    /// <summary>
    /// Among the keys tagged Analytics, only this one and the player id are made with General; the
    /// others use DeviceScopeGeneral. Choose the factory with care when adding one.
    /// </summary>
    public static readonly PropertyKey AnalyticsUserId = PropertyKey.General("analytics_user_id", PropertyTags.Analytics);
    public static readonly PropertyKey AnalyticsDeviceId = PropertyKey.DeviceScopeGeneral("analytics_device_id", PropertyTags.Analytics);
    public static readonly PropertyKey AnalyticsIdfa = PropertyKey.DeviceScopeGeneral("analytics_idfa", PropertyTags.Analytics);
    public static readonly PropertyKey AnalyticsIdfv = PropertyKey.DeviceScopeGeneral("analytics_idfv", PropertyTags.Analytics);
    public static readonly PropertyKey AnalyticsPlayerId = PropertyKey.General("analytics_player_id", PropertyTags.Analytics);
    /// <summary>
    /// Has its own tag, apart from the analytics keys around it, so it does not belong to their
    /// family when loading by tag.
    /// </summary>
    public static readonly PropertyKey AttResult = PropertyKey.DeviceScopeGeneral("att_result", PropertyTags.IOSAtt);
    public static readonly PropertyKey LatestAnalyticsStrategy = PropertyKey.DeviceScopeGeneral("latest_analytics_strategy", PropertyTags.Analytics);

    // The common keys of the utilities.
    public static readonly PropertyKey Version = CommonPropertyKeys.Version;
    /// <summary>
    /// This run takes its keys from CommonPropertyKeys when the class is initialised, so a name or
    /// tag is changed there, not here.
    /// </summary>
    public static readonly PropertyKey BuildNumber = CommonPropertyKeys.BuildNumber;
    public static readonly PropertyKey FirstInstallTime = CommonPropertyKeys.FirstInstallTime;
    public static readonly PropertyKey FirstInstallVersion = CommonPropertyKeys.FirstInstallVersion;
    public static readonly PropertyKey PrevInstallVersion = CommonPropertyKeys.PrevInstallVersion;
    public static readonly PropertyKey LatestInstallVersion = CommonPropertyKeys.LatestInstallVersion;
    public static readonly PropertyKey PreviousInstalledVersion = CommonPropertyKeys.PreviousInstalledVersion;
    public static readonly PropertyKey AppInstanceId = CommonPropertyKeys.AppInstanceId;
    public static readonly PropertyKey SoundEffect = CommonPropertyKeys.SoundEffect;
    public static readonly PropertyKey Vibration = CommonPropertyKeys.Vibration;
    public static readonly PropertyKey Orientation = CommonPropertyKeys.Orientation;
    public static readonly PropertyKey DeviceId = CommonPropertyKeys.DeviceId;
    public static readonly PropertyKey DebugMode = CommonPropertyKeys.DebugMode;
    /// <summary>
    /// Holds a UTC date as a yyyyMMdd number, which keeps integer order the same as calendar order;
    /// CalculateLtDays relies on that when it compares two dates.
    /// </summary>
    public static readonly PropertyKey LatestLtDate = CommonPropertyKeys.LatestLtDate;
    /// <summary>
    /// Goes up by one only when today's number is above LatestLtDate, so several runs on one day
    /// count once.
    /// </summary>
    public static readonly PropertyKey LtDays = CommonPropertyKeys.LtDays;
    public static readonly PropertyKey KeepOnScreenDuration = CommonPropertyKeys.KeepOnScreenDuration;
    public static readonly PropertyKey DebugCapabilities = CommonPropertyKeys.DebugCapabilities;
    public static readonly PropertyKey LatestOrvoOfflineDate = CommonPropertyKeys.LatestOrvoOfflineDate;

    /// <summary>Made on every read.</summary>
    public static PropertyKey ApiDebugMode => PropertyKey.Setting("api_debug_mode");

    /// <summary>Made on every read.</summary>
    public static PropertyKey GoogleDma => PropertyKey.General("google_dma");

    /// <summary>
    /// A provider named "abc" gives "bind_abc_credential_strategy". The middle comes from
    /// AuthUtils.GetAuthName, so a change to that text cuts off the entries already stored.
    /// </summary>
    public static PropertyKey BuildBindCredentialStrategy(AuthType authType)
        => PropertyKey.General("bind_" + AuthUtils.GetAuthName(authType) + "_credential_strategy", PropertyTags.Account);

    /// <summary>
    /// One entry per user id, under a tag of its own, so these can be gathered without knowing the
    /// ids. The id is used as given: null or empty leaves the bare prefix, one key shared by all
    /// such calls.
    /// </summary>
    public static PropertyKey BuildDeletedAccountHeadersKey(string uid)
        => PropertyKey.General("deleted_account_headers_" + uid, PropertyTags.DeletedAccount);

    /// <summary>
    /// For a provider named "abc" this gives "abc_auth_credential", while the discrete form gives
    /// "discrete_abc_auth_credential", so the two can be stored side by side.
    /// </summary>
    public static PropertyKey BuildAuthCredentialKey(AuthType authType)
        => PropertyKey.General(AuthUtils.GetAuthName(authType) + "_auth_credential", PropertyTags.Account);

    public static PropertyKey BuildDiscreteAuthCredentialKey(AuthType authType)
        => PropertyKey.General("discrete_" + AuthUtils.GetAuthName(authType) + "_auth_credential", PropertyTags.Account);

    /// <summary>
    /// The threshold is text and is not padded: "001" reaches the entry of TotalRevenue001, but "1"
    /// names a different one.
    /// </summary>
    public static PropertyKey BuildTotalAdRevenueKey(string thresholdName)
        => PropertyKey.General("total_ad_revenue_" + thresholdName, PropertyTags.Financial);

    /// <summary>
    /// The prefix keeps a test's name from meeting a fixed key: a test called "no_ads" becomes
    /// "abtest_no_ads" and leaves IsNoAds alone.
    /// </summary>
    public static PropertyKey BuildAbTestPropertyKey(string key)
        => PropertyKey.General("abtest_" + key, PropertyTags.OrvoAb);

    /// <summary>A new key on every call: one stored report per failed transaction.</summary>
    public static PropertyKey BuildReportFailedIapRecordKey()
        => PropertyKey.General("rfit_" + IdUtils.UuidV4(), PropertyTags.ReportFailedTransaction);
}
