/*
 * Uploads over TLS to a host name that cannot be resolved, so the connection has to go through the
 * fallback address 127.0.0.1. Serve starts the TLS server and notes each request that reaches it,
 * and Collector builds the client with the roots it may trust. What _seen holds tells the two
 * kinds of refusal apart: it stays empty when the handshake fails, and has one entry when the
 * redirect is what gets refused.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Plugins;

namespace Platform.Tests.Plugins;

/// <summary>
/// The collector over TLS to a host name that does not resolve, through its fallback address: the certificate
/// must name the base URL's host, and no redirect leads from https to http.
/// </summary>
public sealed class CollectorTlsTests : EngineTest
{
    /// <summary>
    /// Names under .invalid are reserved and never resolve in public DNS, which forces the use of
    /// the fallback address.
    /// </summary>
    private const string HostName = "collector.invalid";

    /// <summary>
    /// Filled by server threads and read by the test, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _seen = new();

    private LoopbackHost Serve(X509Certificate2 certificate, string? redirectTo = null) => LoopbackHost.StartTls(app => app.Run(async ctx =>
    {
        _seen.Enqueue(ctx.Request.Method + " " + ctx.Request.Host + ctx.Request.Path);
        if (redirectTo != null)
        {
            // 307 keeps the POST, so a refusal cannot be put down to the upload turning into a
            // GET.
            ctx.Response.StatusCode = 307;
            ctx.Response.Headers.Location = redirectTo + ctx.Request.Path;
            return;
        }
        await ctx.Response.WriteAsync("{\"code\":0}");
    }), certificate);

    private static DesktopCollector Collector(int port, X509Certificate2Collection? roots)
    {
        var c = new DesktopCollector(new CollectorSetting { Timer = false, BatchSize = 1000, TrustedRoots = roots });
        // The URL supplies the host name and the port, while the separate address only says where
        // to connect.
        c.Init("app-1", "appIdentifier=x", "kestrolan", true, $"https://{HostName}:{port}", "127.0.0.1", "3.2.1");
        return c;
    }

    private static bool Flush(DesktopCollector c)
    {
        var t = c.Flush();
        Pump(() => t.IsCompleted, what: "the upload");
        return t.Result;
    }

    private static string LastError(DesktopCollector c) => JsonDocument.Parse(c.AuditSnapshot()).RootElement.GetProperty("last_error").GetString()!;

    /// <summary>
    /// Each refused case has a single cause: the second has a trusted certificate for another name,
    /// the third the right name without a trusted root.
    /// </summary>
    [Theory]
    [InlineData(HostName, true, true)]
    [InlineData("elsewhere.invalid", true, false)]
    [InlineData(HostName, false, false)]
    public void Through_the_fallback_address_the_certificate_must_name_the_host_and_come_from_a_trusted_root(string certified, bool trusted, bool accepted)
    {
        using var certificate = TestCertificate.Create(certified);
        using var server = Serve(certificate);
        var port = new Uri(server.Url).Port;
        using var c = Collector(port, trusted ? TestCertificate.AsRoot(certificate) : null);
        c.LogEvent("a", "", 1);

        Assert.Equal(accepted, Flush(c));
        if (accepted)
        {
            // The Host header still carries the name from the URL, not the address that was
            // connected to.
            Assert.Equal($"POST {HostName}:{port}/v1/events", Assert.Single(_seen));
            Assert.Equal(1, c.EventCountUploaded);
            return;
        }
        Assert.Empty(_seen);
        Assert.Equal(["a"], c.QueuedNames());
        Assert.Contains("SSL connection could not be established", LastError(c));
    }

    [Fact]
    public void A_redirect_from_https_to_http_is_refused()
    {
        var plain = new ConcurrentQueue<string>();
        // This server would answer 200 with an empty body, which the collector counts as uploaded.
        // A followed redirect would therefore make the flush succeed and fail the test.
        using var http = LoopbackHost.Start(app => app.Run(ctx =>
        {
            plain.Enqueue(ctx.Request.Path);
            return Task.CompletedTask;
        }));
        var httpPort = new Uri(http.Url).Port;
        using var certificate = TestCertificate.Create(HostName);
        using var server = Serve(certificate, redirectTo: $"http://{HostName}:{httpPort}");
        var port = new Uri(server.Url).Port;
        using var c = Collector(port, TestCertificate.AsRoot(certificate));
        c.LogEvent("a", "", 1);

        Assert.False(Flush(c));
        // One request over TLS shows that the certificate was accepted and that the upload stopped
        // at the redirect.
        Assert.Single(_seen);
        Assert.Empty(plain);
        Assert.Equal($"HTTP 307: a redirect from https://{HostName}:{port} to http://{HostName}:{httpPort} is refused", LastError(c));
    }
}
