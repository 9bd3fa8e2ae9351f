using Engine;

namespace Orvo.SDK.Framework.Utils.Popup;

/// <summary>What the UI layer installs in <see cref="PopupUtils"/> to show toasts, dialogs, settings and the rating popup.</summary>
public interface IPopupDelegate
{
    void ShowToast(string message, TimeSpan delayTimeSpan);

    Task<AlertDialogResult> ShowAlertDialog(Transform? parent, string? summary, string? title, string? negativeText,
        string? positiveText, bool ignoreBack);

    Task<StandardDialogResult> ShowStandardDialog(Transform? parent, OrvoStandardDialogRequest request);

    void ShowStandardSetting(Transform? parent);

    void ShowSetting<T>(Transform? parent, OrvoSettingRequest<T> request);

    Task<RatingResult> ShowRating(Transform? parent, OrvoRatingRequest request);
}
