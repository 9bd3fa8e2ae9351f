/*
 * Maps each AuthType to its lower-case provider name, which Credential uses for its LogoutBody.
 */
namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>The provider names the server knows each identity kind by.</summary>
public static class AuthUtils
{
    public static readonly IReadOnlyDictionary<AuthType, string> AuthNameMapping = new Dictionary<AuthType, string>
    {
        [AuthType.Anonymous] = "anonymous",
        [AuthType.Facebook] = "facebook",
        [AuthType.Google] = "google",
        [AuthType.Apple] = "apple",
        [AuthType.Game] = "game",
    };

    /// <summary>
    /// A kind missing from the map throws, so a new AuthType needs an entry there before its
    /// credentials can build a LogoutBody.
    /// </summary>
    public static string GetAuthName(AuthType type)
        => AuthNameMapping.TryGetValue(type, out var name) ? name : throw new ArgumentOutOfRangeException(nameof(type), type, "[AuthUtils] no provider name for this kind");
}
