/*
 * Sign-in source that AuthCredentialAgent drives; its Initialize reports failure as false.
 */
namespace Orvo.SDK.Framework.Utils.Auth;

public interface IAuthCredentialProvider
{
    bool Initialize();

    Task SignIn();

    Task<Credential> GetCredential();
}
