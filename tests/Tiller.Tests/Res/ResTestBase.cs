using System.Text.Json;
using Engine;
using Engine.Packages;
using Kestrolan.Fixtures;
using Kestrolan.Packer;

namespace Tiller.Tests.Res;

/// <summary>
/// Package-kit tests the way the game boots: no application root, an asset-package kit and a local-storage
/// kit of its own. A temporary assets tree holds the settings asset (content hosts pointing at a loopback
/// content server), the package sources and the built-in package folder.
/// </summary>
public abstract class ResTestBase : EngineTest
{
    private readonly string _previousAssets;

    protected const string Pkg = "Main";
    protected const string L1 = "Assets/Level/L1.json";
    protected const string Shop = "Assets/Configs/tbshop.json";

    protected ResTestBase()
    {
        App.AppTestBase.ClearRegistry();
        _previousAssets = Resources.AssetsRoot;
        Work = Path.Combine(DataDir, "work");
        Assets = Path.Combine(Work, "assets");
        Sources = Path.Combine(Work, "sources");
        Directory.CreateDirectory(Assets);
        Resources.AssetsRoot = Assets;
        // Kestrel's start must not wait on the engine's main-thread context, which only a frame step pumps.
        SynchronizationContext.SetSynchronizationContext(null);
        Server = ContentServer.StartAsync(Path.Combine(Work, "server")).GetAwaiter().GetResult();
        WriteSetting(Server.Host, Server.Host);
        Kit = new ResKit();
        Kit.Init(new DefaultLogger());
        Storage = new LocalStorageKit();
        Step(); // the main-thread context is in place before any routine starts
    }

    protected string Work { get; }
    protected string Assets { get; }
    protected string Sources { get; }
    protected ContentServer Server { get; }
    protected ResKit Kit { get; }
    protected LocalStorageKit Storage { get; }

    protected string BuiltinFolder(string package = Pkg) => Path.Combine(Assets, "StreamingAssets", PackagePaths.BuiltinFolderName, package);

    /// <summary>Writes the settings asset with these content hosts and forgets the loaded one.</summary>
    protected void WriteSetting(string cdn, string fallback, string host = "", params object[] packages)
    {
        var setting = new Dictionary<string, object>
        {
            ["defaultPackageName"] = Pkg,
            ["hostUrl"] = host,
            ["cdnUrl"] = cdn,
            ["cdnUrlFallback"] = fallback,
            ["builtinPackageList"] = packages.Length > 0 ? packages : new object[] { new { packageName = Pkg, playMode = 2, generation = "g1", contentVersion = "" } },
        };
        File.WriteAllText(Path.Combine(Assets, "GameSetting.json"), JsonSerializer.Serialize(setting));
        GameSettingData.Reset();
        StreamingAssetsHelper.Reset();
    }

    protected void WriteSource(string relative, string text)
    {
        var path = Path.Combine(Sources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void WriteDefaultSources(string tag = "1")
    {
        WriteSource("Configs/tbshop.json", "[{\"id\":\"shop" + tag + "\"}]");
        WriteSource("Level/L1.json", "{\"level\":1,\"v\":\"" + tag + "\"}");
        WriteSource("Level/L2.json", "{\"level\":2}");
    }

    protected static PackageDefinition Definition(string package = Pkg) => new()
    {
        Package = package,
        LocationPrefix = "Assets/",
        Bundles = new List<PackageDefinition.BundleDefinition>
        {
            new() { Name = "configs", Folder = "Configs" },
            new() { Name = "levels", Folder = "Level" },
        },
    };

    /// <summary>Packs the sources for the content server (or another folder), scrambled with the framework's keys when asked.</summary>
    protected PackageManifest Publish(string version, bool scramble = false, string? outputFolder = null, string package = Pkg, string? builtinList = null)
        => PackageBuilder.Build(new PackageBuildOptions
        {
            Definition = Definition(package),
            SourceRoot = Sources,
            Version = version,
            OutputFolder = outputFolder ?? Server.PackageFolder(package),
            Scramble = scramble ? EncryptoHTXOR.Scramble : null,
            BuiltinFileListPath = builtinList,
        });

    protected static T Wait<T>(T operation, double seconds = 20) where T : PackageOperation
    {
        Pump(() => operation.IsDone, seconds, "the " + operation.GetType().Name);
        return operation;
    }

    protected static void AssertOk(PackageOperation op) => Assert.True(op.Status == OperationStatus.Succeeded, $"{op.GetType().Name} failed: {op.Error}");

    protected int LogCount(LogLevel level, string message)
    {
        lock (Logs) return Logs.Count(l => l.Level == level && l.Message == message);
    }

    public override void Dispose()
    {
        DownloadTask.WorkerOverride = null;
        DownLoadTaskQueueMgr.Instance.Dispose();
        PackageDownloadMgr.Instance.Dispose();
        DownloadFileMgr.Instance.Dispose();
        Kit.Destroy();
        Storage.Destroy();
        SynchronizationContext.SetSynchronizationContext(null);
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Resources.AssetsRoot = _previousAssets;
        GameSettingData.Reset();
        StreamingAssetsHelper.Reset();
        BuildinQueryServices.CompareFileCRC = true;
        App.AppTestBase.ClearRegistry();
        base.Dispose();
    }
}
