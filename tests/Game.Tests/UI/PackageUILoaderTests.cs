/*
 * Exercises PackageUILoader's cache and its handling of instances, with the package served from a
 * manifest that EditorSimulation builds. The constructor sets the assets root. StartPackage then
 * has to run before a load can succeed, and the first test leaves it out on purpose. Async loads
 * finish only while frames are stepped, so each wait is a capped loop and a stuck load ends in a
 * failed assertion.
 */
using Engine;
using Engine.Packages;
using Game.UI;
using Kestrolan.Fixtures;

namespace Game.Tests.GameUI;

/// <summary>The package view loader over the shipped "VEDizi" package in editor simulation.</summary>
public sealed class PackageUILoaderTests : EngineTest
{
    private const string Package = "VEDizi";
    private const string RootKey = "Assets/VEDizi/Bundles/Root/Root.prefab";
    private readonly PackageUILoader _loader = new(Package);

    public PackageUILoaderTests()
    {
        // Keeps the current root when no assets folder is found.
        Resources.AssetsRoot = Resources.FindAssetsFolder() ?? Resources.AssetsRoot;
        Step();
    }

    private static void StartPackage()
    {
        PackageRegistry.Initialize();
        var manifest = EditorSimulation.BuildManifest(Package);
        var init = PackageRegistry.Create(Package).InitializeAsync(new SimulationModeOptions { SimulationManifestPath = manifest });
        // At most 100 frames; the status check below then reports an initialization that did not
        // finish.
        for (var i = 0; i < 100 && !init.IsDone; i++) Step();
        Assert.Equal(OperationStatus.Succeeded, init.Status);
    }

    [Fact]
    public void Nothing_loads_and_nothing_is_cached_before_the_package_is_ready()
    {
        Assert.Null(_loader.Load(RootKey));
        // Starts non-null, so the null seen later must have come from the callback.
        GameObject? got = new("marker");
        var calls = 0;
        _loader.LoadAsync(RootKey, go => { got = go; calls++; });
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.Empty(_loader.Cache);
        // Releasing what was never loaded does nothing.
        _loader.Unload(RootKey);
        _loader.ReleaseAll();
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_load_and_each_gets_its_own_instance()
    {
        StartPackage();
        var got = new List<GameObject?>();
        _loader.LoadAsync(RootKey, got.Add);
        _loader.LoadAsync(RootKey, got.Add);
        // Taken before the load ends: two requests, yet one cache entry.
        var handle = Assert.Single(_loader.Cache).Value;
        for (var i = 0; i < 20 && got.Count < 2; i++) Step();
        Assert.Equal(2, got.Count);
        var template = handle.GetAsset<GameObject>()!;
        Assert.All(got, go => Assert.NotNull(go));
        Assert.NotSame(got[0], got[1]);
        // Callers may change or destroy what they get, so the shared template must not be handed
        // out.
        Assert.DoesNotContain(template, got);
        // A later load reuses the cached handle; releasing the key lets the handle go.
        var third = _loader.Load(RootKey);
        Assert.NotNull(third);
        Assert.NotSame(template, third);
        Assert.Same(handle, Assert.Single(_loader.Cache).Value);
        _loader.Unload(RootKey);
        Assert.Empty(_loader.Cache);
        Assert.False(handle.IsValid);
    }

    [Fact]
    public void A_failed_load_is_logged_not_kept_and_tried_again_next_time()
    {
        StartPackage();
        const string missing = "Assets/VEDizi/Bundles/UI/NoSuchPanel.prefab";
        var results = new List<GameObject?>();
        _loader.LoadAsync(missing, results.Add);
        _loader.LoadAsync(missing, results.Add);
        // Both waiting callbacks must be answered, with null, even though the load fails.
        for (var i = 0; i < 20 && results.Count < 2; i++) Step();
        Assert.Equal([null, null], results);
        Assert.Empty(_loader.Cache);
        Assert.Contains(LogMessages(LogLevel.Error), m => m.StartsWith("[PackageUILoader] LoadAsync failed. assetKey=" + missing + ", error=", StringComparison.Ordinal));
        Assert.Null(_loader.Load(missing));
        Assert.Empty(_loader.Cache);
        // The failures above leave the loader usable for a key that exists.
        Assert.NotNull(_loader.Load(RootKey));
        _loader.ReleaseAll();
        Assert.Empty(_loader.Cache);
    }
}
