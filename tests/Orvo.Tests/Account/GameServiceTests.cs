/*
 * Starts the account manager in an app that has a game-service client id and checks which identity
 * ends up signed in. Start installs a recording host delegate around a scripted GameService, then
 * runs Prepare and Initialize and steps until the state is initialized. The GameService counts its
 * logins, and the tests use that count together with the server's requests and the delegate's
 * calls to tell a direct sign-in from a later binding.
 */
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Utils.Auth;

namespace Orvo.Tests.Account;

/// <summary>An app that offers the game service: its identity signs a new installation in, or is bound to an anonymous one.</summary>
public sealed class GameServiceTests : AccountTest
{
    protected override string GameServiceClientId => "game-client-1";

    /// <summary>
    /// Looked up on each use and not kept in a field, because RestartApp ends the managers and
    /// starts them again.
    /// </summary>
    private static AccountDataStore State => AccountDataStore.Instance;

    /// <summary>The game service's sign-in, failing the first <see cref="Failures"/> times (the player is not signed in to it yet).</summary>
    private sealed class GameService : IAuthCredentialDelegate
    {
        public int Failures;
        public int Logins;

        public AuthType AuthType => AuthType.Game;

        public Task Init() => Task.CompletedTask;

        public Task<bool> IsAuthChanged(Credential credential) => Task.FromResult(false);

        public Task<AuthResult> Login()
        {
            // Counted before the comparison: with Failures = 1 the first login gives 1 <= 1, an
            // error, and the second gives 2 <= 1, a success.
            Logins++;
            return Task.FromResult(Logins <= Failures
                ? AuthResult.Error(new InvalidOperationException("not signed in to the game service"))
                : AuthResult.Success(new SocialCredential(AuthType.Game, "player-1")));
        }

        public Task Logout() => Task.CompletedTask;

        /// <summary>
        /// Ignores the stored text and gives the same player as Login, so a restored credential
        /// names the same identity.
        /// </summary>
        public Credential DeserializeCredential(string data) => new SocialCredential(AuthType.Game, "player-1");
    }

    private (RecordingAccountDelegate Host, GameService Game) Start(int failures)
    {
        var game = new GameService { Failures = failures };
        var host = new RecordingAccountDelegate(game);
        // The delegate must be in place before Prepare, since it is what supplies the game service
        // as a sign-in method.
        Host.Account = host;
        Run(AccountManager.Prepare());
        _ = AccountManager.Instance.Initialize();
        StepUntil(() => State.Initialized, "the account start");
        return (host, game);
    }

    [Fact]
    public void A_new_installation_signs_in_with_the_game_service_identity()
    {
        var (host, _) = Start(failures: 0);
        // The account start may finish before the credential is in the state, so the binding is
        // waited for separately.
        StepUntil(() => State.Credentials.ContainsKey(AuthType.Game), "the game credential bound");

        Assert.False(State.IsAnonymous);
        Assert.NotEmpty(Server.RequestsFor("google-play-gaming"));
        // The anonymous sign-in posts to "secret"; no such request means that no anonymous account
        // was made on the way.
        Assert.Empty(Server.RequestsFor("secret"));
        Assert.Contains("login Game", host.Calls);
        Assert.DoesNotContain("anonymous login", host.Calls);
    }

    [Fact]
    public void An_anonymous_start_binds_the_game_service_once_it_answers()
    {
        var (host, game) = Start(failures: 1);
        StepUntil(() => State.Credentials.ContainsKey(AuthType.Game), "the game credential bound");

        // One failed login at the start, then the one that was bound.
        Assert.Equal(2, game.Logins);
        Assert.Contains("anonymous login", host.Calls);
        Assert.Contains(Messages(), m => m.StartsWith("setCurrentBindCredentialStrategy success!", StringComparison.Ordinal));
        var uid = State.Uid;

        // The strategy is stored: the next start asks the game service for nothing more.
        RestartApp();
        // The same GameService goes into the new delegate, so its count carries on across the
        // restart and a further login would make it 3.
        Host.Account = new RecordingAccountDelegate(game);
        Run(AccountManager.Prepare());
        _ = AccountManager.Instance.Initialize();
        StepUntil(() => State.Initialized, "the second start");
        // Gives a late login time to happen before the count is checked again.
        Pass(5);
        Assert.Equal(2, game.Logins);
        Assert.Equal(uid, State.Uid);
    }
}
