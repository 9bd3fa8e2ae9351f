namespace Orvo.SDK.Framework.Core.Financial;

/// <summary>Something that sells products: true once the product was paid for and delivered.</summary>
public interface ITransactionProvider
{
    Task<bool> Request(Product.Product product);
}
