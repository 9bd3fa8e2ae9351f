using System.Text.Json;
using Engine;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Firebase.Messaging;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Startup;
using Orvo.Tests.Utils;

namespace Orvo.Tests.Account;

/// <summary>
/// Base of the account tests: a loopback account server that the SDK's server client talks to, a started SDK
/// whose app id the server knows, a property store in memory, a network, and the push token fetched.
/// </summary>
public abstract class AccountTest : SdkTest
{
    protected AccountTest()
    {
        try
        {
            Server = StartServer();
            AppProperty.SetMock(Props);
            StartApp();
        }
        catch
        {
            // xunit calls no Dispose after a failed constructor: stop here, and leave the runner its own context,
            // or its report of the failure would wait on the engine's, which nobody steps any more.
            Cleanup();
            SynchronizationContext.SetSynchronizationContext(null);
            throw;
        }
    }

    /// <summary>Whether the push token is fetched before each test starts.</summary>
    protected virtual bool FetchPushToken => true;

    /// <summary>The app's game-service client id (none: the game service is not offered).</summary>
    protected virtual string GameServiceClientId => "";

    private void StartApp()
    {
        SetNetwork(NetworkConnection.Wifi);
        OrvoSdk.EnsureCreated(new AccountSpec(Server.AppId, GameServiceClientId), Host, new OrvoRoot(null, 0));
        UseServer(Server);
        if (!FetchPushToken) return;
        FirebaseMessagingManager.Instance.Initialize();
        // The first test of a run pays for the first start of everything: a longer wait than StepUntil's.
        var deadline = Environment.TickCount64 + 60_000;
        while (FirebaseMessagingManager.Instance.FcmToken.Length == 0)
        {
            Assert.True(Environment.TickCount64 < deadline, "the push token did not arrive within 60 s");
            Step(1, 0);
            Thread.Yield();
        }
    }

    /// <summary>Ends the process's managers and starts them again over the same stored properties and server.</summary>
    protected void RestartApp()
    {
        EngineLoop.Reset();
        UseEngineContext();
        AuthCredentialManager.ResetForTests();
        StartApp();
    }

    protected LoopbackAccountServer Server { get; } = null!;

    internal MemoryProperties Props { get; } = new();

    internal AccountProtocol Host { get; } = new();

    private readonly List<LoopbackAccountServer> _servers = new();

    protected LoopbackAccountServer StartServer()
    {
        var server = Task.Run(LoopbackAccountServer.StartAsync).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    private readonly List<HostilePeer> _peers = new();

    /// <summary>A hostile peer that stops with the test.</summary>
    protected HostilePeer StartHostilePeer()
    {
        var peer = Task.Run(HostilePeer.StartAsync).GetAwaiter().GetResult();
        _peers.Add(peer);
        return peer;
    }

    /// <summary>The SDK's client pointed at <paramref name="release"/> (and <paramref name="dev"/> in debug mode).</summary>
    protected static void UseServer(LoopbackAccountServer release, LoopbackAccountServer? dev = null, bool debugMode = false)
        => OrvoApi.Instance.SetMockSaaSApi(new OrvoSaaSApiBuilder(() => debugMode, release.Host, (dev ?? release).Host));

    protected static void SetNetwork(NetworkConnection connection)
    {
        var current = NetworkUtils.CurrentTrack;
        NetworkUtils.ConnectivityTrackSubject.OnNext(current.Update(connection == NetworkConnection.None
            ? Array.Empty<NetworkConnection>() : new[] { connection }));
    }

    protected static T Run<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        return task.GetAwaiter().GetResult();
    }

    protected static void Run(Task task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps <paramref name="seconds"/> of loop time in frames of <paramref name="dt"/> (at most the loop's longest frame, 1/3 s).</summary>
    protected static void Pass(double seconds, float dt = 0.1f)
    {
        for (var i = 0; i < (int)System.Math.Round(seconds / dt); i++)
        {
            Step(1, dt);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> one by one until <paramref name="condition"/> holds, at most
    /// <paramref name="frames"/> of them, and no further: what follows an off-thread answer then waits in
    /// frames that let no time pass.
    /// </summary>
    protected static void StepTimeUntil(Func<bool> condition, string what, int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Step(1, dt);
            Thread.Yield();
        }
        Assert.True(condition(), what + " did not happen within " + frames + " frames");
    }

    protected static string Member(string json, string name) => JsonDocument.Parse(json).RootElement.GetProperty(name).GetString()!;

    protected string AllLogText()
    {
        lock (Logs) return string.Join("\n", Logs.Select(l => l.Message));
    }

    private void Cleanup()
    {
        foreach (var s in _servers)
        {
            try { Task.Run(() => s.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(15)); }
            catch (AggregateException) { }
        }
        _servers.Clear();
        foreach (var p in _peers)
        {
            try { Task.Run(() => p.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(15)); }
            catch (AggregateException) { }
        }
        _peers.Clear();
        AppProperty.SetMock(null);
        AuthCredentialManager.ResetForTests();
    }

    public override void Dispose()
    {
        try
        {
            Cleanup();
        }
        finally
        {
            base.Dispose();
        }
    }

    internal sealed class AccountSpec(string saasAppId, string gameServiceClientId = "")
        : AppSpec("Test", "qa", new AppDetails(saasAppId, "", "", "", "", "", "", "", "", "com.kestrolan.test", "", "", gameServiceClientId), new Deployment(), null, null, null);

    internal sealed class AccountProtocol : IOrvoSdkProtocol
    {
        public IAccountAuthDelegate? Account { get; set; }

        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => Account;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }
}

/// <summary>A social identity for the tests: its body is {"id": …}.</summary>
internal sealed class SocialCredential(AuthType type, string id) : Credential
{
    public string Id { get; } = id;

    public override AuthType AuthType { get; } = type;

    public override IAuthBody AuthBody => new Body(Id);

    public override bool IsValid => Id.Length > 0;

    public override string ToJson() => JsonSerializer.Serialize(new { id = Id });

    private sealed class Body(string id) : IAuthBody
    {
        public string ToJson() => JsonSerializer.Serialize(new { id });

        public bool Equals(IAuthBody? other) => other is Body b && b.ToJson() == ToJson();

        public override bool Equals(object? obj) => obj is IAuthBody b && Equals(b);

        public override int GetHashCode() => id.GetHashCode(StringComparison.Ordinal);

        public override string ToString() => "SocialBody{id: " + id + "}";
    }
}

/// <summary>A scripted social sign-in: each login gives the credential <see cref="NextId"/> names.</summary>
internal sealed class ScriptedSocial(AuthType type = AuthType.Google) : IAuthCredentialDelegate
{
    public string NextId { get; set; } = "g-1";
    public int Logouts;

    public AuthType AuthType { get; } = type;

    public Task Init() => Task.CompletedTask;

    public Task<bool> IsAuthChanged(Credential credential) => Task.FromResult(false);

    public Task<AuthResult> Login() => Task.FromResult(AuthResult.Success(new SocialCredential(AuthType, NextId)));

    public Task Logout()
    {
        Logouts++;
        return Task.CompletedTask;
    }

    public Credential DeserializeCredential(string data) => new SocialCredential(AuthType, JsonDocument.Parse(data).RootElement.GetProperty("id").GetString()!);
}

/// <summary>The host's account delegate, answering conflicts as told and recording every call.</summary>
internal sealed class RecordingAccountDelegate(params IAuthCredentialDelegate[] extra) : IAccountAuthDelegate
{
    public bool ConflictAnswer { get; set; }
    public readonly List<string> Calls = new();

    public Task<List<IAuthCredentialDelegate>> BuildSupportedAuthCredentialDelegates() => Task.FromResult(extra.ToList());

    public Task<bool> OnLogin(AccountAuth auth) => Record("login " + auth.Credential.AuthType);

    public Task<bool> OnLogout(OrvoUser logoutUser) => Record("logout");

    public Task<bool> OnAnonymousLogout(OrvoUser logoutUser) => Record("anonymous logout");

    public Task<bool> OnAnonymousLogin(AccountAuth auth) => Record("anonymous login");

    public Task<bool> OnConflict()
    {
        Calls.Add("conflict");
        return Task.FromResult(ConflictAnswer);
    }

    public Task<bool> OnAccountDeleted() => Record("deleted");

    private Task<bool> Record(string call)
    {
        Calls.Add(call);
        return Task.FromResult(true);
    }
}
