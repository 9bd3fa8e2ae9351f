using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>The body of a sign-out request: the provider being signed out of.</summary>
public sealed class LogoutBody
{
    public LogoutBody(string provider) => Provider = provider;

    [JsonPropertyName("provider")] public string Provider { get; }

    public string ToJson() => JsonSerializer.Serialize(this);
}
