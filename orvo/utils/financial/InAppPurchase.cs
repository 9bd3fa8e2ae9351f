namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>
/// The one store adapter the purchase manager talks to. Asynchronous operations complete on the caller's
/// context; purchase outcomes arrive later through the <see cref="IPurchaseListener"/> set with <see cref="SetListen"/>.
/// </summary>
public abstract class InAppPurchase
{
    /// <summary>Prepares the store connection; true when the store could be initialised.</summary>
    public abstract Task<bool> Initialize();

    /// <summary>Whether purchases can be made now.</summary>
    public abstract Task<bool> IsAvailable();

    /// <summary>The store's details of the given store SKUs.</summary>
    public abstract Task<ProductDetailsResponse> QueryProductDetails(ISet<string> productIds);

    /// <summary>Asks the store to replay the owned purchases; they arrive through <see cref="IPurchaseListener.OnRestore"/>.</summary>
    public abstract Task<bool> RestorePurchase();

    /// <summary>Tells the store that the purchase has been delivered (consumed or acknowledged).</summary>
    public abstract Task<bool> CompletePurchase(PurchaseDetails details);

    /// <summary>Starts the store's purchase flow; true means the flow started, the outcome comes through the listener.</summary>
    public abstract Task<bool> Purchase(ProductDetails product);

    public abstract void SetListen(IPurchaseListener listener);

    /// <summary>The account id the store may attach to purchases; null when nobody is signed in.</summary>
    public abstract void SetUserId(string? userId);
}
