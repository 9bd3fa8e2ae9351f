/*
 * Sits between the purchase code and the analytics hub, so that the hub can be swapped for another
 * receiver. Callers go through PurchaseAnalytics.Instance, which starts as a wrapper that forwards
 * each call to OrvoAnalytics.Instance. The wrapper passes null for hub arguments that the
 * interface does not expose and narrows credit amounts from long to int. Instance is one static
 * value shared by the whole process, so a replacement stays in force until Reset or another
 * assignment.
 */
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Financial;

/// <summary>
/// What the purchases send to the analytics hub, in one place: events, user properties, the currency earn and
/// spend events and the revenue calls, each passed to <see cref="OrvoAnalytics"/>. Tests put a recorder here.
/// </summary>
internal interface IPurchaseAnalytics
{
    void LogEvent(string name, IDictionary<string, object?>? parameters, AppEventOptions? options);
    void LogEventEx(string name, string? category, string? itemName, double? value, IDictionary<string, object?>? parameters, AppEventOptions? options);
    Task SetUserProperty(string key, string? value);
    void LogEarnVirtualCurrency(string virtualCurrencyName, string method, long balance, long value, string specific, string scene);
    void LogSpendCredits(string contentId, string contentType, long totalValue, string virtualCurrencyName, string contentData, string scene, long balance);
    void LogAdRevenue020(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox);
    void LogAdRevenue001(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox);
    void LogPurchase(double usd, string currency, string sku, string platform, IDictionary<string, object?> parameters);
    void LogExtendedIapRevenue(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox);
}

internal static class PurchaseAnalytics
{
    /// <summary>
    /// Looks up OrvoAnalytics.Instance anew at each call and keeps no reference to it, so a hub
    /// instance exchanged later is used from the next call on.
    /// </summary>
    private sealed class HubAnalytics : IPurchaseAnalytics
    {
        public void LogEvent(string name, IDictionary<string, object?>? parameters, AppEventOptions? options)
            => OrvoAnalytics.Instance.LogEvent(name, parameters, options);

        public void LogEventEx(string name, string? category, string? itemName, double? value, IDictionary<string, object?>? parameters, AppEventOptions? options)
            => OrvoAnalytics.Instance.LogEventEx(name, category, itemName, value, parameters, options);

        /// <summary>
        /// The hub's own task comes back unwrapped, so a caller that awaits it sees the hub's
        /// failure.
        /// </summary>
        public Task SetUserProperty(string key, string? value) => OrvoAnalytics.Instance.SetUserProperty(key, value, null);

        public void LogEarnVirtualCurrency(string virtualCurrencyName, string method, long balance, long value, string specific, string scene)
            => OrvoAnalytics.Instance.LogEarnVirtualCurrency(virtualCurrencyName, method, Clamp(balance), Clamp(value), specific, scene, null);

        /// <summary>
        /// The hub has one more argument between scene and balance, passed as null; both amounts
        /// are clamped.
        /// </summary>
        public void LogSpendCredits(string contentId, string contentType, long totalValue, string virtualCurrencyName, string contentData, string scene, long balance)
            => OrvoAnalytics.Instance.LogSpendCredits(contentId, contentType, Clamp(totalValue), virtualCurrencyName, contentData, scene, null, Clamp(balance));

        public void LogAdRevenue020(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox)
            => OrvoAnalytics.Instance.LogAdRevenue020(usd, platform, currency, orderType, orderId, sku, transactionDate, sandbox);

        public void LogAdRevenue001(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox)
            => OrvoAnalytics.Instance.LogAdRevenue001(usd, platform, currency, orderType, orderId, sku, transactionDate, sandbox);

        public void LogPurchase(double usd, string currency, string sku, string platform, IDictionary<string, object?> parameters)
            => OrvoAnalytics.Instance.LogPurchase(usd, currency, sku, platform, parameters);

        public void LogExtendedIapRevenue(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox)
            => OrvoAnalytics.Instance.LogExtendedIapRevenue(usd, platform, currency, orderType, orderId, sku, transactionDate, sandbox);

        /// <summary>
        /// Limits first and casts second, because a bare cast could wrap: 3,000,000,000 becomes
        /// 2,147,483,647 here instead of -1,294,967,296. Values inside the int range pass
        /// unchanged.
        /// </summary>
        private static int Clamp(long value) => (int)System.Math.Clamp(value, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Must stay above Instance: static initialisers run in textual order, and Instance would
    /// otherwise start as null.
    /// </summary>
    private static readonly IPurchaseAnalytics Hub = new HubAnalytics();

    public static IPurchaseAnalytics Instance { get; set; } = Hub;

    /// <summary>
    /// Puts back the same wrapper object rather than a new one; it holds no state, so nothing from
    /// before carries over.
    /// </summary>
    public static void Reset() => Instance = Hub;
}
