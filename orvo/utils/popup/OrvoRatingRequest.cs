/*
 * Carries a rating popup's inputs to IPopupDelegate.ShowRating, which hands the outcome back
 * separately as a RatingResult.
 */
namespace Orvo.SDK.Framework.Utils.Popup;

/// <summary>The texts and callbacks of a rating popup.</summary>
public sealed class OrvoRatingRequest
{
    /// <summary>
    /// Unset fields stay null, texts and callbacks alike; nothing here checks or fills them.
    /// </summary>
    public string? step1Title;
    public string? step2GoodTitle;
    public string? step2BadTitle;
    public string? step2GoodSummary;
    public string? step2BadSummary;
    public string? inputHint;
    public string? submitButtonText;
    public string? thankYouTitle;
    public string? thankYouSummary;
    public string? thankYouButtonText;
    public Action? ratingButtonClick;
    public Action? ratingCloseClick;
    public Action? thankYouButtonClick;
    public Action? thankYouCloseClick;
}
