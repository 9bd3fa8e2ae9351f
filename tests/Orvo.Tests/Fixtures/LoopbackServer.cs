using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvo.Tests.Fixtures;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a port of its own, answering through the test's handler. Every request is
/// recorded (method, path with query, headers, body) before the handler runs. Handlers that stall should wait on
/// <see cref="Stopping"/> so the server can stop.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();

    public sealed record Seen(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    private LoopbackServer(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string Address { get; }

    public CancellationToken Stopping => _stopping.Token;

    public List<Seen> Requests { get; } = new();

    public int Count
    {
        get
        {
            lock (Requests) return Requests.Count;
        }
    }

    public Seen Last
    {
        get
        {
            lock (Requests) return Requests[^1];
        }
    }

    public static async Task<LoopbackServer> Start(Func<HttpContext, LoopbackServer, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        LoopbackServer? self = null;
        app.Run(async ctx =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            lock (self!.Requests) self.Requests.Add(new Seen(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, headers, body.ToArray()));
            await handler(ctx, self);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new LoopbackServer(app, address.TrimEnd('/'));
        return self;
    }

    /// <summary>A server that answers every request with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public static Task<LoopbackServer> Answering(int status, string body, string contentType = "application/json")
        => Start(async (ctx, _) =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            await ctx.Response.WriteAsync(body);
        });

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
