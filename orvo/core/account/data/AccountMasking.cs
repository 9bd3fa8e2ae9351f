using System.Text.RegularExpressions;

namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>
/// Keeps the account's secrets out of log lines and error texts: the string values of the members "secret",
/// "token" and "firebaseToken" become "******", names compared without regard to letter case. A value cut off
/// by a shortened quote (no closing quote) is masked to its end.
/// </summary>
internal static partial class AccountMasking
{
    public const string Mask = "******";
    public const int QuoteLength = 100;

    public static string Hide(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return SecretMember().Replace(text, m => m.Groups["head"].Value + Mask + (m.Groups["end"].Success ? "\"" : ""));
    }

    /// <summary>The input as an error text quotes it: masked, its first 100 characters and "..." when longer.</summary>
    public static string Quote(string json)
    {
        var head = json.Length > QuoteLength ? json[..QuoteLength] : json;
        return Hide(head) + (json.Length > QuoteLength ? "..." : "");
    }

    [GeneratedRegex("(?<head>\"(?:secret|token|firebaseToken)\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*(?<end>\")?", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();
}
