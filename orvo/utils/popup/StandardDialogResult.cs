/*
 * Tells the caller of PopupUtils.ShowStandardDialog how the dialog ended, with Ignore also
 * covering a missing delegate.
 */
namespace Orvo.SDK.Framework.Utils.Popup;

public enum StandardDialogResult
{
    Positive = 0,
    Negative = 1,
    Secondary = 2,
    Ignore = 3,
}
