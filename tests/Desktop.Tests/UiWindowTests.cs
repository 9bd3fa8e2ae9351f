/*
 * Builds one canvas in code, steps the engine and draws it with the host's renderer in a real
 * window, then reads the saved PNG back for the tests to probe. The picture is made once, on the
 * first use of Shot, and shared, so the tests may run in any order but must not change it. The
 * rectangles at the top serve both the probes and part of the building; the bar and the grid are
 * placed by separate numbers in BuildPanel that must agree with them. Render works on static
 * engine state, which is why the class sits in the in-process collection.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kestrolan.Fixtures;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// A UI panel drawn by the real raylib backend in a window of the virtual screen: a sliced panel holding a bar
/// filled to 0.6 and a grid of buttons, and a right-to-left text beside it. The screenshot is probed where the
/// layout puts things. At 1280×720 with no scaling, canvas units are window pixels (y up; the shot's rows go down).
/// </summary>
[Collection(InProcessCollection.Name)]
public class UiWindowTests
{
    private static readonly Color Back = Color.FromBytes(40, 44, 52);
    private static readonly Color Grey = Color.FromBytes(150, 150, 150);
    private static readonly Color Green = Color.FromBytes(60, 180, 75);
    private static readonly Color Blue = Color.FromBytes(50, 110, 200);
    private static readonly Color PanelInside = Color.FromBytes(250, 238, 218);

    // Panel 600 x 500 with its lower-left corner at (140, 110); the bar and the grid are laid out inside it.
    private static readonly Rect PanelRect = new(140, 110, 600, 500);
    /// <summary>
    /// Given in canvas units although BuildPanel places the bar from the panel's top left: x is 140
    /// + 100 = 240, the top is 610 - 60 = 550, and 40 of height brings the lower edge to 510.
    /// </summary>
    private static readonly Rect BarRect = new(240, 510, 400, 40);
    private static readonly Rect GridRect = new(240, 170, 400, 280);
    private static readonly Rect TextRect = new(800, 460, 400, 100);

    /// <summary>
    /// Lazy keeps an exception as well as a value: if Render fails, each test that reads Shot fails
    /// with that same error instead of opening another window.
    /// </summary>
    private static readonly Lazy<Screenshot> Shot = new(Render);

    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    /// <summary>
    /// Turns a canvas point, y up, into a pixel, row 0 at the top: in a shot 720 high, y 360
    /// becomes row 720 - 1 - 360 = 359.
    /// </summary>
    private static (int R, int G, int B) At(Screenshot s, float x, float y) => s.At((int)MathF.Round(x), s.Height - 1 - (int)MathF.Round(y));

    [Fact]
    public void Sliced_panel_keeps_its_border_and_fills_its_middle()
    {
        var s = Shot.Value;
        var midY = PanelRect.Center.Y;
        var outline = At(s, PanelRect.X + 6, midY);
        var inside = At(s, PanelRect.X + 16, midY);
        // The three channels are summed, so that any dark outline passes; the panel's inside
        // colour adds up to 706.
        Assert.True(outline.R + outline.G + outline.B < 330, "outline " + Show(outline));
        Assert.True(Screenshot.Near(inside, PanelInside, 12), "inside " + Show(inside));
        Assert.True(Screenshot.Near(At(s, PanelRect.X - 10, midY), Back, 8), "outside " + Show(At(s, PanelRect.X - 10, midY)));
    }

    [Fact]
    public void Filled_bar_shows_six_tenths()
    {
        var s = Shot.Value;
        var y = BarRect.Center.Y;
        // The fill ends at 240 + 0.6 * 400 = 480. The nearest probes, 0.55 and 0.65, fall at 460
        // and 500, which leaves 20 pixels on either side of the edge.
        foreach (var t in new[] { 0.05f, 0.3f, 0.55f })
            Assert.True(Screenshot.Near(At(s, BarRect.X + BarRect.Width * t, y), Green), $"filled at {t}: {Show(At(s, BarRect.X + BarRect.Width * t, y))}");
        foreach (var t in new[] { 0.65f, 0.9f })
            Assert.True(Screenshot.Near(At(s, BarRect.X + BarRect.Width * t, y), Grey), $"empty at {t}: {Show(At(s, BarRect.X + BarRect.Width * t, y))}");
    }

    [Fact]
    public void Grid_of_buttons_is_laid_out_in_cells()
    {
        var s = Shot.Value;
        // Cells of 120 x 80 with 20 between, three columns, from the grid's top left.
        for (var row = 0; row < 2; row++)
            for (var col = 0; col < 3; col++)
            {
                // Columns repeat every 120 + 20 and rows every 80 + 20; adding half a cell gives
                // the centre. Row 1, column 2 is probed at x 240 + 280 + 60 = 580, y 450 - 100 -
                // 40 = 310.
                var x = GridRect.X + col * 140 + 60;
                var y = GridRect.YMax - row * 100 - 40;
                Assert.True(Screenshot.Near(At(s, x, y), Blue), $"button {row},{col}: {Show(At(s, x, y))}");
            }
        // x 370 is the middle of the space between the first cell, which ends at 360, and the
        // second, which starts at 380.
        var gap = At(s, GridRect.X + 130, GridRect.YMax - 40);
        Assert.True(Screenshot.Near(gap, PanelInside, 12), "gap " + Show(gap));
        // y 200 lies where a third row would be, from 250 down to 170, so a button wrapped to the
        // wrong row would show here.
        var below = At(s, GridRect.X + 60, GridRect.YMax - 250);
        Assert.True(Screenshot.Near(below, PanelInside, 12), "no third row " + Show(below));
    }

    [Fact]
    public void Right_to_left_text_starts_at_the_right_edge()
    {
        var s = Shot.Value;
        // Counts near-white pixels in a strip as high as the text's box. White adds up to 765 and
        // the background to 136. The panel's inside would count too at 706, but the panel ends at
        // x 740 and the text's box starts at 800.
        int Bright(float x0, float x1)
        {
            var n = 0;
            for (var x = (int)x0; x < (int)x1; x++)
                for (var y = (int)TextRect.Y; y < (int)TextRect.YMax; y++)
                {
                    var c = At(s, x, y);
                    if (c.R + c.G + c.B > 600) n++;
                }
            return n;
        }
        var right = Bright(TextRect.XMax - 150, TextRect.XMax);
        var left = Bright(TextRect.X, TextRect.X + 150);
        Assert.True(right > 100, $"ink at the right: {right}");
        // The left strip ends at x 950, so the greeting has to stay within the 250 pixels up to
        // the right edge at 1200; a longer text or a larger font could break this.
        Assert.Equal(0, left);
        Assert.DoesNotContain("[Overlay]", s.Log);
    }

    private static RectTransform Rect(string name, Transform parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        return rt;
    }

    private static void BuildPanel()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().BackgroundColor = Back;
        // A missing sprite stops the build with its name, rather than showing up later as a wrong
        // colour in some probe.
        var white = Engine.Resources.Load<Sprite>("Sprites/white") ?? throw new InvalidOperationException("no Sprites/white");
        var panelSprite = Engine.Resources.Load<Sprite>("Sprites/panel") ?? throw new InvalidOperationException("no Sprites/panel");

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasRaycaster>();

        var panel = Rect("Panel", canvasGo.Transform);
        // With anchors and pivot at the lower left, the anchored position is the panel's
        // lower-left corner in canvas units, so PanelRect can be used unchanged for placing and
        // probing.
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = PanelRect.Min;
        panel.SizeDelta = PanelRect.Size;
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Sprite = panelSprite;
        panelImage.Type = ImageType.Sliced;

        // The bar: 100 from the left and top of the panel, 400 x 40.
        var bar = Rect("Bar", panel);
        // Anchors and pivot at the top left make offsets count from the panel's top-left corner,
        // where a negative y goes down.
        bar.AnchorMin = bar.AnchorMax = new Vector2(0, 1);
        bar.Pivot = new Vector2(0, 1);
        bar.AnchoredPosition = new Vector2(100, -60);
        bar.SizeDelta = new Vector2(400, 40);
        var barBack = bar.GameObject.AddComponent<Image>();
        barBack.Sprite = white;
        barBack.Color = Grey;
        var fill = Rect("Fill", bar);
        // The fill covers the whole bar, and FillAmount alone decides how much of it is drawn; the
        // grey behind shows in the rest.
        fill.Stretch();
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = white;
        fillImage.Color = Green;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0.6f;

        // The grid: 100 in from the left, 160 down from the top, three columns of 120 x 80.
        var grid = Rect("Grid", panel);
        grid.AnchorMin = grid.AnchorMax = new Vector2(0, 1);
        grid.Pivot = new Vector2(0, 1);
        grid.AnchoredPosition = new Vector2(100, -160);
        // Three columns take 3 * 120 + 2 * 20 = 400, the full width. Two rows take 180 of the 280,
        // leaving room for a third row that must stay empty.
        grid.SizeDelta = new Vector2(400, 280);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(120, 80);
        layout.Spacing = new Vector2(20, 20);
        layout.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        layout.ConstraintCount = 3;
        for (var i = 0; i < 6; i++)
        {
            var b = Rect("Button" + i, grid);
            var img = b.GameObject.AddComponent<Image>();
            img.Sprite = white;
            img.Color = Blue;
            b.GameObject.AddComponent<Button>();
        }

        var textRt = Rect("Greeting", canvasGo.Transform);
        textRt.AnchorMin = textRt.AnchorMax = Vector2.Zero;
        textRt.Pivot = Vector2.Zero;
        textRt.AnchoredPosition = TextRect.Min;
        textRt.SizeDelta = TextRect.Size;
        var text = textRt.GameObject.AddComponent<Text>();
        text.Content = "مرحبا بالعالم";
        text.FontSize = 40;
        text.Color = Color.White;
        text.Alignment = TextAnchor.UpperRight;
        text.RightToLeft = true;
    }

    /// <summary>
    /// Opens the window, builds the scene, draws it and returns the decoded picture with the
    /// captured log. The assets root has to be set before fonts and sprites are loaded, and the
    /// surface size is taken from the open window before the panel is built.
    /// </summary>
    private static Screenshot Render()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var path = Path.Combine(Path.GetTempPath(), $"kestrolan-ui-shot-{Guid.NewGuid():N}.png");
        EngineLoop.Reset();
        using var log = new LogCapture();
        Engine.Resources.AssetsRoot = HostProcess.AssetsDir;
        Font.Default = null;
        Font.LoadDefaults();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kestrolan UI test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window");
            RenderSurface.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            BuildPanel();
            // The backend is the host's own; the test reaches it the way the host does, without a scene switch.
            var type = typeof(Program).Assembly.GetType("Kestrolan.Desktop.RaylibRenderer", throwOnError: true)!;
            // The renderer and its Draw method are found by name through reflection, so renaming
            // either still compiles and fails only when this runs.
            var renderer = (IDisposable)Activator.CreateInstance(type, nonPublic: true)!;
            var draw = type.GetMethod("Draw")!;
            try
            {
                // Each frame steps the engine by a fixed sixtieth of a second before drawing, so
                // the result doesn't depend on the machine's speed. Only the fourth frame is
                // saved, before EndDrawing swaps the buffers.
                for (var frame = 0; frame < 4; frame++)
                {
                    EngineLoop.Step(1f / 60f);
                    Raylib.BeginDrawing();
                    draw.Invoke(renderer, [RenderSystem.Current]);
                    if (frame == 3) Program.SaveScreenshot(path);
                    Raylib.EndDrawing();
                }
            }
            finally
            {
                // This inner finally runs before the outer one, so the renderer is released while
                // the window and its graphics context still exist.
                renderer.Dispose();
            }
            // The picture is decoded into memory here, so the file can be deleted below while the
            // tests go on using the shot.
            var rgba = PngCodec.Decode(File.ReadAllBytes(path), out var w, out var h);
            return new Screenshot(rgba, w, h, log.Text());
        }
        finally
        {
            Raylib.CloseWindow();
            // The engine's state is static and outlives the window; resetting it keeps this scene
            // from reaching the next test in the process.
            EngineLoop.Reset();
            try { File.Delete(path); } catch (IOException) { }
        }
    }
}
