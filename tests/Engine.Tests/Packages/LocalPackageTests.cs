/*
 * Covers packages that work from local files, along with the registry, asset handles, load order
 * and scenes. Most tests write assets, pack them into the built-in folder with PublishBuiltin,
 * then open them with Offline, in that order, because offline initialisation fails when no
 * built-in version file exists. Others initialise a package directly to reach the hosted,
 * simulation and web modes. The registry, the load budget and the asset readers are static, so
 * changes to them outlast the package under test.
 */
using System.Text.Json;
using Engine.Packages;
using Kestrolan.Packer;

namespace Engine.Tests.Packages;

/// <summary>Offline and editor-simulation packages, the registry, handles and scenes.</summary>
public sealed class LocalPackageTests : PackageTestBase
{
    /// <summary>
    /// Packs the default assets into the folder that offline mode reads, and also writes the list
    /// of built-in files to the work folder. Scrambling uses the same Head and Tail as
    /// TestXorDecryption; XOR with the same values undoes itself, so a scrambled package needs that
    /// decryption passed to Offline.
    /// </summary>
    private PackageManifest PublishBuiltin(string version, bool scramble = false) => PackageBuilder.Build(new PackageBuildOptions
    {
        Definition = DefaultDefinition,
        SourceRoot = Assets,
        Version = version,
        OutputFolder = Path.Combine(PackagePaths.BuiltinRoot, Pkg),
        Scramble = scramble ? b => PackageBuilder.HeadTailXor(b, TestXorDecryption.Head, TestXorDecryption.Tail) : null,
        BuiltinFileListPath = Path.Combine(Work, "builtin-files.json"),
    });

    /// <summary>
    /// Can be called once per test unless the package is destroyed in between, since Create throws
    /// for a name that is already registered.
    /// </summary>
    private AssetPackage Offline(IBundleDecryption? decryption = null)
    {
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(new OfflineModeOptions { Decryption = decryption })));
        return package;
    }

    [Fact]
    public void Offline_mode_loads_the_builtin_package()
    {
        WriteDefaultAssets();
        var manifest = PublishBuiltin("b1", scramble: true);
        var package = Offline(new TestXorDecryption());

        Assert.Equal("b1", package.GetPackageVersion());
        var version = Wait(package.RequestPackageVersionAsync());
        AssertOk(version);
        Assert.Equal("b1", version.PackageVersion);
        // Updating to the version that is already built in succeeds, so callers can run the same
        // start-up steps as in hosted mode.
        AssertOk(Wait(package.UpdatePackageManifestAsync("b1")));
        Assert.Equal(0, package.CreateDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Contains("shop1", package.LoadAsset<TextAsset>("Assets/Configs/tbshop.json").GetAsset<TextAsset>()!.Text);
        // The server is up during the test, so an empty request list proves that offline mode
        // never contacted it.
        Assert.Empty(Server.Requests);

        // The packer's list of built-in files carries each bundle's CRC text.
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(Work, "builtin-files.json")));
        var files = list.RootElement.GetProperty("BuildinFiles").EnumerateArray().ToArray();
        // Sorting both sides compares the CRC texts as a set with repeats, whatever order the
        // packer wrote them in.
        Assert.Equal(manifest.Bundles.Select(b => b.CrcText).Order(), files.Select(f => f.GetProperty("FileCRC32").GetString()).Order());
    }

    [Fact]
    public void Offline_mode_without_builtin_files_fails_clearly()
    {
        var package = PackageRegistry.Create(Pkg);
        var init = Wait(package.InitializeAsync(new OfflineModeOptions()));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("no built-in version file", init.Error);
        // The failure is kept on the package too, not just on the operation that was returned.
        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
    }

    [Fact]
    public void Hosted_mode_takes_builtin_bundles_without_downloading_them()
    {
        WriteDefaultAssets();
        var builtin = PublishBuiltin("v1");
        Publish("v1");
        // The query admits only configs, although the built-in folder holds levels as well. The
        // query decides what counts as built in, not the presence of a file.
        var query = new ListQuery(builtin.Bundles.Where(b => b.Name == "configs").Select(b => (b.FileName, b.CrcText)));
        var options = Hosted();
        options.BuiltinQuery = query;
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(options)));
        Assert.Equal("v1", package.GetPackageVersion()); // the built-in version before any update

        var downloader = package.CreateDownloader(10, 0, 60);
        Assert.Equal(new[] { "levels" }, downloader.Files.Select(f => f.Name));
        // The downloader was never started, so this asset can only come from the built-in files.
        Assert.Equal(OperationStatus.Succeeded, package.LoadAsset<TextAsset>("Assets/Configs/tbshop.json").Status);
    }

    /// <summary>
    /// Answers from a fixed list and ignores the package name. File name and CRC must both match,
    /// so a built-in file with the right name but other content does not count.
    /// </summary>
    private sealed class ListQuery(IEnumerable<(string File, string Crc)> files) : IBuiltinFileQuery
    {
        /// <summary>
        /// Tuples compare by value, so a lookup needs no key object from the original list; a
        /// repeated pair collapses into one.
        /// </summary>
        private readonly HashSet<(string, string)> _files = files.ToHashSet();
        public bool Query(string packageName, string fileName, string fileCrc) => _files.Contains((fileName, fileCrc));
    }

    [Fact]
    public void Editor_simulation_reads_source_files_through_the_definition()
    {
        WriteDefaultAssets();
        // BuildManifest is given only the package name, so the definition has to be saved under
        // that name in the Packages folder first.
        var definitionPath = Path.Combine(Assets, "Packages", Pkg + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(definitionPath)!);
        File.WriteAllText(definitionPath, JsonSerializer.Serialize(DefaultDefinition));

        var manifestPath = EditorSimulation.BuildManifest(Pkg);
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(new SimulationModeOptions { SimulationManifestPath = manifestPath })));
        Assert.Equal("Simulate", package.GetPackageVersion());
        Assert.True(package.HasAsset("Assets/Level/L2.json"));
        WriteAsset("Level/L2.json", "edited"); // simulation sees the source as it is now
        Assert.Equal("edited", package.LoadRawFile("Assets/Level/L2.json").GetRawFileText());
    }

    [Fact]
    public void Packed_prefabs_load_as_object_templates_and_a_broken_one_fails_naming_it()
    {
        WriteDefaultAssets();
        WriteAsset("Level/Box.prefab", "{ \"prefab\": { \"name\": \"Box\", \"children\": [ { \"name\": \"lid\" } ] } }");
        // Packing does not check component types: the unknown one gets through PublishBuiltin and
        // fails only when the prefab is loaded.
        WriteAsset("Level/Broken.prefab", "{ \"prefab\": { \"components\": [ { \"type\": \"NoSuchComponent\" } ] } }");
        PublishBuiltin("p1");
        var package = Offline();

        var box = package.LoadAsset<GameObject>("Assets/Level/Box.prefab");
        // Passing Error as the message makes a failing run show the loader's own reason.
        Assert.True(box.Status == OperationStatus.Succeeded, box.Error);
        var template = box.GetAsset<GameObject>()!;
        Assert.Equal("Box", template.Name);
        Assert.NotNull(template.Transform.Find("lid"));

        var broken = package.LoadAsset<GameObject>("Assets/Level/Broken.prefab");
        Assert.Equal(OperationStatus.Failed, broken.Status);
        Assert.Contains("Assets/Level/Broken.prefab", broken.Error);
    }

    [Fact]
    public void Web_mode_and_second_initialisation_fail_with_clear_errors()
    {
        var web = PackageRegistry.Create("WebPkg");
        // An unsupported mode is reported through the operation's status, not by an exception.
        var init = Wait(web.InitializeAsync(new WebModeOptions()));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("Web (3) is not supported", init.Error);

        WriteDefaultAssets();
        PublishBuiltin("b1");
        var package = Offline();
        // The second call gets a failed operation of its own.
        var again = Wait(package.InitializeAsync(new OfflineModeOptions()));
        Assert.Equal(OperationStatus.Failed, again.Status);
        Assert.Contains("already initialised", again.Error);
    }

    [Fact]
    public void Registry_creates_finds_and_destroys_packages()
    {
        var a = PackageRegistry.Create("A");
        Assert.Same(a, PackageRegistry.Get("A"));
        Assert.Same(a, PackageRegistry.TryGet("A"));
        Assert.Null(PackageRegistry.TryGet("B"));
        // Get throws for an unknown name where TryGet returns null. Create throws both for a name
        // in use and for one that contains a path.
        Assert.Throws<PackageException>(() => PackageRegistry.Get("B"));
        Assert.Throws<PackageException>(() => PackageRegistry.Create("A"));
        Assert.Throws<PackageException>(() => PackageRegistry.Create("../A"));
        Assert.True(PackageRegistry.Destroy("A"));
        Assert.True(a.IsDestroyed);
        // Destroying a name that is no longer registered returns false and does not throw.
        Assert.False(PackageRegistry.Destroy("A"));

        PackageRegistry.Shutdown();
        Assert.False(PackageRegistry.IsInitialized);
        Assert.Throws<PackageException>(() => PackageRegistry.Create("C"));
        // Create throws while the registry is shut down, so it is opened again before the test
        // ends.
        PackageRegistry.Initialize();
    }

    [Fact]
    public void Handles_share_assets_hold_bundles_until_released_and_die_with_the_package()
    {
        WriteDefaultAssets();
        PublishBuiltin("b1");
        var package = Offline();
        var h1 = package.LoadAsset<TextAsset>("Assets/Level/L1.json");
        var h2 = package.LoadAsset<TextAsset>("Assets/Level/L2.json");
        var h3 = package.LoadAsset<TextAsset>("Assets/Level/L1.json");
        // Two loads of one location give separate handles on the same asset object. L1 and L2 are
        // in the same bundle, so one bundle is loaded for all three handles.
        Assert.Same(h1.AssetObject, h3.AssetObject);
        Assert.Equal(1, package.LoadedBundleCount);

        h1.Release();
        Assert.False(h1.IsValid);
        Assert.Null(h1.AssetObject);
        // Releasing h1 frees nothing, as h2 and h3 still hold the bundle. Once both are released,
        // the next call unloads it and returns 1.
        Assert.Equal(0, package.UnloadUnusedAssets());
        h2.Release();
        h3.Release();
        Assert.Equal(1, package.UnloadUnusedAssets());
        // Releasing the handles is not enough on its own: the bundle goes when UnloadUnusedAssets
        // is called.
        Assert.Equal(0, package.LoadedBundleCount);

        var missing = package.LoadAsset<TextAsset>("Assets/Nope.json");
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("no asset 'Assets/Nope.json'", missing.Error);

        var live = package.LoadAsset<TextAsset>("Assets/Level/L1.json");
        // Left unfinished on purpose, so that Destroy meets one completed handle and one still
        // waiting. The first becomes invalid and the second ends as Failed.
        var pending = package.LoadAssetAsync<TextAsset>("Assets/Level/L2.json");
        PackageRegistry.Destroy(Pkg);
        Assert.False(live.IsValid);
        Assert.Equal(OperationStatus.Failed, pending.Status);
    }

    [Fact]
    public void Async_loads_run_by_priority_complete_on_the_loop_and_can_be_awaited()
    {
        WriteDefaultAssets();
        PublishBuiltin("b1");
        var package = Offline();
        AssetPackage.LoadBudgetMilliseconds = 0; // one load a frame, so the order shows
        try
        {
            var order = new List<string>();
            var low = package.LoadAssetAsync<TextAsset>("Assets/Level/L1.json", priority: 0);
            var high = package.LoadAssetAsync<TextAsset>("Assets/Level/L2.json", priority: 10);
            var raw = package.LoadRawFileAsync("Assets/Configs/tbshop.json", priority: 5);
            // Subscribing after the load calls misses nothing, because no load runs before the
            // first Step.
            low.Completed += _ => order.Add("low");
            high.Completed += _ => order.Add("high");
            raw.Completed += _ => order.Add("raw");
            Step();
            // The highest priority runs first although it was queued second, and the zero budget
            // stops the frame after that one load.
            Assert.Equal(new[] { "high" }, order);
            low.WaitForCompletion();
            // WaitForCompletion finishes this handle at once, ahead of raw, which has the higher
            // priority (5 against 0).
            Assert.Equal(new[] { "high", "low" }, order);
            // Awaited from another thread: the loop's context never runs a test's own continuation.
            var task = Task.Run(async () => { await raw; });
            // The loop has to keep running for raw to complete, so the test pumps it instead of
            // blocking on the task.
            Pump(() => task.IsCompleted);
            Assert.True(task.IsCompletedSuccessfully);
            Assert.Equal(new[] { "high", "low", "raw" }, order);
            Assert.Contains("shop1", raw.GetRawFileText());
        }
        finally
        {
            // The budget is static, so it is set back even when an assertion throws; the value is
            // a literal, not one read before the test.
            AssetPackage.LoadBudgetMilliseconds = 8;
        }
    }

    [Fact]
    public void Scenes_load_from_a_package_in_single_mode_and_wait_for_activation_when_suspended()
    {
        WriteAsset("Scenes/Arena.scene", "Floor,Wall");
        PackageBuilder.Build(new PackageBuildOptions
        {
            Definition = Definition(("scenes", "Scenes")),
            SourceRoot = Assets,
            Version = "b1",
            OutputFolder = Path.Combine(PackagePaths.BuiltinRoot, Pkg),
        });
        // The reader must be registered before the scene is loaded. It splits the text
        // "Floor,Wall" into object names, and takes the scene name "Arena" from the file name.
        AssetReaders.Register<PackageScene>(new[] { ".scene" }, (bytes, location) =>
        {
            var names = System.Text.Encoding.UTF8.GetString(bytes.Span).Split(',');
            return new PackageScene(Path.GetFileNameWithoutExtension(location), scene =>
            {
                foreach (var n in names) new GameObject(n).Name = n;
            });
        });
        var package = Offline();

        var additive = package.LoadSceneAsync("Assets/Scenes/Arena.scene", SceneLoadMode.Additive);
        // Additive mode is refused at once, without a step of the loop, and the same location can
        // still be loaded in single mode afterwards.
        Assert.Equal(OperationStatus.Failed, additive.Status);

        var handle = package.LoadSceneAsync("Assets/Scenes/Arena.scene", suspendLoad: true);
        // Three steps give the load time to go ahead, yet a suspended one must stay unfinished and
        // leave the active scene in place.
        Step(3);
        Assert.False(handle.IsDone);
        Assert.NotEqual("Arena", SceneManager.ActiveScene.Name);
        handle.ActivateScene();
        // One step after ActivateScene is enough to switch scenes and create the objects.
        Step();
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.Equal("Arena", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneManager.ActiveScene.Find("Wall"));
    }
}
