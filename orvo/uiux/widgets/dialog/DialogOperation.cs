/*
 * Arranges a dialog's buttons in one of several forms: a row, a single button or a vertical stack.
 * Each form passes the button props on in Init and refreshes its buttons in Refresh, through the
 * null-tolerant helpers in DialogButtons, so a template may leave parts out. The forms differ in
 * when they rebuild the layout and in whether they follow the reading direction. The alert and
 * standard dialog views hold a DialogOperation and call its Init before its Refresh.
 */
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>
/// Lets a caller drive a button area without knowing its arrangement; Init supplies the props that
/// Refresh then displays.
/// </summary>
public interface IDialogOperation
{
    void Init(OrvoButtonProps? primary, OrvoButtonProps? secondary);
    void Refresh();
}

internal static class DialogButtons
{
    public static void Init(OrvoButton? button, OrvoButtonProps? props) => button?.Init(props);
    public static void Refresh(OrvoButton? button) => button?.Refresh();
    public static void Rebuild(Component? layout)
    {
        // The pattern also fails on null, so a missing layout or one without a RectTransform is
        // skipped.
        if (layout?.Transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    /// <summary>Turns the row's reverse arrangement on for a right-to-left root; never turns it off.</summary>
    public static void UpdateRtl(HorizontalOrVerticalLayoutGroup? layout)
    {
        if (layout != null && OrvoUIRoot.Instance.IsRtl) layout.ReverseArrangement = true;
    }
}

/// <summary>A dialog's button row of two buttons; follows the reading direction.</summary>
public sealed class DialogOperation : OrvoUIBase, IDialogOperation
{
    [Stored] public OrvoButton? primaryButton;
    [Stored] public OrvoButton? secondaryButton;
    [Stored] public HorizontalOrVerticalLayoutGroup? layout;

    /// <summary>
    /// Leaves the layout alone; the rebuild comes with Refresh.
    /// </summary>
    public void Init(OrvoButtonProps? primary, OrvoButtonProps? secondary)
    {
        DialogButtons.Init(primaryButton, primary);
        DialogButtons.Init(secondaryButton, secondary);
    }

    /// <summary>
    /// The direction and the buttons come first, so that the rebuild at the end places them in
    /// their final order and size.
    /// </summary>
    public void Refresh()
    {
        DialogButtons.UpdateRtl(layout);
        DialogButtons.Refresh(primaryButton);
        DialogButtons.Refresh(secondaryButton);
        DialogButtons.Rebuild(layout);
    }
}

/// <summary>
/// The empty bodies let a form override just what it needs. The Init without parameters is not part
/// of the interface, so a caller holding IDialogOperation cannot reach it.
/// </summary>
public abstract class DialogOperationBase : OrvoUIBase, IDialogOperation
{
    public virtual void Init(OrvoButtonProps? primary, OrvoButtonProps? secondary) { }
    public virtual void Refresh() { }
    public virtual void Init() { }
}

public sealed class DialogHorizontalOperation : DialogOperationBase
{
    [Stored] public OrvoButton? primaryButton;
    [Stored] public OrvoButton? secondaryButton;
    [Stored] public HorizontalOrVerticalLayoutGroup? layout;

    /// <summary>
    /// Rebuilds the layout here, unlike DialogOperation, which does so in Refresh.
    /// </summary>
    public override void Init(OrvoButtonProps? primary, OrvoButtonProps? secondary)
    {
        DialogButtons.Init(primaryButton, primary);
        DialogButtons.Init(secondaryButton, secondary);
        DialogButtons.Rebuild(layout);
    }

    /// <summary>
    /// Applies the reading direction before refreshing the buttons, and does not force a rebuild.
    /// </summary>
    public override void Refresh()
    {
        DialogButtons.UpdateRtl(layout);
        DialogButtons.Refresh(primaryButton);
        DialogButtons.Refresh(secondaryButton);
    }
}

public sealed class DialogSimpleOperation : DialogOperationBase
{
    [Stored] public OrvoButton? primaryButton;
    [Stored] public HorizontalOrVerticalLayoutGroup? layout;

    /// <summary>
    /// The secondary props are accepted for the interface's sake and ignored, as there is one
    /// button.
    /// </summary>
    public override void Init(OrvoButtonProps? primary, OrvoButtonProps? secondary)
    {
        DialogButtons.Init(primaryButton, primary);
        DialogButtons.Rebuild(layout);
    }

    public override void Refresh() => DialogButtons.Refresh(primaryButton);
}

/// <summary>
/// Stacks its buttons, so the reading direction does not change their order and Refresh has no
/// right-to-left step.
/// </summary>
public sealed class DialogVerticalOperation : DialogOperationBase
{
    [Stored] public OrvoButton? primaryButton;
    [Stored] public OrvoButton? secondaryButton;
    [Stored] public VerticalLayoutGroup? layout;

    public override void Init(OrvoButtonProps? primary, OrvoButtonProps? secondary)
    {
        DialogButtons.Init(primaryButton, primary);
        DialogButtons.Init(secondaryButton, secondary);
        DialogButtons.Rebuild(layout);
    }

    public override void Refresh()
    {
        DialogButtons.Refresh(primaryButton);
        DialogButtons.Refresh(secondaryButton);
    }
}

/// <summary>A dialog's background container; it takes no styles.</summary>
public sealed class DialogContainer : OrvoUIBase, IUIStyleHolder
{
    [Stored] public Image? backgroundImage;

    public void ApplyStyle<T>(T style) => throw new NotImplementedException();
    public void SetStyleCode(string code) => throw new NotImplementedException();
}

public sealed class DialogContent : OrvoUIBase
{
    [Stored] public Image? backgroundImage;
    [Stored] public RectTransform? nodeRectTransform;
    private AlertDialogBuilder? _builder;

    public AlertDialogBuilder? Builder { get => _builder; set => _builder = value; }

    public void Init() { }
    public void Show() { }
    public void Refresh() { }
}
