using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform.Cloud;

/// <summary>
/// Custom sign-in tokens: the base64url JSON of {"uid", "exp" (Unix seconds)}, a dot, and the base64url HMAC-SHA256
/// of that first part under the signing key. Servers that hand out tokens and the back end that accepts them
/// share the key.
/// </summary>
public static class CloudTokens
{
    public static string Sign(string uid, DateTimeOffset expires, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(uid);
        ArgumentException.ThrowIfNullOrEmpty(key);
        var payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["uid"] = uid, ["exp"] = expires.ToUnixTimeSeconds() }));
        return payload + "." + Base64Url(Mac(payload, key));
    }

    /// <summary>The token's uid when it is signed with <paramref name="key"/> and not expired at <paramref name="now"/>; else why not.</summary>
    public static bool TryVerify(string? token, string key, DateTimeOffset now, out string uid, out string error)
    {
        uid = "";
        error = "";
        var dot = token?.IndexOf('.') ?? -1;
        if (token == null || dot <= 0 || dot == token.Length - 1)
        {
            error = "the token is malformed";
            return false;
        }
        var payload = token[..dot];
        byte[] signature, body;
        try
        {
            signature = FromBase64Url(token[(dot + 1)..]);
            body = FromBase64Url(payload);
        }
        catch (FormatException)
        {
            error = "the token is malformed";
            return false;
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, Mac(payload, key)))
        {
            error = "the token's signature does not match";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            var id = root.GetProperty("uid").GetString();
            var exp = root.GetProperty("exp").GetInt64();
            if (string.IsNullOrEmpty(id))
            {
                error = "the token names no user";
                return false;
            }
            if (now.ToUnixTimeSeconds() >= exp)
            {
                error = "the token has expired";
                return false;
            }
            uid = id;
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = "the token's content is malformed";
            return false;
        }
    }

    private static byte[] Mac(string payload, string key) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(payload));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        return Convert.FromBase64String(s);
    }
}
