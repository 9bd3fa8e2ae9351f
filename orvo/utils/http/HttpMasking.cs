using System.Text.RegularExpressions;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// Keeps credentials out of logs and error texts: the values of the credential headers and the string values of
/// the JSON members "secret", "token" and "firebaseToken" at any depth become "******". Names are compared
/// without regard to letter case. Bodies that are not JSON are masked wherever such a member appears in them.
/// </summary>
internal static partial class HttpMasking
{
    public const string Mask = "******";

    public static bool IsCredentialHeader(string name)
    {
        foreach (var h in TransportRequest.CredentialHeaders)
            if (string.Equals(h, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static string HeaderValue(string name, string value) => IsCredentialHeader(name) ? Mask : value;

    public static string? Body(string? body)
    {
        if (string.IsNullOrEmpty(body)) return body;
        return SecretMember().Replace(body, m => m.Groups["head"].Value + Mask + "\"");
    }

    [GeneratedRegex("(?<head>\"(?:secret|token|firebaseToken)\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();
}
