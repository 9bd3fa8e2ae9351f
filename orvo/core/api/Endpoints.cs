/*
 * Holds the server paths as constants and maps each listed AuthType to its sign-in and binding
 * path. The maps refer to the constants, so a changed path reaches both kinds of caller.
 */
using Orvo.SDK.Framework.Utils.Auth;

namespace Orvo.SDK.Framework.Core.Api;

/// <summary>The account and order server's paths, relative to the chosen host, and the credential kinds' sign-in and binding paths.</summary>
public static class Endpoints
{
    /// <summary>
    /// Each path starts with a slash, so a host joined to it by plain concatenation must not end
    /// with one. Constants are compiled into the assemblies that use them, which must be rebuilt
    /// after a change.
    /// </summary>
    public const string REPORT_DEVICE = "/device/api/v1/devices";
    public const string UPLOAD_USER_IDENTIFICATION = "/auth/api/v1/event-config";
    public const string ANONYMOUS_LOGIN = "/auth/api/v1/tokens/provider/secret";
    public const string FACEBOOK_LOGIN = "/auth/api/v1/tokens/provider/facebook-gaming";
    public const string GOOGLE_LOGIN = "/auth/api/v1/tokens/provider/google";
    public const string APPLE_LOGIN = "/auth/api/v1/tokens/provider/apple";
    public const string PLAYGAME_LOGIN = "/auth/api/v1/tokens/provider/google-play-gaming";
    public const string GAMECENTER_LOGIN = "/auth/api/v1/tokens/provider/apple-gaming";
    /// <summary>
    /// A binding path differs from its sign-in path only in having "bindings" where that has
    /// "tokens".
    /// </summary>
    public const string FACEBOOK_BINDING = "/auth/api/v1/bindings/provider/facebook-gaming";
    public const string GOOGLE_BINDING = "/auth/api/v1/bindings/provider/google";
    public const string APPLE_BINDING = "/auth/api/v1/bindings/provider/apple";
    public const string PLAYGAME_BINDING = "/auth/api/v1/bindings/provider/google-play-gaming";
    public const string GAMECENTER_BINDING = "/auth/api/v1/bindings/provider/apple-gaming";
    /// <summary>
    /// "unbind" stands where the other binding paths name the provider, so this path does not tell
    /// which provider is meant.
    /// </summary>
    public const string UNBINDING = "/auth/api/v1/bindings/provider/unbind";
    public const string REFRESH_SAAS_TOKEN = "/auth/api/v1/renewals/token";
    public const string RENEW_FIREBASE_TOKEN = "/auth/api/v1/renewals/firebase";
    public const string DELETE_ACCOUNT = "/auth/api/v1/tokens/delete";
    public const string IOS_ORDERS_REPORT = "/order/api/v1/orders/ios";
    public const string ANDROID_ORDERS_REPORT = "/order/api/v1/orders/android";

    /// <summary>
    /// Indexing with an AuthType that has no entry throws KeyNotFoundException, so a new kind needs
    /// an entry in both maps. Game leads to the PLAYGAME paths.
    /// </summary>
    public static readonly IReadOnlyDictionary<AuthType, string> AuthSignInEndpoints = new Dictionary<AuthType, string>
    {
        [AuthType.Anonymous] = ANONYMOUS_LOGIN,
        [AuthType.Facebook] = FACEBOOK_LOGIN,
        [AuthType.Google] = GOOGLE_LOGIN,
        [AuthType.Apple] = APPLE_LOGIN,
        [AuthType.Game] = PLAYGAME_LOGIN,
    };

    /// <summary>The anonymous kind binds through its sign-in path.</summary>
    public static readonly IReadOnlyDictionary<AuthType, string> AuthBindingEndpoints = new Dictionary<AuthType, string>
    {
        [AuthType.Anonymous] = ANONYMOUS_LOGIN,
        [AuthType.Facebook] = FACEBOOK_BINDING,
        [AuthType.Google] = GOOGLE_BINDING,
        [AuthType.Apple] = APPLE_BINDING,
        [AuthType.Game] = PLAYGAME_BINDING,
    };
}
