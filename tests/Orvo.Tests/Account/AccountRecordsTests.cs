/*
 * Tests the account state and its records against an in-memory property store: change notices,
 * JSON round trips, masking of secrets, and what is written to and rebuilt from stored rows. The
 * constructor puts a new store behind AppProperty, and Dispose takes it away and resets the
 * credential registry, because both are static and would otherwise reach the next test.
 * Asynchronous calls go through Run, which steps the engine until the task ends. Tests that load
 * stored social credentials call Registry first, since the delegate for an auth type is what reads
 * its entry.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Account.Anonymous;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Utils;
using R3;
using Platform.Security;

namespace Orvo.Tests.Account;

/// <summary>The account state, its records, their persistence and the anonymous credential, without a server.</summary>
public sealed class AccountRecordsTests : OrvoTest
{
    private static AccountDataStore State => AccountDataStore.Instance;
    /// <summary>
    /// Shared between tests, which vary it through CopyWith and leave it unchanged. Its two tokens
    /// are distinctive words, so a test can search stored rows for them.
    /// </summary>
    private static readonly OrvoUser User = new("u1", "access-token", "cloud-token", 1766800000000UL, "uid2-x");
    private readonly MemoryProperties _props = new();

    public AccountRecordsTests()
    {
        UseEngineContext();
        AppProperty.SetMock(_props);
    }

    /// <summary>
    /// Undoes this class's own static changes before the base class tears down the rest.
    /// </summary>
    public override void Dispose()
    {
        AppProperty.SetMock(null);
        AuthCredentialManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Steps the engine instead of blocking, as a task that needs further frames would never finish
    /// under a plain wait. GetResult then rethrows the task's own exception, not an
    /// AggregateException.
    /// </summary>
    private static T Run<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// For tasks without a value. GetResult is still called, so a failed save throws here instead
    /// of passing unnoticed.
    /// </summary>
    private static void Run(Task task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Columns are signed in, bound types, expected. The last row matters: a user with no
    /// credential at all is not anonymous, so a missing social credential is not enough.
    /// </summary>
    public static TheoryData<bool, AuthType[], bool> AnonymousCases => new()
    {
        { false, new AuthType[0], true },
        { true, new[] { AuthType.Anonymous }, true },
        { true, new[] { AuthType.Anonymous, AuthType.Google }, false },
        { true, new AuthType[0], false },
    };

    [Theory]
    [MemberData(nameof(AnonymousCases))]
    public void IsAnonymous_holds_without_a_user_or_with_the_anonymous_credential_alone(bool signedIn, AuthType[] bound, bool expected)
    {
        if (signedIn) State.UpdateOrvoUser(User);
        foreach (var type in bound) State.BindCredential(type == AuthType.Anonymous ? new AnonymousCredential("s") : new SocialCredential(type, "g"));
        Assert.Equal(expected, State.IsAnonymous);
    }

    [Fact]
    public void A_burst_of_changes_within_100_ms_gives_one_account()
    {
        var seen = new List<Orvo.SDK.Framework.Core.Account.Data.Account>();
        using var _ = State.ObservableAccount.Subscribe(seen.Add);
        // The five changes follow each other without a frame between them, so they fall into one
        // window.
        State.UpdateOrvoUser(User);
        State.BindCredential(new AnonymousCredential("s"));
        State.AddDiscreteCredential(new SocialCredential(AuthType.Google, "g"));
        State.UpdateFirebaseUser(new Platform.Cloud.CloudUser("u1"));
        State.UpdateDeviceInfo(new Orvo.SDK.Framework.Utils.Device.DeviceInfo { DeviceId = "d" });
        // Five frames of 10 ms make 50 ms, still inside the window; ten of 20 ms add 200 ms and
        // pass its end.
        Step(5, 0.01f);
        Step(10, 0.02f);
        // The one account published carries all five changes, down to the device that was set
        // last.
        var account = Assert.Single(seen);
        Assert.Equal("u1", account.Uid);
        Assert.Equal("d", account.Device!.DeviceId);
        Assert.Single(account.Credentials);
        Assert.Single(account.DiscreteCredentials);
    }

    [Fact]
    public void TransitionTo_with_another_expected_status_publishes_nothing()
    {
        var seen = new List<AccountDataStatus>();
        State.TransitionTo(AccountDataStatus.Waiting);
        // Subscribing delivers the current status at once, which is why Waiting is already in the
        // list before any transition is tried.
        using var _ = State.ObservableStatus.Subscribe(seen.Add);
        // The second argument is the status the caller expects. The state is Waiting, not
        // Initializing, so the call returns false and nothing is published; the call below names
        // Waiting and goes through.
        Assert.False(State.TransitionTo(AccountDataStatus.Initialized, AccountDataStatus.Initializing));
        Assert.Equal(new[] { AccountDataStatus.Waiting }, seen);
        Assert.True(State.TransitionTo(AccountDataStatus.Initializing, AccountDataStatus.Waiting));
        Assert.Equal(AccountDataStatus.Initializing, State.AccountDataStatus);
    }

    [Fact]
    public void The_user_copies_keeps_its_members_and_hides_its_tokens()
    {
        var copy = User.CopyWith(firebaseToken: "new-cloud");
        Assert.Equal(("u1", "access-token", "new-cloud", 1766800000000UL, "uid2-x"), (copy.Uid, copy.Token, copy.FirebaseToken, copy.CreatedAtTimestamp, copy.Uid2Identity));
        // The copy differs in its cloud token alone, so IsSame has to compare tokens and not just
        // the uid.
        Assert.False(User.IsSame(copy));
        Assert.True(User.IsSame(User.CopyWith()));

        // Members missing from the JSON get default values instead of failing the read; a user
        // without tokens then counts as not valid.
        var read = OrvoUser.FromJson("{\"uid\":\"u9\",\"newUser\":true}");
        Assert.Equal(("u9", "", "", 0UL, true), (read.Uid, read.Token, read.FirebaseToken, read.CreatedAtTimestamp, read.NewUser));
        Assert.False(read.IsValid);
        Assert.True(OrvoUser.FromJson(User.ToJson()).IsSame(User));
        Assert.Equal("OrvoUser{uid: u1, token: ******, newUser: False, firebaseToken: ******, createdAtTimestamp: 1766800000000, uid2Identity: uid2-x}", User.ToString());
    }

    [Fact]
    public void ToKvData_lists_the_user_the_anonymity_and_the_socials()
    {
        State.UpdateOrvoUser(User);
        State.BindCredential(new AnonymousCredential("s"));
        // The order of the pairs is compared too, so reordering the list breaks this test.
        Assert.Equal(new[] { ("User Id", "u1"), ("isAnonymous", "True"), ("Socials", "Anonymous") }, State.ToKvData());
    }

    [Fact]
    public void FirebaseTokenData_reads_case_blind_and_quotes_bad_input_short_and_masked()
    {
        // The all-lower-case name in the JSON still fills FirebaseToken, and the comparison is by
        // value.
        Assert.Equal(new FirebaseTokenData("u1", "t"), FirebaseTokenData.FromJson("{\"uid\":\"u1\",\"firebasetoken\":\"t\"}"));
        Assert.Equal("json", Assert.Throws<ArgumentException>(() => FirebaseTokenData.FromJson("")).ParamName);
        // The JSON literal null parses without error but yields no object, so it is reported
        // differently from empty input.
        Assert.Equal("反序列化返回null", Assert.Throws<InvalidOperationException>(() => FirebaseTokenData.FromJson("null")).Message);

        var secret = new string('s', 250);
        var bad = "{\"FirebaseToken\":\"" + secret + "\",";
        // The opening takes 18 characters, the token 250 and the ending 2, which makes 270; thirty
        // more fill it up to 300 and leave the JSON malformed.
        bad += new string('x', 300 - bad.Length);
        var e = Assert.Throws<InvalidOperationException>(() => FirebaseTokenData.FromJson(bad));
        Assert.StartsWith("反序列化FirebaseTokenData时出错: ", e.Message);
        // The quoted input is cut inside the token, so its closing quote is gone. Masking has to
        // cover an unfinished value as well, or part of the token would show.
        Assert.EndsWith(". 输入JSON: {\"FirebaseToken\":\"******...", e.Message);
        Assert.DoesNotContain("sss", e.Message);
        Assert.NotNull(e.InnerException);
        Assert.Equal("FirebaseTokenData{uid: u1, firebaseToken: ******}", new FirebaseTokenData("u1", "t").ToString());

        // Here the value is complete and the input short, so the quote is kept whole with just the
        // value masked.
        var info = Assert.Throws<InvalidOperationException>(() => UserAuthInfo.FromJson("{\"Secret\":\"hidden\" nope}"));
        Assert.Contains("\"Secret\":\"******\"", info.Message);
        Assert.DoesNotContain("hidden", info.Message);
    }

    [Fact]
    public void The_anonymous_secret_is_stable_until_cleared()
    {
        // The first read creates the secret and stores it; later reads return the stored one until
        // it is cleared, and the read after that makes another.
        var first = Run(_props.GetAnonymousSecretKey());
        Assert.Equal(36, first.Length);
        Assert.Equal(first, Run(_props.GetAnonymousSecretKey()));
        Run(_props.ClearAnonymousSecretKey());
        Assert.NotEqual(first, Run(_props.GetAnonymousSecretKey()));
    }

    [Fact]
    public void The_anonymous_credential_sends_the_secret_alone_and_never_shows_it()
    {
        // Reading the secret first puts it in the store, so both logins below pick up the same
        // one.
        var secret = Run(_props.GetAnonymousSecretKey());
        var a = (AnonymousCredential)Run(new AnonymousAuthCredentialDelegate().Login()).Credential!;
        var b = (AnonymousCredential)Run(new AnonymousAuthCredentialDelegate().Login()).Credential!;
        // Two logins build separate bodies that are equal by content, and the credentials'
        // equality must hold across them.
        Assert.NotSame(a.AuthBody, b.AuthBody);
        Assert.Equal(a.AuthBody, b.AuthBody);
        Assert.Equal(a, b);

        using var body = System.Text.Json.JsonDocument.Parse(a.AuthBody.ToJson());
        // Single throws if the body has a second property, so this also proves that nothing else
        // is sent.
        Assert.Equal(("secret", secret), body.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).Single());
        Assert.Equal(secret, AnonymousCredential.FromJson(a.ToJson()).SecretKey);
        // The saved form names the secret "srk", while the body sent to the server calls it
        // "secret". They are separate formats, and rows already saved depend on the first.
        Assert.Contains("\"srk\"", a.ToJson());
        Assert.Equal("AnonymousLoginAuthBody{Secret: ******}", a.AuthBody.ToString());
        Assert.DoesNotContain(secret, a.ToString());
        // ArgumentException adds the bracketed parameter name to the message by itself.
        Assert.Equal("JSON string cannot be null or empty (Parameter 'json')", Assert.Throws<ArgumentException>(() => AnonymousCredential.FromJson("")).Message);
        Assert.Equal("Deserialization returned null", Assert.Throws<InvalidOperationException>(() => AnonymousCredential.FromJson("null")).Message);
    }

    /// <summary>
    /// Registers the anonymous delegate first and then the given ones. The registry is static, and
    /// Dispose resets it.
    /// </summary>
    private void Registry(params IAuthCredentialDelegate[] extra)
    {
        var t = AuthCredentialManager.Initialize(new IAuthCredentialDelegate[] { new AnonymousAuthCredentialDelegate() }.Concat(extra));
        StepUntil(() => t.IsCompleted);
        t.GetAwaiter().GetResult();
    }

    [Fact]
    public void LoadAccount_rebuilds_the_account_from_its_rows()
    {
        // LoadAccount needs the Google delegate to turn the stored entries back into credentials.
        Registry(new ScriptedSocial());
        var secret = Run(_props.GetAnonymousSecretKey());
        Run(_props.SetAccountOrvoUser(User));
        Run(_props.SetAccountDevice(new Orvo.SDK.Framework.Utils.Device.DeviceInfo { DeviceId = "d1", DeviceToken = "push" }));
        Run(SaveCredential(new SocialCredential(AuthType.Google, "g-7")));
        // Same auth type as the line above but another id: bound and discrete credentials have
        // separate keys, so g-8 must not overwrite g-7.
        Run(_props.SaveDiscreteCredential(new SocialCredential(AuthType.Google, "g-8")));

        var account = Run(_props.LoadAccount());
        Assert.True(account.OrvoUser!.IsSame(User));
        Assert.Equal("d1", account.Device!.DeviceId);
        // The secret stands for the anonymous credential, though no anonymous entry was saved.
        Assert.Equal(secret, ((AnonymousCredential)account.Credentials[AuthType.Anonymous]).SecretKey);
        Assert.Equal("g-7", ((SocialCredential)account.Credentials[AuthType.Google]).Id);
        Assert.Equal("g-8", ((SocialCredential)account.DiscreteCredentials[AuthType.Google]).Id);

        // A credential its delegate cannot read is left out; the rest still loads.
        Run(_props.SetString(PropertyKeys.BuildAuthCredentialKey(AuthType.Google), "{not json"));
        // Loads again from the rows, so the damaged entry is met during loading and not hidden by
        // the earlier result.
        account = Run(_props.LoadAccount());
        Assert.False(account.Credentials.ContainsKey(AuthType.Google));
        Assert.True(account.Credentials.ContainsKey(AuthType.Anonymous));
    }

    private Task SaveCredential(Credential c) => _props.SaveCredential(c);

    [Fact]
    public void Credentials_and_tokens_are_sealed_at_rest_and_a_plain_row_is_sealed_when_read()
    {
        Registry(new ScriptedSocial());
        var secret = Run(_props.GetAnonymousSecretKey());
        Run(_props.SetAccountOrvoUser(User));
        Run(SaveCredential(new SocialCredential(AuthType.Google, "g-7")));
        // The repeated save checks the history row: google must be listed once there, not twice.
        Run(SaveCredential(new SocialCredential(AuthType.Google, "g-7")));

        // GetString returns the rows as stored, without the unsealing that the typed readers do.
        var rows = new[] { PropertyKeys.AnonymousSecretKey, PropertyKeys.AccountOrvoUser, PropertyKeys.BuildAuthCredentialKey(AuthType.Google) }
            .Select(k => Run(_props.GetString(k, ""))).ToList();
        Assert.All(rows, r => Assert.True(ProtectedKeyStorage.IsProtected(r)));
        // The mark of a sealed row is not enough on its own, so the rows are also searched for the
        // plain values.
        Assert.DoesNotContain(rows, r => r.Contains(secret) || r.Contains("access-token") || r.Contains("cloud-token") || r.Contains("g-7"));
        Assert.Equal("google", Run(_props.GetString(PropertyKeys.HistoricalSocialAuths, "")));

        // A row an earlier version wrote in the clear is read as it stands and written back sealed.
        Run(_props.SetString(PropertyKeys.AccountOrvoUser, User.CopyWith(token: "plain-token").ToJson()));
        // The load does two things: it returns the plain token and rewrites the row. The row must
        // therefore be read after it.
        Assert.Equal("plain-token", Run(_props.LoadAccount()).OrvoUser!.Token);
        var row = Run(_props.GetString(PropertyKeys.AccountOrvoUser, ""));
        Assert.True(ProtectedKeyStorage.IsProtected(row));
        Assert.DoesNotContain("plain-token", row);
    }

    [Fact]
    public void The_binding_strategy_reads_back_and_is_none_when_unknown()
    {
        // With nothing stored the answer is null, not a default strategy, so a caller can tell
        // unset from chosen.
        Assert.Null(Run(_props.GetCurrentBindCredentialStrategy(AuthType.Game)));
        Run(_props.SetCurrentBindCredentialStrategy(AuthType.Game, BindCredentialStrategy.ForceBind));
        // ForceBind is stored as the word "replace". Saved rows depend on that text, so changing
        // it would leave them unreadable.
        Assert.Equal("replace", Run(_props.GetString(PropertyKeys.BuildBindCredentialStrategy(AuthType.Game), "")));
        Assert.Equal(BindCredentialStrategy.ForceBind, Run(_props.GetCurrentBindCredentialStrategy(AuthType.Game)));
    }
}
