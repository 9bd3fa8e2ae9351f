using Orvo.SDK.Framework.Core.Financial.Product;

namespace Orvo.SDK.Framework.Core.Financial.Iap;

/// <summary>
/// A store purchase the SDK has recorded as paid: the store's transaction id, the product, and whether it is handed
/// over again at a start (its grant did not finish in an earlier run) rather than just bought.
/// </summary>
public sealed record PaidPurchase(string TransactionId, ProductId ProductId, bool Replayed);
