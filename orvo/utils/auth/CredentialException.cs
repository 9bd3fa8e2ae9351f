/*
 * Pairs a failure message with a CredentialErrorCode, so callers can branch without reading text.
 */
namespace Orvo.SDK.Framework.Utils.Auth;

public class CredentialException : Exception
{
    public CredentialException(CredentialErrorCode errorCode, string message, Exception? innerException = null) : base(message, innerException)
        => ErrorCode = errorCode;

    public CredentialErrorCode ErrorCode { get; }
}
