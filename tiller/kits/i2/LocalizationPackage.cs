using Engine.Localization;

namespace Tiller;

/// <summary>
/// The localisation kit's package over the engine's localisation: the engine's current language, its
/// right-to-left flag and its translation. The kit's parameter switch has no parameters to apply here
/// (the kit passes none), so it changes nothing. Main thread only.
/// </summary>
public sealed class LocalizationPackage : ILocalizationPackage
{
    public string CurrentLanguageCode
    {
        get => Localization.CurrentLanguage;
        set
        {
            if (!Localization.SetLanguage(value)) LogKit.E("[LocalizationPackage] refused the empty language code");
        }
    }

    public bool IsRight2Left => Localization.IsCurrentRightToLeft;

    public string Translate(string term, bool fixForRTL, int maxLineLengthForRTL, bool ignoreRTLnumbers, bool applyParameters, string? overrideLanguage)
    {
        var language = string.IsNullOrEmpty(overrideLanguage) ? null : overrideLanguage;
        // The line limit is for right-to-left text only.
        var maxLine = Localization.IsRightToLeft(language ?? Localization.CurrentLanguage) ? Math.Max(0, maxLineLengthForRTL) : 0;
        return Localization.Translate(term, new TranslateOptions(fixForRTL, maxLine, ignoreRTLnumbers, null, language));
    }
}
