using Engine;

namespace Orvo.SDK.Framework.Utils.Popup;

/// <summary>
/// Lets SDK code ask for toasts, dialogs, settings and the rating popup without the UI layer. Until a delegate
/// is installed, dialogs answer Ignore at once and the other requests do nothing. Main thread only.
/// </summary>
public static class PopupUtils
{
    private static IPopupDelegate? _popupDelegate;

    /// <summary>Installs the delegate (null removes it); the last call wins.</summary>
    public static void SetPopupDelegate(IPopupDelegate? popupDelegate) => _popupDelegate = popupDelegate;

    public static void ShowToast(string message, TimeSpan delay) => _popupDelegate?.ShowToast(message, delay);

    public static Task<AlertDialogResult> ShowAlertDialog(Transform? parent, string? summary, string? title = null,
        string? negativeText = null, string? positiveText = null, bool ignoreBack = false)
        => _popupDelegate?.ShowAlertDialog(parent, summary, title, negativeText, positiveText, ignoreBack)
           ?? Task.FromResult(AlertDialogResult.Ignore);

    public static Task<StandardDialogResult> ShowStandardDialog(Transform? parent, OrvoStandardDialogRequest request)
        => _popupDelegate?.ShowStandardDialog(parent, request) ?? Task.FromResult(StandardDialogResult.Ignore);

    public static void ShowStandardSetting(Transform? parent) => _popupDelegate?.ShowStandardSetting(parent);

    public static void ShowSetting<T>(Transform? parent, OrvoSettingRequest<T> request) => _popupDelegate?.ShowSetting(parent, request);

    /// <summary>Shows the rating popup without waiting; its result is dropped (a failure is logged).</summary>
    public static void ShowRating(Transform? parent, OrvoRatingRequest request) => _popupDelegate?.ShowRating(parent, request).Forget();
}
