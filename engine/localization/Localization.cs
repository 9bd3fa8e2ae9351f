using System.Text;

namespace Engine.Localization;

/// <summary>Options of one translation.</summary>
public readonly record struct TranslateOptions(
    bool FixRightToLeft = true,
    int MaxLineLength = 0,
    bool KeepNumbersInRightToLeft = true,
    IReadOnlyDictionary<string, string>? Parameters = null,
    string? Language = null)
{
    public static TranslateOptions Default => new(true);
}

/// <summary>
/// The localisation package: terms per language from our table (assets/Localization/Terms.csv, resource path
/// "Localization/Terms"), the current language by code with a change notice, and translation. A missing term
/// answers its key, and a language without text for a term falls back to English; each is logged once.
/// Parameters in a text are written {NAME} (letters, digits and '_', not only digits, so "{0}" formats stay).
/// Main thread only.
/// </summary>
public static class Localization
{
    public const string DefaultTable = "Localization/Terms";
    public const string FallbackLanguage = "en";

    private static TermTable? _table;
    private static string _current = FallbackLanguage;
    private static readonly HashSet<string> LoggedMissing = new(StringComparer.Ordinal);
    private static readonly HashSet<string> LoggedFallback = new(StringComparer.Ordinal);

    static Localization() => EngineLoop.AfterReset += ResetState;

    /// <summary>Raised with the new code after the current language changes.</summary>
    public static event Action<string>? LanguageChanged;

    public static string CurrentLanguage => _current;

    public static bool IsCurrentRightToLeft => RightToLeft.IsRightToLeftCode(_current);

    /// <summary>The table in use; loaded from <see cref="DefaultTable"/> on first need.</summary>
    public static TermTable? Table
    {
        get
        {
            if (_table == null) Load();
            return _table;
        }
    }

    public static IReadOnlyList<string> Languages => Table?.Languages ?? Array.Empty<string>();

    /// <summary>Loads the table at a resource path; false (the old table kept) when it is missing or malformed.</summary>
    public static bool Load(string path = DefaultTable)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            LogConsole.Error($"[Localization] no term table at '{path}'");
            return false;
        }
        return LoadText(asset.Text, path);
    }

    public static bool LoadText(string csv, string name = "terms")
    {
        try
        {
            _table = TermTable.Parse(csv);
        }
        catch (FormatException e)
        {
            LogConsole.Error($"[Localization] '{name}': {e.Message}");
            return false;
        }
        LoggedMissing.Clear();
        LoggedFallback.Clear();
        return true;
    }

    /// <summary>Whether the code is one of the table's languages (exact, case counts).</summary>
    public static bool IsLanguageCode(string? code) => !string.IsNullOrEmpty(code) && Table?.LanguageIndex(code) >= 0;

    public static bool IsRightToLeft(string? code) => RightToLeft.IsRightToLeftCode(code);

    /// <summary>
    /// Switches the current language. Any non-empty code is taken (texts of a code the table lacks fall back to
    /// English); the change notice is raised when the code differs. False for an empty code.
    /// </summary>
    public static bool SetLanguage(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return false;
        if (code == _current) return true;
        _current = code;
        var h = LanguageChanged;
        if (h != null)
        {
            foreach (var d in h.GetInvocationList())
            {
                try { ((Action<string>)d)(code); }
                catch (Exception e) { LogConsole.Exception(e, "[Localization] a language-change listener threw"); }
            }
        }
        return true;
    }

    public static bool HasTerm(string? term) => !string.IsNullOrEmpty(term) && Table?.HasTerm(term) == true;

    public static string Translate(string? term) => Translate(term, TranslateOptions.Default);

    public static string Translate(string? term, TranslateOptions options)
    {
        if (string.IsNullOrEmpty(term)) return "";
        var language = options.Language ?? _current;
        var text = Lookup(term, language);
        if (text == null) return term;
        if (options.Parameters != null) text = ApplyParameters(text, options.Parameters);
        if (options.MaxLineLength > 0) text = Wrap(text, options.MaxLineLength);
        if (options.FixRightToLeft && RightToLeft.IsRightToLeftCode(language)) text = RightToLeft.Fix(text, options.KeepNumbersInRightToLeft);
        return text;
    }

    /// <summary>The raw text of a term, or null (logged once) when the term is missing.</summary>
    public static string? Lookup(string term, string language)
    {
        var table = Table;
        if (table == null || !table.HasTerm(term))
        {
            if (LoggedMissing.Add(term)) LogConsole.Warning($"[Localization] missing term '{term}'");
            return null;
        }
        var text = table.Get(term, table.LanguageIndex(language));
        if (text != null) return text;
        if (language != FallbackLanguage && LoggedFallback.Add(language))
            LogConsole.Warning($"[Localization] '{language}' lacks texts (first: '{term}'); using {FallbackLanguage}");
        return table.Get(term, table.LanguageIndex(FallbackLanguage)) ?? "";
    }

    private static string ApplyParameters(string text, IReadOnlyDictionary<string, string> parameters)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            if (open < 0) { sb.Append(text, i, text.Length - i); break; }
            var close = text.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            var name = text.Substring(open + 1, close - open - 1);
            sb.Append(text, i, open - i);
            if (IsParameterName(name) && parameters.TryGetValue(name, out var value)) sb.Append(value);
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static bool IsParameterName(string s)
    {
        if (s.Length == 0) return false;
        var letter = false;
        foreach (var c in s)
        {
            if (char.IsLetter(c) || c == '_') letter = true;
            else if (!char.IsDigit(c)) return false;
        }
        return letter;
    }

    /// <summary>Breaks lines longer than <paramref name="max"/> characters at spaces, or hard where there is none (CJK).</summary>
    public static string Wrap(string text, int max)
    {
        if (max <= 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var line in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            var rest = line;
            while (rest.Length > max)
            {
                var cut = rest.LastIndexOf(' ', max);
                if (cut <= 0)
                {
                    sb.Append(rest, 0, max).Append('\n');
                    rest = rest[max..];
                }
                else
                {
                    sb.Append(rest, 0, cut).Append('\n');
                    rest = rest[(cut + 1)..];
                }
            }
            sb.Append(rest);
        }
        return sb.ToString();
    }

    private static void ResetState()
    {
        _current = FallbackLanguage;
        LanguageChanged = null;
        LoggedMissing.Clear();
        LoggedFallback.Clear();
    }
}
