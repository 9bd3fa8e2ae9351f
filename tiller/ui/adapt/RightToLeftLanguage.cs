using Engine.Localization;

namespace Tiller;

/// <summary>Whether the current language of the localisation package reads right to left.</summary>
internal static class RightToLeftLanguage
{
    public static bool IsCurrent => Localization.IsCurrentRightToLeft || Localization.IsRightToLeft(Localization.CurrentLanguage);
}
