/*
 * Carries one request to add or take stock; the amount is not checked here, so InventoryManager
 * refuses negative ones before acting on a list.
 */
using System.Globalization;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Product;

namespace Orvo.SDK.Framework.Core.Inventory.Data;

/// <summary>An amount of stock to add or take, valid within an optional window.</summary>
public sealed class StockItem
{
    public StockItem(string sku, int amount, int attr, DateTimeSpan? dateTimeSpan = null)
    {
        Sku = sku;
        Amount = amount;
        Attr = attr;
        DateTimeSpan = dateTimeSpan;
    }

    public string Sku { get; }
    public int Amount { get; }
    public int Attr { get; }
    public DateTimeSpan? DateTimeSpan { get; }

    /// <summary>
    /// Details pass on no window, so stock made this way lands in the item whose id has just SKU
    /// and attr.
    /// </summary>
    public static StockItem FromDetails(Details details) => new(details.Sku, details.Amount, details.Attr);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "StockItem{{sku: {0}, amount: {1}, attr: {2}}}", Sku, Amount, Attr);
}
