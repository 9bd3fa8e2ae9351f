namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>One identity source: prepares it, signs in, tells whether a stored identity changed, signs out, restores stored credentials.</summary>
public interface IAuthCredentialDelegate
{
    AuthType AuthType { get; }

    Task Init();

    Task<bool> IsAuthChanged(Credential credential);

    Task<AuthResult> Login();

    Task Logout();

    Credential DeserializeCredential(string data);
}
