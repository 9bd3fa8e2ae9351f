using Engine;

namespace Game;

/// <summary>Chooses the language code at the first run from the device's language.</summary>
public static class LocalizatioinUtils
{
    public const string DefaultLanguageKeyCode = "en";

    /// <summary>The two-letter code of the invariant culture, which a system without a language reports.</summary>
    public const string InvariantCode = "iv";

    /// <summary>
    /// The lower-cased two-letter code of <paramref name="systemCode"/> (the device's UI language when none);
    /// "en" for an empty or invariant code; Chinese becomes "zh-TW" for Taiwan and Hong Kong cultures, else "zh-CN".
    /// </summary>
    public static string GetCodeFromSystemCode(string? systemCode = null)
    {
        systemCode ??= Application.systemLanguage;
        if (string.IsNullOrEmpty(systemCode)) return DefaultLanguageKeyCode;
        var code = systemCode.ToLowerInvariant();
        if (code == InvariantCode) return DefaultLanguageKeyCode;
        if (code != "zh") return code;
        var culture = Application.systemCultureName ?? "";
        return culture.StartsWith("zh-TW", StringComparison.OrdinalIgnoreCase) || culture.StartsWith("zh-HK", StringComparison.OrdinalIgnoreCase)
            ? "zh-TW"
            : "zh-CN";
    }
}
