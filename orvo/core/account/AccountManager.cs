/*
 * Runs the account's life from start to logout. Prepare registers the credential providers and
 * must come before Initialize, which restores or creates a user and, on failure, goes through
 * Retry back to InitializeInternal. Later sign-ins enter at LoginWith, pass through
 * AuthenticateOrvoAsync and end in ProcessLogin or in a handler for the server's 409, 404 or 403
 * answer. The flows share _accountDataStore as the state in memory and Store as its stored copy,
 * and the helpers under "state" update both. After awaits they return to the main thread, and
 * EnsureCurrent stops them once an engine reset has replaced the manager.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Orvo.SDK.Framework.Core.Account.Anonymous;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Http;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.Framework.Utils.Timer;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Account;

/// <summary>
/// Keeps the installation signed in to the account server without any user action: restores the stored account
/// or signs in anonymously, signs in to the cloud back end with the custom token the server issued, binds
/// further credentials and resolves the server's conflict answers, and keeps the server's record of the device
/// current. Restoration failures are retried without end; no flow throws to its caller. Main thread. Made on
/// first use; an engine reset makes a new one and ends the old one's waits.
/// </summary>
public sealed partial class AccountManager
{
    public const string TAG = "Account";
    /// <summary>
    /// Rounds of AuthenticateFirebase. Each round signs in at most twice, once with the token at
    /// hand and once with a renewed one, so a call makes up to four sign-ins.
    /// </summary>
    public const int FirebaseAuthAttempts = 2;
    public const int FirebaseRetryDelayMs = 500;
    public static readonly TimeSpan FirebaseAuthDelay = TimeSpan.FromSeconds(3);
    /// <summary>
    /// Wait between the end of the first start attempt and the sending of pending deletions;
    /// ListenInfoChanged follows after them.
    /// </summary>
    public const float UndeletedAccountsDelaySeconds = 5f;

    private static Lazy<AccountManager> LazyInstance = NewLazy();

    private readonly AccountDataStore _accountDataStore = AccountDataStore.Instance;
    private UniTimer? _firebaseTimer;

    static AccountManager()
    {
        EngineLoop.AfterReset += () =>
        {
            // The check of IsValueCreated keeps a reset from creating a manager just to dispose
            // it. The old one is disposed before the new Lazy is set, and from that assignment on
            // its IsCurrent is false.
            if (LazyInstance.IsValueCreated) LazyInstance.Value.ServiceDispose();
            LazyInstance = NewLazy();
        };
    }

    private AccountManager() { }

    /// <summary>
    /// Concurrent first reads of Instance still get one and the same manager, since this mode runs
    /// the factory under a lock.
    /// </summary>
    private static Lazy<AccountManager> NewLazy() => new(() => new AccountManager(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static AccountManager Instance => LazyInstance.Value;

    /// <summary>False once an engine reset replaced this manager: its pending waits end there.</summary>
    private bool IsCurrent => LazyInstance.IsValueCreated && ReferenceEquals(LazyInstance.Value, this);

    /// <summary>
    /// Ends a flow of a manager that an engine reset replaced, before it reaches the server, the store or the
    /// other managers: an answer that arrives after the reset must not act on the new process's state.
    /// </summary>
    private void EnsureCurrent()
    {
        if (!IsCurrent) throw new OperationCanceledException("[AccountManager] this manager was replaced by an engine reset");
    }

    /// <summary>The host's delegate, or one that declines every conflict.</summary>
    public IAccountAuthDelegate AccountAuthDelegate => OrvoSdk.Instance?.AccountAuthDelegate ?? new EmptyAccountAuthDelegate();

    /// <summary>
    /// A property rather than a field, so each use reads the present instance; SwitchAccount relies
    /// on this when it goes on using Store after AppProperty.Reset.
    /// </summary>
    private static AppProperty Store => AppProperty.Instance;

    // ---- start ----

    public static async Task Prepare()
    {
        // Anonymous sign-in is registered even without a host delegate, because RestoreAccount
        // falls back on it when no game login is available.
        var delegates = new List<IAuthCredentialDelegate> { new AnonymousAuthCredentialDelegate() };
        if (OrvoSdk.Instance?.AccountAuthDelegate is { } host) delegates.AddRange(await host.BuildSupportedAuthCredentialDelegates());
        await AuthCredentialManager.Initialize(delegates);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    /// <summary>
    /// Waits for the first start attempt only; further attempts run in the background from Retry.
    /// Deletions and listeners therefore start after the delay even when nobody is signed in yet,
    /// and the listeners check for a valid user themselves.
    /// </summary>
    public async Task Initialize()
    {
        await InitializeInternal();
        try
        {
            await FrameTask.Delay(UndeletedAccountsDelaySeconds, ignoreTimeScale: true);
            if (!IsCurrent) return;
            await ProcessUndeletedAccounts();
            ListenInfoChanged();
        }
        catch (Exception e)
        {
            SdkLog.W("Error processing undeleted accounts: " + e.Message, TAG);
            OrvoAnalytics.Instance.LogException(e, e.StackTrace);
        }
    }

    private async Task InitializeInternal()
    {
        if (!OrvoApi.Instance.HasServer)
        {
            // As with content: no server configured, nothing to sign in to; the account stays as stored, unretried.
            SdkLog.I("No account host is configured (" + OrvoSaaSApiBuilder.ReleaseHostVariable + "); not signing in", TAG);
            return;
        }
        _accountDataStore.TransitionTo(AccountDataStatus.Initializing);
        try
        {
            var account = await Store.LoadAccount();
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (!await RestoreAccount(account))
            {
                SdkLog.V("Account restoration failed, retrying...", TAG);
                Retry().Forget();
                return;
            }
            // Reset on success, so that a later series of failures would begin at the shortest
            // delay again.
            _accountDataStore.InitRetryCount = 0;
            _accountDataStore.TransitionTo(AccountDataStatus.Initialized);
            SdkLog.I("Account initialized successfully!", TAG);
            // Comes after Initialized because game binding is an extra: when the login fails it
            // returns false, which is ignored here, and the account stays usable as it is.
            await CheckAndBindGaming();
        }
        catch (Exception e)
        {
            SdkLog.V("Account initialization failed: " + e.Message, TAG);
            Retry().Forget();
        }
    }

    /// <summary>Seconds before the next start after <paramref name="failures"/> failed ones: 8, 10, 12 … up to 30.</summary>
    public static int RetryDelaySeconds(int failures) => System.Math.Clamp(8 + 2 * failures, 8, 30);

    private async Task Retry()
    {
        // The delay is taken before the count goes up, so the first failure waits 8 seconds, the
        // second 10, and from the twelfth on (8 + 2 * 11 = 30) the wait stays at 30.
        var delay = RetryDelaySeconds(_accountDataStore.InitRetryCount);
        _accountDataStore.TransitionTo(AccountDataStatus.Waiting);
        _accountDataStore.InitRetryCount++;
        await FrameTask.Delay(delay, ignoreTimeScale: true);
        if (!IsCurrent) return;
        // Starts a new attempt without awaiting it, so a long series of failures does not build up
        // a chain of waiting calls.
        InitializeInternal().Forget();
    }

    /// <summary>
    /// Takes the stored user if it is valid, otherwise signs in with the game account and, failing
    /// that, anonymously. Returns false only when no user came out of this, which makes
    /// InitializeInternal retry; an exception from a later step leads to a retry as well.
    /// </summary>
    private async Task<bool> RestoreAccount(Data.Account account)
    {
        var user = account.OrvoUser;
        var newly = false;
        AccountAuth? gaming = null, anonymous = null;
        if (user is not { IsValid: true })
        {
            try
            {
                if (IsSupportGameLogin) gaming = await RetrieveGaming();
                if (gaming == null) anonymous = await RetrieveAnonymous();
                // Marks a user who has just come from the server, so the device report below need
                // not ask whether there is a network.
                newly = true;
                user = gaming?.User ?? anonymous?.User;
            }
            catch (Exception e)
            {
                SdkLog.W("loginWith Anonymous error:" + e.Message, TAG);
                SdkLog.D("loginWith Anonymous error at: " + e.StackTrace, TAG);
                // An invalid stored user is replaced here as well, usually by null, so it can't
                // pass the check below and be taken for a restored account.
                user = gaming?.User ?? anonymous?.User;
            }
        }
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Restore Account saasUser:{0} {1} {2}", user, gaming, anonymous), TAG);
        if (account.Device != null) _accountDataStore.UpdateDeviceInfo(account.Device);
        // Stored device and credentials go into memory even if no user was found, so that they are
        // in place for the next attempt.
        if (account.Credentials.Count > 0) RestoreCredentials(account.Credentials);
        if (user == null) return false;

        // The user is set before the device report and the Firebase timer, since
        // AuthenticateFirebase reads it from the data store.
        await UpdateOrvoUser(user);
        await VerifyOrReportAuthDevice(user, ignoreCheckNetwork: newly);
        StartFirebaseTimer();
        if (anonymous != null)
        {
            // Not awaited, but the credential is already in memory when this call returns:
            // BindCredential updates the data store before its first await, and only the write to
            // storage continues in the background.
            BindCredential(anonymous.Credential).Forget();
            await InvokeAnonymousLogin(anonymous);
        }
        else if (gaming != null)
        {
            BindCredential(gaming.Credential).Forget();
            await InvokeLogin(gaming);
        }
        return true;
    }

    private void RestoreCredentials(IReadOnlyDictionary<AuthType, Credential> credentials)
    {
        SdkLog.D("Restore Credentials: \n" + string.Join("\n", credentials.Select(p => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", p.Key, p.Value))), TAG);
        _accountDataStore.UpdateCredentials(credentials);
    }

    /// <summary>
    /// Replaces a timer that is still running, so a repeated restore leaves one Firebase sign-in
    /// pending rather than two.
    /// </summary>
    private void StartFirebaseTimer()
    {
        _firebaseTimer?.Dispose();
        _firebaseTimer = UniTimer.Delayed(FirebaseAuthDelay, () => OnFirebaseTimer().Forget());
        _firebaseTimer.Start();
    }

    private async Task OnFirebaseTimer()
    {
        try
        {
            await AuthenticateFirebase();
        }
        catch (Exception e)
        {
            SdkLog.E("Error during Firebase authentication: " + e.Message, TAG);
        }
    }

    // ---- identities ----

    private async Task<AccountAuth?> RetrieveAnonymous()
    {
        var r = await AuthCredentialManager.Instance.LoginWith(AuthType.Anonymous);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        if (!r.IsSuccess || r.Credential == null)
        {
            SdkLog.W("_retrieveAnonymous error!", TAG);
            return null;
        }
        var user = await RequestOrvoUser(r.Credential);
        return new AccountAuth(user, r.Credential, false);
    }

    /// <summary>
    /// Unlike RetrieveAnonymous this also turns exceptions into null, because null is what makes
    /// RestoreAccount go on to the anonymous sign-in.
    /// </summary>
    private async Task<AccountAuth?> RetrieveGaming()
    {
        try
        {
            var r = await AuthCredentialManager.Instance.LoginWith(AuthType.Game);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (!r.IsSuccess || r.Credential == null)
            {
                SdkLog.W("_retrieveGaming error!", TAG);
                return null;
            }
            var user = await RequestOrvoUser(r.Credential);
            var result = new AccountAuth(user, r.Credential, false);
            SdkLog.I(string.Format(CultureInfo.InvariantCulture, "_retrieveGaming! {0}", result), TAG);
            return result;
        }
        catch (Exception e)
        {
            SdkLog.W("_retrieveGaming error! " + e.Message, TAG);
            return null;
        }
    }

    /// <summary>
    /// Decides between two server calls. Without a uid, or with an anonymous credential, it logs in
    /// and gets that credential's user; otherwise it adds the credential to the present account.
    /// AuthenticateOrvoAsync handles the 409, 404 and 403 answers.
    /// </summary>
    private Task<OrvoUser> RequestOrvoUser(Credential credential)
    {
        EnsureCurrent();
        if (!_accountDataStore.HasUid || credential.IsAnonymous)
        {
            SdkLog.D(string.Format(CultureInfo.InvariantCulture, "_loginOrvoWithCredential! {0}", credential), TAG);
            return OrvoApi.Instance.LoginOrvoWithCredential(credential);
        }
        SdkLog.D("_associateCredential!", TAG);
        return OrvoApi.Instance.AssociateCredential(credential);
    }

    private static bool IsSupportGameLogin
    {
        get
        {
            var registry = AuthCredentialManager.Instance;
            if (!registry.SupportedAuthTypes.Contains(AuthType.Game)) return false;
            // The game runs on no platform whose game service needs no client id.
            return !string.IsNullOrEmpty(OrvoSdk.Instance?.Details.GameServiceClientId);
        }
    }

    /// <summary>
    /// Tries to add the game account to an anonymous one, but only when there is reason to: the
    /// binding strategy differs from the stored one, or the game credential has changed. Without
    /// that test each start would repeat a login that already had its answer.
    /// </summary>
    private async Task<bool> CheckAndBindGaming()
    {
        if (!_accountDataStore.IsAnonymous) return false;
        var supported = IsSupportGameLogin;
        var last = await Store.GetCurrentBindCredentialStrategy(AuthType.Game);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        var strategy = OrvoSdk.Instance?.Deployment.BindGameCredentialStrategy ?? BindCredentialStrategy.IgnoreOnConflict;
        // No stored strategy counts as changed, so the first start with game login available makes
        // an attempt. If the stored strategy equals the present one and the credential is
        // unchanged, the method stops below.
        var changed = last == null || last != strategy;
        // Looks among the bound credentials first and then among the discrete ones, where
        // ProcessForbiddenAsync puts a credential the server refused with 403.
        var credential = _accountDataStore.Credentials.GetValueOrDefault(AuthType.Game) ?? _accountDataStore.DiscreteCredentials.GetValueOrDefault(AuthType.Game);
        var authChanged = credential != null && await AuthCredentialManager.Instance.IsAuthChanged(credential);
        SdkLog.I(string.Format(CultureInfo.InvariantCulture, "isSupportGameLogin:{0} strategy:{1} lastStrategy:{2} authChanged:{3}",
            supported, strategy, last, authChanged), "GameCredential");
        if (!supported || !(changed || authChanged)) return false;
        try
        {
            var ok = await LoginWith(AuthType.Game);
            if (ok)
            {
                // Stored only after success, so a failed attempt leaves the old value and the next
                // start tries again. A 403 answer counts as success here, because
                // ProcessForbiddenAsync returns true.
                await Store.SetCurrentBindCredentialStrategy(AuthType.Game, strategy);
                SdkLog.I(string.Format(CultureInfo.InvariantCulture, "setCurrentBindCredentialStrategy success! {0}", strategy), "GameCredential");
            }
            return ok;
        }
        catch (Exception e)
        {
            SdkLog.W("loginWith game error! " + e.Message, TAG);
            return false;
        }
    }

    // ---- signing in and binding ----

    public async Task<bool> LoginWith(AuthType authType)
    {
        try
        {
            var r = await AuthCredentialManager.Instance.LoginWith(authType);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (!r.IsSuccess || r.Credential == null)
            {
                SdkLog.W(string.Format(CultureInfo.InvariantCulture, "Login failed for {0}. Error: {1}", authType, r.ErrorCause?.Message), TAG);
                return false;
            }
            return await AuthenticateOrvoAsync(r.Credential);
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format(CultureInfo.InvariantCulture, "Login failed for {0}: {1}", authType, e.Message), TAG);
            return false;
        }
    }

    private async Task<bool> AuthenticateOrvoAsync(Credential credential)
    {
        try
        {
            var user = await RequestOrvoUser(credential);
            await ProcessLogin(new AccountAuth(user, credential, true));
            return true;
        }
        catch (HttpException e)
        {
            SdkLog.W(string.Format(CultureInfo.InvariantCulture, "Authentication failed for {0}: {1}", credential.AuthType, e.Message), TAG);
            // 409 means a conflict over the credential, 404 is answered with a plain login, and
            // 403 sets the credential aside. Other codes are plain failures and leave the account
            // as it was.
            return e.StatusCode switch
            {
                409 => await ProcessConflictAsync(credential),
                404 => await ProcessInvalidAssociateAsync(credential),
                403 => await ProcessForbiddenAsync(credential),
                _ => false,
            };
        }
    }

    /// <summary>
    /// The common end of each successful sign-in. The order matters: the user is set first, since
    /// AuthenticateFirebase reads it from the data store, then the credential is bound, and the
    /// host hears of the login last, when the account state is in place.
    /// </summary>
    private async Task ProcessLogin(AccountAuth auth)
    {
        await UpdateOrvoUser(auth.User);
        await BindCredential(auth.Credential);
        try
        {
            await VerifyOrReportAuthDevice(auth.User, false);
        }
        catch (Exception e)
        {
            SdkLog.E("Error during device authentication: " + e.Message, TAG);
        }
        // Not awaited, so the login doesn't wait for the cloud sign-in and its retries;
        // AuthenticateFirebase reports failure as false.
        AuthenticateFirebase().Forget();
        if (auth.Credential.IsAnonymous) await InvokeAnonymousLogin(auth);
        else await InvokeLogin(auth);
    }

    /// <summary>
    /// The host's answer is passed back by this and the next three methods, but callers ignore it
    /// and only wait for the host to finish. InvokeConflict is the exception: its answer decides
    /// whether the account is switched.
    /// </summary>
    private Task<bool> InvokeLogin(AccountAuth auth)
    {
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Invoke Login with : {0}", auth), TAG);
        return AccountAuthDelegate.OnLogin(auth);
    }

    private Task<bool> InvokeLogout(OrvoUser user)
    {
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Invoke Logout with : {0}", user), TAG);
        return AccountAuthDelegate.OnLogout(user);
    }

    private Task<bool> InvokeAnonymousLogout(OrvoUser user)
    {
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Invoke Logout Anonymous : {0}", user), TAG);
        return AccountAuthDelegate.OnAnonymousLogout(user);
    }

    private Task<bool> InvokeAnonymousLogin(AccountAuth auth)
    {
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Invoke Login Anonymous : {0}", auth), TAG);
        return AccountAuthDelegate.OnAnonymousLogin(auth);
    }

    private Task<bool> InvokeConflict()
    {
        SdkLog.D("Invoke Conflict ...", TAG);
        return AccountAuthDelegate.OnConflict();
    }

    /// <summary>
    /// Resolves a credential that the server would not add to this account. An anonymous account
    /// gives way silently to the credential's own account; for any other account the host is asked
    /// first. True means that the credential is now in use.
    /// </summary>
    private async Task<bool> ProcessConflictAsync(Credential credential)
    {
        // Read before anything changes, because ProcessLogin replaces the user and the analytics
        // event needs the earlier uid.
        var oldUid = _accountDataStore.Uid;
        try
        {
            if (_accountDataStore.IsAnonymous)
            {
                SdkLog.D(string.Format(CultureInfo.InvariantCulture, "[409] associate conflict: _loginOrvoWithCredential! {0}", credential), TAG);
                if (_accountDataStore.User is { } current)
                {
                    try
                    {
                        await InvokeAnonymousLogout(current);
                    }
                    catch (Exception e)
                    {
                        SdkLog.W("[409] InvokeAnonymousLogout error! " + e.Message, TAG);
                    }
                }
                // The anonymous credential goes before the new login, so that the account signed
                // in next does not carry it among its own credentials.
                await UnbindCredential(AuthType.Anonymous);
                EnsureCurrent();
                var login = await OrvoApi.Instance.LoginOrvoWithCredential(credential);
                await ProcessLogin(new AccountAuth(login, credential));
                LogSwitchAccount(credential, oldUid, login.Uid, silent: true);
                return true;
            }
            EnsureCurrent();
            // Only fetches the credential's user. Nothing is stored yet, so declining the switch
            // below leaves the present account as it is.
            var other = await OrvoApi.Instance.LoginOrvoWithCredential(credential);
            // The credential already belongs to this account, so there is nothing to switch; it
            // only has to be recorded here and the host told.
            if (other.Uid == oldUid)
            {
                SdkLog.W("loginWithCredential same user!", TAG);
                await BindCredential(credential);
                await InvokeLogin(new AccountAuth(other, credential, true));
                return true;
            }
            bool ok;
            try
            {
                ok = await InvokeConflict();
            }
            catch (Exception e)
            {
                SdkLog.W("InvokeConflict error! " + e.Message, TAG);
                // A host that fails to answer counts as one that declines: an account is not
                // switched without a clear yes.
                ok = false;
            }
            if (!ok)
            {
                SdkLog.I("User cancelled account switch!", TAG);
                return false;
            }
            if (!await SwitchAccount(other, credential))
            {
                SdkLog.I("Switch Account " + other.Uid.ToSecretString(4) + " failed!", TAG);
                return false;
            }
            LogSwitchAccount(credential, oldUid, other.Uid, silent: false);
            SdkLog.I("Switch Account completed!", TAG);
            return true;
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format(CultureInfo.InvariantCulture, "loginWithCredential[{0}] error:{1}, {2}", credential.AuthType, e.Message, e.StackTrace), TAG);
            return false;
        }
    }

    private static void LogSwitchAccount(Credential credential, string? oldUid, string newUid, bool silent)
        => OrvoAnalytics.Instance.LogEvent("switch_account", new Dictionary<string, object?>
        {
            ["auth"] = credential.AuthType.ToString(),
            ["old_uid"] = oldUid ?? "",
            ["new_uid"] = newUid,
            ["silent"] = silent,
        }, null);

    /// <summary>
    /// Handles a 404 by logging in with the credential instead of adding it to an account. The
    /// resulting user replaces the present one through ProcessLogin, without asking the host.
    /// </summary>
    private async Task<bool> ProcessInvalidAssociateAsync(Credential credential)
    {
        try
        {
            SdkLog.W(string.Format(CultureInfo.InvariantCulture, "loginWith 404 hasUid:${0}", _accountDataStore.HasUid), TAG);
            SdkLog.W("[404] silent _loginOrvoWithCredential", TAG);
            EnsureCurrent();
            var login = await OrvoApi.Instance.LoginOrvoWithCredential(credential);
            await ProcessLogin(new AccountAuth(login, credential));
            return true;
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format(CultureInfo.InvariantCulture, "[404] loginWithCredential[{0}] error:{1}, {2}", credential.AuthType, e.Message, e.StackTrace), TAG);
            return false;
        }
    }

    private async Task<bool> ProcessForbiddenAsync(Credential credential)
    {
        // Kept apart from the bound credentials and reported as handled. CheckAndBindGaming later
        // compares a game credential kept here with the provider's state to see whether a new try
        // is due.
        await SaveDiscreteCredential(credential);
        return true;
    }

    /// <summary>
    /// Moves from the present account to the given one: logs out, switches the database session,
    /// reloads what depends on it, then signs in. The later steps read from the new session, so
    /// they can't be moved ahead of the switch.
    /// </summary>
    private async Task<bool> SwitchAccount(OrvoUser login, Credential credential)
    {
        // Passing true keeps LogoutAsync from signing in anonymously once the credentials are
        // gone, and null selects all of them. The returned copy still holds the old uid needed for
        // the session switch.
        var old = await LogoutAsync(true, null);
        try
        {
            // Read while the old session is still open; MigrateDeviceSharedData takes the values
            // over into the new one after the reset.
            var previous = await Store.LoadAllProperties();
            if (!await OrvoDatabase.Instance.SwitchSession(old?.Uid ?? "", login.Uid))
            {
                SdkLog.W("switchSession failed", TAG);
                return false;
            }
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            AppProperty.Reset(OrvoSdk.Instance?.Deployment.PropertyCacheSize ?? 256);
            await Store.MigrateDeviceSharedData(previous);
            await OrvoSettings.Instance.Refresh();
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            // Finance and analytics are refreshed before ProcessLogin, so they already work on the
            // new session when the login is announced to the host.
            Financial.FinancialManager.Instance.RefreshSession();
            OrvoAnalytics.Instance.RefreshSession();
            await ProcessLogin(new AccountAuth(login, credential));
            return true;
        }
        catch (Exception e)
        {
            SdkLog.W("switchSession error:" + e.Message + ", " + e.StackTrace, TAG);
            return false;
        }
    }

    // ---- logging out ----

    public async Task<OrvoUser?> LogoutAsync(bool switching, ISet<AuthType>? authTypes)
    {
        // A copy of the keys, because UnBindOrvoAsync removes entries from the collection while
        // the loop below runs.
        var types = _accountDataStore.Credentials.Keys.ToList();
        var logoutUser = _accountDataStore.User?.CopyWith();
        var social = types.Where(t => t != AuthType.Anonymous).ToList();
        // The host hears of a logout only if no social credential would remain. With Anonymous and
        // Game bound and only Game given, it is told; with a further social type that was not
        // given, it is not.
        if (logoutUser != null && (authTypes == null || authTypes.Count == 0 || social.All(authTypes.Contains)))
        {
            try
            {
                await InvokeLogout(logoutUser);
            }
            catch (Exception e)
            {
                SdkLog.W("invokeLogout error! " + e.Message + "!", TAG);
            }
        }
        foreach (var type in types.Where(t => authTypes == null || authTypes.Contains(t)))
        {
            try
            {
                await UnBindOrvoAsync(type);
            }
            catch (Exception)
            {
                SdkLog.W("logout error! ignore!", TAG);
            }
        }
        // An installation is not left without an account: when the last credential is gone, a new
        // anonymous login follows. If Anonymous is still bound the count is 1 and the present
        // account goes on.
        if (!switching && _accountDataStore.Credentials.Count == 0)
        {
            var anonymous = await RetrieveAnonymous();
            if (anonymous != null) await ProcessLogin(anonymous);
        }
        return logoutUser;
    }

    /// <summary>
    /// Signs out at the provider, then removes the link on the server, and only after its yes the
    /// local copy, so this side does not drop a credential that the server still counts as linked.
    /// Returns false when the type is not bound.
    /// </summary>
    public async Task<bool> UnBindOrvoAsync(AuthType authType)
    {
        try
        {
            await AuthCredentialManager.Instance.Logout(authType);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (!_accountDataStore.Credentials.TryGetValue(authType, out var credential)) return false;
            EnsureCurrent();
            var ok = await OrvoApi.Instance.UnAssociateCredential(credential);
            if (ok) await UnbindCredential(authType);
            return ok;
        }
        catch (HttpException e)
        {
            SdkLog.W(string.Format(CultureInfo.InvariantCulture, "Logout failed for {0}: {1}", authType, e.Message), TAG);
            return false;
        }
    }

    // ---- state ----

    private async Task UpdateOrvoUser(OrvoUser user)
    {
        try
        {
            EnsureCurrent();
            _accountDataStore.UpdateOrvoUser(user);
            await Store.SetAccountOrvoUser(user);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            OrvoAnalytics.Instance.ApplyUserId(user.Uid, persistent: true);
        }
        catch (Exception e)
        {
            SdkLog.I("UpdateOrvoUser error:" + e.Message, TAG);
        }
    }

    /// <summary>
    /// Changes memory before storage, like UnbindCredential and SaveDiscreteCredential. Unlike
    /// UpdateOrvoUser these let exceptions through, so a caller learns of a failed write if it
    /// awaits the call.
    /// </summary>
    private async Task BindCredential(Credential credential)
    {
        EnsureCurrent();
        _accountDataStore.BindCredential(credential);
        await Store.SaveCredential(credential);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    private async Task UnbindCredential(AuthType authType)
    {
        EnsureCurrent();
        _accountDataStore.UnbindCredential(authType);
        // An anonymous credential has a secret key of its own in the store, which has to go along
        // with it.
        if (authType == AuthType.Anonymous) await Store.ClearAnonymousSecretKey();
        await Store.DeleteCredential(authType);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    private async Task SaveDiscreteCredential(Credential credential)
    {
        EnsureCurrent();
        _accountDataStore.AddDiscreteCredential(credential);
        await Store.SaveDiscreteCredential(credential);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    private void UpdateFirebaseUser(Platform.Cloud.CloudUser? user)
    {
        if (user == null)
        {
            SdkLog.W("Attempted to update with null FirebaseUser", TAG);
            return;
        }
        SdkLog.I(string.Format(CultureInfo.InvariantCulture, "UpdateFirebaseUser called with {0}", user.Uid.ToSecretString(4)), TAG);
        _accountDataStore.UpdateFirebaseUser(user);
    }

    // ---- cloud back end ----

    public async Task<bool> AuthenticateFirebase()
    {
        for (var attempt = 1; attempt <= FirebaseAuthAttempts; attempt++)
        {
            var user = _accountDataStore.User;
            if (user == null)
            {
                SdkLog.D("authenticateFirebase: orvoUser is null", TAG);
                return false;
            }
            SdkLog.I("authenticateFirebase:" + user, TAG);
            FirebaseAccountAuth? auth;
            try
            {
                auth = await AuthenticateFirebaseAsync(user.FirebaseToken);
            }
            catch (Exception e)
            {
                SdkLog.E(string.Format(CultureInfo.InvariantCulture, "authenticateFirebase error! {0}", e.Message), TAG);
                auth = null;
            }
            // Read again because the account may have been switched during the sign-in; the result
            // must be compared with the present user, not with the one the round began with.
            var current = _accountDataStore.User;
            if (auth != null && current != null)
            {
                if (auth.Uid == current.Uid)
                {
                    UpdateFirebaseUser(auth.FirebaseUser);
                    // Saves the token that worked, which may be a renewed one, so that the next
                    // sign-in can start with it.
                    await UpdateOrvoUser(current.CopyWith(firebaseToken: auth.Token));
                    SdkLog.I("authenticateFirebase success! " + current.Uid.ToSecretString(4), TAG);
                    return true;
                }
                SdkLog.W("firebaseUser[" + auth.Uid.ToSecretString(4) + "] is not equal to currentOrvoUser[" + current.Uid.ToSecretString(4) + "]", TAG);
                return false;
            }
            if (auth == null) SdkLog.E(string.Format(CultureInfo.InvariantCulture, "authenticateFirebase error! {0}", "the sign-in gave no user"), TAG);
            if (attempt == FirebaseAuthAttempts) break;
            try
            {
                await FrameTask.DelayMs(FirebaseRetryDelayMs, ignoreTimeScale: true);
            }
            catch (Exception e)
            {
                SdkLog.E(string.Format(CultureInfo.InvariantCulture, "authenticateFirebase delay error! {0}", e.Message), TAG);
            }
            // An engine reset during the wait ends the loop quietly, before another round begins
            // for a replaced manager.
            if (!IsCurrent) return false;
        }
        return false;
    }

    /// <summary>
    /// Renews the token at most once. Without a token it is renewed first and tried once; a token
    /// at hand is tried as it is, and only if that fails is it renewed and tried again. Returns
    /// null when both ways fail.
    /// </summary>
    private async Task<FirebaseAccountAuth?> AuthenticateFirebaseAsync(string? token)
    {
        try
        {
            var refreshed = false;
            if (string.IsNullOrEmpty(token))
            {
                token = await RefreshFirebaseToken();
                refreshed = true;
            }
            SdkLog.I("_authenticateFirebase:" + StringExtensions.Mask, TAG);
            var auth = await LoginFirebase(token);
            if (auth == null && !refreshed)
            {
                token = await RefreshFirebaseToken();
                auth = await LoginFirebase(token);
            }
            return auth;
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format(CultureInfo.InvariantCulture, "_authenticateFirebase error: {0}", e.Message), TAG);
            return null;
        }
    }

    private async Task<FirebaseAccountAuth?> LoginFirebase(string? token)
    {
        try
        {
            EnsureCurrent();
            // Thrown inside this method's own try, so a failed renewal, which gives a null token,
            // ends as a null result like any other failed sign-in.
            if (string.IsNullOrEmpty(token)) throw new InvalidOperationException("there is no custom token");
            var user = await FirebaseDelegate.Auth.SignInWithCustomTokenAsync(token);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            return new FirebaseAccountAuth(token, user);
        }
        catch (Exception e)
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.E(string.Format(CultureInfo.InvariantCulture, "_loginFirebase error: {0}", e.Message), TAG);
            return null;
        }
    }

    private async Task<string?> RefreshFirebaseToken()
    {
        try
        {
            EnsureCurrent();
            return (await OrvoApi.Instance.RenewFirebaseToken()).FirebaseToken;
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format(CultureInfo.InvariantCulture, "_refreshFirebaseToken error: {0}", e.Message), TAG);
            return null;
        }
    }

    // ---- pending deletions ----

    /// <summary>
    /// Sends each stored deletion with its own access token, and removes it when the server confirms. An entry
    /// without a token of its own, or one that names the signed-in account, is never sent and stays stored.
    /// </summary>
    private async Task ProcessUndeletedAccounts()
    {
        // Offline the entries stay stored; this pass runs once per Initialize, so they wait for
        // the next start.
        if (!NetworkUtils.IsNetworkConnected())
        {
            SdkLog.W("current network is invalid! wait next..", TAG);
            return;
        }
        try
        {
            var bundle = await Store.LoadValuesByTag(PropertyTags.DeletedAccount);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            const string prefix = "deleted_account_headers_";
            foreach (var (key, value) in bundle.Data.ToList())
            {
                // The uid is what follows the prefix: "deleted_account_headers_u1" gives "u1". A
                // name without the prefix gives an empty uid, which the check below skips.
                var uid = key.Name.StartsWith(prefix, StringComparison.Ordinal) ? key.Name[prefix.Length..] : "";
                // Header names are compared without regard to case, so the access token is found
                // however its name was stored.
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                if (JsonNode.Parse(value) is JsonObject obj)
                    foreach (var (name, node) in obj)
                        if (node != null) headers[name] = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
                headers.TryGetValue(OrvoSaaSInterceptor.AccessTokenHeader, out var own);
                // Read anew for each entry, because the signed-in user can change while earlier
                // deletions are awaited.
                var current = _accountDataStore.User;
                if (string.IsNullOrEmpty(own) || uid.Length == 0 || uid == current?.Uid || own == current?.Token)
                {
                    SdkLog.W("deleteAccount " + uid.ToSecretString(4) + " skipped: it has no access token of its own or names the signed-in account", TAG);
                    continue;
                }
                EnsureCurrent();
                var ok = await OrvoApi.Instance.DeleteAccount(headers);
                SdkLog.I(string.Format(CultureInfo.InvariantCulture, "deleteAccount {0} result:{1}", uid.ToSecretString(4), ok), TAG);
                // Removed only after the server's confirmation. An entry it did not confirm, or
                // one not reached because an exception ended the pass, is still there for the next
                // one.
                if (ok) await Store.Remove(key);
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            }
        }
        catch (Exception e)
        {
            SdkLog.W("processUndeletedAccounts error! " + e, TAG);
        }
    }
}
