/*
 * Runs sign-in, retry, binding, account switch, logout and deletion against a loopback server, and
 * judges them by the account state, the requests received, the host's calls and the log. Stored
 * rows and the host delegate are set before the start, since the start acts on them; faults are
 * set just before the request they should hit. StartAccount leaves the start running so a test can
 * move time and watch it, and StartedAndInitialized goes on until the state reports Initialized.
 * Work such as the cloud sign-in and pending deletions comes after that point, so tests let more
 * time pass for it.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Account.Anonymous;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Platform.Security;
using Fault = Kestrolan.Fixtures.LoopbackAccountServer.Fault;

namespace Orvo.Tests.Account;

public sealed class AccountManagerTests : AccountTest
{
    /// <summary>
    /// Fetched through Instance at each use, not held in a field, so code after RestartApp asks for
    /// the current instance again.
    /// </summary>
    private static AccountDataStore State => AccountDataStore.Instance;
    private static AccountManager Manager => AccountManager.Instance;

    /// <summary>
    /// The start's task, set by StartAccount and null before it. It can outlast Initialized,
    /// because pending deletions are handled before it completes.
    /// </summary>
    private Task? _started;

    /// <summary>Requests the client started for <paramref name="operation"/> (the server may see a resent one twice).</summary>
    private int Attempts(string operation) => Messages().Count(m => m.StartsWith("开始" + operation + "请求", StringComparison.Ordinal));

    /// <summary>The start-up's two account steps: the preparation awaited, the start not.</summary>
    private void StartAccount()
    {
        // The preparation has to finish before Initialize is called. The start is not awaited,
        // since with a failing server it keeps retrying and the test would never get control back.
        Run(AccountManager.Prepare());
        _started = Manager.Initialize();
    }

    /// <summary>
    /// Waits for the state flag and not for _started, which may still have later work to do.
    /// </summary>
    private void StartedAndInitialized()
    {
        StartAccount();
        StepUntil(() => State.Initialized, "the account start");
    }

    /// <summary>
    /// Call it before the start, so the social source is there when credentials are registered. The
    /// returned object lets a test choose, through NextId, which social account the next login
    /// brings.
    /// </summary>
    private ScriptedSocial WithSocial()
    {
        var social = new ScriptedSocial();
        Host.Account = new RecordingAccountDelegate(social);
        return social;
    }

    [Fact]
    public void A_fresh_install_signs_in_anonymously_reports_the_device_and_signs_in_to_the_cloud_three_seconds_later()
    {
        // The client reports no connection while the loopback server still answers, so a step that
        // waited for a network would show up as a missing request.
        SetNetwork(NetworkConnection.None);
        StartedAndInitialized();

        var user = State.User!;
        Assert.Single(Server.RequestsFor("secret"));
        Assert.True(user.IsValid);
        Assert.Equal(new[] { AuthType.Anonymous }, State.Credentials.Keys);
        // A new account reports its device without asking for a network first.
        var device = Assert.Single(Server.Devices);
        Assert.Equal(user.Uid, device["uid"]!.GetValue<string>());
        Assert.Equal(Orvo.SDK.Framework.Core.Firebase.Messaging.FirebaseMessagingManager.Instance.FcmToken, device["deviceToken"]!.GetValue<string>());
        Assert.True(ProtectedKeyStorage.IsProtected(Run(Props.GetString(PropertyKeys.AccountOrvoUser, ""))));

        // 2.5 s is short of the three-second delay, and the next 0.7 s bring the total to 3.2 s,
        // just past it.
        Pass(2.5);
        Assert.Null(State.FirebaseUser);
        Pass(0.7);
        StepUntil(() => State.FirebaseUser != null, "the cloud sign-in");
        Assert.Equal(user.Uid, State.FirebaseUser!.Uid);
        Assert.Equal(AccountDataStatus.Initialized, State.AccountDataStatus);

        // Read after the sign-in, so this is the secret that was really sent. The log is then
        // searched for it and for both tokens.
        var secret = Run(Props.GetAnonymousSecretKey());
        var log = AllLogText();
        Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain(user.Token, log);
        Assert.DoesNotContain(user.FirebaseToken, log);

        // A restart restores the stored account without a new sign-in.
        RestartApp();
        StartedAndInitialized();
        // The server's request list spans the restart, so a count still at one proves that the
        // stored account was used.
        Assert.Single(Server.RequestsFor("secret"));
        Assert.Equal(user.Uid, State.Uid);
        Assert.Equal(secret, ((AnonymousCredential)State.Credentials[AuthType.Anonymous]).SecretKey);
    }

    [Fact]
    public void With_the_server_down_the_start_is_retried_after_8_10_12_seconds_waiting_between_and_never_gives_up()
    {
        // Set without a count, so it holds until ClearFaults and every attempt in the loop fails.
        Server.SetFault("secret", Fault.Status500);
        StartAccount();
        StepUntil(() => State.AccountDataStatus == AccountDataStatus.Waiting, "the first failure");
        foreach (var delay in new[] { 8, 10, 12, 14 })
        {
            var before = Attempts("secret");
            // Stops half a second short of the delay to show that no attempt comes early; the step
            // after it must then see exactly one more.
            Pass(delay - 0.5);
            Assert.Equal(before, Attempts("secret"));
            Assert.Equal(AccountDataStatus.Waiting, State.AccountDataStatus);
            StepTimeUntil(() => Attempts("secret") == before + 1, "the attempt after " + delay + " s", 10);
            StepUntil(() => State.AccountDataStatus == AccountDataStatus.Waiting, "the next failure");
        }
        // The delay is 8 s plus 2 s per earlier retry, capped at 30: retry 10 gives 28, retry 11
        // would also give 30, and retry 40 stays there.
        Assert.Equal(new[] { 8, 10, 28, 30, 30 }, new[] { 0, 1, 10, 11, 40 }.Select(AccountManager.RetryDelaySeconds));

        Server.ClearFaults();
        // Five attempts have failed by now, so the next delay is 8 + 4 * 2 = 16 s, and 17 s covers
        // it.
        Pass(17);
        StepUntil(() => State.Initialized, "the start once the server answers");
        // A success clears the count, so a later series of failures would begin at 8 s again.
        Assert.Equal(0, State.InitRetryCount);
    }

    /// <summary>
    /// The answer to a Google login decides what becomes of the current account. A 409 moves an
    /// anonymous player over silently but needs consent from a signed-in one. A 404 ends in another
    /// account with Google bound, a 403 keeps the account and sets the credential aside, and a 500
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData("409 anonymous")]
    [InlineData("409 signed in")]
    [InlineData("404")]
    [InlineData("403")]
    [InlineData("500")]
    public void Binding_answers_are_told_apart_by_status(string answer)
    {
        var social = WithSocial();
        StartedAndInitialized();
        if (answer == "409 signed in")
        {
            // The host goes: the registry keeps its social source, and conflicts are declined from now on.
            Host.Account = null;
            // Binds a first Google account, so the player is no longer anonymous; the new id then
            // makes the next login a different Google account.
            Assert.True(Run(Manager.LoginWith(AuthType.Google)));
            social.NextId = "g-2";
        }
        // Taken after the optional first login and before the one under test. ToList copies the
        // keys, so the later comparison does not depend on the live collection.
        var before = State.Uid;
        var bound = State.Credentials.Keys.ToList();
        // The fault hits one request. Later Google requests, such as one made while switching
        // accounts, are answered normally.
        Server.SetFault("google", answer switch
        {
            "409 anonymous" or "409 signed in" => Fault.Status409,
            "404" => Fault.Status404,
            "403" => Fault.Status403,
            _ => Fault.Status500,
        }, times: 1);

        var ok = Run(Manager.LoginWith(AuthType.Google));

        switch (answer)
        {
            case "409 anonymous":
                Assert.True(ok);
                Assert.NotEqual(before, State.Uid);
                Assert.Equal(new[] { AuthType.Google }, State.Credentials.Keys);
                Assert.Equal("", Run(Props.GetString(PropertyKeys.AnonymousSecretKey, "")));
                // Finding exactly one event shows that the switch was reported once. Its silent
                // value is compared as text, since it may arrive as a bool or as a number.
                var e = Assert.Single(Cloud.Events, ev => ev.Name == "switch_account");
                Assert.Contains(e.Parameters, p => p.Name == "silent" && p.Value?.ToString() is "True" or "true" or "1");
                Assert.Contains(e.Parameters, p => p.Name == "auth" && (string?)p.Value == "Google");
                break;
            case "409 signed in":
                Assert.False(ok);
                Assert.Contains("User cancelled account switch!", Messages());
                Assert.Equal(before, State.Uid);
                break;
            case "404":
                Assert.True(ok);
                Assert.NotEqual(before, State.Uid);
                Assert.Contains(AuthType.Google, State.Credentials.Keys);
                break;
            case "403":
                // The login counts as a success although nothing new is bound: the credential goes
                // to the discrete set and is also saved under a key of its own.
                Assert.True(ok);
                Assert.Equal(bound, State.Credentials.Keys);
                Assert.Contains(AuthType.Google, State.DiscreteCredentials.Keys);
                Assert.NotEqual("", Run(Props.GetString(PropertyKeys.BuildDiscreteAuthCredentialKey(AuthType.Google), "")));
                break;
            default:
                Assert.False(ok);
                Assert.Equal(before, State.Uid);
                Assert.Equal(bound, State.Credentials.Keys);
                break;
        }
    }

    [Fact]
    public void An_accepted_conflict_switches_to_the_other_account()
    {
        var social = WithSocial();
        var host = (RecordingAccountDelegate)Host.Account!;
        StartedAndInitialized();
        // The first login binds Google and ends the anonymous state; without it the conflict would
        // be settled silently and the host not asked.
        Assert.True(Run(Manager.LoginWith(AuthType.Google)));
        var first = State.Uid;
        Assert.False(State.IsAnonymous);

        // The second Google account belongs to someone else on the server: the host agrees to switch.
        social.NextId = "g-2";
        host.ConflictAnswer = true;
        // Forgets the calls of the first login, so the order checked below belongs to the switch
        // alone.
        host.Calls.Clear();
        Server.SetFault("google", Fault.Status409, times: 1);
        var switched = Run(Manager.LoginWith(AuthType.Google));
        // On failure the last 25 log messages become the assert's text, which shows where the
        // switch stopped.
        Assert.True(switched, string.Join("\n", Messages().TakeLast(25)));

        Assert.NotEqual(first, State.Uid);
        Assert.Contains("Switch Account completed!", Messages());
        Assert.DoesNotContain(Messages(), m => m.StartsWith("switchSession", StringComparison.Ordinal));
        // Other host calls are filtered out; what matters is that consent comes first, then the
        // logout, then the new login.
        Assert.Equal(["conflict", "logout", "login Google"], host.Calls.Where(c => c is "conflict" or "logout" or "login Google"));
        var e = Assert.Single(Cloud.Events, ev => ev.Name == "switch_account");
        // The old uid has to be captured before the switch, because State.Uid already names the
        // new account here.
        Assert.Contains(e.Parameters, p => p.Name == "old_uid" && (string?)p.Value == first);
        Assert.Contains(e.Parameters, p => p.Name == "new_uid" && (string?)p.Value == State.Uid);
        Assert.Contains(e.Parameters, p => p.Name == "silent" && p.Value?.ToString() is "False" or "false" or "0");
    }

    [Fact]
    public void Logging_out_the_last_bound_credential_signs_in_anonymously_again()
    {
        var host = new RecordingAccountDelegate();
        Host.Account = host;
        StartedAndInitialized();
        // Kept before the logout, which replaces State.User with the next anonymous user.
        var old = State.User!;

        var loggedOut = Run(Manager.LogoutAsync(false, null));

        // LogoutAsync returns the user who left, not the one signed in afterwards.
        Assert.Equal(old.Uid, loggedOut!.Uid);
        Assert.Single(Server.RequestsFor("unbind"));
        // One request from the start and one from the sign-in after the logout; the second yields
        // a new uid, not the old account.
        Assert.Equal(2, Server.RequestsFor("secret").Count);
        Assert.NotEqual(old.Uid, State.Uid);
        Assert.Equal(new[] { AuthType.Anonymous }, State.Credentials.Keys);
        Assert.Contains("logout", host.Calls);
        Assert.Equal("anonymous login", host.Calls[^1]);
    }

    [Fact]
    public void A_refused_cloud_token_is_renewed_and_the_second_sign_in_succeeds()
    {
        // Makes the token issued at sign-in fail verification, while a renewed one passes, so the
        // cloud sign-in succeeds at its second try.
        Server.CloudKey = "not-the-cloud-key";
        StartedAndInitialized();
        Pass(3.2);
        StepUntil(() => State.FirebaseUser != null, "the cloud sign-in");
        // A single renewal request shows that the token was replaced once and not in a loop.
        Assert.Single(Server.RequestsFor("firebase"));
        Assert.Equal(State.Uid, State.FirebaseUser!.Uid);
        // The token that worked is kept with the user.
        var stored = Run(Props.LoadAccount()).OrvoUser!;
        // If the refused token stayed in the store, the next launch would begin with it again.
        Assert.Equal(State.User!.FirebaseToken, stored.FirebaseToken);
        Assert.True(Platform.Cloud.CloudTokens.TryVerify(stored.FirebaseToken, Platform.Cloud.CloudOptions.DevelopmentAuthKey, DateTimeOffset.UtcNow, out _, out _));
    }

    [Fact]
    public void A_cloud_user_of_another_uid_is_refused()
    {
        Server.CloudKey = "not-the-cloud-key";
        // The override applies to renewed tokens, so the first token must be refused as well, or
        // the foreign uid would never reach the client.
        Server.RenewUidOverride = "u-someone-else";
        StartedAndInitialized();
        // Calls the cloud sign-in directly, without waiting out the three-second delay of the
        // start.
        Assert.False(Run(Manager.AuthenticateFirebase()));
        Assert.Null(State.FirebaseUser);
        Assert.Contains(Messages(), m => m.StartsWith("firebaseUser[", StringComparison.Ordinal) && m.Contains("is not equal to currentOrvoUser"));
    }

    [Fact]
    public void Pending_deletions_go_only_with_their_own_token_and_never_for_the_signed_in_account()
    {
        // Gives the server a matching account and token, so this deletion is one that can succeed.
        Server.AddAccount("u-old", "at-old");
        // The server numbers its accounts: the first sign-in is u0001.
        Run(Props.SetString(PropertyKeys.BuildDeletedAccountHeadersKey("u-old"), "{\"X-ACCESS-TOKEN\":\"at-old\",\"X-EXTRA\":null}"));
        // Holds no access token, so no request may go out for it and its record stays.
        Run(Props.SetString(PropertyKeys.BuildDeletedAccountHeadersKey("u-none"), "{\"X-REASON\":\"user\"}"));
        // Names the uid that the coming sign-in will receive; although it carries a token, it must
        // be skipped, or the current account would be deleted.
        Run(Props.SetString(PropertyKeys.BuildDeletedAccountHeadersKey("u0001"), "{\"X-ACCESS-TOKEN\":\"at-stale\"}"));

        StartedAndInitialized();
        Assert.Equal("u0001", State.Uid);
        Pass(5.5);
        // Deletions belong to the start's own task, so its completion means that all three records
        // have been considered.
        StepUntil(() => _started!.IsCompleted, "the pending deletions");

        var delete = Assert.Single(Server.RequestsFor("delete"));
        Assert.Equal("at-old", delete.Headers["X-ACCESS-TOKEN"]);
        // A record is removed once its deletion has gone through; the two that were skipped
        // remain.
        var left = Run(Props.LoadValuesByTag(PropertyTags.DeletedAccount)).Data.Keys.Select(k => k.Name).OrderBy(n => n);
        Assert.Equal(new[] { "deleted_account_headers_u-none", "deleted_account_headers_u0001" }, left);
        Assert.Equal("u0001", State.Uid);
    }
}
