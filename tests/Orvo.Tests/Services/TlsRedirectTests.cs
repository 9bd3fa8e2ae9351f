/*
 * Checks how the SDK's HTTP client treats redirects and certificate names over TLS. Both tests
 * create a certificate, start a server with it, register it in the static
 * TransportRequest.ExtraTrustedRoots and then send, so a failure cannot be blamed on an unknown
 * root. Dispose clears that static again.
 */
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvo.SDK.Framework.Utils.Http;
using HttpRequest = Orvo.SDK.Framework.Utils.Http.HttpRequest;
using SdkHttpClient = Orvo.SDK.Framework.Utils.Http.HttpClient;

namespace Orvo.Tests.Services;

/// <summary>The SDK's transport over TLS, against a loopback server with a certificate made for the test.</summary>
public sealed class TlsRedirectTests : ServiceTest
{
    public override void Dispose()
    {
        // The roots are static, so without this reset later tests would go on trusting this test's
        // certificate.
        TransportRequest.ExtraTrustedRoots = null;
        base.Dispose();
    }

    [Fact]
    public void A_redirect_from_https_to_http_is_refused_and_one_that_stays_on_https_is_followed()
    {
        var plain = Serve(200, "in the clear");
        using var certificate = TestCertificate.Create("127.0.0.1");
        using var tls = LoopbackHost.StartTls(app => app.Run(async ctx =>
        {
            switch (ctx.Request.Path.Value)
            {
                case "/down":
                    ctx.Response.StatusCode = 302;
                    ctx.Response.Headers.Location = plain.Address + "/x";
                    return;
                case "/stay":
                    ctx.Response.StatusCode = 302;
                    ctx.Response.Headers.Location = "/here";
                    return;
                default:
                    await ctx.Response.WriteAsync("over tls");
                    return;
            }
        }), certificate);
        TransportRequest.ExtraTrustedRoots = TestCertificate.AsRoot(certificate);

        // The Location of /stay is relative, so it resolves against the https address; /here then
        // falls to the default case, which answers "over tls".
        Assert.Equal("over tls", Wait(new SdkHttpClient().SendRequest(HttpRequest.Get(tls.Url + "/stay").WithDownloadHandler())).Body);

        var down = HttpRequest.Get(tls.Url + "/down").WithDownloadHandler();
        var e = Fails<HttpException>(new SdkHttpClient().SendRequest(down));
        Assert.Equal(302, e.StatusCode);
        Assert.Equal(WebRequestResult.ProtocolError, e.ResponseResult);
        Assert.Equal("Redirect from https to http refused", down.Transport.Error);
        // Zero requests on the plain server shows that the refusal came before anything was sent
        // in the clear, not after reading the answer.
        Assert.Equal(0, plain.Count);
    }

    [Fact]
    public void A_certificate_that_names_another_host_is_refused_though_its_root_is_trusted()
    {
        using var certificate = TestCertificate.Create("elsewhere.invalid");
        using var tls = LoopbackHost.StartTls(app => app.Run(ctx => ctx.Response.WriteAsync("over tls")), certificate);
        TransportRequest.ExtraTrustedRoots = TestCertificate.AsRoot(certificate);
        var request = HttpRequest.Get(tls.Url + "/").WithDownloadHandler();
        var e = Fails<HttpException>(new SdkHttpClient().SendRequest(request));
        // The handshake ends before any HTTP response, so there is no status to report and it
        // stays 0.
        Assert.Equal(0, e.StatusCode);
        Assert.Contains("SSL connection could not be established", request.Transport.Error);
    }
}
