using Engine.Packages;
using Kestrolan.Fixtures;
using Kestrolan.Packer;

namespace Engine.Tests.Packages;

/// <summary>URLs as the game builds them: host + "/Bundles/" + platform + "/" + package + "/" + file.</summary>
public sealed class TestUrls : IRemoteUrls
{
    private readonly string _main, _fallback, _package;

    public TestUrls(string main, string fallback, string package)
    {
        _main = main;
        _fallback = fallback;
        _package = package;
    }

    public string GetRemoteMainURL(string fileName) => $"{_main}/Bundles/{PackagePaths.Platform}/{_package}/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"{_fallback}/Bundles/{PackagePaths.Platform}/{_package}/{fileName}";
}

/// <summary>Undoes the packer's head/tail scrambling.</summary>
public sealed class TestXorDecryption : IBundleDecryption
{
    public const byte Head = 0x3C, Tail = 0xA5;
    public int Calls;

    public BundleArchive LoadBundle(BundleFileInfo file)
    {
        Calls++;
        var bytes = PackageBuilder.HeadTailXor(File.ReadAllBytes(file.FilePath), Head, Tail);
        return BundleArchive.Load(new MemoryStream(bytes), 1024);
    }
}

/// <summary>
/// Packages tests: a temporary assets tree (global::Engine.Resources.AssetsRoot points at it, so the built-in folder is
/// its StreamingAssets), a loopback content server serving a second folder, and helpers to write source
/// assets and pack them.
/// </summary>
public abstract class PackageTestBase : EngineTest
{
    private readonly string _previousAssets;

    protected PackageTestBase()
    {
        _previousAssets = global::Engine.Resources.AssetsRoot;
        Work = Path.Combine(DataDir, "work");
        Assets = Path.Combine(Work, "assets");
        Directory.CreateDirectory(Assets);
        global::Engine.Resources.AssetsRoot = Assets;
        Server = ContentServer.StartAsync(Path.Combine(Work, "server")).GetAwaiter().GetResult();
        PackageRegistry.Initialize();
    }

    protected const string Pkg = "Main";

    protected string Work { get; }
    protected string Assets { get; }
    protected ContentServer Server { get; }

    protected string CacheBundles => Path.Combine(PackagePaths.CacheRoot, Pkg, "bundles");

    /// <summary>Writes a source asset under the assets tree.</summary>
    protected void WriteAsset(string relative, string text) => WriteAsset(relative, System.Text.Encoding.UTF8.GetBytes(text));

    protected void WriteAsset(string relative, byte[] bytes)
    {
        var path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static PackageDefinition Definition(params (string Bundle, string Folder)[] bundles) => new()
    {
        Package = Pkg,
        LocationPrefix = "Assets/",
        Bundles = bundles.Select(b => new PackageDefinition.BundleDefinition { Name = b.Bundle, Folder = b.Folder }).ToList(),
    };

    /// <summary>The usual test content: a configs bundle and a levels bundle.</summary>
    protected void WriteDefaultAssets(string tag = "1")
    {
        WriteAsset("Configs/tbshop.json", "[{\"id\":\"shop" + tag + "\"}]");
        WriteAsset("Level/L1.json", "{\"level\":1,\"v\":\"" + tag + "\"}");
        WriteAsset("Level/L2.json", "{\"level\":2}");
    }

    protected static readonly PackageDefinition DefaultDefinition = Definition(("configs", "Configs"), ("levels", "Level"));

    /// <summary>Packs the assets tree into the server's folder for <paramref name="version"/>.</summary>
    protected PackageManifest Publish(string version, PackageDefinition? definition = null, bool scramble = false) => PackageBuilder.Build(new PackageBuildOptions
    {
        Definition = definition ?? DefaultDefinition,
        SourceRoot = Assets,
        Version = version,
        OutputFolder = Server.PackageFolder(Pkg),
        Scramble = scramble ? b => PackageBuilder.HeadTailXor(b, TestXorDecryption.Head, TestXorDecryption.Tail) : null,
    });

    protected HostedModeOptions Hosted(string? main = null, string? fallback = null, long resumeThreshold = 1024 * 1024, IBundleDecryption? decryption = null) => new()
    {
        RemoteUrls = new TestUrls(main ?? Server.Host, fallback ?? main ?? Server.Host, Pkg),
        ResumeThresholdBytes = resumeThreshold,
        Decryption = decryption,
    };

    /// <summary>A hosted package initialised and brought to the server's current version (manifest only).</summary>
    protected AssetPackage HostedAtServerVersion(HostedModeOptions? options = null)
    {
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(options ?? Hosted())));
        var version = Wait(package.RequestPackageVersionAsync());
        AssertOk(version);
        AssertOk(Wait(package.UpdatePackageManifestAsync(version.PackageVersion)));
        return package;
    }

    /// <summary>Steps frames until the operation is done (network work needs real time; bounded).</summary>
    protected static T Wait<T>(T operation, double seconds = 20) where T : PackageOperation
    {
        Pump(() => operation.IsDone, seconds, "the " + operation.GetType().Name);
        return operation;
    }

    protected static void AssertOk(PackageOperation op) => Assert.True(op.Status == OperationStatus.Succeeded, $"{op.GetType().Name} failed: {op.Error}");

    public override void Dispose()
    {
        PackageRegistry.Shutdown();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        global::Engine.Resources.AssetsRoot = _previousAssets;
        base.Dispose();
    }
}
