/*
 * Turns a .NET interface culture into one value of a fixed language list, with an override that
 * wins over it. Reading deviceLanguage returns the override when one is set; otherwise FromCulture
 * works the answer out again from the current UI culture on each read, so nothing detected is
 * cached. This override is separate from the one behind systemLanguage, so setting one leaves the
 * other unchanged.
 */
using System.Globalization;

namespace Engine;

/// <summary>The device's system language as the platform reports it: 40 languages in alphabetical order, then four special values.</summary>
public enum DeviceLanguage
{
    /// <summary>
    /// Values are implicit and count up from 0 (Afrikaans) to 43 (Unknown), so inserting or
    /// reordering a name shifts the numbers after it. An unset variable of this type therefore
    /// reads as Afrikaans, not Unknown.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

public static partial class Application
{
    /// <summary>
    /// Null means no override; a plain enum could not say so, because its zero value is a real
    /// language.
    /// </summary>
    private static DeviceLanguage? _systemLanguage;

    /// <summary>The device's system language, from the user's interface culture unless set (tests, hosts).</summary>
    public static DeviceLanguage deviceLanguage
    {
        get => _systemLanguage ?? FromCulture(CultureInfo.CurrentUICulture);
        set => _systemLanguage = value;
    }

    /// <summary>Goes back to reading the language from the culture.</summary>
    public static void ResetDeviceLanguage() => _systemLanguage = null;

    internal static DeviceLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        // Chinese is settled from the full name because the two-letter code "zh" does not tell the
        // scripts apart.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            // "zh-TW" and "zh-Hant" give ChineseTraditional; "zh-CN" and bare "zh" give
            // ChineseSimplified. Plain Chinese is never returned.
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified;
        }
        // Region is ignored here: "pt-BR" and "pt-PT" both give Portuguese. The invariant
        // culture's "iv" falls through to Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => DeviceLanguage.Afrikaans, "ar" => DeviceLanguage.Arabic, "eu" => DeviceLanguage.Basque,
            "be" => DeviceLanguage.Belarusian, "bg" => DeviceLanguage.Bulgarian, "ca" => DeviceLanguage.Catalan,
            "cs" => DeviceLanguage.Czech, "da" => DeviceLanguage.Danish, "nl" => DeviceLanguage.Dutch,
            "en" => DeviceLanguage.English, "et" => DeviceLanguage.Estonian, "fo" => DeviceLanguage.Faroese,
            "fi" => DeviceLanguage.Finnish, "fr" => DeviceLanguage.French, "de" => DeviceLanguage.German,
            "el" => DeviceLanguage.Greek, "he" => DeviceLanguage.Hebrew, "hu" => DeviceLanguage.Hungarian,
            "is" => DeviceLanguage.Icelandic, "id" => DeviceLanguage.Indonesian, "it" => DeviceLanguage.Italian,
            "ja" => DeviceLanguage.Japanese, "ko" => DeviceLanguage.Korean, "lv" => DeviceLanguage.Latvian,
            "lt" => DeviceLanguage.Lithuanian, "nb" or "nn" or "no" => DeviceLanguage.Norwegian, "pl" => DeviceLanguage.Polish,
            "pt" => DeviceLanguage.Portuguese, "ro" => DeviceLanguage.Romanian, "ru" => DeviceLanguage.Russian,
            "sr" or "hr" or "bs" => DeviceLanguage.SerboCroatian, "sk" => DeviceLanguage.Slovak, "sl" => DeviceLanguage.Slovenian,
            "es" => DeviceLanguage.Spanish, "sv" => DeviceLanguage.Swedish, "th" => DeviceLanguage.Thai,
            "tr" => DeviceLanguage.Turkish, "uk" => DeviceLanguage.Ukrainian, "vi" => DeviceLanguage.Vietnamese,
            "hi" => DeviceLanguage.Hindi,
            _ => DeviceLanguage.Unknown,
        };
    }
}
