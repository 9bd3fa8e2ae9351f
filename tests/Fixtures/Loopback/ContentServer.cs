using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrolan.Fixtures;

/// <summary>What the content server does wrong with a file, for a number of requests.</summary>
public enum ServerFault
{
    /// <summary>Answers 500.</summary>
    Fail,
    /// <summary>Sends the headers and half the body, then drops the connection.</summary>
    Drop,
    /// <summary>Sends the headers, then nothing, until the client gives up.</summary>
    Stall,
    /// <summary>Serves the first half of the file as if it were all of it.</summary>
    Truncate,
    /// <summary>Serves the file with some bytes changed.</summary>
    Corrupt,
    /// <summary>Announces the file's length, then sends one byte every <see cref="ContentServer.DripInterval"/>.</summary>
    Drip,
    /// <summary>Answers 302 to the same path under <see cref="ContentServer.RedirectHost"/>.</summary>
    Redirect,
    /// <summary>Sends the file, then zeros without end and without a length, until the client gives up.</summary>
    Oversized,
    /// <summary>Sends 1 GiB of zeros gzip-compressed (about a megabyte on the wire), marked as gzip content.</summary>
    GzipBomb,
}

/// <summary>
/// A content server on loopback (Kestrel): GET /Bundles/{platform}/{package}/{file} serves
/// Root/{platform}/{package}/{file}, with single open-ended byte ranges ("bytes=N-"). Faults can be set per
/// file for the next N requests. Every request is recorded.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private LoopbackHost? _host;
    private readonly ConcurrentDictionary<string, (ServerFault Fault, int Times)> _faults = new();

    public sealed record Request(string File, string? Range);

    private ContentServer(string root)
    {
        Root = root;
    }

    public string Root { get; }
    public string Host { get; private set; } = "";

    /// <summary>Where <see cref="ServerFault.Redirect"/> sends the client (scheme and host, no path).</summary>
    public string RedirectHost { get; set; } = "";

    /// <summary>The pause between two bytes of <see cref="ServerFault.Drip"/>.</summary>
    public TimeSpan DripInterval { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Bytes sent by the faults that send without end (<see cref="ServerFault.Oversized"/>, <see cref="ServerFault.Drip"/>).</summary>
    public long EndlessBytesSent => Interlocked.Read(ref _endlessBytes);

    private long _endlessBytes;

    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 1024; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });
    public ConcurrentQueue<Request> Requests { get; } = new();

    public int RequestsFor(string file) => Requests.Count(r => r.File == file);

    /// <summary>The folder a package's files are served from.</summary>
    public string PackageFolder(string package, string platform = "Android") => Path.Combine(Root, platform, package);

    public void SetFault(string file, ServerFault fault, int times = int.MaxValue) => _faults[file] = (fault, times);

    public void ClearFaults() => _faults.Clear();

    public static async Task<ContentServer> StartAsync(string root)
    {
        var server = new ContentServer(root);
        server._host = await LoopbackHost.StartAsync(app => app.Run(server.HandleAsync)).ConfigureAwait(false);
        server.Host = server._host.Url;
        return server;
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var parts = (ctx.Request.Path.Value ?? "").Trim('/').Split('/');
        if (parts.Length != 4 || parts[0] != "Bundles" || parts.Any(p => p is "" or "." or ".."))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var file = parts[3];
        var range = ctx.Request.Headers.Range.ToString();
        Requests.Enqueue(new Request(file, range.Length == 0 ? null : range));
        var path = Path.Combine(Root, parts[1], parts[2], file);
        if (!File.Exists(path))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        ServerFault? fault = null;
        if (_faults.TryGetValue(file, out var f) && f.Times > 0)
        {
            _faults[file] = (f.Fault, f.Times - 1);
            fault = f.Fault;
        }
        long from = 0;
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), out var start) && start < bytes.Length)
        {
            from = start;
        }
        var body = bytes.AsMemory((int)from);
        switch (fault)
        {
            case ServerFault.Fail:
                ctx.Response.StatusCode = 500;
                return;
            case ServerFault.Redirect:
                ctx.Response.StatusCode = 302;
                ctx.Response.Headers.Location = RedirectHost + ctx.Request.Path + ctx.Request.QueryString;
                return;
            case ServerFault.GzipBomb:
                ctx.Response.Headers.ContentEncoding = "gzip";
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength = Bomb.Value.Length;
                await WriteQuietly(ctx, Bomb.Value);
                return;
            case ServerFault.Oversized:
                ctx.Response.ContentType = "application/octet-stream";
                await WriteQuietly(ctx, body);
                var zeros = new byte[64 * 1024];
                while (!ctx.RequestAborted.IsCancellationRequested && await WriteQuietly(ctx, zeros))
                    Interlocked.Add(ref _endlessBytes, zeros.Length);
                return;
            case ServerFault.Truncate:
                body = body[..(body.Length / 2)];
                break;
            case ServerFault.Corrupt:
                var copy = body.ToArray();
                for (var i = 0; i < copy.Length; i += 97) copy[i] ^= 0x5A;
                body = copy;
                break;
        }
        if (from > 0)
        {
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }
        ctx.Response.ContentLength = body.Length;
        ctx.Response.ContentType = "application/octet-stream";
        switch (fault)
        {
            case ServerFault.Drop:
                await ctx.Response.Body.WriteAsync(body[..(body.Length / 2)]);
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            case ServerFault.Stall:
                await ctx.Response.StartAsync();
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
                return;
            case ServerFault.Drip:
                for (var i = 0; i < body.Length && !ctx.RequestAborted.IsCancellationRequested; i++)
                {
                    if (!await WriteQuietly(ctx, body.Slice(i, 1))) return;
                    Interlocked.Increment(ref _endlessBytes);
                    try { await Task.Delay(DripInterval, ctx.RequestAborted); }
                    catch (OperationCanceledException) { return; }
                }
                return;
        }
        await ctx.Response.Body.WriteAsync(body);
    }

    // A client that gives up mid-body ends the write with an error; that is the expected end of these faults.
    private static async Task<bool> WriteQuietly(HttpContext ctx, ReadOnlyMemory<byte> bytes)
    {
        try
        {
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            return true;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync() => _host?.DisposeAsync() ?? ValueTask.CompletedTask;
}
