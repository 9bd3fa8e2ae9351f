/*
 * Covers ResourcesUILoader, alone and through UIManager, along with DefaultUILoader. The
 * constructor points the global assets root at a folder with two prefabs named Shop, one under UI
 * and one at the root, and Dispose puts the old root back. The name of a loaded object therefore
 * tells which file the prefix and path led to.
 */
using Engine;
using Velk.UI;

namespace Velk.Tests.UI;

/// <summary>The resources loader against prefabs in a test's own assets folder.</summary>
public class ResourcesLoaderTests : UITest
{
    /// <summary>
    /// Read by the field initialiser, before the constructor body changes the root, so Dispose can
    /// restore the value.
    /// </summary>
    private readonly string _previousAssets = Resources.AssetsRoot;
    private readonly string _assets;

    public ResourcesLoaderTests()
    {
        _assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(_assets, "UI"));
        Resources.AssetsRoot = _assets;
        // Drops what was loaded under an earlier root, so the same resource names are read from
        // the new folder.
        Resources.UnloadAll();
        // Makes the test views known by name; the prefabs refer to their component only as
        // "ViewA".
        ComponentTypes.RegisterAssembly(typeof(ResourcesLoaderTests).Assembly);
        WritePrefab("UI/Shop", "ShopFromUI");
        WritePrefab("Shop", "ShopFromRoot");
    }

    public override void Dispose()
    {
        Resources.AssetsRoot = _previousAssets;
        Resources.UnloadAll();
        base.Dispose();
    }

    /// <summary>
    /// In a raw string with two dollar signs only double braces insert a value; single ones are
    /// plain JSON. The path is given without ".json", as it is in the loads.
    /// </summary>
    private void WritePrefab(string path, string name)
        => File.WriteAllText(Path.Combine(_assets, path + ".json"),
            $$"""{ "prefab": { "name": "{{name}}", "transform": { "type": "RectTransform" }, "components": [ { "type": "ViewA" } ] } }""");

    [Theory]
    [InlineData("UI/", "ShopFromUI(Clone)")]
    [InlineData("", "ShopFromRoot(Clone)")]
    public void The_prefix_is_put_before_the_path(string prefix, string name)
    {
        var go = new ResourcesUILoader(prefix).Load("Shop");
        Assert.NotNull(go);
        // "UI/" with "Shop" reads UI/Shop.json and an empty prefix reads Shop.json; the "(Clone)"
        // ending shows that an instance came back, not the template.
        Assert.Equal(name, go!.Name);
        Assert.NotNull(go.GetComponent<ViewA>());
        Assert.False(go.IsTemplate);
    }

    [Fact]
    public void The_prefix_defaults_to_UI()
        => Assert.Equal("ShopFromUI(Clone)", new ResourcesUILoader().Load("Shop")!.Name);

    [Fact]
    public void A_missing_resource_is_reported_by_the_loader_and_then_by_the_manager()
    {
        Manager.RegisterLoader(new ResourcesUILoader("UI/"), 5);
        Assert.Null(Manager.OpenUI<ViewA>("Nope"));
        // The loader names the prefixed path and the manager the path it was given. "Last error: "
        // stays empty because the loader returned null and threw nothing.
        Assert.Contains("ResourcesUILoader: Failed to load UI at path 'UI/Nope'", Errors);
        Assert.Contains("UIManager: Failed to load UI prefab at path 'Nope' using all registered loaders. Last error: ", Errors);
    }

    [Fact]
    public void The_boot_loader_opens_views_by_their_resource_path()
    {
        Manager.RegisterLoader(new ResourcesUILoader(""), 5);
        var view = Manager.OpenUI<ViewA>("Shop", UILayer.Popup);
        Assert.NotNull(view);
        Assert.Equal(UILayer.Popup, view!.Layer);
        Assert.Same(view, Manager.GetUI<ViewA>("Shop"));
        Assert.True(view.IsOpen);
    }

    [Fact]
    public void Async_loads_complete_in_a_later_frame()
    {
        GameObject? found = null, missing = null;
        // Needed beside the two objects: missing is null from the start, so only the count shows
        // that the failed load called back as well.
        var calls = 0;
        var loader = new ResourcesUILoader("UI/");
        loader.LoadAsync("Shop", go => { found = go; calls++; });
        loader.LoadAsync("Nope", go => { missing = go; calls++; });
        Assert.Equal(0, calls);
        Step(2);
        Assert.Equal(2, calls);
        Assert.Equal("ShopFromUI(Clone)", found!.Name);
        Assert.Null(missing);
        Assert.Contains("ResourcesUILoader: Failed to load UI at path 'UI/Nope'", Errors);
    }

    [Fact]
    public void The_default_loader_only_makes_empty_objects()
    {
        var loader = new DefaultUILoader();
        var go = loader.Load("Shop");
        Assert.Equal("EmptyUI", go!.Name);
        GameObject? later = null;
        // Unlike the resources loader, this one calls back before LoadAsync returns, so no step is
        // needed.
        loader.LoadAsync("Shop", g => later = g);
        Assert.Equal("EmptyUI", later!.Name);
        Assert.Equal(2, Warnings.Count(w => w.StartsWith("DefaultUILoader: Cannot load from path 'Shop'.", StringComparison.Ordinal)));
    }
}
