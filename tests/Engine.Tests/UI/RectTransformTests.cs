/*
 * Checks how anchors, pivots, offsets and canvas scaling turn into rectangles and screen
 * positions. Tests that depend on the screen or a scaler set those up first and run Step before
 * they read scaled or world values. Others read a rectangle right after a change and so expect it
 * to be current without a frame. The fixture's screen is 1080 x 1920, and some tests replace it
 * through RenderSurface or override values on Screen.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : UIFixture
{
    /// <summary>
    /// A match of 0 scales by the width ratio and 1 by the height ratio. On 1080 x 2340 the width
    /// gives 1 and the height 2340 / 1920 = 1.21875, so the two settings differ as soon as the
    /// screen has another shape than the reference.
    /// </summary>
    public static TheoryData<int, int, float, float> Screens => new()
    {
        // screen, match, expected scale for a 1080 x 1920 reference
        { 1080, 1920, 0f, 1f },
        { 1080, 1920, 1f, 1f },
        { 1080, 2340, 0f, 1f },
        { 1080, 2340, 1f, 2340f / 1920f },
        { 1536, 2048, 0f, 1536f / 1080f },
        { 1536, 2048, 1f, 2048f / 1920f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsAndPivotsPlaceRectanglesOnEveryScreenAndMatchSetting(int w, int h, float match, float scale)
    {
        RenderSurface.SetSize(w, h);
        var canvas = MakeCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;

        // Top-right corner badge, 20/30 units in from the corner.
        var badge = MakeRect("badge", canvas.Transform, new Vector2(-20, -30), new Vector2(200, 100));
        // Changing anchors and pivot leaves the anchored position and the size as they were, so
        // the (-20, -30) given above now counts from the top-right corner.
        badge.AnchorMin = badge.AnchorMax = Vector2.One;
        badge.Pivot = Vector2.One;
        // A panel stretched over the canvas with a 10-unit margin.
        var panel = MakeRect("panel", canvas.Transform);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10, 10);
        // Offsets run from the anchors to the corners, so the upper one is negative to point
        // inwards.
        panel.OffsetMax = new Vector2(-10, -10);
        // Bottom-centre button, pivot at its bottom.
        var button = MakeRect("button", canvas.Transform, new Vector2(0, 40), new Vector2(300, 120));
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0);
        button.Pivot = new Vector2(0.5f, 0);
        Step();

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var b = badge.WorldRect;
        // World rectangles of an overlay canvas are in pixels, so each distance in canvas units is
        // multiplied by the scale.
        Assert.Equal(w - 20 * scale, b.XMax, 1);
        Assert.Equal(h - 30 * scale, b.YMax, 1);
        Assert.Equal(200 * scale, b.Width, 1);
        var p = panel.WorldRect;
        Assert.Equal(10 * scale, p.X, 1);
        // Two margins of 10 units make 20 units, whatever the screen size.
        Assert.Equal(w - 20 * scale, p.Width, 1);
        Assert.Equal(h - 20 * scale, p.Height, 1);
        var btn = button.WorldRect;
        Assert.Equal(w / 2f, btn.Center.X, 1);
        Assert.Equal(40 * scale, btn.YMin, 1);
    }

    [Fact]
    public void OffsetsSizeDeltaAndAnchoredPositionStayConsistent()
    {
        var canvas = MakeCanvas();
        Step();
        var rt = MakeRect("r", canvas.Transform);
        rt.AnchorMin = new Vector2(0.25f, 0.5f);
        rt.AnchorMax = new Vector2(0.75f, 0.5f);
        // With the pivot in the lower-left corner, the anchored position is equal to OffsetMin, as
        // checked below.
        rt.Pivot = new Vector2(0, 0);
        rt.OffsetMin = new Vector2(5, -50);
        rt.OffsetMax = new Vector2(-5, 50);
        var canvasW = canvas.RectTransform.Rect.Width;
        // The anchors span a quarter to three quarters of the canvas width, and the offsets take 5
        // off each side. Vertically the anchors coincide, so the offsets alone give the height of
        // 100.
        Assert.Equal(canvasW * 0.5f - 10, rt.Rect.Width, 3);
        Assert.Equal(100, rt.Rect.Height, 3);
        // The size delta is the difference between the two offsets: -5 - 5 = -10 and 50 + 50 =
        // 100.
        Assert.Equal(new Vector2(-10, 100), rt.SizeDelta);
        Assert.Equal(new Vector2(5, -50), rt.AnchoredPosition);

        // A drag that moves the transform directly moves the anchored position with it.
        rt.Position += new Vector2(7, 3);
        Assert.Equal(new Vector2(12, -47), rt.AnchoredPosition);

        // Resizing the parent keeps the margins of a stretched child.
        var parent = MakeRect("parent", canvas.Transform, default, new Vector2(400, 200));
        var child = MakeRect("child", parent);
        child.Stretch();
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        parent.SizeDelta = new Vector2(600, 300);
        // 600 x 300 less 10 on each side gives 580 x 280, and the centred pivot puts the
        // lower-left corner at minus half of that. It is read without a frame in between.
        Assert.Equal(new Rect(-290, -140, 580, 280), child.Rect);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlaceOrTheAnchoredPositionAsAsked()
    {
        var canvas = MakeCanvas();
        Step();
        var a = MakeRect("a", canvas.Transform, new Vector2(100, 100), new Vector2(200, 200));
        var b = MakeRect("b", canvas.Transform, new Vector2(-200, -200), new Vector2(200, 200));
        var item = MakeRect("item", a, new Vector2(10, 20), new Vector2(10, 10));
        var world = item.Position;
        item.SetParent(b, true);
        Assert.Equal(world, item.Position);
        // The item stood at (110, 120) from the canvas centre and b stands at (-200, -200), so
        // staying in place takes (310, 320) relative to b.
        Assert.Equal(new Vector2(310, 320), item.AnchoredPosition);
        // With false the numbers are kept instead, so the item moves on the screen along with its
        // new parent.
        item.SetParent(a, false);
        Assert.Equal(new Vector2(310, 320), item.AnchoredPosition);
    }

    [Fact]
    public void ScreenPointsConvertThroughOverlayAndCameraCanvases()
    {
        RenderSurface.SetSize(800, 600);
        var overlay = MakeCanvas();
        var target = MakeRect("t", overlay.Transform, new Vector2(100, 0), new Vector2(50, 50));
        Step();
        // The screen centre is (400, 300), so the target's centre is at (500, 300) and this point
        // lies (10, 5) away from it.
        Assert.True(target.ScreenPointToLocalPoint(new Vector2(510, 305), out var local));
        Assert.Equal(new Vector2(10, 5), local);

        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 3; // 6 world units over 600 pixels
        // Moved off the origin, so that a conversion which forgets the camera's position gives a
        // wrong x.
        camGo.Transform.Position = new Vector2(10, 0);
        var camCanvas = MakeCanvas("camCanvas");
        camCanvas.RenderMode = CanvasRenderMode.ScreenCamera;
        camCanvas.WorldCamera = cam;
        var inCam = MakeRect("c", camCanvas.Transform, new Vector2(100, 0), new Vector2(50, 50));
        Step();
        // The camera canvas lies over the camera's view: canvas units are pixels, world units are the camera's.
        Assert.Equal(10 + 100 * 0.01f, inCam.Position.X, 4);
        Assert.True(inCam.ScreenPointToLocalPoint(new Vector2(510, 305), out var l2));
        Assert.Equal(10f, l2.X, 3);
        Assert.Equal(5f, l2.Y, 3);

        // UI to world: the overlay button's centre, seen through the world camera.
        var world = target.UIPointToWorldPoint(cam);
        // The target's centre is 100 pixels right of the screen centre, which this camera sees at
        // x 11.
        Assert.Equal(10 + 100 * 0.01f, world.X, 4);
        Assert.Equal(0f, world.Y, 4);
    }

    [Fact]
    public void SafeAreaKeepsThePanelOutOfTheNotch()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("panel", canvas.Transform);
        // Leaves out 60 pixels at the bottom and 90 at the top; y counts from the bottom.
        Screen.SetSafeArea(new ScreenRect(0, 60, 1080, 1920 - 60 - 90));
        Add<SafeArea>(panel);
        Step();
        var r = panel.WorldRect;
        Assert.Equal(60, r.YMin, 2);
        Assert.Equal(1920 - 90, r.YMax, 2);
        // Null removes the override, and the panel must follow back to the full height on the next
        // frame.
        Screen.SetSafeArea(null);
        Step();
        Assert.Equal(1920, panel.WorldRect.YMax, 2);
    }

    [Fact]
    public void ConstantPixelAndPhysicalSizeScalers()
    {
        var canvas = MakeCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2;
        Step();
        // At a scale of 2, the 1080 pixels are 540 canvas units wide.
        Assert.Equal(540, canvas.RectTransform.Rect.Width, 2);
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ConstantPhysicalSize;
        Screen.dpi = 288;
        Step();
        // 288 / 96 = 3. The ScaleFactor of 2 set above no longer counts in this mode, or the
        // result would be 6.
        Assert.Equal(3f, canvas.ScaleFactor, 3);
        Screen.dpi = 0; // unknown density: the fallback
        Step();
        Assert.Equal(1f, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void SizeChangedIsRaisedForRealSizeChangesOnlyIncludingThoseComingFromTheParent()
    {
        var parent = MakeRect("parent", MakeCanvas().Transform);
        parent.SizeDelta = new Vector2(200, 100);
        var child = MakeRect("child", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        var changes = new List<Vector2>();
        // Subscribed after the setup, so the size changes made so far are not in the list.
        child.SizeChanged += r => changes.Add(r.Size);

        // Pivot and position move the rectangle without resizing it, so neither may raise the
        // event.
        child.Pivot = new Vector2(0, 0);
        child.AnchoredPosition = new Vector2(5, 5);
        Assert.Empty(changes);
        // The child is stretched over its parent, so it grows to 300 x 100 though none of its own
        // values change.
        parent.SizeDelta = new Vector2(300, 100);
        // Sets the value it already has; a second entry in the list would mean that the event is
        // raised on assignment and not on change.
        child.SizeDelta = new Vector2(0, 0);
        Assert.Equal(new[] { new Vector2(300, 100) }, changes);
    }
}
