/*
 * Saves analytics ids and the latest strategy in the app's property store. The id setters pass
 * their key to Store, which drops null and empty values and returns without waiting for the write.
 * The strategy methods go straight to the store and hand back its task, so callers can await them.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Core;

/// <summary>The analytics identifiers kept between runs; an empty id never replaces a stored one.</summary>
public static class AnalyticsAppPropertyExtension
{
    public static void SetAdId(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsAdId, id);
    public static void SetFirebaseId(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsFirebaseId, id);
    public static void SetAdjustId(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsAdjustId, id);
    public static void SetAppsFlyersId(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsAppsFlyerId, id);
    public static void SetIdfv(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsIdfv, id);
    public static void SetAnalyticsDeviceId(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsDeviceId, id);
    public static void SetUserId(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsUserId, id);
    public static void SetIdfa(this AppProperty store, string? id) => Store(store, PropertyKeys.AnalyticsIdfa, id);

    /// <summary>
    /// Gives empty text when nothing is stored. The setter does not filter, so a stored empty
    /// strategy reads the same.
    /// </summary>
    public static Task<string> GetLatestAnalyticsStrategy(this AppProperty store) => store.GetString(PropertyKeys.LatestAnalyticsStrategy, "");

    public static Task<bool> SetLatestAnalyticsStrategy(this AppProperty store, string strategy) => store.SetString(PropertyKeys.LatestAnalyticsStrategy, strategy);

    private static void Store(AppProperty store, PropertyKey key, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        // Not awaited: the caller learns neither the result nor when the write ends.
        store.SetString(key, value).Forget();
    }
}
