/*
 * Shows a localised text and fits it to the width its own rectangle already has. UpdateLayout does
 * the work: it sets the font, measures a one-line sample and the real content, picks one of three
 * fits and then sets the widget's height. Refresh runs it and adds or removes the shadow and
 * outline, while the style methods change the fields and run the layout alone. Init marks the
 * widget as initialised, which stops Start from refreshing, so its caller has to trigger the
 * layout.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Base.FontFamily;

namespace Orvo.SDK.UIUX.Widget;

public sealed class AutoSizeTextProps
{
    public string textContentKey = "";
    public string styleCode = "";
}

public sealed class TextShadow
{
    public Color color;
    public Vector2 distance;
}

/// <summary>How a text's preferred size is read; tests put in a measurer that does not need font files.</summary>
public interface ITextMeasurer
{
    float PreferredWidth(Text text);
    float PreferredHeight(Text text);
}

internal sealed class EngineTextMeasurer : ITextMeasurer
{
    public static readonly EngineTextMeasurer Instance = new();
    public float PreferredWidth(Text text) => text.MeasureWidth(text.FontSize);
    public float PreferredHeight(Text text) => text.MeasureHeight(text.FontSize, float.NaN);
}

/// <summary>
/// The SDK's text widget: a localised text by key, sized by lines. One line fits as it is; up to
/// <see cref="maxLine"/> lines get that many lines of room; more shrink to fit. Its own height is
/// <see cref="lineHeight"/> per line. A widget without a positive width is not fitted (logged once).
/// Refreshes when it starts unless it was initialised before. Main thread only.
/// </summary>
public sealed class AutoSizeText : OrvoUIBase
{
    [Stored] public Text? text;
    [Stored] public string textContentKey = "";
    [Stored] public TextAnchor alignment = TextAnchor.MiddleCenter;
    [Stored] public Color fontColor = Color.Black;
    [Stored] public int fontSize = 40;
    [Stored] public float lineSpacing = 1;
    [Stored] public int maxLine = 1;
    [Stored] public float lineHeight = 50;
    [Stored] public OrvoFontFamily.FontWeight fontWeight = OrvoFontFamily.FontWeight.W400;
    [Stored] public bool enableShadow;
    [Stored] public Color shadowColor = new(0, 0, 0, 0.5f);
    [Stored] public Vector2 shadowDistance = new(1, -1);
    [Stored] public bool enableOutline;
    [Stored] public Color outlineColor = new(0, 0, 0, 1);
    [Stored] public Vector2 outlineDistance = new(1, -1);
    private float _calculatedWidth;
    private float _calculatedHeight;
    private bool _isInitialized;
    private bool _warnedNoWidth;

    public ITextMeasurer Measurer { get; set; } = EngineTextMeasurer.Instance;

    public float CalculatedWidth => _calculatedWidth;
    public float CalculatedHeight => _calculatedHeight;
    public bool IsInitialized => _isInitialized;

    protected override void Start()
    {
        LogConsole.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "###AutoSizeText Start isInitialized: {0}", _isInitialized));
        if (!_isInitialized) Refresh();
    }

    /// <summary>
    /// Stores the key without drawing it. Null props still mark the widget as initialised and keep
    /// the stored key.
    /// </summary>
    public void Init(AutoSizeTextProps? props)
    {
        _isInitialized = true;
        if (props != null) textContentKey = props.textContentKey;
    }

    /// <summary>
    /// Unlike Init it leaves the initialised flag alone, so Start still refreshes with the new key.
    /// </summary>
    public void InitProps(AutoSizeTextProps? props)
    {
        if (props != null) textContentKey = props.textContentKey;
    }

    /// <summary>
    /// Set the text key first, because applying the style lays out whatever key is current. An
    /// empty style code, an unknown theme or an unknown style leaves the widget unchanged.
    /// </summary>
    public void InitStyle(AutoSizeTextProps? props)
    {
        if (props == null || string.IsNullOrEmpty(props.styleCode)) return;
        OrvoTheme.GetThemeAndStyleNameByCode(props.styleCode, out var theme, out var styleName);
        var style = theme?.GetAutoSizeTextStyle(styleName);
        if (style != null) ApplyStyle(style);
    }

    /// <summary>
    /// A null style also fails the type test and throws.
    /// </summary>
    public void ApplyStyle<T>(T style)
    {
        if (style is AutoSizeTextStyle s) ApplyStyleToText(s);
        else throw new ArgumentException("Wrong style type", nameof(style));
    }

    /// <summary>
    /// Copies the style into the fields so that later refreshes keep it, then lays out at once.
    /// Shadow and outline settings are not touched.
    /// </summary>
    public void ApplyStyleToText(AutoSizeTextStyle style)
    {
        if (text != null) text.RaycastTarget = style.raycastTarget;
        fontSize = style.fontSize;
        fontColor = style.fontColor;
        alignment = style.alignment;
        maxLine = style.maxLine;
        lineSpacing = style.lineSpacing;
        lineHeight = style.lineHeight;
        text?.GetComponent<FontFamilyAdapter>()?.SetFontWeight(fontWeight);
        UpdateLayout(OrvoApp.GetText(textContentKey) ?? "");
    }

    public void UpdateLayout(string content)
    {
        if (text == null) return;
        text.Alignment = alignment;
        text.Color = fontColor;
        text.FontSize = fontSize;
        text.GetComponent<FontFamilyAdapter>()?.SetFontWeight(fontWeight);
        text.LineSpacing = lineSpacing;

        // The sample gives the height of a single line. It must come after font size, weight and
        // spacing are set, as these decide the result, and before the real content replaces it.
        text.Content = "TEXT";
        var oneLine = Measurer.PreferredHeight(text) * text.LineSpacing;
        text.Content = content ?? "";
        var preferredHeight = Measurer.PreferredHeight(text);
        var preferredWidth = Measurer.PreferredWidth(text);

        var own = OwnRect;
        var width = own?.Rect.Width ?? 0;
        // Without a width the number of lines cannot be worked out. Font, colour and content are
        // already set by now, so the text still changes, but the sizes and the calculated values
        // stay as they were.
        if (width <= 0)
        {
            if (!_warnedNoWidth)
            {
                _warnedNoWidth = true;
                LogConsole.Warning("[AutoSizeText] '" + GameObject.Name + "' has no width; its text is not fitted");
            }
            return;
        }
        // Lines needed at this width, capped at maxLine: 250 of text in a width of 100 needs 3
        // lines and gets 2 when maxLine is 2. Math.Max keeps the upper bound from going below
        // zero, which would make Math.Clamp throw.
        var lines = Math.Clamp((int)MathF.Ceiling(preferredWidth / width), 0, Math.Max(0, maxLine));

        var fitter = text.GetComponent<ContentSizeFitter>();
        // With a one-line height of 48 and maxLine 2, a text up to 48 high takes the first branch,
        // up to 96 the second and anything higher the third.
        if (preferredHeight <= oneLine)
        {
            // BestFit is reset here and in the next branch because an earlier, longer text may
            // have switched it on.
            text.BestFit = false;
            if (fitter != null) fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else if (preferredHeight <= oneLine * maxLine)
        {
            text.RectTransform.SetSize(1, oneLine * maxLine);
            text.BestFit = false;
            if (fitter != null) fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            text.RectTransform.SetSize(1, oneLine * maxLine);
            text.BestFit = true;
            // Caps best fit at the configured size, so the text can only shrink. The fitter is
            // released below so that the height set above can stand.
            text.MaxSize = text.FontSize;
            if (fitter != null) fitter.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.RectTransform);
        // A positive width above proves that own is not null. The height uses the configured
        // lineHeight, not the measured line, and is zero for zero lines.
        own!.SetSize(1, lineHeight * lines);
        _calculatedWidth = own.Rect.Width;
        _calculatedHeight = own.Rect.Height;
    }

    public void Refresh()
    {
        UpdateLayout(OrvoApp.GetText(textContentKey) ?? "");
        if (text == null) return;
        Effect<Shadow>(enableShadow, shadowColor, shadowDistance);
        Effect<Outline>(enableOutline, outlineColor, outlineDistance);
    }

    /// <summary>
    /// Makes the component match the flag: it reuses or adds one when enabled and destroys it when
    /// not, so repeated refreshes do not pile up copies. The caller must have checked that text is
    /// set.
    /// </summary>
    private void Effect<T>(bool enabled, Color color, Vector2 distance) where T : Shadow
    {
        T? effect = null;
        // Outline derives from Shadow, so a search for Shadow can return outlines too. Without the
        // exact type test, switching the shadow off could destroy the outline.
        foreach (var s in text!.GetComponents<T>())
            if (s.GetType() == typeof(T)) { effect = s; break; }
        if (enabled)
        {
            effect ??= text.GameObject.AddComponent<T>();
            effect.Enabled = true;
            effect.EffectColor = color;
            effect.EffectDistance = distance;
        }
        else if (effect != null)
        {
            EngineObject.DestroyImmediate(effect);
        }
    }

    /// <summary>
    /// Stores the colour and runs a full refresh, so the layout and effects are redone as well.
    /// </summary>
    public void SetTextColor(Color color)
    {
        fontColor = color;
        Refresh();
    }

    public void InitializeDefault() { }

    public void Show() { }
}
