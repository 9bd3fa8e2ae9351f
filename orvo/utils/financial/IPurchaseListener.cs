namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>Receives what the store reports about purchases.</summary>
public interface IPurchaseListener
{
    /// <summary>Purchases completed by the store: new ones, and pending ones the store finishes at start-up.</summary>
    void OnPurchased(List<PurchaseDetails> details);

    /// <summary>The current purchase flow failed.</summary>
    void OnPurchaseError(IapError error);

    /// <summary>The player cancelled the current purchase flow.</summary>
    void OnPurchaseCancel(IapError error);

    /// <summary>Purchases replayed by a restore.</summary>
    void OnRestore(List<PurchaseDetails> details);
}
