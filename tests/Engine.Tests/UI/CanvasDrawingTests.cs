/*
 * Checks what the UI puts into the render list, and that taps agree with what is drawn. Most tests
 * build a small canvas tree with the fixture's helpers, run Step so that the frame fills
 * RenderSystem.Current, and then read the list back. UIItems cuts off the world part and Names
 * joins the rest into one string, so a whole draw order is compared in a single assertion. Copied
 * panels, idle-frame allocation and the immediate-mode overlay are covered too, with DevPanel
 * supplying the overlay's content and counting its button taps.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasDrawingTests : UIFixture
{
    /// <summary>
    /// World entries fill indices 0 to WorldCount - 1, so the UI part starts at WorldCount. The
    /// result is an array copy, which lets a test keep it while a later Step refills the list.
    /// </summary>
    private static DrawItem[] UIItems()
    {
        var list = RenderSystem.Current;
        return Enumerable.Range(list.WorldCount, list.Count - list.WorldCount).Select(i => list[i]).ToArray();
    }

    /// <summary>
    /// Works only for items whose Source is a Component; a null source fails on the Name access and
    /// another type fails on the cast.
    /// </summary>
    private static string Names(IEnumerable<DrawItem> items) => string.Join(" ", items.Select(i => ((Component)i.Source!).Name));

    [Fact]
    public void CanvasesDrawAfterTheWorldBySortOrderAndThenInHierarchyOrder()
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        // A sprite outside any canvas gives the world part of the list one entry to compare the UI
        // against.
        sprite.Sprite = Sprite.Create(new Texture2D(4, 4));

        // The popup is created before the normal canvas but has the higher sort order, so creation
        // order alone would give the wrong sequence.
        var popup = MakeCanvas("popup", sortOrder: 200);
        var normal = MakeCanvas("normal", sortOrder: 100);
        var panel = MakeRect("panel", normal.Transform);
        Add<Image>(panel);
        var label = MakeRect("label", panel);
        Add<Image>(label);
        var dim = MakeRect("dim", popup.Transform);
        Add<Image>(dim);
        // A nested canvas that sorts on its own, above the popup.
        var badge = MakeRect("badge", panel);
        var nested = Add<Canvas>(badge);
        // Without OverrideSorting the badge would draw with the canvas around it; with it,
        // badgeImage leaves its place under panel and sorts at 300, after dim at 200.
        nested.OverrideSorting = true;
        nested.SortOrder = 300;
        Add<Image>(MakeRect("badgeImage", badge));
        // A world-space canvas draws before the overlays.
        var world = MakeCanvas("world");
        world.RenderMode = CanvasRenderMode.WorldSpace;
        Add<Image>(MakeRect("sign", world.Transform));
        Step();

        var list = RenderSystem.Current;
        // The sprite comes first, ahead of even the world-space canvas, whose sign counts as a UI
        // item although its draw space is World.
        Assert.Same(sprite, list[0].Source);
        var items = UIItems();
        Assert.Equal("sign panel label dim badgeImage", Names(items));
        Assert.Equal(DrawSpace.World, items[0].Space);
        Assert.All(items.Skip(1), i => Assert.Equal(DrawSpace.Screen, i.Space));

        // Moving label in front of badge changes only the sibling order under panel. A parent
        // still draws before its children, so panel stays ahead of label, while popup at 50 now
        // sorts below normal at 100 and dim moves forward.
        label.SetAsFirstSibling();
        popup.SortOrder = 50;
        Step();
        Assert.Equal("sign dim panel label badgeImage", Names(UIItems()));
    }

    [Fact]
    public void GroupsFadeMasksClipAndHiddenMaskGraphicsAreNotDrawn()
    {
        var canvas = MakeCanvas();
        // Centred on the 1080 x 1920 screen, view covers x 440..640 and y 860..1060, which is the
        // clip rectangle expected for its child below.
        var view = MakeRect("view", canvas.Transform, default, new Vector2(200, 200));
        Add<Image>(view);
        Add<RectMask>(view);
        var group = Add<CanvasGroup>(view);
        group.Alpha = 0.5f;
        // Twice as wide as view: inner reaches from x 340 to 740, so it has parts on both sides of
        // the clip edge at 640.
        var inner = MakeRect("inner", view, default, new Vector2(400, 50));
        Add<Image>(inner);
        var shape = MakeRect("shape", canvas.Transform, new Vector2(300, 0), new Vector2(100, 100));
        Add<Image>(shape);
        // The mask keeps clipping its children even though its own image is left out of the list,
        // which is why shape is missing from the expected names.
        Add<StencilMask>(shape).ShowMaskGraphic = false;
        Add<Image>(MakeRect("masked", shape, default, new Vector2(300, 300)));
        Step();

        var items = UIItems();
        Assert.Equal("view inner masked", Names(items));
        // Both view and inner take the 0.5 from the group on view; masked lies outside that group
        // and is not checked.
        Assert.All(items.Take(2), i => Assert.Equal(0.5f, i.Color.A, 3));
        // A RectMask clips the children and not the graphic on its own object.
        Assert.False(items[0].HasClip);
        Assert.True(items[1].HasClip);
        Assert.Equal(new Rect(440, 860, 200, 200), items[1].ClipRect);
        Assert.Equal(new Rect(790, 910, 100, 100), items[2].ClipRect);
        // Hits follow the masks too.
        Assert.Same(inner.GameObject, EventSystem.Current.Raycast(new Vector2(600, 960)).GameObject);
        // x 660 is inside inner (340..740) but past the mask edge at 640, so the hidden part must
        // not take the hit.
        Assert.False(EventSystem.Current.Raycast(new Vector2(660, 960)).IsValid);
        Assert.Equal("masked", EventSystem.Current.Raycast(new Vector2(850, 960)).GameObject!.Name);
        // masked reaches x 990, but shape ends at 890: 850 hits and 950 does not.
        Assert.False(EventSystem.Current.Raycast(new Vector2(950, 960)).IsValid);
    }

    [Fact]
    public void CopiesOfAPanelKeepTheSettingsOfTheirUIComponents()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("panel", canvas.Transform, new Vector2(10, 20), new Vector2(300, 200));
        panel.AnchorMin = new Vector2(0, 1);
        var image = Add<Image>(panel);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.6f;
        image.Color = Color.Red;
        var v = Add<VerticalLayoutGroup>(panel);
        v.Spacing = 7;
        var label = MakeRect("label", panel);
        var text = Add<Text>(label);
        text.Content = "Hello";
        text.Alignment = TextAnchor.MiddleRight;
        var button = Add<Button>(label);
        // The reference points from the child back to a component on the root being copied, so the
        // copy has to redirect it to its own image.
        button.TargetGraphic = image;

        // Only the panel object is passed in; its child label comes along as child 0 of the copy.
        var copy = (RectTransform)EngineObject.Instantiate(panel.GameObject, canvas.Transform).Transform;
        Step();
        Assert.Equal(panel.AnchorMin, copy.AnchorMin);
        Assert.Equal(panel.AnchoredPosition, copy.AnchoredPosition);
        var ci = copy.GameObject.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.6f, Color.Red), (ci.Type, ci.FillAmount, ci.Color));
        Assert.Equal(7, copy.GameObject.GetComponent<VerticalLayoutGroup>()!.Spacing);
        var ct = copy.GetChild(0).GameObject;
        Assert.Equal(("Hello", TextAnchor.MiddleRight), (ct.GetComponent<Text>()!.Content, ct.GetComponent<Text>()!.Alignment));
        // If the reference were copied as it is, the new button would tint the old panel's image.
        Assert.Same(ci, ct.GetComponent<Button>()!.TargetGraphic);
        // The copied image must also have registered with the canvas it was placed under, or it
        // would never be drawn.
        Assert.Contains(ci, canvas.Graphics);
    }

    [Fact]
    public void NothingIsRebuiltOrAllocatedWhenNothingChanges()
    {
        var canvas = MakeCanvas();
        for (var i = 0; i < 20; i++) Add<Image>(MakeRect("i" + i, canvas.Transform, new Vector2(i * 10, 0)));
        // The first frames build meshes and grow buffers, so they run before the measurement
        // starts.
        Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(10);
        // Sampled before the assertions, because UIItems itself allocates an array. The counter
        // covers this thread alone, so work on other threads does not disturb it.
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(20, UIItems().Length);
        Assert.True(after - before < 1024, $"{after - before} bytes in 10 idle frames");
    }

    [Fact]
    public void OverlayLabelsAndButtonsDrawOverEverythingAndTakeTheirTaps()
    {
        var canvas = MakeCanvas();
        var under = MakeRect("under", canvas.Transform);
        // Fills the whole screen, so a tap that the overlay does not take is bound to land here.
        under.Stretch();
        Add<Image>(under);
        Add<Recorder>(under);
        // The log is static and may still hold events from an earlier test.
        Recorder.Log.Clear();
        var panel = new DevPanel();
        Overlay.Register(panel);
        Step();
        // Reads the entire list and not just the UI slice, because the last check is about the
        // very end of it.
        var items = Enumerable.Range(0, RenderSystem.Current.Count).Select(i => RenderSystem.Current[i]).ToArray();
        var text = items.Where(i => i.Kind == DrawKind.Text).ToArray();
        Assert.Equal(new[] { "FPS: 60.0", "Wipe" }, text.Select(t => t.Text));
        // Overlay rectangles count y down from the top, while the render list counts up from the
        // bottom: a 60 high label 20 below the top starts at 1920 - 20 - 60 = 1840.
        Assert.Equal(new Rect(20, 1920 - 20 - 60, 300, 60), text[0].LocalRect);
        Assert.Equal(Color.Green, text[0].Color);
        Assert.Equal(DrawKind.Text, items[^1].Kind); // last of all

        // The button at (20, 100) from the top left: a tap there reaches the overlay, not the canvas.
        Tap(0, new Vector2(50, 1920 - 120));
        Assert.Equal(1, panel.Clicks);
        // An empty log shows that the overlay consumed the whole tap; under did not even get an
        // enter or a down.
        Assert.Empty(Recorder.Log);
        Tap(0, new Vector2(500, 500));
        Assert.Equal(1, panel.Clicks);
        Assert.Contains("under:click", Recorder.Log);
    }

    private sealed class DevPanel : IOverlayGui
    {
        public int Clicks;

        public void OnOverlayGui()
        {
            Overlay.Label(new Rect(20, 20, 300, 60), "FPS: 60.0", 30, Color.Green);
            // The same call draws the button and reports the tap through its return value, so
            // Clicks rises only on a pass where a tap on this rectangle is reported.
            if (Overlay.Button(new Rect(20, 100, 200, 60), "Wipe", 25)) Clicks++;
        }
    }
}
