/*
 * Names the stored values of the account: fixed keys for single values, and builder methods for
 * values kept once per sign-in type or once per user id. Each key is made with PropertyKey.General
 * under one of two tags, and only the headers of a deleted account carry the second one. The key
 * text is what finds a stored value again, so changing a literal here, or a name that
 * AuthUtils.GetAuthName returns, leaves values stored earlier unread.
 */
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Core.Account.Data;

// The account's stored keys until the SDK's key table joins this branch.
internal static class PropertyTags
{
    public const string Account = "account";
    public const string DeletedAccount = "deleted_account";
}

internal static class PropertyKeys
{
    public static readonly PropertyKey AccountOrvoUser = PropertyKey.General("account_saas_user", PropertyTags.Account);
    public static readonly PropertyKey AccountDevice = PropertyKey.General("account_device", PropertyTags.Account);
    public static readonly PropertyKey LatestReportDeviceTimestamp = PropertyKey.General("latest_report_device_timestamp", PropertyTags.Account);
    public static readonly PropertyKey AnonymousSecretKey = PropertyKey.General("anonymous_secret_key", PropertyTags.Account);
    public static readonly PropertyKey HistoricalSocialAuths = PropertyKey.General("historical_social_auths", PropertyTags.Account);

    public static PropertyKey BuildBindCredentialStrategy(AuthType type) => PropertyKey.General("bind_" + AuthUtils.GetAuthName(type) + "_credential_strategy", PropertyTags.Account);
    public static PropertyKey BuildDeletedAccountHeadersKey(string uid) => PropertyKey.General("deleted_account_headers_" + uid, PropertyTags.DeletedAccount);
    public static PropertyKey BuildAuthCredentialKey(AuthType type) => PropertyKey.General(AuthUtils.GetAuthName(type) + "_auth_credential", PropertyTags.Account);
    /// <summary>
    /// The prefix keeps this key apart from the one BuildAuthCredentialKey gives for the same type.
    /// </summary>
    public static PropertyKey BuildDiscreteAuthCredentialKey(AuthType type) => PropertyKey.General("discrete_" + AuthUtils.GetAuthName(type) + "_auth_credential", PropertyTags.Account);
}
