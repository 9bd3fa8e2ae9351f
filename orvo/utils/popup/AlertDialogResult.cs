/*
 * Outcome of IPopupDelegate.ShowAlertDialog; an unset value reads as Positive, which is zero.
 */
namespace Orvo.SDK.Framework.Utils.Popup;

public enum AlertDialogResult
{
    Positive = 0,
    Negative = 1,
    Ignore = 2,
}
