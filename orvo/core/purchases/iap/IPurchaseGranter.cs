namespace Orvo.SDK.Framework.Core.Financial.Iap;

/// <summary>
/// The app's side of a paid store purchase. The purchase manager hands every purchase the store took payment for to
/// the granter after recording it as paid, and confirms it at the store only once the granter answered true; a
/// purchase it answered false for (or not within the manager's time limit) stays recorded as paid and is handed over
/// again at the next start. The same transaction may therefore come more than once: the granter grants a
/// transaction id once and answers true for one it granted before. Called on the main thread.
/// </summary>
public interface IPurchaseGranter
{
    /// <summary>Grants the purchase and saves the grant; true once it is saved (or was saved before), false when it cannot be made now.</summary>
    Task<bool> Grant(PaidPurchase purchase);

    /// <summary>
    /// The purchase is paid but the SDK could not record it (its database failed): it is not granted now, and the store
    /// hands it over again at the next start, when it is granted.
    /// </summary>
    void GrantLater(PaidPurchase purchase);
}
