/*
 * Carries the remote analytics settings and turns them into the values that other code asks for.
 * FromJson reads the text; a list that is absent stays null, and CapabilityWords, DmaMask and
 * DmaCountries put the default in its place when read. ToAnalyticsCapabilities builds the sink
 * flags from the words, and GoogleDmaGranted tests consent bits against the masks. Both go through
 * those resolved lists, not through the raw properties.
 */
using Orvo.SDK.Framework.Core.Consent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>The remote value "analytics_config": the hub's default sinks, the strategy file and the consent masks. Immutable once read.</summary>
public sealed class AnalyticsConfig
{
    /// <summary>
    /// CapabilityWords hands out this very array when no list was sent, so its elements must not be
    /// changed.
    /// </summary>
    public static readonly string[] DefaultCapabilities = { "firebase", "facebook", "orvo" };

    /// <summary>
    /// Null and empty differ: null leads to DefaultCapabilities, while an empty list means no sinks
    /// at all.
    /// </summary>
    [JsonPropertyName("cap")] public List<string>? Capabilities { get; init; }
    [JsonPropertyName("init_delay_s")] public int DelayedInSeconds { get; init; } = 10;
    [JsonPropertyName("expired_d")] public int ExpiredInDays { get; init; } = 7;
    [JsonPropertyName("strategy")] public string Strategy { get; init; } = "";
    [JsonPropertyName("enabled_strategy")] public bool EnabledStrategy { get; init; } = true;
    [JsonPropertyName("google_dma")] public List<int>? GoogleDmaMask { get; init; }
    [JsonPropertyName("dma_country")] public List<string>? DmaCountry { get; init; }
    [JsonPropertyName("deferred_ad_revenue_duration")] public int? AdjustDeferredAdRevenueDurationInMinutes { get; init; }
    [JsonPropertyName("abnormal_revenue_threshold")] public int AbnormalRevenueThreshold { get; init; } = 5;
    [JsonPropertyName("af_force_data_usage")] public bool AppsflyerForceDataUsage { get; init; } = true;
    [JsonPropertyName("adjust_enable_ad_service")] public bool AdjustEnableAdService { get; init; } = true;

    [JsonIgnore] public IReadOnlyList<string> CapabilityWords => Capabilities ?? (IReadOnlyList<string>)DefaultCapabilities;
    [JsonIgnore] public IReadOnlyList<int> DmaMask => GoogleDmaMask ?? (IReadOnlyList<int>)DmaConstants.DefaultGoogleDmaMask;
    [JsonIgnore] public IReadOnlyList<string> DmaCountries => DmaCountry ?? (IReadOnlyList<string>)DmaConstants.DefaultDmaCountry;

    /// <summary>
    /// Has no fallback, unlike the ad configurations: malformed text throws a JsonException and the
    /// literal null returns null, so the caller has to deal with both. Numbers in quotes are
    /// refused as well; "init_delay_s":"10" throws.
    /// </summary>
    public static AnalyticsConfig? FromJson(string json) => JsonSerializer.Deserialize<AnalyticsConfig>(json);

    /// <summary>
    /// Writes the raw lists, so one that was absent is written as null and still resolves to its
    /// default when read back.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>"firebase", "facebook" and "orvo" set their sinks; other words are ignored.</summary>
    public AnalyticsCapabilities ToAnalyticsCapabilities()
    {
        // Flags are combined with OR, so order and repeated words make no difference. The match is
        // case-sensitive: "orvo" sets its flag and "Orvo" sets nothing. An empty list ends with 0.
        var v = 0;
        foreach (var word in CapabilityWords)
        {
            switch (word)
            {
                case "firebase": v |= AnalyticsCapabilities.Firebase; break;
                case "facebook": v |= AnalyticsCapabilities.Facebook; break;
                case "orvo": v |= AnalyticsCapabilities.Orvo; break;
            }
        }
        return new AnalyticsCapabilities(v);
    }

    /// <summary>Granted when every bit of the mask at <paramref name="index"/> is set in <paramref name="purposeBits"/>.</summary>
    public ConsentStatus GoogleDmaGranted(int index, long purposeBits)
    {
        var masks = DmaMask;
        // An index outside the list gets mask 0, which demands no bits, so the comparison below
        // yields Granted.
        var mask = index >= 0 && index < masks.Count ? masks[index] : 0;
        // The whole mask has to be present, not just part of it. With mask 5 (binary 101),
        // purposeBits 7 gives 5 and Granted, while purposeBits 4 gives 4 and Denied.
        return (purposeBits & mask) == mask ? ConsentStatus.Granted : ConsentStatus.Denied;
    }

    /// <summary>
    /// Null keeps the current value, so a list or the deferred duration cannot be set back to null
    /// here. The raw lists are passed on rather than the resolved ones, so an absent list stays
    /// absent in the copy. Lists that are kept are shared with the source object.
    /// </summary>
    public AnalyticsConfig CopyWith(List<string>? capabilities = null, int? delayedInSeconds = null, int? expiredInDays = null,
        string? strategy = null, bool? enabledStrategy = null, List<int>? googleDmaMask = null, List<string>? dmaCountry = null,
        int? adjustDeferredAdRevenueDurationInMinutes = null, int? abnormalRevenueThreshold = null, bool? appsflyerForceDataUsage = null,
        bool? adjustEnableAdService = null)
        => new()
        {
            Capabilities = capabilities ?? Capabilities,
            DelayedInSeconds = delayedInSeconds ?? DelayedInSeconds,
            ExpiredInDays = expiredInDays ?? ExpiredInDays,
            Strategy = strategy ?? Strategy,
            EnabledStrategy = enabledStrategy ?? EnabledStrategy,
            GoogleDmaMask = googleDmaMask ?? GoogleDmaMask,
            DmaCountry = dmaCountry ?? DmaCountry,
            AdjustDeferredAdRevenueDurationInMinutes = adjustDeferredAdRevenueDurationInMinutes ?? AdjustDeferredAdRevenueDurationInMinutes,
            AbnormalRevenueThreshold = abnormalRevenueThreshold ?? AbnormalRevenueThreshold,
            AppsflyerForceDataUsage = appsflyerForceDataUsage ?? AppsflyerForceDataUsage,
            AdjustEnableAdService = adjustEnableAdService ?? AdjustEnableAdService,
        };

    /// <summary>
    /// Shows the resolved lists, so defaults appear here even where ToJson writes null.
    /// </summary>
    public override string ToString()
        => string.Format("AnalyticsConfig{{Capabilities: {0}, DelayedInSeconds: {1}, ExpiredInDays: {2}, Strategy: {3}, EnabledStrategy: {4}, GoogleDmaMask: {5}, DmaCountry: {6}}}",
            string.Join(", ", CapabilityWords), DelayedInSeconds, ExpiredInDays, Strategy, EnabledStrategy, string.Join(", ", DmaMask),
            string.Join(", ", DmaCountries));
}
