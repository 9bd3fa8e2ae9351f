namespace Orvo.SDK.Framework.Utils.Product;

/// <summary>The item attributes kept under "__attr".</summary>
public static class DetailsAttr
{
    public const int Consumable = 1;
    public const int Permanent = 5;
}
