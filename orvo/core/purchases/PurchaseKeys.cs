using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Financial;

/// <summary>
/// The purchase counters and the order reports kept for a retry, in the property store. The shared property keys
/// and the protected keeping of the failed reports come with the SDK's key set; until then these are kept here.
/// </summary>
internal static class PurchaseKeys
{
    public const string ReportFailedTransactionTag = "report_failed_transaction";

    public static PropertyKey IapIgc => PropertyKey.General("iap_igc", "financial");
    public static PropertyKey NoIapIgc => PropertyKey.General("noiap_igc", "financial");
    public static PropertyKey IapCount => PropertyKey.General("iap_count", "financial");

    public static PropertyKey BuildReportFailedIapRecordKey() => PropertyKey.General("rfit_" + Guid.NewGuid().ToString("D"), ReportFailedTransactionTag);

    public static async Task<int> Accumulate(PropertyKey key, int amount)
    {
        var total = await AppProperty.Instance.GetInt(key, 0) + amount;
        await AppProperty.Instance.SetInt(key, total);
        return total;
    }

    public static Task<int> GetIapIgc() => AppProperty.Instance.GetInt(IapIgc, 0);

    public static Task<int> GetIapCount() => AppProperty.Instance.GetInt(IapCount, 0);

    public static Task<int> IncreaseAndGetIapCount() => Accumulate(IapCount, 1);

    public static async Task SaveFailedIapTransaction(TransactionRecord record)
    {
        try
        {
            await AppProperty.Instance.SetString(BuildReportFailedIapRecordKey(), record.ToJson());
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to save failed iap transaction", "IAP", e);
        }
    }

    public static async Task<PropertyBundle> LoadAllFailedIapTransactions()
    {
        try
        {
            return await AppProperty.Instance.LoadValuesByTag(ReportFailedTransactionTag);
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to load failed iap transactions", "IAP", e);
            return new PropertyBundle();
        }
    }
}
