using System.Net;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages;
using Kestrolan.Packer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrolan.Bench.Packages;

/// <summary>
/// 200 bundles of 64 KiB from a loopback content server, 10 at a time: the package downloader (size and CRC
/// check, temp file, move into the cache, completion on the frame loop) against plain parallel HttpClient
/// downloads of the same files that write and check them as well (the baseline), and that only read them into memory.
/// </summary>
[MemoryDiagnoser]
public class PackageDownloadBench
{
    private const int Files = 200;
    private const int Parallel = 10;
    private const string Pkg = "Bench";

    private string _root = "";
    private WebApplication? _app;
    private string _host = "";
    private string[] _urls = Array.Empty<string>();
    private (long Size, uint Crc)[] _expected = Array.Empty<(long, uint)>();
    private AssetPackage? _package;
    private readonly HttpClient _plain = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });

    private sealed class Urls(string host) : IRemoteUrls
    {
        public string GetRemoteMainURL(string fileName) => $"{host}/Bundles/{PackagePaths.Platform}/{Pkg}/{fileName}";
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kestrolan-bench-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(_root, "assets");
        var rng = new Random(7);
        var def = new PackageDefinition { Package = Pkg };
        for (var i = 0; i < Files; i++)
        {
            var dir = Path.Combine(assets, "b" + i);
            Directory.CreateDirectory(dir);
            var bytes = new byte[64 * 1024 - 64]; // archive header and table bring it to about 64 KiB
            rng.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, "data.bin"), bytes);
            def.Bundles.Add(new PackageDefinition.BundleDefinition { Name = "b" + i, Folder = "b" + i });
        }
        var served = Path.Combine(_root, "server");
        var manifest = PackageBuilder.Build(new PackageBuildOptions { Definition = def, SourceRoot = assets, Version = "v1", OutputFolder = served });

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        var cache = new Dictionary<string, byte[]>();
        foreach (var f in Directory.GetFiles(served)) cache[Path.GetFileName(f)] = File.ReadAllBytes(f);
        _app.Run(async ctx =>
        {
            var name = Path.GetFileName(ctx.Request.Path.Value ?? "");
            if (!cache.TryGetValue(name, out var body))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        _host = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        _urls = manifest.Bundles.Select(b => new Urls(_host).GetRemoteMainURL(b.FileName)).ToArray();
        _expected = manifest.Bundles.Select(b => (b.Size, b.Crc)).ToArray();

        Environment.SetEnvironmentVariable(Application.DataDirVariable, Path.Combine(_root, "data"));
        LogConsole.EchoToStdErr = false;
        PackageRegistry.Initialize();
        _package = PackageRegistry.Create(Pkg);
        var init = _package.InitializeAsync(new HostedModeOptions { RemoteUrls = new Urls(_host) });
        var update = _package.UpdatePackageManifestAsync("v1");
        while (!update.IsDone) EngineLoop.Step(1f / 60f);
        if (init.Status != OperationStatus.Succeeded || update.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException("bench set-up failed: " + init.Error + update.Error);
    }

    // Every side gets an iteration set-up, so that all run one invocation an iteration in one job and the
    // report shows their ratios; the emptying of folders is left out of the times.
    [IterationSetup(Target = nameof(PackageDownloader))]
    public void EmptyCache()
    {
        var bundles = Path.Combine(_package!.CacheFolder, "bundles");
        if (Directory.Exists(bundles)) Directory.Delete(bundles, true);
    }

    [IterationSetup(Target = nameof(PlainHttpClientToFiles))]
    public void EmptyPlainFolder()
    {
        var folder = Path.Combine(_root, "plain");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
    }

    [IterationSetup(Target = nameof(PlainHttpClient))]
    public void NothingToEmpty()
    {
    }

    /// <summary>Plain downloads that only read each file into memory: the floor under any downloader.</summary>
    [Benchmark]
    public async Task<long> PlainHttpClient()
    {
        var next = -1;
        long total = 0;
        var workers = Enumerable.Range(0, Parallel).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < _urls.Length)
            {
                var bytes = await _plain.GetByteArrayAsync(_urls[i]).ConfigureAwait(false);
                Interlocked.Add(ref total, bytes.Length);
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        return total;
    }

    /// <summary>Plain downloads that check each file's size and CRC, write it to a temp file and move it into place, as any downloader must.</summary>
    [Benchmark(Baseline = true)]
    public async Task<long> PlainHttpClientToFiles()
    {
        var folder = Path.Combine(_root, "plain");
        var next = -1;
        long total = 0;
        var workers = Enumerable.Range(0, Parallel).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < _urls.Length)
            {
                var bytes = await _plain.GetByteArrayAsync(_urls[i]).ConfigureAwait(false);
                var (size, crc) = _expected[i];
                if (bytes.Length != size || Crc32.Compute(bytes) != crc) throw new InvalidOperationException("bad download " + _urls[i]);
                var temp = Path.Combine(folder, i + ".tmp");
                await File.WriteAllBytesAsync(temp, bytes).ConfigureAwait(false);
                File.Move(temp, Path.Combine(folder, i + ".bundle"), overwrite: true);
                Interlocked.Add(ref total, bytes.Length);
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        return total;
    }

    [Benchmark]
    public long PackageDownloader()
    {
        var d = _package!.CreateDownloader(Parallel, 3, 60);
        if (d.TotalDownloadCount != Files) throw new InvalidOperationException("cache was not empty");
        d.Begin();
        while (!d.IsDone) EngineLoop.Step(1f / 60f);
        if (d.Status != OperationStatus.Succeeded) throw new InvalidOperationException(d.Error);
        return d.CurrentDownloadBytes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageRegistry.Shutdown();
        _plain.Dispose();
        // Off the frame loop's context: the server's shutdown would otherwise post its continuations to this
        // blocked thread and never finish.
        if (_app != null) Task.Run(() => _app.StopAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
