using System.Text.Json;
using Orvo.SDK.Framework.Utils.Property;
using Platform.Security;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The purchase counters, the in-game currency totals and the reports of transactions the server has not taken
/// yet. A report carries the store's purchase token and order id, so it is kept protected at rest
/// (<see cref="ProtectedKeyStorage"/>) and read back clear; a report stored plain by an earlier version is read as
/// it stands and written back protected.
/// </summary>
public static class FinancialAppPropertyExtension
{
    public static async Task<int> AccumulateIapIgc(this AppProperty store, int igc)
    {
        var total = await store.GetIapIgc().ConfigureAwait(false) + igc;
        await store.SetInt(PropertyKeys.IapIgc, total).ConfigureAwait(false);
        return total;
    }

    public static async Task<int> AccumulateNoIapIgc(this AppProperty store, int igc)
    {
        var total = await store.GetNoIapIgc().ConfigureAwait(false) + igc;
        await store.SetInt(PropertyKeys.NoIapIgc, total).ConfigureAwait(false);
        return total;
    }

    public static Task<int> GetIapIgc(this AppProperty store) => store.GetInt(PropertyKeys.IapIgc, 0);

    public static Task<int> GetNoIapIgc(this AppProperty store) => store.GetInt(PropertyKeys.NoIapIgc, 0);

    public static async Task<int> IncreaseAndGetIapCount(this AppProperty store)
    {
        var count = await store.GetIapCount().ConfigureAwait(false) + 1;
        await store.SetInt(PropertyKeys.IapCount, count).ConfigureAwait(false);
        return count;
    }

    public static Task<int> GetIapCount(this AppProperty store) => store.GetInt(PropertyKeys.IapCount, 0);

    public static async Task<bool> IsPaidUser(this AppProperty store) => await store.GetIapCount().ConfigureAwait(false) > 0;

    /// <summary>Stores the record's JSON under a new key; a failure is logged and nothing is stored.</summary>
    public static async Task SaveFailedIapTransaction<T>(this AppProperty store, T transaction)
    {
        try
        {
            var json = JsonSerializer.Serialize(transaction);
            await store.SetString(PropertyKeys.BuildReportFailedIapRecordKey(), ProtectedKeyStorage.Instance.Protect(json)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to save failed iap transaction", null, e);
        }
    }

    /// <summary>
    /// Every stored report, key to clear JSON. A report that does not open is left stored and out of the bundle,
    /// with a warning naming its key; a failure of the store gives an empty bundle.
    /// </summary>
    public static async Task<PropertyBundle> LoadAllFailedIapTransactions(this AppProperty store)
    {
        try
        {
            var stored = await store.LoadValuesByTag(PropertyTags.ReportFailedTransaction).ConfigureAwait(false);
            var result = new PropertyBundle();
            var protector = ProtectedKeyStorage.Instance;
            foreach (var (key, value) in stored)
            {
                if (ProtectedKeyStorage.IsProtected(value))
                {
                    try
                    {
                        result.SetString(key, protector.Unprotect(value));
                    }
                    catch (ProtectedValueException e)
                    {
                        SdkLog.W("Failed to read the failed iap transaction " + key.Name + ": " + e.Message, null, e);
                    }
                    continue;
                }
                result.SetString(key, value);
                try
                {
                    await store.SetString(key, protector.Protect(value)).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    SdkLog.W("Failed to protect the failed iap transaction " + key.Name + ": " + e.Message, null, e);
                }
            }
            return result;
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to load failed iap transactions", null, e);
            return new PropertyBundle();
        }
    }

    public static Task<bool> RemoveReportSuccessTransaction(this AppProperty store, PropertyKey key) => store.Remove(key);
}
