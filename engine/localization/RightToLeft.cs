using System.Text;

namespace Engine.Localization;

/// <summary>
/// Puts right-to-left text into the left-to-right order our text drawing uses: each line is reversed, runs of
/// left-to-right script (Latin letters, and digits unless they are to be reversed too) keep their own order, and
/// paired brackets are mirrored. Letter joining is left to the font.
/// </summary>
public static class RightToLeft
{
    private static readonly string[] RtlLanguages = { "ar", "he", "fa", "ur", "ps", "yi", "dv", "ug", "ckb", "sd" };

    /// <summary>Whether a language code ("ar", "he-IL", ...) names a right-to-left language.</summary>
    public static bool IsRightToLeftCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        var dash = code.IndexOf('-');
        var lang = dash > 0 ? code[..dash] : code;
        foreach (var l in RtlLanguages)
            if (string.Equals(l, lang, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static bool IsRtlChar(char c)
        => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    public static string Fix(string text, bool keepNumbersInOrder = true)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = FixLine(lines[i], keepNumbersInOrder);
        return string.Join('\n', lines);
    }

    private static string FixLine(string line, bool keepNumbers)
    {
        var chars = line.ToCharArray();
        Array.Reverse(chars);
        for (var i = 0; i < chars.Length; i++) chars[i] = Mirror(chars[i]);
        // Runs of left-to-right script were reversed with the rest: turn them back.
        var sb = new StringBuilder(chars.Length);
        var i0 = 0;
        while (i0 < chars.Length)
        {
            if (!IsLtr(chars[i0], keepNumbers))
            {
                sb.Append(chars[i0++]);
                continue;
            }
            var j = i0;
            // A run goes on over inner spaces and punctuation while more left-to-right script follows.
            var end = j;
            while (j < chars.Length && (IsLtr(chars[j], keepNumbers) || (IsNeutral(chars[j]) && NextIsLtr(chars, j, keepNumbers))))
            {
                if (IsLtr(chars[j], keepNumbers)) end = j;
                j++;
            }
            for (var k = end; k >= i0; k--) sb.Append(Mirror(chars[k]));
            i0 = end + 1;
        }
        return sb.ToString();
    }

    private static bool NextIsLtr(char[] chars, int j, bool keepNumbers)
    {
        for (var k = j + 1; k < chars.Length; k++)
        {
            if (IsLtr(chars[k], keepNumbers)) return true;
            if (!IsNeutral(chars[k])) return false;
        }
        return false;
    }

    private static bool IsLtr(char c, bool keepNumbers)
        => (char.IsLetter(c) && !IsRtlChar(c)) || (keepNumbers && char.IsDigit(c));

    private static bool IsNeutral(char c) => c is ' ' or '.' or ',' or ':' or '-' or '/' or '%' or '+';

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        _ => c,
    };
}
