using Config;
using Engine;
using Engine.Localization;
using Game.Services;

namespace Game.UI;

/// <summary>
/// What the shop and the hint popup need of the purchase facade and the SDK facade until those carry it: the
/// facades' own members of these names take precedence over these. No store answers here, so prices read
/// "unavailable" and every purchase reports failure on a later frame. Calls up to game/services by design.
/// </summary>
internal static class SalesStandIns
{
    public static string GetPrice(this PurchaseManager purchase, string productName, string intentScene)
        => Localization.Translate("U_Shop_Unavailable");

    public static void Purchase(this PurchaseManager purchase, string productName, string category, Action<string, bool>? callback)
        => FrameTask.Post(() => callback?.Invoke(productName, false));

    public static void OnPurchaseFailed(this PurchaseManager purchase) => SystemTips.Show(Localization.Translate("U_HurryTips_Shop_failed"));

    public static void OnPurchaseSuccess(this PurchaseManager purchase, string productName, bool showTips)
        => LogConsole.Warning("[SalesStandIns] No purchase facade grants " + productName + " in this build.");

    public static Task<bool> Restore(this PurchaseManager purchase) => Task.FromResult(false);

    public static Shop? GetRewardByProductName(this PurchaseManager purchase, string productName)
    {
        foreach (var p in purchase.ProductRows)
        {
            if (!string.Equals(p.Id, productName, StringComparison.Ordinal)) continue;
            foreach (var s in purchase.ShopRows)
                if (string.Equals(s.Id, p.RewardId, StringComparison.Ordinal)) return s;
            return null;
        }
        return null;
    }

    public static void IAP_IMP(this GameSDKService sdk, string category)
        => sdk.LogEvent("iap_imp", new Dictionary<string, object> { ["item_category"] = category ?? "" });

    public static void IAP_CLK(this GameSDKService sdk, string productName)
        => sdk.LogEvent("iap_clk", new Dictionary<string, object> { ["item_id"] = productName ?? "", ["product_id"] = productName ?? "", ["item_category"] = "store" });

    public static void IAP_CLOSE(this GameSDKService sdk, string category)
        => sdk.LogEvent("iap_close", new Dictionary<string, object> { ["item_category"] = category ?? "" });
}

/// <summary>Shows rewarded ads; until the ads manager joins, no rewarded ad is ever ready.</summary>
public static class RewardAdHelper
{
    public static void TryToShowRewardAd(string placement, string success, string failed, Action<string, bool>? onResult)
    {
        SystemTips.Show(Localization.Translate(failed));
        onResult?.Invoke(placement, false);
    }
}
