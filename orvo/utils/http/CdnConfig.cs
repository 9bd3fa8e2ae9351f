/*
 * Holds the address prefixes and two settings, and converts them from and to JSON. FromJson
 * deserializes into a temporary record whose initial values stand in for absent keys, then builds
 * the result with the caller's prefixes in place of empty ones. The properties stay settable, so
 * an instance can change after it is built.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>Storage and CDN address prefixes from the remote configuration ("cdn_config"); a missing key keeps its default.</summary>
public sealed class CdnConfig
{
    /// <summary>
    /// The serializer creates the record through this constructor and then sets the properties
    /// found in the JSON.
    /// </summary>
    public CdnConfig() { }

    public CdnConfig(List<string> prefix, string cdnPrefix, int fatalThreshold, string fallbackPrefix, bool monitor)
    {
        Prefix = prefix ?? new List<string>();
        CdnPrefix = cdnPrefix ?? "";
        FatalThreshold = fatalThreshold;
        FallbackPrefix = fallbackPrefix ?? "";
        Monitor = monitor;
    }

    [JsonPropertyName("prefix")] public List<string> Prefix { get; set; } = new();

    [JsonPropertyName("cdn")] public string CdnPrefix { get; set; } = "";

    [JsonPropertyName("fallback")] public string FallbackPrefix { get; set; } = "";

    [JsonPropertyName("fatal_threshold")] public int FatalThreshold { get; set; } = 5;

    [JsonPropertyName("monitor")] public bool Monitor { get; set; }

    /// <summary>The record in <paramref name="json"/>, with the given prefixes where it has none. Malformed JSON throws a <see cref="JsonException"/>.</summary>
    public static CdnConfig FromJson(string json, string defaultStoragePrefix, string defaultCdnPrefix)
    {
        // The JSON literal null deserializes to null without an exception, so it is treated like
        // an empty object.
        var c = JsonSerializer.Deserialize<CdnConfig>(json) ?? new CdnConfig();
        // An absent, null or empty list becomes a list of one entry, the storage default.
        var prefix = c.Prefix is { Count: > 0 } ? c.Prefix : new List<string> { defaultStoragePrefix };
        var cdn = string.IsNullOrEmpty(c.CdnPrefix) ? defaultCdnPrefix : c.CdnPrefix;
        // Falls back to the storage prefix, not to the CDN one.
        var fallback = string.IsNullOrEmpty(c.FallbackPrefix) ? defaultStoragePrefix : c.FallbackPrefix;
        return new CdnConfig(prefix, cdn, c.FatalThreshold, fallback, c.Monitor);
    }

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// Without a new list the current one is copied, so adding to one record's list leaves the
    /// other's alone.
    /// </summary>
    public CdnConfig CopyWith(List<string>? prefix = null, string? cdnPrefix = null, int? fatalThreshold = null, string? fallbackPrefix = null, bool? monitor = null)
        => new(prefix ?? new List<string>(Prefix), cdnPrefix ?? CdnPrefix, fatalThreshold ?? FatalThreshold, fallbackPrefix ?? FallbackPrefix, monitor ?? Monitor);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "CdnConfig{{prefix: [{0}], cdnPrefix: {1}, fallbackPrefix: {2}, fatalThreshold: {3}, monitor: {4}}}",
        string.Join(", ", Prefix), CdnPrefix, FallbackPrefix, FatalThreshold, Monitor);
}
