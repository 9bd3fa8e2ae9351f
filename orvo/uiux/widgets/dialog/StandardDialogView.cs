/*
 * Fills and lays out a dialog whose subtitle and secondary button disappear when their keys are
 * empty. Init stores the props, binds the three callbacks and fills the parts; Refresh then
 * updates the parts and fits the dialog to the screen, so it must follow Init. A view that reaches
 * Start without Init builds props from its stored keys and does both steps itself. The part
 * initialisers read the shared props field, which must be set before they run.
 */
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

public sealed class StandardDialogProps
{
    public string styleCode = "";
    public string path = "";
    public AutoSizeTextProps? titleProps;
    public AutoSizeTextProps? subTitleProps;
    public string Illustration = "";
    public AutoSizeTextProps? summaryProps;
    public OrvoButtonProps? primaryProps;
    public OrvoButtonProps? secondaryProps;
}

/// <summary>
/// The standard dialog: title, optional subtitle, description, a primary button in a button row, an optional
/// secondary button and a close button. Without a secondary button the end gap grows from 104 to 128.
/// </summary>
public sealed class StandardDialogView : DialogBase
{
    public const float END_GAP = 104;
    public const float END_GAP_WITHOUT_SECONDARY = 128;

    [Stored] public RectTransform? root;
    [Stored] public RectTransform? layout;
    [Stored] public Button? closeButton;
    [Stored] public DialogOperation? operation;
    [Stored] public AutoSizeText? title;
    [Stored] public RectTransform? subTitleMarginTopGap;
    [Stored] public AutoSizeText? subTitle;
    [Stored] public RectTransform? illustrationRectTransform;
    [Stored] public Image? illustrationChild;
    [Stored] public AutoSizeText? desc;
    [Stored] public OrvoButton? primaryButton;
    [Stored] public OrvoButton? secondaryButton;
    [Stored] public RectTransform? secondaryMarginTopGap;
    [Stored] public RectTransform? endGap;
    [Stored] public string titleKey = "";
    [Stored] public string summaryKey = "";
    private bool _isInitialized;
    /// <summary>
    /// May be null after Init with null props; the part initialisers then treat each value as
    /// missing.
    /// </summary>
    private StandardDialogProps? _props;

    protected override void Start()
    {
        LogStart("StandardDialogView", _isInitialized);
        if (_isInitialized) return;
        // These props carry no subtitle or secondary button, so both get hidden and the end gap
        // becomes 128.
        _props ??= new StandardDialogProps
        {
            titleProps = new AutoSizeTextProps { textContentKey = titleKey },
            summaryProps = new AutoSizeTextProps { textContentKey = summaryKey },
        };
        InitParts();
        Refresh();
    }

    /// <summary>
    /// Does not measure or fit anything; Refresh does that. The three callbacks share one type, so
    /// their order matters: primary, secondary, close.
    /// </summary>
    public void Init(StandardDialogProps? props, Action onPrimary, Action onSecondary, Action onClose)
    {
        _props = props;
        _isInitialized = true;
        primaryButton?.BindAction(onPrimary);
        secondaryButton?.BindAction(onSecondary);
        closeButton?.OnClick.AddListener(onClose);
        InitParts();
    }

    private void InitParts()
    {
        InitTitle();
        InitSubTitle();
        InitDesc();
        InitOperation();
        InitSecondaryButton();
    }

    public void InitTitle() => InitText(title, _props?.titleProps);

    public void InitDesc() => InitText(desc, _props?.summaryProps);

    public void InitSubTitle()
    {
        if (subTitle == null) return;
        // The text key decides, so props with an empty key count as no subtitle. The gap above is
        // hidden too, or it would leave a blank strip.
        if (string.IsNullOrEmpty(_props?.subTitleProps?.textContentKey))
        {
            subTitle.GameObject.SetActive(false);
            subTitleMarginTopGap?.GameObject.SetActive(false);
        }
        InitText(subTitle, _props?.subTitleProps);
    }

    /// <summary>
    /// The row gets the secondary props as well, apart from the view's own secondary button, which
    /// InitSecondaryButton fills.
    /// </summary>
    public void InitOperation() => operation?.Init(_props?.primaryProps, _props?.secondaryProps);

    public void InitSecondaryButton()
    {
        if (secondaryButton == null) return;
        // Sets the height, axis 1, to the usual gap first, so the result does not depend on the
        // size stored in the template; the branch below overrides it.
        endGap?.SetSize(1, END_GAP);
        // The action key decides: props with a label but an empty action key still hide the
        // button.
        if (string.IsNullOrEmpty(_props?.secondaryProps?.actionKey))
        {
            secondaryButton.GameObject.SetActive(false);
            secondaryMarginTopGap?.GameObject.SetActive(false);
            endGap?.SetSize(1, END_GAP_WITHOUT_SECONDARY);
        }
        if (endGap != null) LayoutRebuilder.ForceRebuildLayoutImmediate(endGap);
        secondaryButton.Init(_props?.secondaryProps);
    }

    /// <summary>
    /// The fit comes last because it measures the layout, whose size depends on the refreshed texts
    /// and buttons.
    /// </summary>
    public void Refresh()
    {
        title?.Refresh();
        subTitle?.Refresh();
        desc?.Refresh();
        operation?.Refresh();
        secondaryButton?.Refresh();
        UpdateItemsSize(root, layout);
        UpdateRectSize();
    }

    public void SetTitleActive(bool active) => title?.GameObject.SetActive(active);

    public override void SetStyleCode(string code) => styleCode = code;

    /// <summary>
    /// Styles other than a dialog theme are ignored.
    /// </summary>
    public override void ApplyStyle<T>(T style)
    {
        if (style is DialogTheme theme) ApplyStyleToButton(theme);
    }

    public void ApplyStyleToButton(DialogTheme theme) => ApplyCloseIcon(closeButton, theme);

    public void Dispose() => Destroy(GameObject);
}
