/*
 * Exercises the package kit: loads filed under owner tags, the ways to initialise a package, and
 * the clearing of cache folders. Tests of tags start from OfflinePackage, which publishes into the
 * built-in folder and makes the package the default, so that loads need no package name. Others
 * use the content server and fill the cache through a real download. Async calls go through Run,
 * which steps frames until the task has finished, since the work only advances while the engine is
 * pumped.
 */
using Engine;
using Engine.Packages;

namespace Tiller.Tests.Res;

/// <summary>Loads filed by owner tag, package initialisation and the cache folders of the package kit.</summary>
public class ResKitTests : ResTestBase
{
    /// <summary>
    /// The order matters: the built-in folder must be filled before the offline initialisation
    /// reads it, and the package must be initialised before loads can use it as the default.
    /// </summary>
    private AssetPackage OfflinePackage()
    {
        WriteDefaultSources();
        Publish("v1", outputFolder: BuiltinFolder());
        AssertOk(Wait(Kit.InitOfflinePackage(Pkg)!));
        var package = Kit.GetPackage(Pkg);
        Kit.SetDefaultPackage(package);
        return package;
    }

    [Fact]
    public void Loads_filed_by_owner_tag_are_freed_when_the_tag_is_released()
    {
        var package = OfflinePackage();
        var a = Kit.LoadAsset<TextAsset>(L1, "panel");
        var b = Kit.LoadAsset<TextAsset>(L1, "panel");        // a second handle of the same path
        Assert.Same(a, b);
        // L2 lies in the same folder as L1 and so in the same "levels" bundle. The raw load adds a
        // tag entry but no further bundle.
        Assert.Equal("{\"level\":2}", Kit.LoadRawText("Assets/Level/L2.json", "panel"));
        Assert.Contains("shop1", Kit.LoadAsset<TextAsset>(Shop, "table")!.Text);
        // "levels" for L1 and L2, and "configs" for the shop table.
        Assert.Equal(2, package.LoadedBundleCount);
        Assert.Equal(3, Kit.TagCount);                         // panel (assets), panel (raw), table

        // Drops both the asset and the raw entry of "panel", which takes the tag count from 3 to
        // 1, and then unloads bundles without a holder.
        Kit.ReleaseAsset("panel");
        Assert.Equal(1, Kit.TagCount);
        Assert.Equal(1, package.LoadedBundleCount);            // levels freed: nothing holds it any more

        // A release of a tag that never loaded still unloads what nobody holds.
        Kit.ReleaseAsset("table", "NoSuchPackage");            // named package missing: handles go, nothing unloads
        Assert.Equal(0, Kit.TagCount);
        Assert.Equal(1, package.LoadedBundleCount);
        // The previous release freed the handle but left "configs" loaded. This one has no handles
        // to free, and its unload step on the default package takes the count from 1 to 0.
        Kit.ReleaseAsset("never-used");
        Assert.Equal(0, package.LoadedBundleCount);
    }

    [Fact]
    public void A_tag_released_while_its_load_is_running_releases_that_handle_too()
    {
        var package = OfflinePackage();
        var load = Kit.LoadAssetAsync<TextAsset>(L1, "panel");
        Assert.Equal(1, Kit.TagCount);                          // filed before the load completes
        // Released before any frame is pumped, so the load is still under way. It must finish with
        // null and leave no bundle loaded.
        Kit.ReleaseAsset("panel");
        Pump(() => load.IsCompleted);
        Assert.Null(Run(load));
        Assert.Equal(0, package.LoadedBundleCount);

        // The same bundle can be loaded again after the cancelled load.
        var text = Kit.LoadRawTextAsync("Assets/Level/L2.json", "raw");
        Pump(() => text.IsCompleted);
        Assert.Equal("{\"level\":2}", Run(text));
    }

    [Fact]
    public void Without_a_package_the_loads_report_it()
    {
        // No package was created here, so there is no default. The synchronous load logs the
        // reason and returns null, and no tag is filed.
        Assert.Null(Kit.LoadAsset<TextAsset>(L1, "panel"));
        Assert.True(Logged(LogLevel.Error, "需要设置默认ResourcePackage，或者传入ResourcePackage"));
        Assert.True(Logged(LogLevel.Error, "handle is null"));
        Assert.Equal(0, Kit.TagCount);

        // The async form returns a task that has already faulted, without a pump. The task wraps
        // its error in an AggregateException, hence the look at InnerException.
        var async = Kit.LoadAssetAsync<TextAsset>(L1, "panel");
        Assert.True(async.IsFaulted);
        Assert.IsType<InvalidOperationException>(async.Exception!.InnerException);
        Assert.True(Kit.LoadSceneAsync("Assets/Scenes/S.json").IsFaulted);
    }

    [Fact]
    public void A_second_initialisation_of_one_name_starts_nothing()
    {
        var package = OfflinePackage();
        // A null return means that no operation was started. Callers have to allow for it before
        // they wait on the result.
        Assert.Null(Kit.InitOfflinePackage(Pkg));
        Assert.Null(Kit.InitHostPackage(Pkg, "g1"));
        Assert.Null(((IResKit)Kit).InitSimulatePackage(Pkg));
        Assert.Same(package, Kit.GetPackage(Pkg));
        // The refused host and simulation calls must not change the mode of the package that
        // already exists.
        Assert.Equal(PackagePlayMode.Offline, package.PlayMode);
    }

    [Fact]
    public void The_simulation_of_a_package_without_a_definition_fails_with_its_reason()
    {
        // Unlike a repeated initialisation, this does return an operation, and the failure shows
        // in its status.
        var op = Wait(Kit.InitSimulatePackage("Sim")!);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.True(Logged(LogLevel.Error, "[ResKit] no editor simulation of 'Sim'"));
    }

    [Fact]
    public void The_hot_update_procedure_sees_the_package_through_the_kit_interface()
    {
        WriteDefaultSources();
        Publish("v3");
        IResKit kit = Kit;
        Run(kit.InitHostPackage(Pkg, "g1")!);
        var package = kit.GetPackage(Pkg);
        // The steps depend on each other: the version names the manifest to fetch, and the
        // manifest tells the downloader which bundles are missing.
        var version = Run(package.RequestPackageVersionAsync(false, 10));
        Assert.True(version.Succeed, version.Error);
        Assert.Equal("v3", version.Value);
        Assert.True(Run(package.UpdatePackageManifestAsync("v3", true, 10)).Succeed);
        var downloader = package.CreateResourceDownloader(10, 3, 10);
        // Both bundles, because nothing has been cached yet.
        Assert.Equal(2, downloader.TotalDownloadCount);
        var counts = new List<int>();
        Assert.True(Run(downloader.BeginDownloadAsync((_, n, _, _) => counts.Add(n))).Succeed);
        // The last progress call must report both files as done. Earlier calls may repeat a count.
        Assert.Equal(2, counts[^1]);
        Run(package.ClearUnusedCacheFilesAsync());

        kit.SetDefaultPackage(kit.TryGetPackage(Pkg));
        Assert.Same(kit.TryGetPackage(Pkg), kit.TryGetPackage(Pkg));
        Assert.Contains("shop1", Run(kit.LoadAssetAsync<TextAsset>(Shop, "t"))!.Text);
    }

    /// <summary>
    /// Blocking on an unfinished task would stop the frames it needs to finish, so this pumps
    /// first. GetResult then returns at once and rethrows the task's own exception, not an
    /// AggregateException.
    /// </summary>
    private static T Run<T>(Task<T> task)
    {
        Pump(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Overload for tasks without a result. Failures still surface through GetResult.
    /// </summary>
    private static void Run(Task task)
    {
        Pump(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void ClearAllCache_deletes_the_folders_with_the_prefix()
    {
        var root = ResKit.GetDefaultSandboxRoot();
        Assert.True(Kit.ClearAllCache("Pkg"));                 // no cache folder yet
        foreach (var name in new[] { "PkgA", "PkgB", "Other" }) Directory.CreateDirectory(Path.Combine(root, name, "bundles"));

        Assert.True(Kit.ClearAllCache("Pkg"));
        // "Other" doesn't start with "Pkg" and must survive the call.
        Assert.Equal(new[] { "Other" }, Directory.GetDirectories(root).Select(Path.GetFileName));
        Assert.Equal(1, LogCount(LogLevel.Info, "Delete: PkgA"));
        Assert.Equal(1, LogCount(LogLevel.Info, "Delete: PkgB"));

        // An empty prefix matches any folder name, so "Other" goes as well.
        Assert.True(Kit.ClearAllCache(""));
        Assert.Empty(Directory.GetDirectories(root));
    }

    [Fact]
    public void DestroyPackage_can_delete_the_cache_files()
    {
        WriteDefaultSources();
        Publish("v1");
        // A real update fills the cache folder. Without it the final check would pass with nothing
        // to delete.
        var op = PackageDownloadOperation();
        AssertOk(op);
        var cache = Path.Combine(ResKit.GetDefaultSandboxRoot(), Pkg);
        Assert.True(Directory.Exists(cache));
        Kit.DestroyPackage(Pkg, isDeleteCacheFile: true);
        Assert.Null(Kit.TryGetPackage(Pkg));
        Assert.False(Directory.Exists(cache));
    }

    /// <summary>
    /// Shares its name with the type it returns. It runs one update past the queue and pumps until
    /// the callback hands over the operation.
    /// </summary>
    private PackageDownloadOperation PackageDownloadOperation()
    {
        PackageDownloadOperation? result = null;
        PackageDownloadMgr.Instance.DownLoadPackage(Pkg, "g1", o => result = o, null);
        Pump(() => result != null);
        return result!;
    }

    [Fact]
    public void IsAllCache_needs_every_bundle_in_the_cache_or_every_one_built_in()
    {
        WriteDefaultSources();
        var listPath = Path.Combine(Assets, "BuildinFileManifest.json");
        // Publishes the same content twice: into the built-in folder together with its file list,
        // and then to the server.
        var manifest = Publish("v1", outputFolder: BuiltinFolder(), builtinList: listPath);
        Publish("v1");

        // Everything built in, nothing cached: present.
        AssertOk(Wait(Kit.InitHostPackage(Pkg, "g1")!));
        var package = Kit.GetPackage(Pkg);
        // With null only the bundles are checked. A given version must also match the package's
        // own, so "v1" passes and "v2" fails even though the files are the same.
        Assert.True(package.IsAllCache(null));
        Assert.True(package.IsAllCache("v1"));
        Assert.False(package.IsAllCache("v2"));
        Assert.True(Logged(LogLevel.Error, "版本号不同"));

        // One bundle only built in, the other only cached: not present, each line once.
        var list = File.ReadAllText(listPath).Replace(manifest.FindBundle("levels")!.FileName, "gone.bundle");
        File.WriteAllText(listPath, list);
        // The list was already read above, so both the helper's copy and the loaded resource must
        // be dropped for the edited file to be seen.
        StreamingAssetsHelper.Reset();
        Resources.UnloadAll();
        var cached = Path.Combine(PackagePaths.CacheRoot, Pkg, "bundles");
        Directory.CreateDirectory(cached);
        var levels = manifest.FindBundle("levels")!.FileName;
        // Now "levels" is only cached and "configs" only built in. Together they cover the
        // package, but neither place is complete by itself, so the answer is false.
        File.Copy(Path.Combine(BuiltinFolder(), levels), Path.Combine(cached, levels));
        // Earlier lines would spoil the exact counts below. The lock is the one LogCount takes
        // when it reads the list.
        lock (Logs) Logs.Clear();
        Assert.False(package.IsAllCache(null));
        Assert.Equal(1, LogCount(LogLevel.Info, "持久化目录未全部缓存"));
        Assert.Equal(1, LogCount(LogLevel.Info, "streaming未全部缓存"));

        // An offline package, or one never initialised, is not asked about its bundles.
        var other = Kit.CreatePackage("Other");
        Assert.False(other.IsAllCache(null));
        Assert.True(Logged(LogLevel.Error, "不存在资源包 Other"));
    }
}
