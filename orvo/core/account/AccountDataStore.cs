/*
 * Holds the account's state in memory and lets callers either read the current value of a piece or
 * subscribe to its changes. Updates go through the Update, Bind, Add, Delete and TransitionTo
 * methods, which publish to the private subjects; the plain properties and the observables both
 * read from those same subjects. Credential changes copy the current map, alter the copy and
 * publish it. GenerateApiHeaders turns the state into request headers and builds a device record
 * when none has been reported. Reading and publishing are separate steps without a lock, so
 * writers must stay on one thread.
 */
using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using Platform.Cloud;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Account;

/// <summary>How far the account's start has come.</summary>
public enum AccountDataStatus
{
    /// <summary>
    /// The status of a new store, and the one that Logout and DeleteAccount return to.
    /// </summary>
    Idle = 0,
    Initializing = 1,
    /// <summary>
    /// The only status for which Initialized and ObservableInitialized give true.
    /// </summary>
    Initialized = 2,
    Waiting = 3,
    Error = 4,
}

/// <summary>
/// The one in-memory picture of the account, each piece a behaviour subject: the signed-in user, the device
/// last reported, the cloud user, the bound and the discrete credentials and the start's status. The account
/// manager writes it on the main thread; maps and records are replaced, never changed, so a reader on another
/// thread sees whole values. Made on first use; an engine reset makes a new one.
/// </summary>
public sealed class AccountDataStore
{
    public const string TAG = "Account";
    public static readonly TimeSpan AccountThrottle = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Shared as the starting value of both credential maps, so it must never be changed in place;
    /// the writers below copy before they add or remove.
    /// </summary>
    private static readonly IReadOnlyDictionary<AuthType, Credential> Empty = new Dictionary<AuthType, Credential>();
    private static Lazy<AccountDataStore> LazyInstance = NewLazy();

    private readonly BehaviorSubject<DeviceInfo?> _deviceInfoSubject = new(null);
    private readonly BehaviorSubject<OrvoUser?> _orvoUserSubject = new(null);
    private readonly BehaviorSubject<AccountDataStatus> _accountDataStatusSubject = new(AccountDataStatus.Idle);
    private readonly BehaviorSubject<CloudUser?> _firebaseUserSubject = new(null);
    private readonly BehaviorSubject<IReadOnlyDictionary<AuthType, Credential>> _credentialsSubject = new(Empty);
    private readonly BehaviorSubject<IReadOnlyDictionary<AuthType, Credential>> _discreteCredentialsSubject = new(Empty);

    static AccountDataStore()
    {
        // The reset swaps the lazy holder, not the contents. Code that kept the old Instance, or
        // subscribed to its observables, stays on the old store, so read Instance afresh after a
        // reset.
        EngineLoop.AfterReset += () => LazyInstance = NewLazy();
    }

    private AccountDataStore() { }

    /// <summary>
    /// ExecutionAndPublication lets one thread run the constructor while others wait, so concurrent
    /// first reads get the same store.
    /// </summary>
    private static Lazy<AccountDataStore> NewLazy() => new(() => new AccountDataStore(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static AccountDataStore Instance => LazyInstance.Value;

    /// <summary>
    /// A plain counter outside the subjects: changing it notifies no observer, and a new store
    /// starts at 0.
    /// </summary>
    public int InitRetryCount { get; set; }

    public OrvoUser? User => _orvoUserSubject.Value;

    public DeviceInfo? CurrentDevice => _deviceInfoSubject.Value;

    public CloudUser? FirebaseUser => _firebaseUserSubject.Value;

    public AccountDataStatus AccountDataStatus => _accountDataStatusSubject.Value;

    public string? Uid => User?.Uid;

    public bool HasUid => !string.IsNullOrEmpty(Uid);

    public string? SaasToken => User?.Token;

    public string? OrvoToken => User?.Token;

    public IReadOnlyDictionary<AuthType, Credential> Credentials => _credentialsSubject.Value;

    public IReadOnlyDictionary<AuthType, Credential> DiscreteCredentials => _discreteCredentialsSubject.Value;

    public bool Initialized => AccountDataStatus == AccountDataStatus.Initialized;

    /// <summary>Nobody is signed in, or only the anonymous credential is bound.</summary>
    public bool IsAnonymous
    {
        get
        {
            // Without a uid the answer is true whatever the credential map holds.
            if (!HasUid) return true;
            var c = Credentials;
            // With a uid, an empty map gives false, and so does Anonymous together with another
            // type; only Anonymous alone gives true.
            return c.Count == 1 && c.ContainsKey(AuthType.Anonymous);
        }
    }

    /// <summary>
    /// Reads the five values one after another, so a call from another thread during an update can
    /// combine old and new pieces. Each piece is whole in itself.
    /// </summary>
    public Data.Account Account => new(User, CurrentDevice, FirebaseUser, Credentials, DiscreteCredentials);

    public Observable<OrvoUser?> ObservableOrvoUser => _orvoUserSubject;

    /// <summary>
    /// Gives a value for each published status, not only when the answer changes: Idle followed by
    /// Initializing yields false twice. As the source is a behaviour subject, a new subscriber
    /// receives the current answer at once.
    /// </summary>
    public Observable<bool> ObservableInitialized => _accountDataStatusSubject.Select(static s => s == AccountDataStatus.Initialized);

    public Observable<AccountDataStatus> ObservableStatus => _accountDataStatusSubject;

    /// <summary>The five pieces as one account whenever one changes, at most the last of every 100 ms window.</summary>
    public Observable<Data.Account> ObservableAccount => Observable
        .CombineLatest(_orvoUserSubject, _deviceInfoSubject, _firebaseUserSubject, _credentialsSubject, _discreteCredentialsSubject,
            static (u, d, f, c, dc) => new Data.Account(u, d, f, c, dc))
        .ThrottleLast(AccountThrottle);

    /// <summary>Name and value pairs for diagnostic screens.</summary>
    public List<(string Name, string Value)> ToKvData()
    {
        // Absent pieces leave out their rows instead of showing blanks: with no user, no device
        // and no credentials the list holds only isAnonymous with "True".
        var list = new List<(string, string)>();
        var uid = Uid;
        if (!string.IsNullOrEmpty(uid)) list.Add(("User Id", uid));
        if (CurrentDevice is { } device)
        {
            list.Add(("Device Id", device.DeviceId));
            list.Add(("Firebase Push Token", device.DeviceToken));
        }
        list.Add(("isAnonymous", IsAnonymous ? "True" : "False"));
        var types = Credentials.Keys.ToList();
        if (types.Count > 0) list.Add(("Socials", string.Join(",", types)));
        return list;
    }

    /// <summary>The three headers of every request to the account server.</summary>
    public async Task<Dictionary<string, string>> GenerateApiHeaders()
    {
        var device = CurrentDevice;
        // The record built here is used for this call only and is not published, so CurrentDevice
        // stays null and the next call builds one again until UpdateDeviceInfo is called.
        if (device == null)
        {
            var deviceId = await AppProperty.Instance.GetDeviceId();
            device = await DeviceUtils.BuildDeviceInfo(deviceId);
        }
        // Throws when the SDK has no instance or its details have no server id, so no headers are
        // returned with a missing app id.
        var appId = OrvoSdk.Instance?.Details.SaasAppId
            ?? throw new InvalidOperationException("[AccountDataStore] the SDK is not started, so the app's server id is unknown");
        // The device text is percent-encoded, a space becoming "%20", because header values cannot
        // carry arbitrary characters. The token is read after the awaits above, so it is the one
        // current at this point; with nobody signed in the header is present but empty.
        return new Dictionary<string, string>
        {
            [Api.OrvoSaaSInterceptor.AppIdHeader] = appId,
            [Api.OrvoSaaSInterceptor.DeviceInfoHeader] = Uri.EscapeDataString(device.ToXDeviceInfo()),
            [Api.OrvoSaaSInterceptor.AccessTokenHeader] = User?.Token ?? "",
        };
    }

    public void UpdateDeviceInfo(DeviceInfo? device) => _deviceInfoSubject.AddEx(device);

    public void UpdateOrvoUser(OrvoUser? user) => _orvoUserSubject.AddEx(user);

    public void UpdateFirebaseUser(CloudUser? user) => _firebaseUserSubject.AddEx(user);

    public void BindCredential(Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Bind Credential: {0}", credential), TAG);
        // The indexer replaces an existing entry, so there is one credential for each AuthType and
        // binding the same type again keeps the newer. Readers holding the earlier map are
        // unaffected.
        _credentialsSubject.AddEx(new Dictionary<AuthType, Credential>(Credentials) { [credential.AuthType] = credential });
    }

    public void UnbindCredential(AuthType authType)
    {
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Unbind Credential: {0}", authType), TAG);
        var map = new Dictionary<AuthType, Credential>(Credentials);
        // Removing a type that is not in the map does nothing and does not throw; the copy is
        // published all the same.
        map.Remove(authType);
        _credentialsSubject.AddEx(map);
    }

    public void AddDiscreteCredential(Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // The same copy and replace as BindCredential, but on the discrete map, which IsAnonymous
        // does not consult.
        _discreteCredentialsSubject.AddEx(new Dictionary<AuthType, Credential>(DiscreteCredentials) { [credential.AuthType] = credential });
    }

    public void DeleteDiscreteCredential(AuthType authType)
    {
        var map = new Dictionary<AuthType, Credential>(DiscreteCredentials);
        map.Remove(authType);
        _discreteCredentialsSubject.AddEx(map);
    }

    /// <summary>
    /// Replaces the whole map instead of merging into it. Null counts as empty, and the copy keeps
    /// later changes to the caller's dictionary out of the store.
    /// </summary>
    public void UpdateCredentials(IReadOnlyDictionary<AuthType, Credential> credentials)
        => _credentialsSubject.AddEx(new Dictionary<AuthType, Credential>(credentials ?? Empty));

    /// <summary>Publishes <paramref name="status"/> unless an expected status is given and the current one differs.</summary>
    public bool TransitionTo(AccountDataStatus status, AccountDataStatus? expectStatus = null)
    {
        // With status Waiting, TransitionTo(Initializing, Idle) returns false and publishes
        // nothing; without an expected status the call publishes and returns true. The comparison
        // and the publish are not one atomic step, so the guard relies on a single writing thread.
        if (expectStatus is { } expected && AccountDataStatus != expected) return false;
        _accountDataStatusSubject.AddEx(status);
        return true;
    }

    public void Logout() => Clear();

    public void DeleteAccount() => Clear();

    /// <summary>
    /// Logout and DeleteAccount both end here; this touches memory only and makes no request to the
    /// server.
    /// </summary>
    private void Clear()
    {
        _orvoUserSubject.AddEx(null);
        _deviceInfoSubject.AddEx(null);
        _firebaseUserSubject.AddEx(null);
        // Published after the user, device and cloud user, so those three have been set to null
        // before Idle is announced.
        _accountDataStatusSubject.AddEx(AccountDataStatus.Idle);
    }
}
