/*
 * Carries the host's tuning values and converts them to and from JSON. Hosts can fill a record
 * through the long constructor, while deserialization starts from the parameterless one and
 * overwrites only the members present in the text. Two members need more than plain storage: the
 * sets read as empty when unset, and the currency switch combines two separately stored flags.
 * Equality goes through the public properties, so those rules apply to comparisons too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Utils.Auth;

namespace Orvo.SDK.Framework.Core;

/// <summary>The deployment tuning of the host: log sizes, time-outs, intervals and feature switches.</summary>
public interface IDeployment
{
    int PropertyCacheSize { get; }
    int LogFileSizeLimit { get; }
    int LogFileCount { get; }
    int PersistentLogLevel { get; }
    int RuntimeLogLevel { get; }
    HashSet<string> ConversionEvents { get; }
    int ApiConnectTimeout { get; }
    int ApiReceiveTimeout { get; }
    int AdjustDeferredAdRevenueDuration { get; }
    int FullscreenAdsMinInterval { get; }
    int PurchaseEventTrigger { get; }
    BindCredentialStrategy BindGameCredentialStrategy { get; }
    bool DisableUnsoldManifestDeliverInventory { get; }
    bool AutoRequestNotificationPermission { get; }
    bool ShouldPreloadInterstitialByChecker { get; }
    bool EnabledCustomConsents { get; }
    long MinimumFetchRemoteConfigInterval { get; }
    bool AdjustEnableAdService { get; }
    HashSet<double> CumulativeRevenueThresholds { get; }
    bool DisabledOrvoIgc { get; }
    bool EnabledOrvoAnalyticsStrategy { get; }
    bool AutoConsumeNotificationReddot { get; }
    int AutoDisposeIntervalInMinutes { get; }
    string ToJson();
}

/// <summary>
/// The deployment record. Every member has its default, which also applies to what a JSON text leaves out.
/// The virtual currency counts as disabled when either the constructor's flag ("disable_orvo_igc") or the
/// JSON member "disabled_orvo_igc" says so; both names are kept as stored files carry them.
/// </summary>
public sealed class Deployment : IDeployment, IEquatable<Deployment>
{
    /// <summary>
    /// Null means that no set was given. The getter then returns a fresh empty set on each read
    /// without storing it, so assign a whole set through the property instead of adding to the one
    /// it returns.
    /// </summary>
    private HashSet<string>? _conversionEvents;
    private HashSet<double>? _cumulativeRevenueThresholds;
    /// <summary>
    /// Holds only what was assigned to DisabledOrvoIgc; the constructor's flag lives in
    /// DisableOrvoIgc, and the getter joins the two.
    /// </summary>
    private bool _disabledOrvoIgc;

    /// <summary>
    /// Tells the serializer which of the two public constructors to use. A plain new Deployment()
    /// also lands here, since C# prefers an overload that needs no optional arguments filled in, so
    /// its defaults come from the property initializers.
    /// </summary>
    [JsonConstructor]
    public Deployment() { }

    /// <summary>
    /// These defaults repeat the property initializers below, and a change to one must be made in
    /// the other, or hosts using this constructor and records read from JSON will start from
    /// different values. Use named arguments: many neighbours share a type, so swapped positions
    /// still compile, and runtimeLogLevel sits far from persistentLogLevel.
    /// </summary>
    public Deployment(int propertyCacheSize = 256, int logFileSizeLimit = 10485760, int logFileCount = 7, int persistentLogLevel = 2,
        HashSet<string>? conversionEvents = null, int apiConnectTimeout = 15000, int apiReceiveTimeout = 15000,
        int adjustDeferredAdRevenueDuration = 0, int fullscreenAdsMinInterval = 60, int purchaseEventTrigger = 1,
        BindCredentialStrategy bindGameCredentialStrategy = 0, bool disableUnsoldManifestDeliverInventory = false,
        bool autoRequestNotificationPermission = false, bool shouldPreloadInterstitialByChecker = true,
        bool enabledCustomConsents = false, long minimumFetchRemoteConfigInterval = 7200000, bool adjustEnableAdService = true,
        int runtimeLogLevel = 0, bool disableOrvoIgc = false, HashSet<double>? cumulativeRevenueThresholds = null,
        bool enabledOrvoAnalyticsStrategy = false, bool autoConsumeNotificationReddot = true, int autoDisposeIntervalInMinutes = 5)
    {
        PropertyCacheSize = propertyCacheSize;
        LogFileSizeLimit = logFileSizeLimit;
        LogFileCount = logFileCount;
        PersistentLogLevel = persistentLogLevel;
        // Keeps the caller's set itself, so later changes to that set show through this record. A
        // null stays null and reads as an empty set.
        _conversionEvents = conversionEvents;
        ApiConnectTimeout = apiConnectTimeout;
        ApiReceiveTimeout = apiReceiveTimeout;
        AdjustDeferredAdRevenueDuration = adjustDeferredAdRevenueDuration;
        FullscreenAdsMinInterval = fullscreenAdsMinInterval;
        PurchaseEventTrigger = purchaseEventTrigger;
        BindGameCredentialStrategy = bindGameCredentialStrategy;
        DisableUnsoldManifestDeliverInventory = disableUnsoldManifestDeliverInventory;
        AutoRequestNotificationPermission = autoRequestNotificationPermission;
        ShouldPreloadInterstitialByChecker = shouldPreloadInterstitialByChecker;
        EnabledCustomConsents = enabledCustomConsents;
        MinimumFetchRemoteConfigInterval = minimumFetchRemoteConfigInterval;
        AdjustEnableAdService = adjustEnableAdService;
        RuntimeLogLevel = runtimeLogLevel;
        // Goes to its own property and not to the backing field of DisabledOrvoIgc, so ToJson can
        // write the flag under its own key.
        DisableOrvoIgc = disableOrvoIgc;
        _cumulativeRevenueThresholds = cumulativeRevenueThresholds;
        EnabledOrvoAnalyticsStrategy = enabledOrvoAnalyticsStrategy;
        AutoConsumeNotificationReddot = autoConsumeNotificationReddot;
        AutoDisposeIntervalInMinutes = autoDisposeIntervalInMinutes;
    }

    [JsonPropertyName("property_cache_size")] public int PropertyCacheSize { get; set; } = 256;
    /// <summary>
    /// Has no initializer because the int default of 0 equals the constructor's default; the other
    /// members without one rely on 0 or false in the same way.
    /// </summary>
    [JsonPropertyName("runtime_log_level")] public int RuntimeLogLevel { get; set; }
    [JsonPropertyName("log_file_size_limit")] public int LogFileSizeLimit { get; set; } = 10485760;
    [JsonPropertyName("log_file_count")] public int LogFileCount { get; set; } = 7;
    [JsonPropertyName("persistent_log_level")] public int PersistentLogLevel { get; set; } = 2;

    [JsonPropertyName("conversion_events")]
    public HashSet<string> ConversionEvents
    {
        // A JSON null for this member passes through the setter as null and so also reads as an
        // empty set.
        get => _conversionEvents ?? new HashSet<string>();
        set => _conversionEvents = value;
    }

    [JsonPropertyName("api_connect_timeout")] public int ApiConnectTimeout { get; set; } = 15000;
    [JsonPropertyName("api_receive_timeout")] public int ApiReceiveTimeout { get; set; } = 15000;
    [JsonPropertyName("adjust_deferred_ad_revenue_duration")] public int AdjustDeferredAdRevenueDuration { get; set; }
    [JsonPropertyName("fullscreen_ads_min_interval")] public int FullscreenAdsMinInterval { get; set; } = 60;
    [JsonPropertyName("purchase_event_trigger")] public int PurchaseEventTrigger { get; set; } = 1;
    [JsonPropertyName("bind_game_credential_strategy")] public BindCredentialStrategy BindGameCredentialStrategy { get; set; }
    [JsonPropertyName("disable_unsold_manifest_deliver_inventory")] public bool DisableUnsoldManifestDeliverInventory { get; set; }
    [JsonPropertyName("auto_request_notification_permission")] public bool AutoRequestNotificationPermission { get; set; }
    [JsonPropertyName("should_preload_interstitial_by_checker")] public bool ShouldPreloadInterstitialByChecker { get; set; } = true;
    [JsonPropertyName("enabled_custom_consents")] public bool EnabledCustomConsents { get; set; }
    [JsonPropertyName("minimum_fetch_remote_config_interval")] public long MinimumFetchRemoteConfigInterval { get; set; } = 7200000;
    [JsonPropertyName("adjust_enable_ad_service")] public bool AdjustEnableAdService { get; set; } = true;
    /// <summary>
    /// Setting this to true forces DisabledOrvoIgc to read true, whatever was assigned there.
    /// </summary>
    [JsonPropertyName("disable_orvo_igc")] public bool DisableOrvoIgc { get; set; }

    [JsonPropertyName("cumulative_revenue_thresholds")]
    public HashSet<double> CumulativeRevenueThresholds
    {
        // Follows ConversionEvents: an unset value reads as a new empty set each time, and changes
        // to that set are not kept.
        get => _cumulativeRevenueThresholds ?? new HashSet<double>();
        set => _cumulativeRevenueThresholds = value;
    }

    /// <summary>True when either the stored member or the constructor's flag disables the virtual currency.</summary>
    [JsonPropertyName("disabled_orvo_igc")]
    public bool DisabledOrvoIgc
    {
        // Assigning false to this property has no visible effect while DisableOrvoIgc is true;
        // both must be false to enable the currency. A record built with disableOrvoIgc true
        // writes true under both keys, so after reading it back, clearing DisableOrvoIgc alone
        // still leaves this true.
        get => _disabledOrvoIgc || DisableOrvoIgc;
        set => _disabledOrvoIgc = value;
    }

    [JsonPropertyName("auto_consume_notification_reddot")] public bool AutoConsumeNotificationReddot { get; set; } = true;
    /// <summary>
    /// The JSON key is shorter than the property name; the serializer looks for exactly this
    /// spelling and keeps 5 when it is absent.
    /// </summary>
    [JsonPropertyName("auto_dispose_interval_m")] public int AutoDisposeIntervalInMinutes { get; set; } = 5;
    [JsonPropertyName("enabled_orvo_analytics_strategy")] public bool EnabledOrvoAnalyticsStrategy { get; set; }

    /// <summary>The record in <paramref name="json"/>; the defaults when it holds nothing ("null"). Malformed JSON throws.</summary>
    public static Deployment FromJson(string json) => JsonSerializer.Deserialize<Deployment>(json) ?? new Deployment();

    /// <summary>
    /// Writes what the getters return, so an unset collection appears as an empty array and the
    /// currency switch as its combined value. Reading the text back gives a record equal to this
    /// one.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// Each member is listed by hand, so a new property must be added here or records that differ
    /// in it will compare equal. SetEquals ignores order: thresholds 0.1, 0.5 match 0.5, 0.1. An
    /// unset collection matches an empty one, since both sides are read through the getters.
    /// </summary>
    public bool Equals(Deployment? o) => o != null
        && PropertyCacheSize == o.PropertyCacheSize && RuntimeLogLevel == o.RuntimeLogLevel && LogFileSizeLimit == o.LogFileSizeLimit
        && LogFileCount == o.LogFileCount && PersistentLogLevel == o.PersistentLogLevel && ConversionEvents.SetEquals(o.ConversionEvents)
        && ApiConnectTimeout == o.ApiConnectTimeout && ApiReceiveTimeout == o.ApiReceiveTimeout
        && AdjustDeferredAdRevenueDuration == o.AdjustDeferredAdRevenueDuration && FullscreenAdsMinInterval == o.FullscreenAdsMinInterval
        && PurchaseEventTrigger == o.PurchaseEventTrigger && BindGameCredentialStrategy == o.BindGameCredentialStrategy
        && DisableUnsoldManifestDeliverInventory == o.DisableUnsoldManifestDeliverInventory
        && AutoRequestNotificationPermission == o.AutoRequestNotificationPermission
        && ShouldPreloadInterstitialByChecker == o.ShouldPreloadInterstitialByChecker && EnabledCustomConsents == o.EnabledCustomConsents
        && MinimumFetchRemoteConfigInterval == o.MinimumFetchRemoteConfigInterval && AdjustEnableAdService == o.AdjustEnableAdService
        && DisableOrvoIgc == o.DisableOrvoIgc && CumulativeRevenueThresholds.SetEquals(o.CumulativeRevenueThresholds)
        && DisabledOrvoIgc == o.DisabledOrvoIgc && AutoConsumeNotificationReddot == o.AutoConsumeNotificationReddot
        && AutoDisposeIntervalInMinutes == o.AutoDisposeIntervalInMinutes && EnabledOrvoAnalyticsStrategy == o.EnabledOrvoAnalyticsStrategy;

    public override bool Equals(object? obj) => obj is Deployment d && Equals(d);

    /// <summary>
    /// Four of the compared members are enough, because equal records agree on them and so share a
    /// hash. Records differing only in LogFileCount, say 7 and 8, collide, and Equals tells them
    /// apart. HashCode.Combine is seeded per process, so do not store the result, and do not change
    /// these four members while the record is a key.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(PropertyCacheSize, LogFileSizeLimit, MinimumFetchRemoteConfigInterval, RuntimeLogLevel);
}
