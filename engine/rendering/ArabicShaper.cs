using System.Text;

namespace Engine;

/// <summary>
/// Right-to-left text for drawing: Arabic letters take their joined forms (isolated, final, initial, medial,
/// lam-alef ligatures) and each line is put in visual order, right to left, with runs of Latin letters and
/// digits kept left to right. Fonts are drawn left to right, so this is all the backend needs.
/// </summary>
public static class ArabicShaper
{
    // Letter -> (first presentation form, number of forms: 1 isolated only, 2 isolated+final, 4 all).
    private static readonly Dictionary<char, (int Form, int Count)> Forms = new()
    {
        ['\u0621'] = (0xFE80, 1), ['\u0622'] = (0xFE81, 2), ['\u0623'] = (0xFE83, 2), ['\u0624'] = (0xFE85, 2),
        ['\u0625'] = (0xFE87, 2), ['\u0626'] = (0xFE89, 4), ['\u0627'] = (0xFE8D, 2), ['\u0628'] = (0xFE8F, 4),
        ['\u0629'] = (0xFE93, 2), ['\u062A'] = (0xFE95, 4), ['\u062B'] = (0xFE99, 4), ['\u062C'] = (0xFE9D, 4),
        ['\u062D'] = (0xFEA1, 4), ['\u062E'] = (0xFEA5, 4), ['\u062F'] = (0xFEA9, 2), ['\u0630'] = (0xFEAB, 2),
        ['\u0631'] = (0xFEAD, 2), ['\u0632'] = (0xFEAF, 2), ['\u0633'] = (0xFEB1, 4), ['\u0634'] = (0xFEB5, 4),
        ['\u0635'] = (0xFEB9, 4), ['\u0636'] = (0xFEBD, 4), ['\u0637'] = (0xFEC1, 4), ['\u0638'] = (0xFEC5, 4),
        ['\u0639'] = (0xFEC9, 4), ['\u063A'] = (0xFECD, 4), ['\u0641'] = (0xFED1, 4), ['\u0642'] = (0xFED5, 4),
        ['\u0643'] = (0xFED9, 4), ['\u0644'] = (0xFEDD, 4), ['\u0645'] = (0xFEE1, 4), ['\u0646'] = (0xFEE5, 4),
        ['\u0647'] = (0xFEE9, 4), ['\u0648'] = (0xFEED, 2), ['\u0649'] = (0xFEEF, 2), ['\u064A'] = (0xFEF1, 4),
    };

    private static readonly Dictionary<char, int> LamAlef = new()
    {
        ['\u0622'] = 0xFEF5, ['\u0623'] = 0xFEF7, ['\u0625'] = 0xFEF9, ['\u0627'] = 0xFEFB,
    };

    private const char Tatweel = '\u0640';
    private const char Lam = '\u0644';

    public static bool IsRightToLeftChar(char c)
        => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>True when the text holds any right-to-left letter.</summary>
    public static bool ContainsRightToLeft(string? text)
    {
        if (text == null) return false;
        foreach (var c in text)
            if (IsRightToLeftChar(c)) return true;
        return false;
    }

    private static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static bool JoinsForward(char c) => c == Tatweel || (Forms.TryGetValue(c, out var f) && f.Count == 4);

    private static bool Joins(char c) => c == Tatweel || Forms.ContainsKey(c);

    /// <summary>Replaces Arabic letters by their joined presentation forms (logical order kept).</summary>
    public static string Shape(string text)
    {
        if (!ContainsRightToLeft(text)) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!Forms.TryGetValue(c, out var form)) { sb.Append(c); continue; }
            var prev = Neighbour(text, i, -1);
            var next = Neighbour(text, i, +1);
            var joinPrev = prev != '\0' && JoinsForward(prev);
            if (c == Lam && next != '\0' && LamAlef.TryGetValue(next, out var lig))
            {
                sb.Append((char)(lig + (joinPrev ? 1 : 0)));
                i = IndexOfNext(text, i);
                continue;
            }
            var joinNext = form.Count == 4 && next != '\0' && Joins(next);
            var index = (joinPrev, joinNext) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => form.Count >= 2 ? 1 : 0,
                _ => 0,
            };
            if (index >= form.Count) index = 0;
            sb.Append((char)(form.Form + index));
        }
        return sb.ToString();
    }

    private static char Neighbour(string s, int i, int dir)
    {
        for (var j = i + dir; j >= 0 && j < s.Length; j += dir)
        {
            if (IsTransparent(s[j])) continue;
            return s[j];
        }
        return '\0';
    }

    private static int IndexOfNext(string s, int i)
    {
        for (var j = i + 1; j < s.Length; j++)
            if (!IsTransparent(s[j])) return j;
        return i;
    }

    /// <summary>
    /// One line in visual (left-to-right drawing) order for right-to-left reading: the line is reversed,
    /// then runs of left-to-right characters (Latin, digits) are turned back.
    /// </summary>
    public static string ToVisualLine(string line)
    {
        var chars = line.ToCharArray();
        Array.Reverse(chars);
        var i = 0;
        while (i < chars.Length)
        {
            if (!IsStrongLeftToRight(chars[i])) { i++; continue; }
            var j = i;
            // A run continues over neutrals that sit between left-to-right characters.
            var end = i;
            while (j < chars.Length && !IsRightToLeftChar(chars[j]))
            {
                if (IsStrongLeftToRight(chars[j])) end = j;
                j++;
            }
            Array.Reverse(chars, i, end - i + 1);
            i = end + 1;
        }
        for (var k = 0; k < chars.Length; k++) chars[k] = Mirror(chars[k]);
        return new string(chars);
    }

    private static bool IsStrongLeftToRight(char c) => char.IsLetterOrDigit(c) && !IsRightToLeftChar(c);

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        _ => c,
    };
}
