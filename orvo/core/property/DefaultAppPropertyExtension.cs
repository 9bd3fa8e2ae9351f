using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>The lifetime-day counter, the stored DMA text and the consent records.</summary>
public static class DefaultAppPropertyExtension
{
    /// <summary>The UTC date (yyyyMMdd) of the last counted day; 0 before the first.</summary>
    public static Task<int> GetLatestLtDate(this AppProperty store) => store.GetInt(PropertyKeys.LatestLtDate, 0);

    public static Task<bool> SetLatestLtDate(this AppProperty store, int date) => store.SetInt(PropertyKeys.LatestLtDate, date);

    public static Task<int> GetLtDays(this AppProperty store) => store.GetInt(PropertyKeys.LtDays, 0);

    public static Task<bool> SetLtDays(this AppProperty store, int days) => store.SetInt(PropertyKeys.LtDays, days);

    /// <summary>
    /// Counts the distinct UTC days on which it ran (1 on the first). A clock set back leaves the count alone and
    /// moves the stored date back, so the count resumes once the clock passes that date again.
    /// </summary>
    public static async Task<int> CalculateLtDays(this AppProperty store)
    {
        var latest = await store.GetLatestLtDate().ConfigureAwait(false);
        var now = DateTimeUtils.yyyyMMddUtcNum;
        var lt = await store.GetLtDays().ConfigureAwait(false);
        if (now != latest)
        {
            if (latest < now)
            {
                lt++;
                await store.SetLtDays(lt).ConfigureAwait(false);
            }
            await store.SetLatestLtDate(now).ConfigureAwait(false);
        }
        SdkLog.D(string.Format("calculateLtDays: installTime:{0} now:{1} lt:{2}", latest, now, lt));
        return lt;
    }

    /// <summary>Stores <paramref name="googleDma"/> when it differs from the stored text; true when it was written.</summary>
    public static async Task<bool> UpdateGoogleDma(this AppProperty store, string googleDma)
    {
        var key = PropertyKeys.GoogleDma;
        var old = await store.GetString(key, "").ConfigureAwait(false);
        if (string.Equals(old, googleDma, StringComparison.Ordinal)) return false;
        await store.SetString(key, googleDma).ConfigureAwait(false);
        return true;
    }

    public static Task<bool> SetShownConsents(this AppProperty store) => store.SetBool(PropertyKeys.ShownConsent, true);

    public static Task<bool> IsShownConsent(this AppProperty store) => store.GetBool(PropertyKeys.ShownConsent, false);

    public static Task<bool> SetLatestShownConsentsTime(this AppProperty store, long timestamp) => store.SetLong(PropertyKeys.LatestShownConsentTime, timestamp);

    public static Task<long> GetLatestShownConsentsTime(this AppProperty store) => store.GetLong(PropertyKeys.LatestShownConsentTime, 0);

    public static Task<string?> GetConsentTestDeviceId(this AppProperty store) => store.GetStringOrNull(PropertyKeys.ConsentTestDeviceId);

    public static Task<bool> SetConsentTestDeviceId(this AppProperty store, string testDeviceId) => store.SetString(PropertyKeys.ConsentTestDeviceId, testDeviceId);

    public static Task<bool> RemoveConsentTestDeviceId(this AppProperty store) => store.Remove(PropertyKeys.ConsentTestDeviceId);

    public static Task<int?> GetConsentDebugGeography(this AppProperty store) => store.GetIntOrNull(PropertyKeys.ConsentDebugGeography);

    public static Task<bool> SetConsentDebugGeography(this AppProperty store, int geography) => store.SetInt(PropertyKeys.ConsentDebugGeography, geography);

    public static Task<bool> RemoveConsentDebugGeography(this AppProperty store) => store.Remove(PropertyKeys.ConsentDebugGeography);
}
