namespace Orvo.SDK.Framework.Utils.Financial.Iap;

/// <summary>A product as the store adapter is told of it; neither flag means a non-consumable product.</summary>
public sealed class IapProductDefine
{
    public string Sku = "";
    public bool IsConsumable;
    public bool IsSubscription;
}
