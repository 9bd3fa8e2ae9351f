/*
 * Turns the JSON text of a theme collection into an OrvoTheme with its themes, styles and loaded
 * sprites. Read parses the text and hands each entry of "themes" to Theme, which builds nested
 * objects through Obj and lists through Arr; these run a reading function on each element, down to
 * the small value readers. A missing key gives a fallback, while several value readers throw on a
 * value of the wrong kind, and Read then drops the whole collection for the exception types it
 * catches. Sprites and fonts are loaded along the way, so reading does more than parse.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base.FontFamily;

namespace Orvo.SDK.UIUX.Base;

/// <summary>
/// Reads a theme collection from its JSON resource: colours as "#RRGGBB" or "#RRGGBBAA", sprites and fonts as
/// resource paths, enumerations by name. The custom scheme holds the dialog themes ("dialogThemes"). A broken
/// file is logged with the resource name and reads as none.
/// </summary>
internal static class OrvoThemeReader
{
    /// <summary>
    /// Text without "themes" still gives a collection, with an empty array. The selected name is
    /// not checked against the themes here; OrvoTheme.GetCurrentTheme does that when it is used.
    /// </summary>
    public static OrvoTheme? Read(string json, string resource)
    {
        try
        {
            // Elements of the document are valid only until it is disposed, so everything is
            // turned into strings, numbers and loaded objects before this block ends.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var collection = new OrvoTheme { currentThemeName = Str(root, "currentThemeName") };
            var themes = new List<OrvoThemeData>();
            if (root.TryGetProperty("themes", out var list))
                foreach (var t in list.EnumerateArray()) themes.Add(Theme(t));
            collection.themes = themes.ToArray();
            return collection;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // OrvoTheme.Load answers the null with a further error line and an empty collection,
            // so one malformed colour in one theme removes all the themes.
            LogConsole.Error("[OrvoTheme] '" + resource + "' is not a readable theme collection: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The fallbacks given here replace the initialisers of the style classes. Text styles fall
    /// back to size 14 and white, while text areas and text extensions fall back to size 0 and the
    /// default colour. The custom scheme names IUIStyle as the type argument because a list of
    /// DialogTheme does not convert to the list of IUIStyle that the field needs.
    /// </summary>
    private static OrvoThemeData Theme(JsonElement e) => new()
    {
        name = Str(e, "name"),
        colorScheme = Obj(e, "colorScheme", c => new OrvoColorScheme
        {
            primaryColor = Col(c, "primaryColor"), secondaryColor = Col(c, "secondaryColor"),
            primaryContentColor = Col(c, "primaryContentColor"), secondaryContentColor = Col(c, "secondaryContentColor"),
            backgroundColor = Col(c, "backgroundColor"),
        }),
        buttonScheme = Arr(e, "buttonScheme", b => new OrvoButtonStyle
        {
            id = Str(b, "id"),
            activeDecorator = Obj(b, "activeDecorator", Decorator),
            inactiveDecorator = Obj(b, "inactiveDecorator", Decorator),
            pressedDecorator = Obj(b, "pressedDecorator", Decorator),
        }),
        iconScheme = Obj(e, "iconScheme", i => new OrvoIconScheme
        {
            switchOn = Spr(i, "switchOn"), switchOff = Spr(i, "switchOff"), closeIcon = Spr(i, "closeIcon"), backIcon = Spr(i, "backIcon"),
        }),
        fontScheme = Obj(e, "fontScheme", f => new OrvoFontScheme { fontFamily = Obj(f, "fontFamily", Family) }),
        textScheme = Arr(e, "textScheme", t => new OrvoTextStyle
        {
            id = Str(t, "id"), fontSize = Int(t, "fontSize", 14), fontColor = Col(t, "fontColor", Color.White),
            alignment = En(t, "alignment", TextAnchor.MiddleCenter), raycastTarget = Bool(t, "raycastTarget"),
            outlineSize = Vec(t, "outlineSize", Vector2.Zero), outlineColor = Col(t, "outlineColor", Color.Black),
            shadowSize = Vec(t, "shadowSize", Vector2.One), shadowColor = Col(t, "shadowColor", Color.Black),
        }),
        textAreaScheme = Arr(e, "textAreaScheme", t => new AutoSizeTextStyle
        {
            fontSize = Int(t, "fontSize", 0), fontColor = Col(t, "fontColor"), alignment = En(t, "alignment", TextAnchor.UpperLeft),
            raycastTarget = Bool(t, "raycastTarget"), outlineSize = Vec(t, "outlineSize", Vector2.Zero), outlineColor = Col(t, "outlineColor"),
            shadowSize = Vec(t, "shadowSize", Vector2.Zero), shadowColor = Col(t, "shadowColor"),
            lineSpacing = Flt(t, "lineSpacing", 0), maxLine = Int(t, "maxLine", 0), lineHeight = Flt(t, "lineHeight", 0),
        }),
        textExtensionScheme = Arr(e, "textExtensionScheme", t => new OrvoTextExtensionStyle
        {
            id = Str(t, "id"), fontPath = Str(t, "fontPath"), fontSize = Int(t, "fontSize", 0), fontColor = Col(t, "fontColor"),
            alignment = En(t, "alignment", TextAnchor.UpperLeft), raycastTarget = Bool(t, "raycastTarget"),
            outlineSize = Vec(t, "outlineSize", Vector2.Zero), outlineColor = Col(t, "outlineColor"),
            shadowSize = Vec(t, "shadowSize", Vector2.Zero), shadowColor = Col(t, "shadowColor"),
        }),
        containerScheme = Arr(e, "containerScheme", c => new OrvoContainerStyle { id = Str(c, "id"), backgroundColor = Col(c, "backgroundColor") }),
        tileTheme = Obj(e, "tileTheme", t => new TileTheme
        {
            styleCode = Str(t, "styleCode"), backgroundColor = Col(t, "backgroundColor"), primaryContentColor = Col(t, "primaryContentColor"),
            secondaryContentColor = Col(t, "secondaryContentColor"), entranceValueColor = Col(t, "entranceValueColor"),
            dividerColor = Col(t, "dividerColor"), leadingIconColor = Col(t, "leadingIconColor"), dividerImage = Spr(t, "dividerImage"),
            useLeadingColor = Bool(t, "useLeadingColor"), fontName = Str(t, "fontName"),
        }),
        navigationBarTheme = Obj(e, "navigationBarTheme", n => new NavigationBarTheme
        {
            background = Spr(n, "background"), selectedBackground = Spr(n, "selectedBackground"), itemDivider = Spr(n, "itemDivider"),
        }),
        ratingTheme = Obj(e, "ratingTheme", r => new RatingTheme
        {
            ratingContentBackground = Spr(r, "ratingContentBackground"), ratingStep1ImageSource = Spr(r, "ratingStep1ImageSource"),
            thankYouImageSource = Spr(r, "thankYouImageSource"), ratingStarsFull = Spr(r, "ratingStarsFull"), ratingStarsEmpty = Spr(r, "ratingStarsEmpty"),
            normalTextColor = Col(r, "normalTextColor"), backgroundColor = Col(r, "backgroundColor"),
            editorBarBackgroundColor = Col(r, "editorBarBackgroundColor"), editorHintColor = Col(r, "editorHintColor"),
            editorTextColor = Col(r, "editorTextColor"), step2EmojisThankYouSource = Str(r, "step2EmojisThankYouSource"),
            step2EmojisSorrySource = Str(r, "step2EmojisSorrySource"), buttonStylesCode = Str(r, "buttonStylesCode"),
            barrierColor = Col(r, "barrierColor"), rootImageSource = Str(r, "rootImageSource"), inputImageSource = Str(r, "inputImageSource"),
        }),
        customScheme = Arr<IUIStyle>(e, "dialogThemes", d => new DialogTheme
        {
            id = Str(d, "id"),
            closeIconStyle = Obj(d, "closeIconStyle", i => new OrvoIconStyle
            {
                id = Str(i, "id"), imageColor = Col(i, "imageColor", Color.White), imagePath = Str(i, "imagePath"),
                width = Flt(i, "width", 0), height = Flt(i, "height", 0), raycastTarget = Bool(i, "raycastTarget"),
            }),
        }),
    };

    private static ButtonDecorator Decorator(JsonElement d) => new()
    {
        backgroundImagePath = Str(d, "backgroundImagePath"),
        backgroundColor = Col(d, "backgroundColor", Color.White),
    };

    /// <summary>
    /// The family belongs to its theme only: it is not put in OrvoFontFamily's table of names, so a
    /// theme may use a family called "Arial" without replacing the built-in one.
    /// </summary>
    private static OrvoFontFamily Family(JsonElement f)
    {
        // Only a missing name gives "New Font Family"; a JSON null gives an empty name, and a
        // number throws, where Str would give an empty text.
        var family = new OrvoFontFamily
        {
            familyName = f.TryGetProperty("familyName", out var n) ? n.GetString() ?? "" : "New Font Family",
            isVariableFont = Bool(f, "isVariableFont"),
            defaultFontWeight = En(f, "defaultFontWeight", OrvoFontFamily.FontWeight.W400),
        };
        // A variant without a font path is kept with a null font, which weight matching in
        // GetFontForWeight skips. The order of the file is kept; it decides ties there and, for a
        // variable font, which font is used.
        if (f.TryGetProperty("weightVariants", out var list))
            foreach (var v in list.EnumerateArray())
                family.weightVariants.Add(new OrvoFontFamily.OrvoFont
                {
                    fontWeight = En(v, "fontWeight", OrvoFontFamily.FontWeight.W400),
                    font = Str(v, "font") is { Length: > 0 } path ? OrvoFontFamily.ResolveFont(path) : null,
                });
        return family;
    }

    /// <summary>
    /// Missing, null and non-string values read as empty text, so callers test the length and not
    /// for null.
    /// </summary>
    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    /// <summary>
    /// Only a JSON true counts: 1 and "true" read as false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
    /// <summary>
    /// The fallback covers a missing key only; a null, a string or a fraction such as 14.5 throws.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback) => e.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;
    private static float Flt(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    /// <summary>
    /// Expects an array such as [1, 2], giving x 1 and y 2; elements after the second are ignored.
    /// </summary>
    private static Vector2 Vec(JsonElement e, string name, Vector2 fallback)
        => e.TryGetProperty(name, out var v) ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : fallback;

    /// <summary>
    /// Names must match in case: "W700" is a FontWeight name and "w700" is not.
    /// </summary>
    private static T En<T>(JsonElement e, string name, T fallback) where T : struct, Enum
        => e.TryGetProperty(name, out var v) ? Enum.Parse<T>(v.GetString() ?? "", ignoreCase: false) : fallback;

    private static Color Col(JsonElement e, string name, Color fallback = default)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var s = (v.GetString() ?? "").TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException("colour '" + name + "' must be #RRGGBB or #RRGGBBAA");
        // Reads two hex digits from position i and scales 0 to 255 onto 0 to 1. For FF8000 the
        // parts are FF, 80 and 00, giving 1, about 0.502 and 0; six digits leave alpha at 1, while
        // a final 80 gives about 0.502.
        float P(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(P(0), P(2), P(4), s.Length == 8 ? P(6) : 1f);
    }

    /// <summary>
    /// The sprite is loaded at once and its path is not kept.
    /// </summary>
    private static Sprite? Spr(JsonElement e, string name) => Str(e, name) is { Length: > 0 } path ? Resources.Load<Sprite>(path) : null;

    /// <summary>
    /// A null or a value of another kind reads as a missing part, and the read function is not
    /// called.
    /// </summary>
    private static T? Obj<T>(JsonElement e, string name, Func<JsonElement, T> read) where T : class
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? read(v) : null;

    /// <summary>
    /// A missing list gives null and [] gives an empty one, so users of the lists must allow for
    /// both. An exception from one item passes through, and no partial list is returned.
    /// </summary>
    private static List<T>? Arr<T>(JsonElement e, string name, Func<JsonElement, T> read)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<T>();
        foreach (var item in v.EnumerateArray()) list.Add(read(item));
        return list;
    }
}
