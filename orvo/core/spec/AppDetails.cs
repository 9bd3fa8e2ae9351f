/*
 * Holds the host application's store and web details and moves them to and from JSON. The
 * constructor and the property initializers supply empty strings for what is not given, and
 * deserialization fills the setters afterwards. Equality and hashing both go through one private
 * field list, which keeps the two consistent.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Utils.Hash;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>The store and web details of the host application.</summary>
public interface IAppDetails
{
    string SaasAppId { get; }
    string Authority { get; }
    string StoragePrefix { get; }
    string DefaultCdnPrefix { get; }
    string AndroidGooglePlayUrl { get; }
    string IosAppStoreUrl { get; }
    string PolicyUrl { get; }
    string TermsUrl { get; }
    string EmailUrl { get; }
    string PackageName { get; }
    string BundleId { get; }
    string FacebookAppId { get; }
    string GameServiceClientId { get; }
    string AppId { get; }
    string ToJson();
}

/// <summary>The thirteen detail strings; equal when all thirteen are.</summary>
public sealed class AppDetails : IAppDetails, IEquatable<AppDetails>
{
    /// <summary>
    /// The serializer creates the object through this constructor and then sets the members it
    /// finds, so a member absent from the JSON keeps its empty-string initializer.
    /// </summary>
    public AppDetails() { }

    public AppDetails(string saasAppId, string authority, string storagePrefix, string defaultCdnPrefix, string androidGooglePlayUrl,
        string iosAppStoreUrl, string policyUrl, string termsUrl, string emailUrl, string packageName, string bundleId,
        string facebookAppId, string gameServiceClientId)
    {
        // The parameters are declared non-null, but callers without nullable checks can still pass
        // null, which is stored here as an empty string.
        SaasAppId = saasAppId ?? "";
        Authority = authority ?? "";
        StoragePrefix = storagePrefix ?? "";
        DefaultCdnPrefix = defaultCdnPrefix ?? "";
        AndroidGooglePlayUrl = androidGooglePlayUrl ?? "";
        IosAppStoreUrl = iosAppStoreUrl ?? "";
        PolicyUrl = policyUrl ?? "";
        TermsUrl = termsUrl ?? "";
        EmailUrl = emailUrl ?? "";
        PackageName = packageName ?? "";
        BundleId = bundleId ?? "";
        FacebookAppId = facebookAppId ?? "";
        GameServiceClientId = gameServiceClientId ?? "";
    }

    [JsonPropertyName("saas_app_id")] public string SaasAppId { get; set; } = "";
    [JsonPropertyName("authority")] public string Authority { get; set; } = "";
    [JsonPropertyName("storage_prefix")] public string StoragePrefix { get; set; } = "";
    [JsonPropertyName("default_cdn_prefix")] public string DefaultCdnPrefix { get; set; } = "";
    [JsonPropertyName("android_gp_url")] public string AndroidGooglePlayUrl { get; set; } = "";
    /// <summary>
    /// The serializer matches this key exactly as spelled, case included. Changing it would leave
    /// the property empty when existing JSON is read.
    /// </summary>
    [JsonPropertyName("ios_spp_store_url")] public string IosAppStoreUrl { get; set; } = "";
    [JsonPropertyName("policy_url")] public string PolicyUrl { get; set; } = "";
    [JsonPropertyName("terms_url")] public string TermsUrl { get; set; } = "";
    [JsonPropertyName("email_url")] public string EmailUrl { get; set; } = "";
    [JsonPropertyName("package_name")] public string PackageName { get; set; } = "";
    [JsonPropertyName("bundle_id")] public string BundleId { get; set; } = "";
    [JsonPropertyName("facebook_app_id")] public string FacebookAppId { get; set; } = "";
    [JsonPropertyName("game_service_client_id")] public string GameServiceClientId { get; set; } = "";

    /// <summary>
    /// Ignored because it only mirrors PackageName; otherwise ToJson would write the same value
    /// twice.
    /// </summary>
    [JsonIgnore] public string AppId => PackageName;

    /// <summary>The details in <paramref name="json"/>, or null (with a warning) when it cannot be read.</summary>
    public static AppDetails? FromJson(string json)
    {
        try
        {
            // The text "null" deserializes to null without an exception, so that case returns null
            // and logs no warning. Null input raises an ArgumentException subtype and empty or
            // malformed text a JsonException, and both reach the handler.
            return JsonSerializer.Deserialize<AppDetails>(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            SdkLog.W("Json parsing failed: " + e.Message);
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// A new detail has to be added here to count in equality and hashing. Position matters: the
    /// same text held in PolicyUrl in one record and in TermsUrl in another makes them unequal.
    /// </summary>
    private IEnumerable<object?> Fields() => new object?[]
    {
        SaasAppId, Authority, StoragePrefix, DefaultCdnPrefix, AndroidGooglePlayUrl, IosAppStoreUrl, PolicyUrl, TermsUrl,
        EmailUrl, PackageName, BundleId, FacebookAppId, GameServiceClientId,
    };

    /// <summary>
    /// Compares pairwise in list order, and strings compare ordinally, so a difference in letter
    /// case makes two records unequal.
    /// </summary>
    public bool Equals(AppDetails? other) => other != null && Fields().SequenceEqual(other.Fields());

    public override bool Equals(object? obj) => obj is AppDetails other && Equals(other);

    /// <summary>
    /// The hash follows settable properties, so do not change a record while it is a key in a
    /// dictionary or a member of a hash set.
    /// </summary>
    public override int GetHashCode() => HashUtils.HashObjects(Fields());
}
