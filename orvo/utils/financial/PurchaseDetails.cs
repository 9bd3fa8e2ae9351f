namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>One store purchase. Immutable.</summary>
public class PurchaseDetails
{
    public PurchaseDetails(string purchaseID, string productID, string verificationData, long transactionDate, string status)
    {
        PurchaseID = purchaseID;
        ProductID = productID;
        VerificationData = verificationData;
        TransactionDate = transactionDate;
        Status = status;
    }

    /// <summary>The store's order id (the transaction id).</summary>
    public string PurchaseID { get; }

    /// <summary>The store SKU.</summary>
    public string ProductID { get; }

    /// <summary>The store receipt or purchase token as the store hands it over.</summary>
    public string VerificationData { get; }

    /// <summary>Purchase time in Unix milliseconds.</summary>
    public long TransactionDate { get; }

    /// <summary>The adapter's status word for the purchase.</summary>
    public string Status { get; }

    /// <summary>A copy in which every argument given (not null) replaces this record's value.</summary>
    public PurchaseDetails CopyWith(string? purchaseID = null, string? productID = null, string? verificationData = null,
        long? transactionDate = null, string? status = null)
        => new(purchaseID ?? PurchaseID, productID ?? ProductID, verificationData ?? VerificationData,
            transactionDate ?? TransactionDate, status ?? Status);
}
