/*
 * Runs a small Kestrel server for network tests. Start builds it, and from then on each request is
 * read in full, recorded in Seen and passed with its body to the handler the test supplied, which
 * writes the answer. Encrypt and Decrypt are AES-CBC helpers over Base64 text that let a test wrap
 * or open payloads with the keys in TestSettings.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tiller.Tests.Net;

/// <summary>A game server on loopback that answers with "err_code" and AES-wrapped "data", as told per test.</summary>
internal sealed class LoopbackGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackGameServer(WebApplication app, string host) { _app = app; Host = host; }

    public string Host { get; }
    /// <summary>
    /// Incremented under the lock on Seen, together with the new entry, so the two agree for a
    /// reader that takes the same lock.
    /// </summary>
    public int Requests;
    public readonly List<(string Method, string Path, Dictionary<string, string> Headers, string Body)> Seen = new();

    public static async Task<LoopbackGameServer> Start(Func<HttpContext, string, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is why the address is read back only
        // after StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The request delegate captures this variable before it is set. Callers learn the port
        // from the returned object, by which time it is filled in.
        LoopbackGameServer? self = null;
        app.Run(async ctx =>
        {
            // Reading uses up the request stream, so the handler must work with the body text it
            // is given.
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            lock (self!.Seen)
            {
                self.Requests++;
                self.Seen.Add((ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString,
                    ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body));
            }
            await handler(ctx, body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new LoopbackGameServer(app, address.TrimEnd('/'));
        return self;
    }

    public static string Encrypt(string plain, string key = TestSettings.AesKey, string iv = TestSettings.AesIv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7));
    }

    public static string Decrypt(string b64)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(TestSettings.AesKey);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(b64), Encoding.UTF8.GetBytes(TestSettings.AesIv), PaddingMode.PKCS7));
    }

    public async ValueTask DisposeAsync()
    {
        // A request that is still open may delay the graceful stop by two seconds at most.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
