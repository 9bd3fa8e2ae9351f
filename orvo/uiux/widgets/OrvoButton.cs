/*
 * Lays out a button's row of icons and labels and loads its images and background. Init or
 * InitializeDefault fills the part and gap lists, which the visibility and gap methods rely on, so
 * one of them must run before Refresh. Refresh sets the size, applies the background, loads the
 * icons and ends in SetElements, which shows or hides the parts, splits the width into two halves
 * and shrinks each to fit. Clicks reach callers through one UIEvent that is hooked to the engine
 * button once.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

public sealed class OrvoButtonProps
{
    public string activePath = "";
    public string inactivePath = "";
    public string leadingPath = "";
    public string actionKey = "";
    public string trailingPath = "";
    public string infoKey = "";
    public string summaryKey = "";
    public string styleCode = "";
}

/// <summary>
/// The design system's button: a leading icon, an action label, a trailing icon and an info label in a row,
/// plus a summary line. Parts without content are hidden; a gap shows only between two visible parts (24 after
/// the first visible part, 8 elsewhere); the two halves shrink uniformly when they do not fit. The background
/// comes from the theme's button style ("Theme:Style", or the whole code as an id when that finds none).
/// Typical use: <see cref="Init"/>, then <see cref="Refresh"/>. Main thread only.
/// </summary>
public sealed class OrvoButton : OrvoUIBase, IUIStyleHolder
{
    public const float FIRST_GAP = 24;
    public const float NORMAL_GAP = 8;
    public const float WIDTH_THRESHOLD = 540;
    public const float LARGE_PADDING = 28;
    public const float SMALL_PADDING = 16;
    public const string DEFAULT_STYLECODE = "Default:Primary";

    [Stored] public Image? shadowImage;
    [Stored] public Image? outlineImage;
    [Stored] public RectTransform? buttonRectTransform;
    [Stored] public Image? backgroundImage;
    [Stored] public Button? button;
    [Stored] public RectTransform? groupRectTransform;
    [Stored] public HorizontalLayoutGroup? layoutGroup;
    [Stored] public Image? leadingImage;
    [Stored] public RectTransform? beforeActionGap;
    [Stored] public RectTransform? actionRectTransform;
    [Stored] public Text? actionText;
    [Stored] public RectTransform? beforeTrailingGap;
    [Stored] public Image? trailingImage;
    [Stored] public RectTransform? beforeInfoGap;
    [Stored] public RectTransform? infoRectTransform;
    [Stored] public Text? infoText;
    [Stored] public RectTransform? summaryRectTransform;
    [Stored] public string actionKey = "";
    [Stored] public string leadingImagePath = "";
    [Stored] public string trailingImagePath = "";
    [Stored] public string infoKey = "";
    [Stored] public string summaryKey = "";

    private UIEvent? _onClickHandler;
    /// <summary>
    /// Recorded visibility in row order; the order matters, because the first visible entry decides
    /// which gap is the wide one.
    /// </summary>
    private readonly List<(GameObject Part, bool Visible)> _visibleParts = new();
    /// <summary>
    /// Each gap with its left and right neighbour. Parts may be null here, and a null part counts
    /// as hidden.
    /// </summary>
    private readonly List<(GameObject? Previous, RectTransform? Gap, GameObject? Next)> _gaps = new();
    private float _elementGroupMaxWidth, _firstPartMaxWidth, _secondPartMaxWidth;
    /// <summary>
    /// Requested size, written to the rectangle at the next refresh; a zero or negative component
    /// leaves that axis alone.
    /// </summary>
    private Vector2 _rectSize;
    private bool _isRTL;
    private bool _isInitialized;

    public UIEvent? OnClick => _onClickHandler;

    private GameObject? LeadingPart => leadingImage?.GameObject;
    private GameObject? ActionPart => actionRectTransform?.GameObject;
    private GameObject? TrailingPart => trailingImage?.GameObject;
    private GameObject? InfoPart => infoRectTransform?.GameObject;
    /// <summary>
    /// The button's own rectangle, or the widget's when none is assigned; one of the two must
    /// exist.
    /// </summary>
    private RectTransform Own => buttonRectTransform ?? OwnRect!;

    /// <summary>
    /// Makes up for a BindAction call that came before the button reference was set.
    /// </summary>
    protected override void Awake()
    {
        if (button != null && _onClickHandler != null) BindHandler();
    }

    /// <summary>
    /// A button that nobody initialised gets the default style and draws itself; after Init the
    /// caller is in charge of refreshing.
    /// </summary>
    protected override void Start()
    {
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "###{0} OrvoButton Start isInitialized: {1}", GameObject.Name, _isInitialized));
        if (_isInitialized) return;
        InitializeDefault();
        Refresh();
    }

    /// <summary>
    /// Copies the props but draws nothing. Null props keep the stored keys, paths and style code,
    /// while the gap lists are rebuilt either way.
    /// </summary>
    public void Init(OrvoButtonProps? props)
    {
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "###{0} OrvoButton Init isInitialized: {1}", GameObject.Name, _isInitialized));
        _isInitialized = true;
        InitializeGaps();
        if (props == null) return;
        styleCode = props.styleCode;
        actionKey = props.actionKey;
        infoKey = props.infoKey;
        summaryKey = props.summaryKey;
        leadingImagePath = props.leadingPath;
        trailingImagePath = props.trailingPath;
    }

    /// <summary>
    /// Replaces whatever style code was set with the default one and leaves the keys and image
    /// paths alone. The initialised flag stays unset.
    /// </summary>
    public void InitializeDefault()
    {
        InitializeGaps();
        styleCode = DEFAULT_STYLECODE;
    }

    /// <summary>
    /// Starts over with each part recorded as hidden, whatever its object shows, until
    /// SetPartVisible is called for it. Run it again if the part references change, since the lists
    /// hold the objects found now.
    /// </summary>
    public void InitializeGaps()
    {
        _visibleParts.Clear();
        _gaps.Clear();
        foreach (var part in new[] { LeadingPart, ActionPart, TrailingPart, InfoPart })
            if (part != null) _visibleParts.Add((part, false));
        _gaps.Add((LeadingPart, beforeActionGap, ActionPart));
        _gaps.Add((ActionPart, beforeTrailingGap, TrailingPart));
        _gaps.Add((TrailingPart, beforeInfoGap, InfoPart));
    }

    /// <summary>The button's style: by theme and style name, else the whole code as an id in the current theme.</summary>
    public static OrvoButtonStyle? FindStyle(string code)
    {
        OrvoTheme.GetThemeAndStyleNameByCode(code ?? "", out var theme, out var styleName);
        // A missing theme and a missing style both lead to the fallback, and the result is null
        // when that finds nothing either. A null code is treated as empty.
        return theme?.GetButtonStyle(styleName) ?? OrvoTheme.CurrentTheme?.GetButtonStyle(code ?? "");
    }

    /// <summary>
    /// The task is dropped on purpose of returning at once; RefreshAsync catches its own
    /// exceptions, so failures end up in the log and not with the caller.
    /// </summary>
    public void Refresh() => _ = RefreshAsync();

    internal async Task RefreshAsync()
    {
        try
        {
            LogConsole.Info("###" + GameObject.Name + " OrvoButton Refresh");
            // The size goes first because the width available to the parts is later read from this
            // rectangle.
            if (_rectSize.X > 0) Own.SetSize(0, _rectSize.X);
            if (_rectSize.Y > 0) Own.SetSize(1, _rectSize.Y);
            var style = FindStyle(styleCode);
            // Without a style or decorator the current background stays.
            if (style?.activeDecorator is { } decorator) await ApplyDecorator(decorator);
            var leading = string.IsNullOrEmpty(leadingImagePath) ? null : await AssetUtils.Instance.LoadSprite(leadingImagePath);
            var action = OrvoApp.GetText(actionKey);
            var trailing = string.IsNullOrEmpty(trailingImagePath) ? null : await AssetUtils.Instance.LoadSprite(trailingImagePath);
            var info = OrvoApp.GetText(infoKey);
            // The button may have been destroyed while images were loading, so this check has to
            // follow the last await and precede the work on its parts.
            if (IsDestroyed) return;
            SetElements(leading, action, trailing, info);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[OrvoButton] '" + Name + "' refresh failed");
        }
    }

    private async Task ApplyDecorator(ButtonDecorator decorator)
    {
        var sprite = await AssetUtils.Instance.LoadSprite(decorator.backgroundImagePath);
        // The image can be destroyed during the load, so it is checked after the await and not
        // before.
        if (backgroundImage == null || backgroundImage.IsDestroyed) return;
        backgroundImage.Sprite = sprite;
        backgroundImage.Color = decorator.backgroundColor;
    }

    public void UpdateRectSize(Vector2 size) => _rectSize = size;

    /// <summary>
    /// Can be called several times: callbacks collect in one event, and the button itself gets a
    /// single listener. Returns the button so that calls can be chained.
    /// </summary>
    public OrvoButton BindAction(Action callback)
    {
        _onClickHandler ??= new UIEvent();
        _onClickHandler.AddListener(callback);
        BindHandler();
        return this;
    }

    private Action? _forward;

    private void BindHandler()
    {
        // A set _forward means the listener is already attached; without this test each BindAction
        // would add another, and one click would run the callbacks several times.
        if (button == null || _onClickHandler == null || _forward != null) return;
        var handler = _onClickHandler;
        _forward = () => handler.Invoke();
        button.OnClick.AddListener(_forward);
    }

    public void SetRtl(bool rtl)
    {
        _isRTL = rtl;
        if (layoutGroup != null) layoutGroup.ReverseArrangement = rtl;
    }

    public bool IsRtl => _isRTL;

    /// <summary>
    /// The order counts: visibility is set first, because margins and the measured widths depend on
    /// it; then both halves are scaled, and only then are the label rectangles sized from those
    /// scales.
    /// </summary>
    public void SetElements(Sprite? leading, string? action, Sprite? trailing, string? info)
    {
        SetLeadingSpite(leading);
        SetActionLabelText(action);
        SetTrailingSpite(trailing);
        SetInfoLabelText(info);
        var m = GetElementGroupMaxWidth();
        _elementGroupMaxWidth = m;
        // A half gets the full width when the other has no content. Otherwise, with m at 544, the
        // first half gets 544 / 1.1 * 0.6 - 24, about 272.7, and the second 544 / 1.1 * 0.5 - 24,
        // about 223.3; Math.Max keeps narrow buttons from going negative.
        _firstPartMaxWidth = trailing == null && string.IsNullOrEmpty(info) ? m : MathF.Max(0, m / 1.1f * 0.6f - 24);
        _secondPartMaxWidth = leading == null && string.IsNullOrEmpty(action) ? m : MathF.Max(0, m / 1.1f * 0.5f - 24);
        // The leading icon is not the right neighbour of any gap, so its margin is 0; the trailing
        // one's is 24, 8 or 0.
        UpdatePart(leadingImage, actionText, _firstPartMaxWidth, GetPartLeftMargin(LeadingPart));
        UpdatePart(trailingImage, infoText, _secondPartMaxWidth, GetPartLeftMargin(TrailingPart));
        FitLabelRect(actionRectTransform, actionText);
        FitLabelRect(infoRectTransform, infoText);
        if (groupRectTransform != null) LayoutRebuilder.ForceRebuildLayoutImmediate(groupRectTransform);
    }

    public float FirstPartMaxWidth => _firstPartMaxWidth;
    public float SecondPartMaxWidth => _secondPartMaxWidth;

    /// <summary>
    /// A label's preferred size does not include its scale, so the scale is multiplied in: 200 wide
    /// at 0.5 makes a rectangle 100 wide. Must run after UpdatePart has set that scale.
    /// </summary>
    private static void FitLabelRect(RectTransform? rect, Text? label)
    {
        if (rect == null || label == null) return;
        var scale = label.Transform.LocalScale.X;
        rect.SizeDelta = new Vector2(label.PreferredWidth * scale, label.PreferredHeight * scale);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public void SetLeadingSpite(Sprite? sprite) => SetPartSprite(leadingImage, sprite);
    public void SetTrailingSpite(Sprite? sprite) => SetPartSprite(trailingImage, sprite);

    /// <summary>
    /// A null sprite hides the image but leaves its last sprite assigned.
    /// </summary>
    private void SetPartSprite(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        if (sprite != null) image.Sprite = sprite;
        SetPartVisible(image.GameObject, sprite != null);
    }

    public void SetActionLabelText(string? text) => SetPartText(actionText, ActionPart, text);
    public void SetInfoLabelText(string? text) => SetPartText(infoText, InfoPart, text);

    /// <summary>
    /// Empty text hides the part and leaves the old content on the label. New content is laid out
    /// at once, before its size is read.
    /// </summary>
    private void SetPartText(Text? label, GameObject? part, string? text)
    {
        if (label != null && !string.IsNullOrEmpty(text))
        {
            label.Content = text;
            LayoutRebuilder.ForceRebuildLayoutImmediate(label.RectTransform);
        }
        if (part != null) SetPartVisible(part, !string.IsNullOrEmpty(text));
    }

    public void SetLeadingVisible(bool v) { if (LeadingPart != null) SetPartVisible(LeadingPart, v); }
    public void SetActionVisible(bool v) { if (ActionPart != null) SetPartVisible(ActionPart, v); }
    public void SetTrailingVisible(bool v) { if (TrailingPart != null) SetPartVisible(TrailingPart, v); }
    public void SetInfoVisible(bool v) { if (InfoPart != null) SetPartVisible(InfoPart, v); }
    /// <summary>
    /// The summary stands outside the row, so neither the gaps nor the recorded visibility change.
    /// </summary>
    public void SetSummaryVisible(bool v) => summaryRectTransform?.GameObject.SetActive(v);

    /// <summary>
    /// Records the state before the gaps are recalculated, since those go by the record and not by
    /// the object's active flag. A part that is not in the list is still switched but does not
    /// count for gaps.
    /// </summary>
    public void SetPartVisible(GameObject part, bool visible)
    {
        for (var i = 0; i < _visibleParts.Count; i++)
            if (_visibleParts[i].Part == part) _visibleParts[i] = (part, visible);
        part.SetActive(visible);
        RecalculateGaps();
    }

    private bool IsVisible(GameObject? part)
    {
        if (part == null) return false;
        foreach (var (p, v) in _visibleParts)
            if (p == part) return v;
        return false;
    }

    /// <summary>
    /// The width inside the side padding, not below zero. Only widths above the threshold get the
    /// large padding: 600 gives 600 - 56 = 544, while exactly 540 gives 540 - 32 = 508.
    /// </summary>
    public float GetElementGroupMaxWidth()
    {
        var w = Own.Rect.Width;
        return MathF.Max(0, w > WIDTH_THRESHOLD ? w - 2 * LARGE_PADDING : w - 2 * SMALL_PADDING);
    }

    public GameObject? GetFirstVisiblePart()
    {
        foreach (var (p, v) in _visibleParts)
            if (v) return p;
        return null;
    }

    /// <summary>
    /// The gap before a part as RecalculateGaps would size it, or 0 for the first visible part, a
    /// hidden part or one whose left neighbour is hidden.
    /// </summary>
    public float GetPartLeftMargin(GameObject? part)
    {
        if (part == null) return 0;
        var first = GetFirstVisiblePart();
        if (part == first) return 0;
        foreach (var (prev, _, next) in _gaps)
            if (next == part && IsVisible(prev) && IsVisible(next)) return prev == first ? FIRST_GAP : NORMAL_GAP;
        return 0;
    }

    /// <summary>
    /// Only direct neighbours count. With leading, action and trailing visible the gaps are 24 and
    /// 8; with the leading icon hidden, the gap between action and trailing becomes 24.
    /// </summary>
    public void RecalculateGaps()
    {
        var first = GetFirstVisiblePart();
        foreach (var (prev, gap, next) in _gaps)
        {
            if (gap == null) continue;
            var shown = IsVisible(prev) && IsVisible(next);
            gap.GameObject.SetActive(shown);
            if (!shown) continue;
            gap.SetSize(0, prev == first ? FIRST_GAP : NORMAL_GAP);
            LayoutRebuilder.ForceRebuildLayoutImmediate(gap);
        }
        if (groupRectTransform != null) LayoutRebuilder.ForceRebuildLayoutImmediate(groupRectTransform);
    }

    /// <summary>Shrinks an image and its label uniformly so that both and the margin fit the part's width.</summary>
    public void UpdatePart(Image? image, Text? label, float partMaxWidth, float leftMargin)
    {
        var size = image != null && image.GameObject.ActiveSelf ? image.RectTransform.Size : Vector2.Zero;
        // The label is tested through the hierarchy because hiding switches the part's object,
        // which need not be the label's own.
        var labelWidth = label != null && label.GameObject.ActiveInHierarchy ? label.PreferredWidth : 0;
        var total = size.X + labelWidth + leftMargin;
        // The cap of 1 means parts shrink but do not grow, and an empty part keeps factor 1 and
        // avoids dividing by zero. An icon of 40 and a label of 200 with no margin in a width of
        // 120 give 0.5, so the icon becomes 20 wide and the label is drawn at half scale.
        var factor = total > 0 ? MathF.Min(1, partMaxWidth / total) : 1;
        if (image != null)
        {
            image.RectTransform.SizeDelta = size * factor;
            LayoutRebuilder.ForceRebuildLayoutImmediate(image.RectTransform);
        }
        if (label != null) label.Transform.LocalScale = new Vector2(factor, factor);
    }

    /// <summary>
    /// A style of another type, or null, is ignored without a message.
    /// </summary>
    public void ApplyStyle<T>(T style)
    {
        if (style is OrvoButtonStyle s) ApplyStyleToButton(s);
    }

    /// <summary>
    /// Changes only the background and does not store the style, so the next Refresh goes back to
    /// the one styleCode names. Errors are logged, and the call returns before the image has
    /// loaded.
    /// </summary>
    public void ApplyStyleToButton(OrvoButtonStyle style) => _ = ApplyStyleToButtonAsync(style);

    private async Task ApplyStyleToButtonAsync(OrvoButtonStyle style)
    {
        try
        {
            if (style.activeDecorator != null) await ApplyDecorator(style.activeDecorator);
        }
        catch (Exception e)
        {
            LogConsole.Error(e.ToString());
        }
    }

    /// <summary>
    /// Destroys the whole game object, not just this component.
    /// </summary>
    public void Dispose() => Destroy(GameObject);
}
