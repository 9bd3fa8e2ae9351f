/*
 * Gives typed access to a few shared keys on top of AppProperty, which caches and stores the
 * values as text. Some getters store their default on first use, so reading can also write.
 */
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Identifier;

namespace Orvo.SDK.Framework.Utils.Property;

public static class CommonPropertyExtension
{
    /// <summary>The device id, made (a random UUID) and stored on first use.</summary>
    public static async Task<string> GetDeviceId(this AppProperty store)
    {
        // A UUID is generated on each call but kept only when the key has no value yet.
        var id = await store.GetOrCreateString(CommonPropertyKeys.DeviceId, IdUtils.UuidV4());
        Log.Log.RegisterIdentifier(id);
        return id;
    }

    public static Task<long> GetFirstInstallTime(this AppProperty store) => store.GetOrCreateLong(CommonPropertyKeys.FirstInstallTime, DateTimeUtils.CurrentTimeInMillis);

    /// <summary>
    /// An absent date is stored as the current UTC day, so the first call already fixes it.
    /// </summary>
    public static Task<long> GetLatestLtDate(this AppProperty store) => store.GetOrCreateLong(CommonPropertyKeys.LatestLtDate, DateTimeUtils.yyyyMMddUtcNum);

    public static Task<bool> SetLatestLtDate(this AppProperty store, int value) => store.SetInt(CommonPropertyKeys.LatestLtDate, value);

    /// <summary>
    /// Unlike the date, the default 0 is returned without being stored.
    /// </summary>
    public static Task<int> GetLtDays(this AppProperty store) => store.GetInt(CommonPropertyKeys.LtDays, 0);

    public static Task<bool> SetLtDays(this AppProperty store, int value) => store.SetInt(CommonPropertyKeys.LtDays, value);
}
