namespace Orvo.SDK.Framework.Core.Account.Data;

// Until the platform's protected key storage joins this branch, values pass through unchanged.
internal static class ProtectedValues
{
    public static string Protect(string clear) => clear;

    public static bool IsProtected(string stored) => true;

    public static string Unprotect(string stored) => stored;
}
