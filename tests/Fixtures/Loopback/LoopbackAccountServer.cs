using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Cloud;

namespace Kestrolan.Fixtures;

/// <summary>
/// The maker's account and order server on loopback (Kestrel, 127.0.0.1, a port of its own), speaking every
/// path the SDK's server client knows. It checks "X-APP-ID", decodes "X-DEVICE-INFO", and wants a live access
/// token everywhere but the sign-in paths (401 otherwise). One secret or identity gives one uid ("newUser" true
/// only the first time); cloud custom tokens are signed as the cloud stand-in checks them. Every request and
/// every device body is recorded. Faults are set per operation (the last path segment) for a number of requests;
/// an operation can also answer as a <see cref="HostilePeer"/> does.
/// </summary>
public sealed class LoopbackAccountServer : IAsyncDisposable
{
    public const string DefaultAppId = "kestrolan-test-app";

    /// <summary>What an operation does wrong, for a number of requests.</summary>
    public enum Fault
    {
        Status409,
        Status404,
        Status403,
        Status500,
        /// <summary>A 200 answer without "data".</summary>
        NoData,
        /// <summary>A 200 answer whose body is not JSON.</summary>
        NotJson,
        /// <summary>No answer until the client gives up (or the server stops).</summary>
        Stall,
        /// <summary>A 307 to the same path under "/moved", which is then served.</summary>
        Redirect,
    }

    public sealed record Request(string Operation, string Path, IReadOnlyDictionary<string, string> Headers, string Body, string? DeviceInfo);

    private LoopbackHost _host = null!;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, (Fault Fault, int Times)> _faults = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new();
    private readonly ConcurrentDictionary<string, (Hostility Kind, HostilePeer Peer, string Elsewhere)> _hostile = new();
    private readonly object _lock = new();
    private readonly Dictionary<string, string> _uidByIdentity = new();
    private readonly Dictionary<string, string> _uidByToken = new();
    private readonly Dictionary<string, HashSet<string>> _providersByUid = new();
    private readonly List<Request> _requests = new();
    private readonly List<JsonObject> _devices = new();
    private int _next;

    private LoopbackAccountServer() { }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Host => _host.Url;

    public string AppId { get; set; } = DefaultAppId;

    /// <summary>The key cloud tokens of sign-in and binding answers are signed with.</summary>
    public string CloudKey { get; set; } = CloudOptions.DevelopmentAuthKey;

    /// <summary>The key renewed cloud tokens are signed with.</summary>
    public string RenewCloudKey { get; set; } = CloudOptions.DevelopmentAuthKey;

    /// <summary>When set, renewed cloud tokens name this uid instead of the caller's.</summary>
    public string? RenewUidOverride { get; set; }

    /// <summary>The text of "data" for account deletions ("true" by default).</summary>
    public string DeleteAnswer { get; set; } = "true";

    public double OrderUsdPrice { get; set; } = 0.99;

    public bool OrderTest { get; set; }

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (_lock) return _requests.ToList();
        }
    }

    public IReadOnlyList<Request> RequestsFor(string operation) => Requests.Where(r => r.Operation == operation).ToList();

    /// <summary>Every device body received, in order.</summary>
    public IReadOnlyList<JsonObject> Devices
    {
        get
        {
            lock (_lock) return _devices.ToList();
        }
    }

    /// <summary>Makes <paramref name="operation"/> (the path's last segment, as "secret" or "devices") fail.</summary>
    public void SetFault(string operation, Fault fault, int times = int.MaxValue) => _faults[operation] = (fault, times);

    public void ClearFaults()
    {
        _faults.Clear();
        _hostile.Clear();
    }

    /// <summary>
    /// Makes <paramref name="operation"/> answer as <paramref name="peer"/> does in <paramref name="kind"/>; its
    /// redirects go to <paramref name="elsewhere"/> (another server, the peer's second host by default).
    /// </summary>
    public void SetHostile(string operation, Hostility kind, HostilePeer peer, string? elsewhere = null)
        => _hostile[operation] = (kind, peer, elsewhere ?? peer.ElsewhereUrl);

    /// <summary>Holds the answers of <paramref name="operation"/> (recorded, not answered) until the returned action runs.</summary>
    public Action Hold(string operation)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds[operation] = gate;
        return () =>
        {
            _holds.TryRemove(operation, out _);
            gate.TrySetResult();
        };
    }

    /// <summary>A uid that the server knows under <paramref name="token"/>, as if it had signed someone in.</summary>
    public void AddAccount(string uid, string token)
    {
        lock (_lock) _uidByToken[token] = uid;
    }

    public bool IsLiveToken(string token)
    {
        lock (_lock) return _uidByToken.ContainsKey(token);
    }

    /// <summary>The uid an identity signs in as (the anonymous secret, or a provider's identity); null when unknown.</summary>
    public string? UidOf(string provider, string identity)
    {
        lock (_lock) return _uidByIdentity.GetValueOrDefault(provider + ":" + identity);
    }

    public static async Task<LoopbackAccountServer> StartAsync()
    {
        var self = new LoopbackAccountServer();
        self._host = await LoopbackHost.StartAsync(app => app.Run(self.Handle)).ConfigureAwait(false);
        return self;
    }

    /// <summary>Stops the server; held and stalled answers end first. Gives up waiting after ten seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        foreach (var hold in _holds.Values) hold.TrySetResult();
        try
        {
            await _host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
        }
    }

    private async Task Handle(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var path = ctx.Request.Path.Value ?? "";
        var moved = path.StartsWith("/moved/", StringComparison.Ordinal);
        if (moved) path = path["/moved".Length..];
        var operation = path.Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        string? device = null;
        if (headers.TryGetValue("X-DEVICE-INFO", out var encoded)) device = Uri.UnescapeDataString(encoded);
        lock (_lock) _requests.Add(new Request(operation, path, headers, body, device));
        if (_holds.TryGetValue(operation, out var hold)) await hold.Task.WaitAsync(_stopping.Token).ConfigureAwait(false);

        if (_hostile.TryGetValue(operation, out var hostile))
        {
            await hostile.Peer.Answer(ctx, hostile.Kind, hostile.Elsewhere);
            return;
        }
        if (!moved && TakeFault(operation) is { } fault)
        {
            switch (fault)
            {
                case Fault.Status409: await Answer(ctx, 409, Error("conflict")); return;
                case Fault.Status404: await Answer(ctx, 404, Error("not found")); return;
                case Fault.Status403: await Answer(ctx, 403, Error("forbidden")); return;
                case Fault.Status500: await Answer(ctx, 500, Error("server error")); return;
                case Fault.NoData: await Answer(ctx, 200, "{\"code\":0}"); return;
                case Fault.NotJson: await Answer(ctx, 200, "<html>not json</html>", "text/html"); return;
                case Fault.Stall:
                    try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token).Token); }
                    catch (OperationCanceledException) { }
                    return;
                case Fault.Redirect:
                    ctx.Response.StatusCode = 307;
                    ctx.Response.Headers.Location = "/moved" + path;
                    return;
            }
        }

        if (!headers.TryGetValue("X-APP-ID", out var appId) || appId != AppId)
        {
            await Answer(ctx, 400, Error("unknown app"));
            return;
        }
        if (device == null || !device.StartsWith("appIdentifier=", StringComparison.Ordinal))
        {
            await Answer(ctx, 400, Error("no device info"));
            return;
        }
        var token = headers.GetValueOrDefault("X-ACCESS-TOKEN") ?? "";
        string? caller;
        lock (_lock) caller = _uidByToken.GetValueOrDefault(token);

        JsonObject? json = null;
        if (body.Length > 0)
        {
            try { json = JsonNode.Parse(body) as JsonObject; }
            catch (JsonException) { }
            if (json == null)
            {
                await Answer(ctx, 400, Error("the body is not a JSON object"));
                return;
            }
        }

        if (path.StartsWith("/auth/api/v1/tokens/provider/", StringComparison.Ordinal))
        {
            var identity = operation == "secret" ? json?["secret"]?.GetValue<string>() : Identity(json);
            if (string.IsNullOrEmpty(identity) || (operation == "secret" && json!.Count != 1))
            {
                await Answer(ctx, 400, Error("no identity"));
                return;
            }
            await Answer(ctx, 200, Data(SignIn(ProviderOf(operation), identity)));
            return;
        }
        if (caller == null)
        {
            await Answer(ctx, 401, Error("no live access token"));
            return;
        }
        switch (path)
        {
            case var p when p.StartsWith("/auth/api/v1/bindings/provider/", StringComparison.Ordinal) && operation != "unbind":
            {
                var identity = Identity(json);
                if (string.IsNullOrEmpty(identity))
                {
                    await Answer(ctx, 400, Error("no identity"));
                    return;
                }
                var key = ProviderOf(operation) + ":" + identity;
                bool owned;
                lock (_lock)
                {
                    owned = _uidByIdentity.TryGetValue(key, out var owner) && owner != caller;
                    if (!owned)
                    {
                        _uidByIdentity[key] = caller;
                        Providers(caller).Add(ProviderOf(operation));
                    }
                }
                if (owned)
                {
                    await Answer(ctx, 409, Error("the identity belongs to another account"));
                    return;
                }
                await Answer(ctx, 200, Data(User(caller, token, false)));
                return;
            }
            case Endpoint.Unbind:
                lock (_lock) Providers(caller).Remove(json?["provider"]?.GetValue<string>() ?? "");
                await Answer(ctx, 200, "{\"code\":0,\"data\":true}");
                return;
            case Endpoint.RenewToken:
                await Answer(ctx, 200, Data(User(caller, token, false)));
                return;
            case Endpoint.RenewFirebase:
                var data = new JsonObject
                {
                    ["uid"] = caller,
                    ["firebaseToken"] = CloudTokens.Sign(RenewUidOverride ?? caller, DateTimeOffset.UtcNow.AddHours(1), RenewCloudKey),
                };
                await Answer(ctx, 200, Data(data));
                return;
            case Endpoint.Devices:
                lock (_lock) _devices.Add(json ?? new JsonObject());
                await Answer(ctx, 200, "{\"code\":0,\"data\":null}");
                return;
            case Endpoint.Delete:
                await Answer(ctx, 200, "{\"code\":0,\"data\":" + JsonSerializer.Serialize(DeleteAnswer) + "}");
                return;
            case Endpoint.IosOrders or Endpoint.AndroidOrders:
                await Answer(ctx, 200, Data(new JsonObject { ["usdPrice"] = OrderUsdPrice, ["test"] = OrderTest }));
                return;
            default:
                await Answer(ctx, 404, Error("no such path"));
                return;
        }
    }

    private static class Endpoint
    {
        public const string Unbind = "/auth/api/v1/bindings/provider/unbind";
        public const string RenewToken = "/auth/api/v1/renewals/token";
        public const string RenewFirebase = "/auth/api/v1/renewals/firebase";
        public const string Devices = "/device/api/v1/devices";
        public const string Delete = "/auth/api/v1/tokens/delete";
        public const string IosOrders = "/order/api/v1/orders/ios";
        public const string AndroidOrders = "/order/api/v1/orders/android";
    }

    private Fault? TakeFault(string operation)
    {
        if (!_faults.TryGetValue(operation, out var f) || f.Times <= 0) return null;
        _faults[operation] = (f.Fault, f.Times == int.MaxValue ? f.Times : f.Times - 1);
        return f.Fault;
    }

    private static string ProviderOf(string operation) => operation switch
    {
        "secret" => "anonymous",
        "facebook-gaming" => "facebook",
        "google-play-gaming" => "game",
        _ => operation,
    };

    /// <summary>A provider identity: the body's "id", else the whole body.</summary>
    private static string? Identity(JsonObject? json) => json == null ? null : json["id"]?.GetValue<string>() ?? json.ToJsonString();

    private JsonObject SignIn(string provider, string identity)
    {
        lock (_lock)
        {
            var key = provider + ":" + identity;
            var isNew = !_uidByIdentity.TryGetValue(key, out var uid);
            if (isNew)
            {
                uid = "u" + (++_next).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                _uidByIdentity[key] = uid;
            }
            Providers(uid!).Add(provider);
            var token = "at-" + Guid.NewGuid().ToString("N");
            _uidByToken[token] = uid!;
            return User(uid!, token, isNew);
        }
    }

    private HashSet<string> Providers(string uid)
    {
        if (!_providersByUid.TryGetValue(uid, out var set)) _providersByUid[uid] = set = new HashSet<string>();
        return set;
    }

    private JsonObject User(string uid, string token, bool isNew) => new()
    {
        ["uid"] = uid,
        ["token"] = token,
        ["newUser"] = isNew,
        ["firebaseToken"] = CloudTokens.Sign(uid, DateTimeOffset.UtcNow.AddHours(1), CloudKey),
        ["createdAtTimestamp"] = 1766800000000UL,
    };

    private static string Data(JsonNode data) => new JsonObject { ["code"] = 0, ["data"] = data }.ToJsonString();

    private static string Error(string message) => new JsonObject { ["code"] = 1, ["message"] = message }.ToJsonString();

    private static async Task Answer(HttpContext ctx, int status, string body, string contentType = "application/json")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(body);
    }
}
