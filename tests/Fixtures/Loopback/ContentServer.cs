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
        }
        await ctx.Response.Body.WriteAsync(body);
    }

    public ValueTask DisposeAsync() => _host?.DisposeAsync() ?? ValueTask.CompletedTask;
}
