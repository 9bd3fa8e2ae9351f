namespace Tiller;

/// <summary>What the localisation kit uses of the localisation package: the current language code, translation and the right-to-left flag.</summary>
public interface ILocalizationPackage
{
    string CurrentLanguageCode { get; set; }

    bool IsRight2Left { get; }

    string Translate(string term, bool fixForRTL, int maxLineLengthForRTL, bool ignoreRTLnumbers, bool applyParameters, string? overrideLanguage);
}
