using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrolan.Fixtures;

/// <summary>
/// A game server on loopback that answers with "err_code" and AES-wrapped "data", as told per test. Every
/// request is recorded with its headers and body.
/// </summary>
public sealed class LoopbackGameServer : IAsyncDisposable
{
    private LoopbackHost _host = null!;

    private LoopbackGameServer() { }

    public string Host => _host.Url;
    public int Requests;
    public readonly List<(string Method, string Path, Dictionary<string, string> Headers, string Body)> Seen = new();

    public static async Task<LoopbackGameServer> Start(Func<HttpContext, string, Task> handler)
    {
        var self = new LoopbackGameServer();
        self._host = await LoopbackHost.StartAsync(app => app.Run(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            lock (self.Seen)
            {
                self.Requests++;
                self.Seen.Add((ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString,
                    ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body));
            }
            await handler(ctx, body);
        })).ConfigureAwait(false);
        return self;
    }

    /// <summary>The server's wrapping of "data": AES-CBC with PKCS#7 padding, UTF-8 key and vector, base64.</summary>
    public static string Encrypt(string plain, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7));
    }

    public static string Decrypt(string b64, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(b64), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7));
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
