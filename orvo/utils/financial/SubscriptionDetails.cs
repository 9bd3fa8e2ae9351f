/*
 * Extends the purchase record with subscription state that is stored as given: nothing is parsed,
 * computed or cross-checked here. The constructor passes the first five values to the base class
 * and keeps the rest in get-only properties, where null means unknown. CopyWith goes through the
 * same constructor, so a change yields a new record and leaves this one as it was.
 */
namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>A purchase of a subscription; each added field is absent when the store did not say. Immutable.</summary>
public sealed class SubscriptionDetails : PurchaseDetails
{
    /// <summary>
    /// Six bool? parameters and four TimeSpan? parameters stand side by side, so two swapped
    /// arguments still compile. CopyWith passes its values by position, so a parameter moved or
    /// added here must move there too. Null cannot clear a field through CopyWith, because null
    /// keeps the current value; false does replace it, as in isExpired: false over true.
    /// </summary>
    public SubscriptionDetails(string purchaseID, string productID, string verificationData, long transactionDate, string status,
        long? expiryDate, long? cancelDate, bool? isSubscribed, bool? isExpired, bool? isCancelled, bool? isAutoRenewing,
        bool? isFreeTrial, bool? isIntroductoryPricePeriod, string? introductoryPrice, TimeSpan? introductoryPricePeriod,
        TimeSpan? remainingTime, TimeSpan? subscriptionPeriod, TimeSpan? freeTrialPeriod)
        : base(purchaseID, productID, verificationData, transactionDate, status)
    {
        ExpiryDate = expiryDate;
        CancelDate = cancelDate;
        IsSubscribed = isSubscribed;
        IsExpired = isExpired;
        IsCancelled = isCancelled;
        IsAutoRenewing = isAutoRenewing;
        IsFreeTrial = isFreeTrial;
        IsIntroductoryPricePeriod = isIntroductoryPricePeriod;
        IntroductoryPrice = introductoryPrice;
        IntroductoryPricePeriod = introductoryPricePeriod;
        RemainingTime = remainingTime;
        SubscriptionPeriod = subscriptionPeriod;
        FreeTrialPeriod = freeTrialPeriod;
    }

    /// <summary>Unix milliseconds.</summary>
    public long? ExpiryDate { get; }

    /// <summary>Unix milliseconds.</summary>
    public long? CancelDate { get; }

    /// <summary>
    /// Three states: true, false and null for not reported. Compare with true or false explicitly,
    /// since treating null as false turns an unknown into a denial.
    /// </summary>
    public bool? IsSubscribed { get; }
    public bool? IsExpired { get; }
    public bool? IsCancelled { get; }
    public bool? IsAutoRenewing { get; }
    public bool? IsFreeTrial { get; }
    public bool? IsIntroductoryPricePeriod { get; }
    public string? IntroductoryPrice { get; }
    public TimeSpan? IntroductoryPricePeriod { get; }
    /// <summary>
    /// A stored span, not derived from ExpiryDate, so it does not shrink as time passes.
    /// </summary>
    public TimeSpan? RemainingTime { get; }
    public TimeSpan? SubscriptionPeriod { get; }
    public TimeSpan? FreeTrialPeriod { get; }

    /// <summary>A copy in which every argument given (not null) replaces this record's value.</summary>
    public SubscriptionDetails CopyWith(string? purchaseID = null, string? productID = null, string? verificationData = null,
        long? transactionDate = null, string? status = null, long? expiryDate = null, long? cancelDate = null,
        bool? isSubscribed = null, bool? isExpired = null, bool? isCancelled = null, bool? isAutoRenewing = null,
        bool? isFreeTrial = null, bool? isIntroductoryPricePeriod = null, string? introductoryPrice = null,
        TimeSpan? introductoryPricePeriod = null, TimeSpan? remainingTime = null, TimeSpan? subscriptionPeriod = null,
        TimeSpan? freeTrialPeriod = null)
        => new(purchaseID ?? PurchaseID, productID ?? ProductID, verificationData ?? VerificationData,
            transactionDate ?? TransactionDate, status ?? Status, expiryDate ?? ExpiryDate, cancelDate ?? CancelDate,
            isSubscribed ?? IsSubscribed, isExpired ?? IsExpired, isCancelled ?? IsCancelled, isAutoRenewing ?? IsAutoRenewing,
            isFreeTrial ?? IsFreeTrial, isIntroductoryPricePeriod ?? IsIntroductoryPricePeriod, introductoryPrice ?? IntroductoryPrice,
            introductoryPricePeriod ?? IntroductoryPricePeriod, remainingTime ?? RemainingTime,
            subscriptionPeriod ?? SubscriptionPeriod, freeTrialPeriod ?? FreeTrialPeriod);
}
