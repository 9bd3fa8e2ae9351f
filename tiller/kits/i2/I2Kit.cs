/*
 * Keeps the chosen language as an enum value and passes its code to a localisation package, which
 * does the translating. Both ways of choosing meet in the enum overload of ChangeLanguage, the one
 * place that writes CurrentLanguage and the package's code; the string overload finds the enum
 * value first and announces the change afterwards. Device detection feeds InitGameLanguage, which
 * must be called explicitly, since constructing the kit selects nothing.
 */
using Engine;

namespace Tiller;

/// <summary>
/// Chooses the application's language on top of the localisation package: 76 languages and their codes, the
/// device language, change by enum or by code, translation and the right-to-left flag. It stores nothing; a
/// caller that wants the choice to survive a restart keeps it itself. Main thread only.
/// </summary>
public class I2Kit
{
    private readonly ILocalizationPackage _package;

    public I2Kit() : this(null) { }

    /// <summary>
    /// An explicit package wins over the bound factory. With neither, construction throws, so the
    /// other methods can use the field without a null check.
    /// </summary>
    public I2Kit(ILocalizationPackage? package)
        => _package = package ?? KitBindings.CreateLocalization?.Invoke() ?? throw new InvalidOperationException("[I2Kit] no localisation package is bound");

    /// <summary>
    /// Read in both directions: enum to code by key, code to enum by scanning. The English entry
    /// must stay, because ChangeLanguage indexes it as its fallback, and codes must stay distinct
    /// for the scan to be unambiguous.
    /// </summary>
    public Dictionary<ILLanguage, string> LanguageCodeMap { get; } = new()
    {
        [ILLanguage.English] = "en",
        [ILLanguage.Chinese] = "zh-CN",
        [ILLanguage.ChineseTW] = "zh-TW",
        [ILLanguage.Japanese] = "ja",
        [ILLanguage.Korean] = "ko",
        [ILLanguage.French] = "fr-FR",
        [ILLanguage.German] = "de-DE",
        [ILLanguage.Russian] = "ru",
        [ILLanguage.Italian] = "it-IT",
        [ILLanguage.Portuguese] = "pt-PT",
        [ILLanguage.Spanish] = "es-ES",
        [ILLanguage.Dutch] = "nl-NL",
        [ILLanguage.Vietnamese] = "vi",
        [ILLanguage.Turkish] = "tr",
        [ILLanguage.Indonesian] = "id",
        [ILLanguage.Polish] = "pl",
        [ILLanguage.Malay] = "ms",
        [ILLanguage.Thai] = "th",
        [ILLanguage.Greek] = "el",
        [ILLanguage.Arabic] = "ar",
        [ILLanguage.Hebrew] = "he",
        [ILLanguage.Swedish] = "sv-SE",
        [ILLanguage.Danish] = "da",
        [ILLanguage.Finnish] = "fi",
        [ILLanguage.Icelandic] = "is",
        [ILLanguage.Afrikaans] = "af",
        [ILLanguage.Albanian] = "sq",
        [ILLanguage.Amharic] = "am",
        [ILLanguage.Armenian] = "hy",
        [ILLanguage.Azerbaijani] = "az",
        [ILLanguage.Bangla] = "bn",
        [ILLanguage.Basque] = "eu-ES",
        [ILLanguage.Belarusian] = "be",
        [ILLanguage.Bulgarian] = "bg",
        [ILLanguage.Burmese] = "my",
        [ILLanguage.Catalan] = "ca",
        [ILLanguage.ChineseHK] = "zh-HK",
        [ILLanguage.Croatian] = "hr",
        [ILLanguage.Czech] = "cs",
        [ILLanguage.Estonian] = "et",
        [ILLanguage.FrenchCA] = "fr-CA",
        [ILLanguage.Galician] = "gl-ES",
        [ILLanguage.Georgian] = "ka",
        [ILLanguage.Gujarati] = "gu",
        [ILLanguage.Hindi] = "hi",
        [ILLanguage.Hungarian] = "hu",
        [ILLanguage.Kannada] = "kn",
        [ILLanguage.Kazakh] = "kk",
        [ILLanguage.Khmer] = "km",
        [ILLanguage.Kyrgyz] = "ky",
        [ILLanguage.Lao] = "lo",
        [ILLanguage.Latvian] = "lv",
        [ILLanguage.Lithuanian] = "lt",
        [ILLanguage.Macedonian] = "mk",
        [ILLanguage.MalayMalaysia] = "ms-MY",
        [ILLanguage.Malayalam] = "ml",
        [ILLanguage.Marathi] = "mr",
        [ILLanguage.Mongolian] = "mn",
        [ILLanguage.Nepali] = "ne",
        [ILLanguage.Norwegian] = "nb",
        [ILLanguage.Persian] = "fa",
        [ILLanguage.PortugueseBR] = "pt-BR",
        [ILLanguage.Punjabi] = "pa",
        [ILLanguage.Romanian] = "ro",
        [ILLanguage.Serbian] = "sr",
        [ILLanguage.Sinhala] = "si",
        [ILLanguage.Slovak] = "sk",
        [ILLanguage.Slovenian] = "sl",
        [ILLanguage.SpanishUS] = "es-US",
        [ILLanguage.Swahili] = "sw",
        [ILLanguage.Tagalog] = "tl",
        [ILLanguage.Tamil] = "ta",
        [ILLanguage.Telugu] = "te",
        [ILLanguage.Ukrainian] = "uk",
        [ILLanguage.Urdu] = "ur",
        [ILLanguage.Zulu] = "zu",
    };

    /// <summary>
    /// Stays None until the first change, even if the package already has a language of its own.
    /// </summary>
    public ILLanguage CurrentLanguage { get; private set; } = ILLanguage.None;

    /// <summary>
    /// Raises no event; callers that need listeners told go through the string overload.
    /// </summary>
    public void ChangeLanguage(ILLanguage language)
    {
        CurrentLanguage = language;
        // A value without an entry, such as None, sends "en" to the package while CurrentLanguage
        // keeps the value passed in.
        _package.CurrentLanguageCode = LanguageCodeMap.TryGetValue(language, out var code) ? code : LanguageCodeMap[ILLanguage.English];
    }

    /// <summary>
    /// Returns false, leaving language and package untouched, when the code is null, empty or not
    /// in the map.
    /// </summary>
    public bool ChangeLanguage(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        foreach (var (language, languageCode) in LanguageCodeMap)
        {
            // The match is exact, with no case folding or regional fallback: "zh-CN" is found,
            // "zh-cn" and "en-US" are not.
            if (!string.Equals(languageCode, code, StringComparison.Ordinal)) continue;
            ChangeLanguage(language);
            // Dispatched after the switch, so handlers already read the new language. Choosing the
            // current language again dispatches too.
            App.Require(App.Event, nameof(App.Event), nameof(I2Kit)).DispatchEvent(Define.Event.CHANGE_LANGUAGE_INTERNAL);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Asks for right-to-left fixing with no line limit, numbers exempted, no parameters applied,
    /// and the current language because the override is null.
    /// </summary>
    public string Translate(string termKey) => _package.Translate(termKey, true, 0, true, false, null);

    public bool CurrentIsRTLLanguage() => _package.IsRight2Left;

    public string GetLanguageStr(ILLanguage language)
    {
        // None stands for the device's language here, so in the editor it yields "en".
        if (language == ILLanguage.None) language = GetLanguageCodeBySystemLanguage();
        // An unmapped language gives an empty string, unlike ChangeLanguage, which falls back to
        // English.
        return LanguageCodeMap.TryGetValue(language, out var code) ? code : "";
    }

    public ILLanguage GetLanguageCodeBySystemLanguage()
    {
        // The editor gives English whatever the machine's own language.
        if (Application.isEditor) return ILLanguage.English;
        return FromDevice(Application.deviceLanguage);
    }

    /// <summary>
    /// Languages outside the explicit cases are matched by name, not number. IsDefined comes first
    /// because an undefined value prints as digits, which TryParse would accept: 999 would become
    /// an ILLanguage of 999 instead of English.
    /// </summary>
    internal static ILLanguage FromDevice(DeviceLanguage device) => device switch
    {
        DeviceLanguage.Faroese or DeviceLanguage.Hindi or DeviceLanguage.Unknown => ILLanguage.English,
        DeviceLanguage.SerboCroatian => ILLanguage.Serbian,
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified => ILLanguage.Chinese,
        DeviceLanguage.ChineseTraditional => ILLanguage.ChineseTW,
        _ => Enum.IsDefined(device) && Enum.TryParse<ILLanguage>(device.ToString(), out var same) ? same : ILLanguage.English,
    };

    /// <summary>
    /// Uses the enum overload, so start-up selection dispatches no change event.
    /// </summary>
    public void InitGameLanguage() => ChangeLanguage(GetLanguageCodeBySystemLanguage());

    public ILLanguage GetUnknownLanguage() => ILLanguage.English;

    public void SetUnknownLanguage() => ChangeLanguage(ILLanguage.English);
}
