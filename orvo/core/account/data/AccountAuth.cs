using System.Globalization;
using Orvo.SDK.Framework.Utils.Auth;
using Platform.Cloud;

namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>A user with the credential that signed them in; <see cref="IsBind"/> when it was bound to an existing user.</summary>
public sealed class AccountAuth
{
    public AccountAuth(OrvoUser user, Credential credential, bool isBind = false)
    {
        User = user ?? throw new ArgumentNullException(nameof(user));
        Credential = credential ?? throw new ArgumentNullException(nameof(credential));
        IsBind = isBind;
    }

    public OrvoUser User { get; }

    public Credential Credential { get; }

    public bool IsBind { get; }

    public string Uid => User.Uid;

    public string OrvoToken => User.Token;

    public bool IsValid => Uid.Length > 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "AccountAuth{{user: {0}, credential: {1}}}", User, Credential);
}

/// <summary>The cloud back end's user and the custom token that signed them in.</summary>
public sealed class FirebaseAccountAuth
{
    public FirebaseAccountAuth(string token, CloudUser firebaseUser)
    {
        Token = token;
        FirebaseUser = firebaseUser ?? throw new ArgumentNullException(nameof(firebaseUser));
    }

    public string Token { get; }

    public CloudUser FirebaseUser { get; }

    public string Uid => FirebaseUser.Uid;
}
