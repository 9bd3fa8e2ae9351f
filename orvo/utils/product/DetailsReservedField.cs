namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>The reserved keys of a delivered item's bundle.</summary>
public static class DetailsReservedField
{
    public const string Type = "__type";
    public const string Sku = "__sku";
    public const string Amount = "__amount";
    public const string Name = "__name";
    public const string Icon = "__icon";
    public const string Attr = "__attr";
}
