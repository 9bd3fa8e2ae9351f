using Config;
using Engine.Localization;
using Engine.UI;
using Game.Scripts.Common;
using Orvo.SDK.Framework.Core.Financial.Product;

namespace Game.UI;

/// <summary>
/// One product slot of the shop: the store product, its shop row and product name, the buy button and the name
/// and description labels. The labels are the row's translated terms, used as formats with the first reward's
/// count when they hold braces. Main thread only.
/// </summary>
public class ShopItem : BaseAutoUIBind
{
    private ProductId? _data;
    private Shop? _shopData;
    private string _productName = "";
    public CommonYellowBtn? PurchaseBtn;
    public Text? ItemContentTxt;
    public Text? ItemNameTxt;

    public ProductId? Data { get => _data; set => _data = value; }
    public Shop? ShopData { get => _shopData; set => _shopData = value; }
    public string ProductName { get => _productName; set => _productName = value ?? ""; }
    public Text? Content => ItemContentTxt;
    // The slot's name label; the object's own name stays reachable through a Component reference.
    public new Text? Name => ItemNameTxt;

    public override void Init()
    {
    }

    public void SetData(ProductId? data, Shop? shop, string productName)
    {
        Data = data;
        ShopData = shop;
        ProductName = productName;
        Refresh();
    }

    public void Refresh()
    {
        var row = ShopData;
        if (row == null) return;
        var value = 0;
        foreach (var count in row.Rewards.Values)
        {
            value = count;
            break;
        }
        if (ItemNameTxt != null) ItemNameTxt.Content = Label(row.GoodsName, value);
        if (ItemContentTxt != null) ItemContentTxt.Content = Label(row.GoodsDes, value);
    }

    private static string Label(string term, int value)
    {
        var text = Localization.Translate(term);
        if (!CommonUtility.IsValidStrFormat(text)) return text;
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, text, value);
        }
        catch (FormatException)
        {
            // A translation with a stray brace is shown as it stands rather than breaking the shop.
            return text;
        }
    }
}
