/*
 * Checks the registry of sign-in sources, the agent that signs in with retries, and the equality
 * of credentials. The registry is static, so it is reset before and after each test. Source stands
 * behind the registry and Provider behind the agent; both count their calls, which lets a test
 * tell whether something was asked at all and how often. Retry delays pass through simulated
 * frames, not real time.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Auth;

namespace Orvo.Tests.Services;

public sealed class CredentialTests : ServiceTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them. The first
    /// test depends on it, since it expects the registry to be uninitialized.
    /// </summary>
    public CredentialTests() => AuthCredentialManager.ResetForTests();

    public override void Dispose()
    {
        AuthCredentialManager.ResetForTests();
        base.Dispose();
    }

    private sealed class Body(string token) : IAuthBody
    {
        public string Token { get; } = token;
        public string ToJson() => "{\"token\":\"" + Token + "\"}";
        public bool Equals(IAuthBody? other) => other is Body b && b.Token == Token;
        public override bool Equals(object? obj) => obj is IAuthBody b && Equals(b);
        public override int GetHashCode() => Token.GetHashCode(StringComparison.Ordinal);
        /// <summary>
        /// A fixed text, so the credential's own ToString can be checked and the token does not
        /// show up in it.
        /// </summary>
        public override string ToString() => "body";
    }

    private sealed class TestCredential(AuthType type, string token) : Credential
    {
        public override AuthType AuthType { get; } = type;
        public override IAuthBody AuthBody { get; } = new Body(token);
        public override bool IsValid => true;
        /// <summary>
        /// Returns the bare token instead of JSON, which pairs with DeserializeCredential in
        /// Source: the data given there becomes the token again.
        /// </summary>
        public override string ToJson() => token;
    }

    private sealed class Source(AuthType type, bool failInit = false) : IAuthCredentialDelegate
    {
        /// <summary>
        /// Raised before the outcome is decided, so a failing start is counted as well.
        /// </summary>
        public int Inits;
        public AuthType AuthType { get; } = type;

        public Task Init()
        {
            Inits++;
            // The failure arrives through the returned task and not as an exception thrown by the
            // call, as it would from an asynchronous service.
            return failInit ? Task.FromException(new InvalidOperationException("no service")) : Task.CompletedTask;
        }

        /// <summary>
        /// Answers true without looking at the credential, so a false from the registry can only
        /// mean that no source was asked.
        /// </summary>
        public Task<bool> IsAuthChanged(Credential credential) => Task.FromResult(true);
        public Task<AuthResult> Login() => Task.FromResult(AuthResult.Success(new TestCredential(AuthType, "t")));
        public Task Logout() => Task.CompletedTask;
        public Credential DeserializeCredential(string data) => new TestCredential(AuthType, data);
    }

    [Fact]
    public void The_registry_keeps_the_first_source_of_a_kind_and_sources_whose_start_failed()
    {
        Assert.Equal("AuthCredentialManager is not initialized.", Assert.Throws<InvalidOperationException>(() => AuthCredentialManager.Instance).Message);

        var first = new Source(AuthType.Anonymous);
        var second = new Source(AuthType.Anonymous);
        var broken = new Source(AuthType.Google, failInit: true);
        // Two sources of the same kind and one whose start fails. The first of a kind wins, and
        // the duplicate is dropped with a warning before its Init is called, which is why the
        // counts below are 1 and 0.
        Run(AuthCredentialManager.Initialize(new IAuthCredentialDelegate[] { first, second, broken }));

        var registry = AuthCredentialManager.Instance;
        Assert.Equal(new[] { AuthType.Anonymous, AuthType.Google }, registry.SupportedAuthTypes);
        Assert.Same(first, registry.SupportedAuthCredentialDelegates[0]);
        Assert.Equal((1, 0), (first.Inits, second.Inits));
        Assert.Equal(1, Count(LogLevel.Warning, "Warning: Duplicate delegate found for Anonymous"));
        Assert.Equal(1, Count(LogLevel.Info, "[Anonymous] Account init"));
        Assert.Equal(1, Count(LogLevel.Info, "AuthCredentialDelegate[Anonymous] init completed!"));
        // The failed start is logged and Initialize still completes. The source stays registered,
        // which the deserialization below confirms by getting its credential from it.
        Assert.True(Logged(LogLevel.Warning, "Delegate init error! System.InvalidOperationException: no service"));

        Assert.Equal("google", Assert.IsType<TestCredential>(registry.DeserializeCredential(AuthType.Google, "g")).LogoutBody.Provider);
        Assert.True(Wait(registry.IsAuthChanged(new TestCredential(AuthType.Anonymous, "a"))));
    }

    [Fact]
    public void Kinds_without_a_source_answer_without_throwing_except_on_logout()
    {
        Run(AuthCredentialManager.Initialize(new[] { new Source(AuthType.Anonymous) }));
        var registry = AuthCredentialManager.Instance;

        // Login reports the missing source inside the result, so callers have to look at the code
        // or IsSuccess and cannot rely on an exception.
        var result = Wait(registry.LoginWith(AuthType.Facebook));
        Assert.Equal(AuthCode.Error, result.Code);
        Assert.False(result.IsSuccess);
        Assert.Null(result.Credential);
        Assert.Equal("Delegate not found", result.ErrorCause!.Message);
        // The remaining questions have quiet answers, false and null. Logout has no value to
        // return, so there the missing source comes out as an exception.
        Assert.False(Wait(registry.IsAuthChanged(new TestCredential(AuthType.Apple, "x"))));
        Assert.Null(registry.DeserializeCredential(AuthType.Game, "x"));
        Assert.Equal("Delegate not found", Fails<Exception>(registry.Logout(AuthType.Facebook)).Message);
        Assert.True(Wait(registry.LoginWith(AuthType.Anonymous)).IsSuccess);
    }

    /// <summary>
    /// Refuses the first given number of sign-ins and accepts the later ones. With 1, attempt 1 is
    /// refused and attempt 2 succeeds; with int.MaxValue none succeeds within a test. The attempt
    /// number goes into the message, so a log line can be matched to its attempt.
    /// </summary>
    private sealed class Provider(int failures, bool initializes = true) : IAuthCredentialProvider
    {
        public int Attempts;
        public bool Initialize() => initializes;

        public Task SignIn()
        {
            Attempts++;
            return Attempts <= failures ? Task.FromException(new InvalidOperationException("refused " + Attempts)) : Task.CompletedTask;
        }

        public Task<Credential> GetCredential() => Task.FromResult<Credential>(new TestCredential(AuthType.Anonymous, "c"));
    }

    [Fact]
    public void Sign_in_with_retries_tries_three_times_one_second_apart()
    {
        var provider = new Provider(failures: int.MaxValue);
        var task = new AuthCredentialAgent(provider).SignIn(enableRetry: true);
        // The first attempt is made within the call itself, before a frame has passed.
        Assert.Equal(1, provider.Attempts);
        // 55 frames of 1/60 second are about 0.92 seconds, still short of the delay. Ten more make
        // about 1.08 and bring the second attempt, and 65 further frames cover the next second and
        // the third attempt. The margins keep the test from depending on the exact frame.
        Step(55, 1f / 60f);
        Assert.Equal(1, provider.Attempts);
        Step(10, 1f / 60f);
        Assert.Equal(2, provider.Attempts);
        Step(65, 1f / 60f);
        Assert.Equal(3, provider.Attempts);

        // Once the attempts are used up, the agent reports its own exception and not the
        // provider's last one, which is found only in the log.
        var e = Fails<CredentialException>(task);
        Assert.Equal(CredentialErrorCode.AuthenticationFailed, e.ErrorCode);
        Assert.Equal("Failed to sign in after 3 attempts", e.Message);
        Assert.Equal(3, provider.Attempts);
        Assert.Equal(1, Count(LogLevel.Warning, "sign-in attempt 3 failed: refused 3"));
        // The number in the message is that of the coming attempt, so 3/3 is the last one and 4/3
        // must not appear.
        Assert.Equal(1, Count(LogLevel.Info, "Retrying sign-in in 1000ms (Attempt 3/3)"));
        Assert.Equal(0, Count(LogLevel.Info, "Retrying sign-in in 1000ms (Attempt 4/3)"));
    }

    [Fact]
    public void Sign_in_ends_at_the_first_success_or_without_retries_at_the_first_failure()
    {
        var provider = new Provider(failures: 1);
        var agent = new AuthCredentialAgent(provider);
        // One refusal, then success: the agent stops at attempt 2 and leaves the third unused.
        Run(agent.SignIn(enableRetry: true));
        Assert.Equal(2, provider.Attempts);

        var once = new Provider(failures: 1);
        // Without retries the provider's exception comes through unchanged, unlike the
        // CredentialException that follows a series of failed attempts.
        Assert.Equal("refused 1", Fails<InvalidOperationException>(new AuthCredentialAgent(once).SignIn(enableRetry: false)).Message);
        Assert.Equal(1, once.Attempts);

        // The provider signals a failed start with false, and the agent turns that into an
        // exception with its own error code.
        var init = Fails<CredentialException>(new AuthCredentialAgent(new Provider(0, initializes: false)).Initialize());
        Assert.Equal((CredentialErrorCode.InitializationFailed, "Failed to initialize credential provider"), (init.ErrorCode, init.Message));
    }

    [Fact]
    public void Credentials_are_equal_by_kind_and_body()
    {
        // Separate instances with the same kind and token must be equal and share a hash code. The
        // kind counts as much as the body: the same token under Apple is another credential.
        var a = new TestCredential(AuthType.Google, "t");
        Assert.Equal(a, new TestCredential(AuthType.Google, "t"));
        Assert.Equal(a.GetHashCode(), new TestCredential(AuthType.Google, "t").GetHashCode());
        Assert.NotEqual(a, new TestCredential(AuthType.Apple, "t"));
        Assert.NotEqual(a, new TestCredential(AuthType.Google, "u"));
        Assert.Equal("Credential{authType:Google token:body}", a.ToString());
        // The logout body names the provider in lower case and does not carry the token.
        Assert.Equal("{\"provider\":\"google\"}", a.LogoutBody.ToJson());
        Assert.True(new TestCredential(AuthType.Game, "g").IsGaming);
    }
}
