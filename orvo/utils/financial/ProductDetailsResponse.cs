namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>The answer to a product query: the products found, the SKUs the store did not know, and the error (null on success).</summary>
public sealed class ProductDetailsResponse
{
    public ProductDetailsResponse(List<ProductDetails>? productDetails, List<string>? notFoundIDs, IapError? error)
    {
        ProductDetails = productDetails ?? new List<ProductDetails>();
        NotFoundIDs = notFoundIDs ?? new List<string>();
        Error = error;
    }

    public List<ProductDetails> ProductDetails { get; }

    public List<string> NotFoundIDs { get; }

    public IapError? Error { get; }
}
