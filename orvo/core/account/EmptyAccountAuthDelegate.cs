using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Utils.Auth;

namespace Orvo.SDK.Framework.Core.Account;

/// <summary>The account delegate of a host that gives none: no extra identities, and a conflict never switches accounts.</summary>
public sealed class EmptyAccountAuthDelegate : IAccountAuthDelegate
{
    public Task<List<IAuthCredentialDelegate>> BuildSupportedAuthCredentialDelegates() => Task.FromResult(new List<IAuthCredentialDelegate>());

    public Task<bool> OnLogin(AccountAuth auth) => Task.FromResult(true);

    public Task<bool> OnLogout(OrvoUser logoutUser) => Task.FromResult(true);

    public Task<bool> OnAnonymousLogout(OrvoUser logoutUser) => Task.FromResult(true);

    public Task<bool> OnAnonymousLogin(AccountAuth auth) => Task.FromResult(true);

    public Task<bool> OnConflict() => Task.FromResult(false);

    public Task<bool> OnAccountDeleted() => Task.FromResult(false);
}
