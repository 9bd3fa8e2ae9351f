/*
 * Labels stored properties by subject so that a whole group can be loaded by its tag, as
 * PurchaseKeys does for the failed order reports.
 */
namespace Orvo.SDK.Framework.Core;

/// <summary>The tags of the SDK's stored properties (a stored format: never rename).</summary>
public static class PropertyTags
{
    public const string Account = "account";
    public const string Analytics = "analytics";
    public const string UserProperty = "user_property";
    public const string DeletedAccount = "deleted_account";
    public const string Ads = "ads";
    public const string Financial = "financial";
    public const string Consent = "consent";
    public const string OrvoAb = "orvo_ab";
    /// <summary>
    /// PurchaseKeys repeats this text in its own constant.
    /// </summary>
    public const string ReportFailedTransaction = "report_failed_transaction";
    public const string IOSAtt = "ios_att";
}
