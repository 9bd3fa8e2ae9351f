/*
 * Chooses a font by family and weight and sets it on a Text component. Awake and Update call
 * ApplyFontSettings on their own when their flags allow it, and the setters call it after changing
 * a choice. Nothing here listens for a change of theme, so the new family shows only at the next
 * apply.
 */
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base.FontFamily;

/// <summary>
/// Puts the font of the wanted weight on the text beside it: from its own family when it overrides the theme,
/// else from the current theme's family, else from the built-in Arial family. Applies when created and again
/// whenever the text's content changes. Main thread only.
/// </summary>
public sealed class FontFamilyAdapter : Behaviour
{
    [Stored] public bool overrideThemeFont;
    [Stored] public OrvoFontFamily? customFontFamily;
    [Stored] public OrvoFontFamily.FontWeight currentFontWeight = OrvoFontFamily.FontWeight.W400;
    [Stored] public Text? textComponent;
    [Stored] public bool applyOnCreate = true;
    [Stored] public bool applyOnTextChanged = true;
    /// <summary>
    /// The content last seen, which Update compares with the present one to detect a change.
    /// </summary>
    private string lastTextContent = "";

    protected override void Awake()
    {
        textComponent ??= GetComponent<Text>();
        if (applyOnCreate) ApplyFontSettings();
        // Recorded after the first apply, so the first Update does not take the starting text for
        // a change.
        if (applyOnTextChanged && textComponent != null) lastTextContent = textComponent.Content;
    }

    protected override void Update()
    {
        if (!applyOnTextChanged || textComponent == null) return;
        var content = textComponent.Content;
        if (string.Equals(content, lastTextContent, StringComparison.Ordinal)) return;
        // Stored before applying, so a content for which no font is found is not tried again on
        // every update.
        lastTextContent = content;
        ApplyFontSettings();
    }

    public void ApplyFontSettings()
    {
        textComponent ??= GetComponent<Text>();
        if (textComponent == null)
        {
            LogConsole.Error("OrvoFontFamilyAdapter: No Text component found!");
            return;
        }
        // The fallback to Arial belongs to the theme branch only, since ?? binds tighter than the
        // conditional. Overriding with no custom family gives null, and the text keeps its font.
        var family = overrideThemeFont ? customFontFamily : OrvoTheme.CurrentTheme?.GetFontScheme()?.fontFamily ?? OrvoFontFamily.GetArialFontFamily();
        if (family == null) return;
        var font = family.GetFontForWeight(currentFontWeight);
        // A family without a font for this weight leaves the present font in place; the redraw is
        // still requested.
        if (font != null) textComponent.Font = font;
        textComponent.SetVerticesDirty();
    }

    public void SetFontWeight(OrvoFontFamily.FontWeight weight)
    {
        // Writing currentFontWeight directly skips the apply, so use this method to see the
        // change.
        if (currentFontWeight == weight) return;
        currentFontWeight = weight;
        ApplyFontSettings();
    }

    public void SetOverrideThemeFont(bool value)
    {
        if (overrideThemeFont == value) return;
        overrideThemeFont = value;
        ApplyFontSettings();
    }

    public void SetCustomFontFamily(OrvoFontFamily? family)
    {
        customFontFamily = family;
        // Without the override the family is only stored; SetOverrideThemeFont(true) applies it
        // later.
        if (overrideThemeFont) ApplyFontSettings();
    }

    /// <summary>
    /// These shortcuts share the early return of SetFontWeight: SetFontRegular does nothing while
    /// the weight is still its default, W400.
    /// </summary>
    public void SetFontThin() => SetFontWeight(OrvoFontFamily.FontWeight.W100);
    public void SetFontExtraLight() => SetFontWeight(OrvoFontFamily.FontWeight.W200);
    public void SetFontLight() => SetFontWeight(OrvoFontFamily.FontWeight.W300);
    public void SetFontRegular() => SetFontWeight(OrvoFontFamily.FontWeight.W400);
    public void SetFontMedium() => SetFontWeight(OrvoFontFamily.FontWeight.W500);
    public void SetFontSemiBold() => SetFontWeight(OrvoFontFamily.FontWeight.W600);
    public void SetFontBold() => SetFontWeight(OrvoFontFamily.FontWeight.W700);
    public void SetFontExtraBold() => SetFontWeight(OrvoFontFamily.FontWeight.W800);
    public void SetFontBlack() => SetFontWeight(OrvoFontFamily.FontWeight.W900);
}
