/*
 * Groups the parts of an account's state into one object whose properties are set once, in the
 * constructor. Each part except the two credential maps may be null, and the maps are never null,
 * so readers can look up a type without a check.
 */
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Device;
using Platform.Cloud;

namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>One picture of the account: user, last reported device, cloud user, bound and discrete credentials.</summary>
public sealed class Account
{
    /// <summary>
    /// One empty map shared by all accounts built without credentials; it is exposed as read-only
    /// and must stay empty.
    /// </summary>
    private static readonly IReadOnlyDictionary<AuthType, Credential> NoCredentials = new Dictionary<AuthType, Credential>();

    public Account(OrvoUser? orvoUser, DeviceInfo? device, CloudUser? firebaseUser,
        IReadOnlyDictionary<AuthType, Credential>? credentials, IReadOnlyDictionary<AuthType, Credential>? discreteCredentials)
    {
        OrvoUser = orvoUser;
        Device = device;
        FirebaseUser = firebaseUser;
        // The given map is kept by reference, not copied, so a caller that goes on changing it
        // changes this account too.
        Credentials = credentials ?? NoCredentials;
        DiscreteCredentials = discreteCredentials ?? NoCredentials;
    }

    public static Account Restore(OrvoUser? orvoUser, DeviceInfo? device, CloudUser? firebaseUser,
        IReadOnlyDictionary<AuthType, Credential>? credentials, IReadOnlyDictionary<AuthType, Credential>? discreteCredentials)
        => new(orvoUser, device, firebaseUser, credentials, discreteCredentials);

    public OrvoUser? OrvoUser { get; }

    public DeviceInfo? Device { get; }

    public CloudUser? FirebaseUser { get; }

    public IReadOnlyDictionary<AuthType, Credential> Credentials { get; }

    public IReadOnlyDictionary<AuthType, Credential> DiscreteCredentials { get; }

    /// <summary>
    /// Null when there is no user, whereas a user without a uid gives an empty string.
    /// </summary>
    public string? Uid => OrvoUser?.Uid;
}
