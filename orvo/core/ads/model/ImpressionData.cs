/*
 * Reads one ad impression from JSON into typed members and keeps the source members beside them as
 * a map. FromJson fills both from the same text. Derive swaps the revenue in a copy of the map and
 * goes back through FromJson, so that both views agree in the new record. ToJson writes the typed
 * members and PayloadJson writes the map; setting a typed property later does not change the map.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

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
    /// <summary>
    /// Stays at -1 when the text carries no revenue, which keeps that case apart from a reported
    /// revenue of 0.
    /// </summary>
    [JsonPropertyName("publisher_revenue")] public double PublisherRevenue { get; set; } = -1;
    [JsonPropertyName("review_creative_id")] public string ReviewCreativeId { get; set; } = "";
    [JsonPropertyName("network_name")] public string NetworkName { get; set; } = "";
    [JsonPropertyName("network_placement_id")] public string NetworkPlacementId { get; set; } = "";
    [JsonPropertyName("precision")] public string Precision { get; set; } = "";

    /// <summary>The whole JSON object the record was read from.</summary>
    [JsonIgnore] public Dictionary<string, object?> Payload { get; set; } = new();

    /// <summary>
    /// Accepts numbers in quotes, so "publisher_revenue":"0.012" reads as 0.012.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>The record of <paramref name="json"/>; the defaults (revenue −1) when it is malformed.</summary>
    public static ImpressionData FromJson(string json)
    {
        SdkLog.D("ImpressionData FromJson " + json);
        try
        {
            var data = JsonSerializer.Deserialize<ImpressionData>(json, Options);
            if (data == null)
            {
                SdkLog.W("deserialized ImpressionData is null");
                return new ImpressionData();
            }
            // The typed read drops members that have no property here, so the text is parsed a
            // second time to keep them in the map.
            data.Payload = ReadMap(json);
            return data;
        }
        catch (Exception e)
        {
            // Every exception ends here, including the one for null text, so the caller gets a
            // record in each case. Its Payload is then empty.
            SdkLog.W("ImpressionData FromJson Error " + e.Message);
            return new ImpressionData();
        }
    }

    /// <summary>The same impression with another revenue.</summary>
    public ImpressionData Derive(double publisherRevenue)
    {
        // Works on a copy, so this record's Payload keeps its old revenue. The new record is built
        // from the map alone: a typed property changed after reading is not carried over. The
        // revenue must be finite, because the serializer throws on NaN and infinity, and that call
        // lies outside the try block in FromJson.
        var copy = new Dictionary<string, object?>(Payload) { ["publisher_revenue"] = publisherRevenue };
        return FromJson(JsonSerializer.Serialize(copy));
    }

    /// <summary>
    /// Payload is marked JsonIgnore, so members without a typed property are missing here;
    /// PayloadJson has them.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this);

    public string PayloadJson() => JsonSerializer.Serialize(Payload);

    private static Dictionary<string, object?> ReadMap(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var map = new Dictionary<string, object?>();
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
        // Values are turned into plain objects before the document is disposed, since a
        // JsonElement cannot be read after that. If a name occurs twice, the last value stays.
        foreach (var p in doc.RootElement.EnumerateObject()) map[p.Name] = Plain(p.Value);
        return map;
    }

    /// <summary>
    /// Objects and arrays are not unfolded but kept as their raw JSON text, so {"a":{"b":1}} stores
    /// the string {"b":1} under a. PayloadJson and Derive then write that value as a JSON string.
    /// </summary>
    private static object? Plain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Numbers are formatted with the invariant culture, so a revenue reads 0.012 in the log
    /// whatever the device's language.
    /// </summary>
    public override string ToString()
        => "ImpressionData{Platform: " + Platform + ", Id: " + Id + ", UnitId: " + UnitId + ", Placement: " + Placement + ", UnitFormat: " + UnitFormat
            + ", GroupId: " + GroupId + ", GroupName: " + GroupName + ", GroupType: " + GroupType + ", "
            + string.Format(CultureInfo.InvariantCulture, "Currency: {0}, Country: {1}, AppVersion: {2}, GroupPriority: {3}, ", Currency, Country, AppVersion, GroupPriority)
            + string.Format(CultureInfo.InvariantCulture, "PublisherRevenue: {0}, NetworkName: {1}, NetworkPlacementId: {2}, ", PublisherRevenue, NetworkName, NetworkPlacementId)
            + "Precision: " + Precision + ", ReviewCreativeId: " + ReviewCreativeId + "}";
}
