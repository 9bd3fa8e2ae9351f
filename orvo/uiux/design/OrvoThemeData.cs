/*
 * Holds one theme's parts and finds styles by id in its lists. OrvoThemeReader fills it, and
 * OrvoTheme selects it by name. Lookups go through Find, which answers null both for a missing
 * list and for an unknown id, so callers cannot tell the two apart.
 */
namespace Orvo.SDK.UIUX.Base;

/// <summary>One theme: colour, icon and font schemes, the style lists and the sub-themes. Its name is the theme's name.</summary>
public sealed class OrvoThemeData
{
    public string name = "";
    public OrvoColorScheme? colorScheme;
    public List<OrvoButtonStyle>? buttonScheme;
    public OrvoIconScheme? iconScheme;
    public OrvoFontScheme? fontScheme;
    public List<OrvoTextStyle>? textScheme;
    public List<AutoSizeTextStyle>? textAreaScheme;
    public List<OrvoTextExtensionStyle>? textExtensionScheme;
    public List<OrvoContainerStyle>? containerScheme;
    public TileTheme? tileTheme;
    public NavigationBarTheme? navigationBarTheme;
    public RatingTheme? ratingTheme;
    public List<IUIStyle>? customScheme;

    public OrvoButtonStyle? GetButtonStyle(string id) => Find(buttonScheme, id, s => s.id);
    public OrvoTextStyle? GetTextStyle(string id) => Find(textScheme, id, s => s.id);
    public OrvoTextExtensionStyle? GetTextExtensionStyle(string id) => Find(textExtensionScheme, id, s => s.id);
    public OrvoContainerStyle? GetContainerStyle(string id) => Find(containerScheme, id, s => s.id);

    /// <summary>Always none: text-area styles carry no id.</summary>
    public AutoSizeTextStyle? GetAutoSizeTextStyle(string id) => null;

    public OrvoIconScheme? GetIconScheme() => iconScheme;
    public OrvoColorScheme? GetColorScheme() => colorScheme;
    public TileTheme? GetTileTheme() => tileTheme;
    public OrvoFontScheme? GetFontScheme() => fontScheme;
    public RatingTheme? GetRatingTheme() => ratingTheme;

    /// <summary>
    /// Picks entries by run-time type, which also passes over null ones. The list is new on each
    /// call and empty, not null, when nothing fits, so callers may change it.
    /// </summary>
    public List<T> GetCustomScheme<T>() where T : IUIStyle
    {
        var result = new List<T>();
        if (customScheme == null) return result;
        foreach (var s in customScheme)
            if (s is T t) result.Add(t);
        return result;
    }

    /// <summary>
    /// The comparison is case-sensitive, and the first match wins when ids repeat. The idOf
    /// function is needed because the style classes share no id member.
    /// </summary>
    private static T? Find<T>(List<T>? list, string id, Func<T, string> idOf) where T : class
    {
        if (list == null) return null;
        foreach (var s in list)
            if (s != null && string.Equals(idOf(s), id, StringComparison.Ordinal)) return s;
        return null;
    }
}
