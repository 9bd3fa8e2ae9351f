using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Core.Ads.Model;

/// <summary>
/// One paid impression as the mediation SDK reports it; the analytics hub turns it into impression, paid and
/// revenue events. Mutable record read from JSON.
/// </summary>
public sealed class ImpressionData
{
    [JsonPropertyName("ad_platform")] public string Platform { get; set; } = "MAX";
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("adunit_id")] public string UnitId { get; set; } = "";
    [JsonPropertyName("placement")] public string Placement { get; set; } = "";
    [JsonPropertyName("adunit_format")] public string UnitFormat { get; set; } = "";
    [JsonPropertyName("adgroup_id")] public string GroupId { get; set; } = "";
    [JsonPropertyName("adgroup_name")] public string GroupName { get; set; } = "";
    [JsonPropertyName("adgroup_type")] public string GroupType { get; set; } = "";
    [JsonPropertyName("currency")] public string Currency { get; set; } = "";
    [JsonPropertyName("country")] public string Country { get; set; } = "";
    [JsonPropertyName("app_version")] public string AppVersion { get; set; } = "";
    [JsonPropertyName("adgroup_priority")] public int GroupPriority { get; set; }
    [JsonPropertyName("publisher_revenue")] public double PublisherRevenue { get; set; } = -1;
    [JsonPropertyName("review_creative_id")] public string ReviewCreativeId { get; set; } = "";
    [JsonPropertyName("network_name")] public string NetworkName { get; set; } = "";
    [JsonPropertyName("network_placement_id")] public string NetworkPlacementId { get; set; } = "";
    [JsonPropertyName("precision")] public string Precision { get; set; } = "";
}
