using Engine;

namespace Orvo.SDK.UIUX.Base;

/// <summary>
/// The theme collection, read once per process from the resource "OrvoTheme" (an empty collection, logged, when
/// it is missing). <see cref="CurrentTheme"/> is the selected theme and follows <see cref="SetCurrentTheme"/>;
/// subscribers of <see cref="OnThemeChanged"/> receive the new theme. An engine reset forgets the collection.
/// Main thread only.
/// </summary>
public sealed class OrvoTheme
{
    public const string ResourceName = "OrvoTheme";

    private static OrvoTheme? _instance;
    private static OrvoThemeData? _currentThemeData;

    public OrvoThemeData[] themes = [];
    public string currentThemeName = "";

    public static event Action<OrvoThemeData>? OnThemeChanged;

    static OrvoTheme() => EngineLoop.AfterReset += () =>
    {
        _instance = null;
        _currentThemeData = null;
        OnThemeChanged = null;
    };

    public static OrvoTheme Instance => _instance ??= Load();

    /// <summary>Replaces the collection (hosts and tests that build themes in code).</summary>
    public static void SetInstance(OrvoTheme? collection)
    {
        _instance = collection;
        _currentThemeData = null;
    }

    /// <summary>The selected theme, resolved again after every change of the selection.</summary>
    public static OrvoThemeData? CurrentTheme => _currentThemeData ??= Instance.GetCurrentTheme();

    public OrvoThemeData? Current => GetCurrentTheme();

    private static OrvoTheme Load()
    {
        if (Resources.Exists<TextAsset>(ResourceName))
        {
            var text = Resources.Load<TextAsset>(ResourceName);
            if (text != null)
            {
                var collection = OrvoThemeReader.Read(text.Text, ResourceName);
                if (collection != null) return collection;
            }
        }
        LogConsole.Error("Can not found <OrvoUIThemeCollector>");
        return new OrvoTheme();
    }

    public OrvoThemeData? GetTheme(string name)
    {
        foreach (var t in themes)
            if (t != null && t.name == name) return t;
        return null;
    }

    public List<string> GetThemeNames()
    {
        var names = new List<string>(themes.Length);
        foreach (var t in themes)
            if (t != null) names.Add(t.name);
        return names;
    }

    public OrvoThemeData? GetCurrentTheme()
    {
        if (string.IsNullOrEmpty(currentThemeName))
        {
            LogConsole.Warning("No theme is currently selected!");
        }
        else
        {
            var found = GetTheme(currentThemeName);
            if (found != null) return found;
            LogConsole.Error("Current theme '" + currentThemeName + "' not found!");
        }
        foreach (var t in themes)
            if (t != null) return t;
        return null;
    }

    public void SetCurrentTheme(string name)
    {
        var theme = GetTheme(name);
        if (theme == null)
        {
            LogConsole.Error("Cannot set current theme: Theme '" + name + "' not found!");
            return;
        }
        currentThemeName = name;
        if (ReferenceEquals(this, _instance)) _currentThemeData = theme;
        OnThemeChanged?.Invoke(theme);
    }

    public static void ParseStyleCode(string code, out string themeName, out string styleName)
    {
        themeName = "";
        styleName = code ?? "";
        if (styleName.Contains(':'))
        {
            var parts = styleName.Split(':');
            themeName = parts[0];
            styleName = parts[1];
        }
    }

    public static void GetThemeAndStyleNameByCode(string styleCode, out OrvoThemeData? theme, out string styleName)
    {
        ParseStyleCode(styleCode, out var themeName, out styleName);
        theme = themeName.Length == 0 ? CurrentTheme : Instance.GetTheme(themeName);
    }
}
