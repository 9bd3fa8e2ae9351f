using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrolan.Fixtures;

/// <summary>
/// A Kestrel server on a free loopback port, with the routes its caller maps. It starts and stops on the thread
/// pool: a test thread may carry the engine's main-thread context, which only runs continuations while frames
/// are stepped, so a start awaited there would wait for ever.
/// </summary>
public sealed class LoopbackHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private LoopbackHost(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>"http://127.0.0.1:port" ("https://" with TLS), without a trailing slash.</summary>
    public string Url { get; }

    public static Task<LoopbackHost> StartAsync(Action<WebApplication> routes) => StartAsync(routes, null);

    /// <summary>A TLS server ("https://127.0.0.1:port") presenting <paramref name="certificate"/>.</summary>
    public static LoopbackHost StartTls(Action<WebApplication> routes, System.Security.Cryptography.X509Certificates.X509Certificate2 certificate)
        => StartAsync(routes, certificate).GetAwaiter().GetResult();

    private static Task<LoopbackHost> StartAsync(Action<WebApplication> routes, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate) => Task.Run(async () =>
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate != null) listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        routes(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackHost(app, address.TrimEnd('/'));
    });

    public static LoopbackHost Start(Action<WebApplication> routes) => StartAsync(routes).GetAwaiter().GetResult();

    /// <summary>A loopback address where nothing listens (connections are refused).</summary>
    public static string DeadUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public ValueTask DisposeAsync() => new(Task.Run(async () =>
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }));

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
