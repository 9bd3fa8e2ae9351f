/*
 * Shows a title, a description and a two-button row, and reports the choice through two callbacks.
 * Init stores the props, binds the callbacks and fills the parts, while Refresh re-measures the
 * result, so a caller runs Init first and Refresh before showing. A view that reaches Start
 * without Init fills itself from its stored text keys instead. The props fields carry the data
 * between these steps.
 */
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

public sealed class AlertDialogProps
{
    public string styleCode = "";
    public string path = "";
    public AutoSizeTextProps? titleProps;
    public AutoSizeTextProps? summaryProps;
    public OrvoButtonProps? positiveProps;
    public OrvoButtonProps? negativeProps;
}

/// <summary>
/// The alert dialog: a title, a description and two buttons. The view's own primary button reports the
/// negative choice and its secondary button the positive one; in the template the operation's primary button
/// (positive props) is the view's secondary button, so the button showing the positive label reports positive.
/// </summary>
public sealed class AlertDialogView : DialogBase
{
    [Stored] public RectTransform? root;
    [Stored] public Button? orvoCloseButton;
    [Stored] public RectTransform? layout;
    [Stored] public Button? closeButton;
    [Stored] public DialogOperation? operation;
    [Stored] public AutoSizeText? title;
    [Stored] public AutoSizeText? desc;
    [Stored] public OrvoButton? primaryButton;
    [Stored] public OrvoButton? secondaryButton;
    [Stored] public string titleKey = "";
    [Stored] public string summaryKey = "";
    private bool _isInitialized;
    private OrvoButtonProps? _positiveProps, _negativeProps;
    private AutoSizeTextProps? _titleProps, _summaryProps;

    /// <summary>
    /// After Init this only logs, so the props given there are not overwritten by the stored keys.
    /// Without Init the button row receives null props and no callbacks are bound.
    /// </summary>
    protected override void Start()
    {
        LogStart("AlertDialogView", _isInitialized);
        if (_isInitialized) return;
        InitTitle(_titleProps ?? new AutoSizeTextProps { textContentKey = titleKey });
        InitDesc(_summaryProps ?? new AutoSizeTextProps { textContentKey = summaryKey });
        InitOperation();
        Refresh();
    }

    /// <summary>
    /// Does not lay anything out; call Refresh afterwards. The negative callback comes first, and
    /// both have the same type, so the compiler will not notice a swap.
    /// </summary>
    public void Init(AlertDialogProps? props, Action onNegative, Action onPositive)
    {
        _isInitialized = true;
        primaryButton?.BindAction(onNegative);
        secondaryButton?.BindAction(onPositive);
        // Null props leave the stored fields as they were, and the parts are then initialised from
        // those.
        if (props != null)
        {
            _titleProps = props.titleProps;
            _summaryProps = props.summaryProps;
            _positiveProps = props.positiveProps;
            _negativeProps = props.negativeProps;
        }
        InitTitle(_titleProps);
        InitDesc(_summaryProps);
        InitOperation();
    }

    public void InitTitle(AutoSizeTextProps? props) => InitText(title, props);

    public void InitDesc(AutoSizeTextProps? props) => InitText(desc, props);

    private void InitOperation() => operation?.Init(_positiveProps, _negativeProps);

    /// <summary>
    /// The parts refresh before the sizing because UpdateItemsSize measures the layout they fill.
    /// </summary>
    public void Refresh()
    {
        title?.Refresh();
        desc?.Refresh();
        operation?.Refresh();
        UpdateItemsSize(root, layout);
        UpdateRectSize();
    }

    public void SetTitleActive(bool active) => title?.GameObject.SetActive(active);

    public override void SetStyleCode(string code) => styleCode = code;

    /// <summary>
    /// A style of another type is ignored; a dialog theme changes just the close icon.
    /// </summary>
    public override void ApplyStyle<T>(T style)
    {
        if (style is DialogTheme theme) ApplyStyleToButton(theme);
    }

    public void ApplyStyleToButton(DialogTheme theme) => ApplyCloseIcon(closeButton, theme);

    public void Dispose() => Destroy(GameObject);
}
