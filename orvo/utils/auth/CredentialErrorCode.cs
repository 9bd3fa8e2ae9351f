/*
 * Sorts credential failures by cause, carried by CredentialException.ErrorCode.
 */
namespace Orvo.SDK.Framework.Utils.Auth;

public enum CredentialErrorCode
{
    InitializationFailed = 0,
    AuthenticationFailed = 1,
    AuthenticationCancelled = 2,
    RequestRefused = 3,
    PlayerDataNotFound = 4,
}
