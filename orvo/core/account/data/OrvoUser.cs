using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>
/// The user signed in to the account server: uid, access token and the custom token for the cloud back end.
/// Its text form never shows either token.
/// </summary>
public sealed class OrvoUser
{
    private static readonly JsonSerializerOptions Options = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    [JsonConstructor]
    public OrvoUser(string? uid, string? token, string? firebaseToken, ulong createdAtTimestamp, string? uid2Identity)
    {
        Uid = uid ?? "";
        Token = token ?? "";
        FirebaseToken = firebaseToken ?? "";
        CreatedAtTimestamp = createdAtTimestamp;
        Uid2Identity = uid2Identity;
    }

    [JsonPropertyName("uid")] public string Uid { get; }

    [JsonPropertyName("token")] public string Token { get; }

    [JsonPropertyName("newUser")] public bool NewUser { get; init; }

    [JsonPropertyName("firebaseToken")] public string FirebaseToken { get; }

    [JsonPropertyName("createdAtTimestamp")] public ulong CreatedAtTimestamp { get; }

    [JsonPropertyName("uid2Identity")] public string? Uid2Identity { get; }

    [JsonIgnore] public bool IsValid => Uid.Length > 0 && Token.Length > 0 && FirebaseToken.Length > 0;

    public bool IsSame(OrvoUser? other) => other != null && Uid == other.Uid && Token == other.Token
        && FirebaseToken == other.FirebaseToken && CreatedAtTimestamp == other.CreatedAtTimestamp;

    /// <summary>A copy with uid and creation time kept and each given value replaced; the copy is not a new user.</summary>
    public OrvoUser CopyWith(string? firebaseToken = null, string? token = null, string? uid2Identity = null)
        => new(Uid, token ?? Token, firebaseToken ?? FirebaseToken, CreatedAtTimestamp, uid2Identity ?? Uid2Identity);

    /// <summary>The user of a server answer or a stored record; missing texts read as "", a missing time as 0.</summary>
    public static OrvoUser FromJson(string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(json);
        return JsonSerializer.Deserialize<OrvoUser>(json, Options) ?? throw new InvalidOperationException("[OrvoUser] the JSON text is null");
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "OrvoUser{{uid: {0}, token: {1}, newUser: {2}, firebaseToken: {3}, createdAtTimestamp: {4}, uid2Identity: {5}}}",
        Uid, AccountMasking.Mask, NewUser, AccountMasking.Mask, CreatedAtTimestamp, Uid2Identity);
}
