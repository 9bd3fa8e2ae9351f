/*
 * Follows the UIManager through its life: building the layer roots, initialising on demand,
 * surviving a scene load, rejecting a second instance and releasing everything. The UITest
 * constructor has already fetched and initialised the manager, so a test that needs an untouched
 * one must release it and step a frame first. Destroyed objects are likewise checked only after a
 * step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velk.UI;

namespace Velk.Tests.UI;

public class ManagerTests : UITest
{
    [Fact]
    public void Initialise_builds_the_root_with_five_scaled_overlay_layers()
    {
        Assert.Equal("UIManager", Manager.GameObject.Name);
        var root = Manager.Transform.FindChild("UIRoot")!;
        Assert.Same(Manager.UIRoot, root);
        Assert.Equal(new[] { "Background", "Normal", "Popup", "Top", "System" }, root.Children.Select(c => c.GameObject.Name));
        foreach (var layer in Enum.GetValues<UILayer>())
        {
            var canvas = Manager.GetLayerCanvas(layer)!;
            Assert.Same(Manager.GetLayerRoot(layer), canvas.Transform);
            // Sort order is the enum value times 100, so a layer with value 2 sorts at 200 and its
            // neighbours at 100 and 300.
            Assert.Equal((int)layer * 100, canvas.SortOrder);
            Assert.Equal(CanvasRenderMode.ScreenOverlay, canvas.RenderMode);
            var scaler = canvas.GetComponent<CanvasScaler>()!;
            Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, scaler.UIScaleMode);
            Assert.Equal(new Vector2(1920, 1080), scaler.ReferenceResolution);
            Assert.Equal(CanvasScaler.MatchMode.MatchWidthOrHeight, scaler.ScreenMatchMode);
            Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
            Assert.NotNull(canvas.GetComponent<CanvasRaycaster>());
        }
        Assert.NotNull(Manager.Transform.Find("UIRoot/Top"));
        // A repeated call must change nothing: a second UIRoot would make two children here.
        Manager.Initialize();
        Assert.Single(Manager.Transform.Children);
    }

    [Fact]
    public void Opening_initialises_on_demand()
    {
        // Drops the manager that the constructor initialised; after the step, Instance yields one
        // that has built nothing yet.
        Manager.ReleaseInstance();
        Step();
        var fresh = UIManager.Instance;
        Assert.False(fresh.IsInitialized);
        fresh.OpenUI<ViewA>();
        Assert.True(fresh.IsInitialized);
    }

    [Fact]
    public void The_manager_and_its_views_outlive_a_scene_load_and_a_second_manager_removes_itself()
    {
        var view = Manager.OpenUI<ViewA>();
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        Step(2);
        Assert.True(Manager.IsAlive() && view.IsAlive());
        Assert.Same(Manager, UIManager.Instance);

        // The newcomer gives way, not the manager in use, so references to Instance stay valid.
        var other = new GameObject("Other").AddComponent<UIManager>();
        Step();
        Assert.False(other.IsAlive());
        Assert.Same(Manager, UIManager.Instance);
    }

    [Fact]
    public void Release_tears_everything_down_and_the_next_use_starts_afresh()
    {
        // Registered so that the null Loaders at the end proves the new manager inherits no
        // loaders.
        Manager.RegisterLoader(new DefaultUILoader());
        var view = Manager.OpenUI<ViewA>(UILayer.Popup);
        // Taken before the release, so that the root can still be checked once the manager is
        // gone.
        var root = Manager.UIRoot!;
        Manager.ReleaseInstance();
        Step();
        Assert.False(view.IsAlive());
        Assert.False(root.IsAlive());
        Assert.False(Manager.IsAlive());
        Assert.Contains("ViewA.destroy", Calls);
        var next = UIManager.Instance;
        Assert.NotSame(Manager, next);
        Assert.Null(next.Loaders);
    }
}
