/*
 * Chooses a font for a requested weight from a family's list of variants, and keeps code-made
 * families in a process-wide table keyed by name. A family is filled either by GetArialFontFamily,
 * which also enters it in the table, or by the theme reader, which leaves it out. GetFontForWeight
 * then compares weights through GetWeightValue and falls back to the nearest one. A variant may
 * hold no font; Validate tells whether at least one does.
 */
using Engine;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.UIUX.Base.FontFamily;

/// <summary>
/// A font family: one font per weight (100 to 900) or a single variable font. Families made by code register
/// under their name for the process (an engine reset forgets them). The built-in family "Arial" is the regular
/// and bold font the game ships. Main thread only.
/// </summary>
public sealed class OrvoFontFamily
{
    public enum FontWeight
    {
        /// <summary>
        /// The numbers must stay consecutive from 0, since GetWeightValue computes the weight from
        /// them; the names are also what theme files spell out.
        /// </summary>
        W100 = 0, W200 = 1, W300 = 2, W400 = 3, W500 = 4, W600 = 5, W700 = 6, W800 = 7, W900 = 8,
    }

    public sealed class OrvoFont
    {
        public FontWeight fontWeight = FontWeight.W400;
        public Font? font;
    }

    /// <summary>The built-in font names and the shipped fonts they stand for.</summary>
    public const string ArialRegular = "Arial.ttf";
    public const string ArialBold = "ArialBold.ttf";

    private static readonly Dictionary<string, OrvoFontFamily> _fontFamilies = new();

    public string familyName = "New Font Family";
    public bool isVariableFont;
    public List<OrvoFont> weightVariants = new();
    public FontWeight defaultFontWeight = FontWeight.W400;

    static OrvoFontFamily() => EngineLoop.AfterReset += () => _fontFamilies.Clear();

    /// <summary>
    /// W100 is 0, so adding one before multiplying gives the usual scale: W700 is 6 and gives 700.
    /// A value outside the enumeration counts as 400.
    /// </summary>
    public static int GetWeightValue(FontWeight weight) => weight is >= FontWeight.W100 and <= FontWeight.W900 ? ((int)weight + 1) * 100 : 400;

    public static string GetWeightName(FontWeight weight) => weight switch
    {
        FontWeight.W100 => "Thin",
        FontWeight.W200 => "Extra Light",
        FontWeight.W300 => "Light",
        FontWeight.W500 => "Medium",
        FontWeight.W600 => "Semi Bold",
        FontWeight.W700 => "Bold",
        FontWeight.W800 => "Extra Bold",
        FontWeight.W900 => "Black",
        _ => "Regular",
    };

    /// <summary>A font by resource path; the built-in names resolve to the shipped regular and bold fonts.</summary>
    public static Font? ResolveFont(string path) => path switch
    {
        ArialRegular => Resources.Load<Font>(FontPaths.Main),
        ArialBold => Resources.Load<Font>(FontPaths.MainBold),
        _ => Resources.Load<Font>(path),
    };

    public Font? GetFontForWeight(FontWeight weight)
    {
        // The requested weight plays no part for a variable font: the first variant's font is
        // returned, even when it is none.
        if (isVariableFont && weightVariants.Count > 0) return weightVariants[0].font;
        foreach (var v in weightVariants)
            if (v.fontWeight == weight && v.font != null) return v.font;
        var wanted = GetWeightValue(weight);
        OrvoFont? nearest = null;
        var best = int.MaxValue;
        foreach (var v in weightVariants)
        {
            if (v.font == null) continue;
            var d = Math.Abs(GetWeightValue(v.fontWeight) - wanted);
            // The strict comparison lets the earlier variant win a tie. With variants at 400 and
            // 700, W500 is 100 and 200 away and takes 400, while W600 takes 700; with 400 and 600,
            // W500 takes whichever is listed first.
            if (d < best) { best = d; nearest = v; }
        }
        if (nearest != null) return nearest.font;
        foreach (var v in weightVariants)
            if (v.fontWeight == defaultFontWeight && v.font != null) return v.font;
        foreach (var v in weightVariants)
            if (v.font != null) return v.font;
        LogConsole.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Font Family '{0}': No valid font found for weight {1}", familyName, weight));
        return null;
    }

    public bool Validate()
    {
        if (weightVariants.Count == 0)
        {
            LogConsole.Error("Font Family '" + familyName + "': No weight variants defined");
            return false;
        }
        // One font is enough to pass; variants without one are not reported.
        foreach (var v in weightVariants)
            if (v.font != null) return true;
        LogConsole.Error("Font Family '" + familyName + "': No valid fonts assigned");
        return false;
    }

    public List<FontWeight> GetAvailableWeights()
    {
        // Weights come in list order, not sorted, and a weight with two fonts is listed once.
        var result = new List<FontWeight>();
        foreach (var v in weightVariants)
            if (v.font != null && !result.Contains(v.fontWeight)) result.Add(v.fontWeight);
        return result;
    }

    public static OrvoFontFamily GetArialFontFamily()
    {
        if (_fontFamilies.TryGetValue("Arial", out var existing))
        {
            SdkLog.D("Arial Font Family already exists.");
            return existing;
        }
        var family = new OrvoFontFamily
        {
            familyName = "Arial",
            defaultFontWeight = FontWeight.W400,
            isVariableFont = false,
            weightVariants =
            {
                new OrvoFont { fontWeight = FontWeight.W400, font = ResolveFont(ArialRegular) },
                new OrvoFont { fontWeight = FontWeight.W700, font = ResolveFont(ArialBold) },
            },
        };
        // Later calls return this same object, so a change to its public fields reaches all its
        // users until the reset.
        _fontFamilies[family.familyName] = family;
        SdkLog.D(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Created Arial Font Family with {0} weight variants", family.weightVariants.Count));
        return family;
    }
}
