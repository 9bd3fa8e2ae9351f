/*
 * Carries the outcome of one sign-in from a delegate to its caller, built mainly through the
 * Success and Error factories.
 */
using System.Globalization;

namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>How one sign-in ended: a credential on success, the cause otherwise.</summary>
public sealed class AuthResult
{
    /// <summary>
    /// Takes the three values unchecked; the factories are what keep a credential with Success and
    /// a cause with Error.
    /// </summary>
    public AuthResult(AuthCode code, Credential? credential, Exception? errorCause)
    {
        Code = code;
        Credential = credential;
        ErrorCause = errorCause;
    }

    public AuthCode Code { get; }

    public Exception? ErrorCause { get; }

    public Credential? Credential { get; }

    /// <summary>
    /// Conflict counts as not successful, just like Error.
    /// </summary>
    public bool IsSuccess => Code == AuthCode.Success;

    public static AuthResult Success(Credential credential) => new(AuthCode.Success, credential, null);

    public static AuthResult Error(Exception cause) => new(AuthCode.Error, null, cause);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "AuthResult{{code: {0}, credential: {1}, errorCause: {2}}}", Code, Credential, ErrorCause);
}
