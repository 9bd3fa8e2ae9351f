/*
 * Names the entries that Manifest looks up in its extras, and that Manifest.Offer sets on a copy.
 * The strings are written into the manifest's JSON, so after a rename, values stored under the old
 * key are no longer found.
 */
namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>The reserved keys of a manifest's extras.</summary>
public static class ExtraReservedField
{
    public const string Scene = "__scene";
    public const string OfferId = "__offer_id";
    public const string BasePlanId = "__base_plan_id";
    public const string Sales = "__sales";
    public const string Rate = "__rate";
    public const string ContentId = "__contentId";
    public const string BarterId = "__barterId";
    /// <summary>
    /// Manifest reads this as a 32-bit integer; a larger number raises a FormatException.
    /// </summary>
    public const string TransactionTs = "__transaction_ts";
}
