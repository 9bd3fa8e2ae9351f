using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrolan.Fixtures;

/// <summary>How a hostile peer answers.</summary>
public enum Hostility
{
    /// <summary>200 with a declared length of <see cref="HostilePeer.Cap"/> bytes, then that many zeros.</summary>
    Huge,
    /// <summary>200 without a length, then zeros until the client gives up (at most <see cref="HostilePeer.Cap"/>).</summary>
    Endless,
    /// <summary>200 marked as gzip: <see cref="HostilePeer.Cap"/> zeros compressed to a few hundred kilobytes.</summary>
    GzipBomb,
    /// <summary>302 to the same path on the peer's second host (another port, so another origin).</summary>
    RedirectElsewhere,
    /// <summary>307, which keeps method and body, to the same path on the peer's second host.</summary>
    RedirectElsewhereKeepingMethod,
    /// <summary>200 with the headers at once, then one byte of JSON every 200 ms, without end.</summary>
    Slow,
    /// <summary>200 announcing 4096 bytes, then 16 of them and a dropped connection.</summary>
    Cut,
    /// <summary>200 marked as gzip whose body is no gzip at all.</summary>
    Malformed,
    /// <summary>200 with a captive portal's HTML page.</summary>
    Html,
}

/// <summary>
/// A loopback peer (Kestrel) that answers every path and method the way <see cref="Mode"/> says, and a second
/// loopback host, <see cref="ElsewhereUrl"/>, that its redirects point at; what that one answers is
/// <see cref="ElsewhereBody"/>. The answers are also written by <see cref="Answer"/> for servers that act hostile
/// on some paths only. Bodies without end stop at <see cref="Cap"/> bytes, so a client without a limit fails a
/// memory bound without exhausting the machine.
/// </summary>
public sealed class HostilePeer : IAsyncDisposable
{
    public const long DefaultCap = 256L * 1024 * 1024;

    private static readonly byte[] Zeros = new byte[64 * 1024];
    private LoopbackHost _host = null!;
    private LoopbackHost _elsewhere = null!;
    private readonly CancellationTokenSource _stopping = new();
    private long _bytesSent;
    private int _elsewhereHits;

    private HostilePeer() { }

    public string Url => _host.Url;

    /// <summary>The second host: another port on loopback.</summary>
    public string ElsewhereUrl => _elsewhere.Url;

    public Hostility Mode { get; set; }

    /// <summary>The largest body a hostile answer sends (decompressed, for the bomb).</summary>
    public long Cap { get; set; } = DefaultCap;

    /// <summary>The answer of the second host, 200 as JSON.</summary>
    public string ElsewhereBody { get; set; } = "{\"code\":0,\"data\":{\"uid\":\"elsewhere\",\"token\":\"elsewhere-token\"}}";

    /// <summary>How many requests reached the second host.</summary>
    public int ElsewhereHits => Volatile.Read(ref _elsewhereHits);

    /// <summary>Body bytes written by the hostile answers (before compression).</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public static async Task<HostilePeer> StartAsync()
    {
        var self = new HostilePeer();
        self._elsewhere = await LoopbackHost.StartAsync(app => app.Run(async ctx =>
        {
            Interlocked.Increment(ref self._elsewhereHits);
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(self.ElsewhereBody);
        })).ConfigureAwait(false);
        self._host = await LoopbackHost.StartAsync(app => app.Run(ctx => self.Answer(ctx, self.Mode, self.ElsewhereUrl))).ConfigureAwait(false);
        return self;
    }

    /// <summary>Writes the <paramref name="kind"/> answer; redirects go to the same path under <paramref name="elsewhere"/>.</summary>
    public async Task Answer(HttpContext ctx, Hostility kind, string elsewhere)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        var ct = linked.Token;
        // The request body is read first, as a real server would, so the client is waiting on the answer.
        await ctx.Request.Body.CopyToAsync(Stream.Null, ct).ConfigureAwait(false);
        switch (kind)
        {
            case Hostility.Huge:
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength = Cap;
                await Zeroes(ctx.Response.Body, Cap, ct);
                return;
            case Hostility.Endless:
                ctx.Response.ContentType = "application/json";
                await Zeroes(ctx.Response.Body, Cap, ct);
                return;
            case Hostility.GzipBomb:
                ctx.Response.ContentType = "application/json";
                ctx.Response.Headers.ContentEncoding = "gzip";
                try
                {
                    await using var gzip = new GZipStream(ctx.Response.Body, CompressionLevel.Fastest, leaveOpen: true);
                    await Zeroes(gzip, Cap, ct);
                }
                catch (Exception e) when (Gone(e))
                {
                }
                return;
            case Hostility.RedirectElsewhere or Hostility.RedirectElsewhereKeepingMethod:
                ctx.Response.StatusCode = kind == Hostility.RedirectElsewhere ? 302 : 307;
                ctx.Response.Headers.Location = elsewhere + ctx.Request.Path + ctx.Request.QueryString;
                return;
            case Hostility.Slow:
                ctx.Response.ContentType = "application/json";
                await ctx.Response.StartAsync(ct);
                var drip = Encoding.ASCII.GetBytes("{\"code\":0,\"data\":\"" + new string('x', 4096));
                for (var i = 0; i < drip.Length; i++)
                {
                    if (!await Write(ctx.Response.Body, drip.AsMemory(i, 1), ct)) return;
                    try { await Task.Delay(200, ct); }
                    catch (OperationCanceledException) { return; }
                }
                return;
            case Hostility.Cut:
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength = 4096;
                await Write(ctx.Response.Body, Encoding.ASCII.GetBytes("{\"code\":0,\"data\""), ct);
                // A flush hands the bytes to the transport, not yet to the socket; an abort at once could drop the
                // headers too, and the cut would look like a refused connection.
                try { await Task.Delay(100, ct); }
                catch (OperationCanceledException) { }
                ctx.Abort();
                return;
            case Hostility.Malformed:
                ctx.Response.ContentType = "application/json";
                ctx.Response.Headers.ContentEncoding = "gzip";
                await Write(ctx.Response.Body, Encoding.ASCII.GetBytes("this is not what gzip looks like, not at all"), ct);
                return;
            case Hostility.Html:
                ctx.Response.ContentType = "text/html";
                await Write(ctx.Response.Body, Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body><h1>Sign in to the network</h1></body></html>"), ct);
                return;
        }
    }

    private async Task Zeroes(Stream to, long count, CancellationToken ct)
    {
        for (long sent = 0; sent < count;)
        {
            var n = (int)Math.Min(Zeros.Length, count - sent);
            if (!await Write(to, Zeros.AsMemory(0, n), ct)) return;
            sent += n;
        }
    }

    // A client that gives up mid-body ends the write with an error; that is the expected end of these answers.
    private async Task<bool> Write(Stream to, ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        try
        {
            await to.WriteAsync(bytes, ct).ConfigureAwait(false);
            await to.FlushAsync(ct).ConfigureAwait(false);
            Interlocked.Add(ref _bytesSent, bytes.Length);
            return true;
        }
        catch (Exception e) when (Gone(e))
        {
            return false;
        }
    }

    private static bool Gone(Exception e) => e is IOException or OperationCanceledException or InvalidOperationException;

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _host.DisposeAsync();
        await _elsewhere.DisposeAsync();
    }
}
