using Platform.Security;

namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>The account's values that carry credentials or tokens, sealed at rest with the protected key storage.</summary>
internal static class ProtectedValues
{
    public static string Protect(string clear) => ProtectedKeyStorage.Instance.Protect(clear);

    public static bool IsProtected(string stored) => ProtectedKeyStorage.IsProtected(stored);

    /// <summary>The clear value; a value that does not open fails (it is never taken as clear text).</summary>
    public static string Unprotect(string stored) => ProtectedKeyStorage.Instance.Unprotect(stored);
}
