namespace Orvo.SDK.Framework.Utils.Extensions;

public static class StringExtensions
{
    /// <summary>What a secret, a token or an authorization header is written as in a log line.</summary>
    public const string Mask = "******";

    /// <summary>
    /// An identifier or token as a log line may show it: the first and last <paramref name="maxVisible"/> characters
    /// with a star for each hidden one; a value too short to hide anything is all stars; none gives "".
    /// </summary>
    public static string ToSecretString(this string? value, int maxVisible)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (maxVisible < 0) maxVisible = 0;
        var n = value.Length;
        if (n > 2 * maxVisible)
            return string.Concat(value.AsSpan(0, maxVisible), new string('*', n - 2 * maxVisible), value.AsSpan(n - maxVisible));
        return new string('*', n);
    }
}
