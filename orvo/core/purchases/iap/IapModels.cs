/*
 * Holds the in-memory models of store purchases and the two lookup tables around them. An
 * IapProduct makes the pending TransactionItem of a purchase, and an IapRequest carries that row
 * together with the completion source through which the flow's result reaches its waiters. An
 * owned purchase is represented by an IapAsset, an Asset that adds the store's purchase details.
 * ProductStore and AssetStore both key their entries by ProductId, so one id has at most one entry
 * and a later put replaces the earlier one. Both can be cloned, which copies the table but shares
 * the product and asset objects in it.
 */
using System.Globalization;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using ManifestRecord = Orvo.SDK.Framework.Utils.Product.Manifest;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Financial.Iap
{
    public enum IapCause
    {
        Success = 0,
        Error = 1,
        Canceled = 2,
    }

    /// <summary>A product sold in the store: its id, what it delivers and the store's details.</summary>
    public sealed class IapProduct : Product.Product
    {
        public IapProduct(ProductId productId, ProductDetails details, ManifestRecord manifest)
        {
            ProductId = productId;
            Details = details;
            Manifest = manifest;
        }

        public override ProductId ProductId { get; }
        public override ManifestRecord Manifest { get; }
        /// <summary>
        /// CreateTransaction reads the currency and price from here when it is called, so a row
        /// holds the values of that moment. Each call also draws a new Guid as the order id, so two
        /// calls for one product give two separate rows.
        /// </summary>
        public ProductDetails Details { get; }

        /// <summary>A new pending row for a purchase of this product.</summary>
        public TransactionItem CreateTransaction() => new()
        {
            OrderId = Guid.NewGuid().ToString("D"),
            Sku = ProductId.Sku,
            State = TransactionState.Pending,
            Attr = (int)ProductId.Attr,
            Method = (int)TransactionMethod.Iap,
            Currency = Details.CurrencyCode,
            Cost = Details.RawPrice,
            Category = Manifest.Category,
            Timestamp = DateTimeUtils.CurrentTimeInMillis,
            ManifestJson = Manifest.ToJson(),
        };
    }

    /// <summary>One started purchase flow and the answer its callers wait for.</summary>
    public sealed class IapRequest
    {
        public IapRequest(IapProduct product, TransactionItem transaction, TaskCompletionSource<bool> completer)
        {
            Product = product;
            Transaction = transaction;
            Completer = completer;
        }

        public IapProduct Product { get; }
        public TransactionItem Transaction { get; }
        public TaskCompletionSource<bool> Completer { get; }
        public ProductId ProductId => Product.ProductId;
        /// <summary>
        /// Falls back to "unknown" when the manifest, or its scene, is null.
        /// </summary>
        public string Scene => Product.Manifest?.Scene ?? "unknown";

        /// <summary>
        /// Settles the request once. TrySetResult accepts only the first answer; a second call
        /// leaves that result in place, logs the warning and does not throw. Waiters may resume
        /// inside this call, unless the completer was created to run its continuations
        /// asynchronously.
        /// </summary>
        public void Response(bool result)
        {
            if (Completer.TrySetResult(result)) SdkLog.I("IapRequest response success!", IapManager.Tag);
            else SdkLog.W("IapRequest response failed!", IapManager.Tag);
        }
    }

    namespace Models
    {
        /// <summary>An owned asset bought in the store, with the store's purchase.</summary>
        public sealed class IapAsset : Asset.Asset
        {
            public IapAsset(ProductId productId, TransactionItem transaction, PurchaseDetails? details) : base(productId, transaction) => Details = details;

            public PurchaseDetails? Details { get; }

            /// <summary>
            /// Null means "keep the current value", so a copy can replace the details but cannot
            /// clear them. The product id is carried over in every case.
            /// </summary>
            public IapAsset CopyWith(TransactionItem? transaction = null, PurchaseDetails? details = null)
                => new(ProductId, transaction ?? Transaction, details ?? Details);

            public override string ToString() => string.Format(CultureInfo.InvariantCulture, "IapPurchased{{productId: {0}, item: {1}}}", ProductId, Transaction);
        }
    }

    /// <summary>Products by id.</summary>
    public sealed class ProductStore<T> where T : Product.Product
    {
        private readonly Dictionary<ProductId, T> _products = new();

        public void PutProduct(T product) => _products[product.ProductId] = product;

        public void PutAllProducts(IEnumerable<T> products)
        {
            foreach (var p in products) PutProduct(p);
        }

        /// <summary>
        /// A null or invalid id gives null without a lookup, as does an id that was never put.
        /// </summary>
        public T? GetProduct(ProductId? id) => id is { IsValid: true } && _products.TryGetValue(id, out var p) ? p : default;

        /// <summary>
        /// Follows the order of the ids and drops those without a product. With A and C stored, the
        /// ids C, B, A, C give C, A, C: a repeated id repeats its product.
        /// </summary>
        public List<T> GetProducts(IEnumerable<ProductId> ids) => ids.Select(GetProduct).Where(p => p != null).Select(p => p!).ToList();

        /// <summary>
        /// The order of the ids is the priority: with only B and C stored, A, B, C gives B. Null
        /// when none is stored.
        /// </summary>
        public T? GetFirstProduct(IEnumerable<ProductId> ids) => GetProducts(ids).FirstOrDefault();

        public bool ExistsProduct(ProductId id) => _products.ContainsKey(id);

        /// <summary>
        /// One stored id is enough, and an empty sequence gives false.
        /// </summary>
        public bool ExistsProducts(IEnumerable<ProductId> ids) => ids.Any(ExistsProduct);

        public ProductStore<T> Clone()
        {
            var c = new ProductStore<T>();
            c.PutAllProducts(_products.Values);
            return c;
        }
    }
}

namespace Orvo.SDK.Framework.Core.Financial.Asset
{
    /// <summary>An owned product and the row that records it.</summary>
    public class Asset
    {
        public Asset(ProductId productId, TransactionItem transaction)
        {
            ProductId = productId;
            Transaction = transaction;
        }

        public ProductId ProductId { get; }
        public TransactionItem Transaction { get; }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Asset{{productId: {0}, item: {1}}}", ProductId, Transaction);
    }

    /// <summary>A snapshot of the owned assets; never changed once published (changes go to a clone).</summary>
    public sealed class AssetStore<T> where T : Asset
    {
        public AssetStore() : this(true) { }

        private AssetStore(bool active) => IsActive = active;

        /// <summary>The store of assets not loaded yet.</summary>
        public static AssetStore<T> Inactive => new(false);

        /// <summary>
        /// Fixed at construction. The public constructor makes an active store, Inactive makes a
        /// new empty one on each read, and Clone keeps the flag, so adding assets to a clone of an
        /// inactive store does not activate it.
        /// </summary>
        public bool IsActive { get; }
        public Dictionary<ProductId, T> Data { get; } = new();

        public void AddAsset(T asset) => Data[asset.ProductId] = asset;

        public void AddAllAssets(IEnumerable<T> assets)
        {
            foreach (var a in assets) AddAsset(a);
        }

        public T? GetAsset(ProductId? id) => id is { IsValid: true } && Data.TryGetValue(id, out var a) ? a : default;

        public bool IsOwned(ProductId id) => Data.ContainsKey(id);

        public bool ExistsAssets(IEnumerable<ProductId> ids) => ids.Any(IsOwned);

        /// <summary>
        /// A null argument matches everything, and both conditions must hold. A category with a
        /// null method removes that category whatever the method; two nulls empty the store.
        /// </summary>
        public void ClearAsset(string? category, int? method = null)
            => RemoveWhere((_, a) => (category == null || a.Transaction.Category == category) && (method == null || a.Transaction.Method == method));

        public void RemoveWhere(Func<ProductId, T, bool> predicate)
        {
            // ToList collects the matching keys before the first removal, so the dictionary is not
            // changed while the query still walks through it.
            foreach (var key in Data.Where(kv => predicate(kv.Key, kv.Value)).Select(kv => kv.Key).ToList()) Data.Remove(key);
        }

        /// <summary>
        /// The action must not add assets to this store: that changes the dictionary under its
        /// enumerator, which then throws.
        /// </summary>
        public void ForEach(Action<ProductId, T> action)
        {
            foreach (var (k, v) in Data) action(k, v);
        }

        /// <summary>
        /// The ids become text keys, so two ids with the same text would make ToDictionary throw.
        /// </summary>
        public Dictionary<string, string> ToStringDictionary() => Data.ToDictionary(kv => kv.Key.ToString(), kv => kv.Value.ToString() ?? "");

        public AssetStore<T> Clone()
        {
            var c = new AssetStore<T>(IsActive);
            // Copies the entries one by one into the new store's own dictionary, so adding to or
            // removing from the clone leaves the source as it was.
            foreach (var (k, v) in Data) c.Data[k] = v;
            return c;
        }
    }
}
