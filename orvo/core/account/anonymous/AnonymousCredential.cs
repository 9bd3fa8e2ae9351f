/*
 * Carries one secret string through three roles: a credential that can be stored, a sign-in body
 * and the source that hands the credential out. The delegate reads the secret from the property
 * store and wraps it in a credential, which then builds the body on request. The two JSON forms
 * name the same secret differently, "srk" in the stored credential and "secret" in the body, so
 * their texts are not interchangeable. Both objects are immutable and turn a null secret into an
 * empty one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Account.Anonymous;

/// <summary>The identity every installation has: a secret made on the device. Stored with the secret under "srk".</summary>
public sealed class AnonymousCredential : Credential
{
    public const string TAG = "AnonymousCredential";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    [JsonConstructor]
    public AnonymousCredential(string secretKey) => SecretKey = secretKey ?? "";

    [JsonPropertyName("srk")] public string SecretKey { get; }

    [JsonIgnore] public override AuthType AuthType => AuthType.Anonymous;

    /// <summary>A new body on every read.</summary>
    [JsonIgnore] public override IAuthBody AuthBody => new AnonymousLoginAuthBody(SecretKey);

    [JsonIgnore] public override bool IsValid => SecretKey.Length > 0;

    /// <summary>
    /// Serializes the private record instead of this object, so the text holds the single member
    /// "srk" whatever properties the base class has. Renaming that member would make rows already
    /// stored read back with an empty secret.
    /// </summary>
    public override string ToJson()
    {
        try
        {
            return JsonSerializer.Serialize(new Stored(SecretKey), Indented);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new InvalidOperationException("序列化AnonymousCredential时出错: " + e.Message, e);
        }
    }

    public static AnonymousCredential FromJson(string json)
    {
        // Empty input is refused before parsing; malformed JSON is logged and rethrown below.
        if (string.IsNullOrEmpty(json)) throw new ArgumentException("JSON string cannot be null or empty", nameof(json));
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(json);
        }
        catch (JsonException e)
        {
            SdkLog.E("JSON error occurred while deserializing game credential", TAG, e);
            throw;
        }
        catch (Exception e)
        {
            SdkLog.E("Unknown error occurred while deserializing game credential", TAG, e);
            throw;
        }
        // The JSON literal null parses without error but yields no record, hence the exception. An
        // object without "srk", such as {}, gives a credential with an empty secret, whose IsValid
        // is false.
        return stored == null ? throw new InvalidOperationException("Deserialization returned null") : new AnonymousCredential(stored.Srk ?? "");
    }

    private sealed record Stored([property: JsonPropertyName("srk")] string? Srk);
}

/// <summary>The anonymous sign-in body: the secret alone. Its text form never shows the secret.</summary>
public sealed class AnonymousLoginAuthBody : IAuthBody
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public AnonymousLoginAuthBody(string secret) => Secret = secret ?? "";

    [JsonPropertyName("secret")] public string Secret { get; }

    public string ToJson()
    {
        try
        {
            return JsonSerializer.Serialize(this, Indented);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new InvalidOperationException("序列化AnonymousLoginReqBody时出错: " + e.Message, e);
        }
    }

    public static AnonymousLoginAuthBody FromJson(string? json)
        => new(RecordJson.FromJson<Stored>(json, "AnonymousLoginReqBody").Secret ?? "");

    public bool Equals(IAuthBody? other) => other is AnonymousLoginAuthBody b && b.Secret == Secret;

    public override bool Equals(object? obj) => obj is IAuthBody b && Equals(b);

    /// <summary>
    /// Hashes the same text that Equals compares, so equal bodies get equal hash codes.
    /// </summary>
    public override int GetHashCode() => Secret.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => "AnonymousLoginAuthBody{Secret: " + AccountMasking.Mask + "}";

    private sealed record Stored(string? Secret);
}

/// <summary>The anonymous identity source, registered ahead of the app's own.</summary>
public sealed class AnonymousAuthCredentialDelegate : IAuthCredentialDelegate
{
    public AuthType AuthType => AuthType.Anonymous;

    /// <summary>
    /// The returned secret is dropped on purpose: the call matters for its side effect, which makes
    /// and stores a secret when the store has none.
    /// </summary>
    public async Task Init() => await AppProperty.Instance.GetAnonymousSecretKey();

    public Task<bool> IsAuthChanged(Credential credential) => Task.FromResult(false);

    /// <summary>
    /// Asks the store on each call and keeps no copy, so a login after ClearAnonymousSecretKey
    /// presents a newly made secret.
    /// </summary>
    public async Task<AuthResult> Login() => AuthResult.Success(new AnonymousCredential(await AppProperty.Instance.GetAnonymousSecretKey()));

    /// <summary>
    /// Leaves the stored secret in place, so the next login presents the same one.
    /// </summary>
    public Task Logout() => Task.CompletedTask;

    public Credential DeserializeCredential(string data) => AnonymousCredential.FromJson(data);
}
