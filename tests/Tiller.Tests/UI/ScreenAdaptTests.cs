/*
 * Checks how UI components react to the screen shape and to a right-to-left language, and how the
 * mesh effects rewrite a vertex list. The tests build small rect trees under the fixture's UIRoot
 * and then read back offsets, scales, alignments or vertices. In the layout and mirroring tests
 * the screen, the language and the flags are set before the component wakes, because the asserts
 * read its results with no further frame in between. Computed vectors that may carry rounding go
 * through Vector2Comparer, while values that must be untouched are compared exactly.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweens;
using Engine.UI;
using QVGame;

namespace Tiller.Tests.UI;

public sealed class ScreenAdaptTests : PanelFixture
{
    /// <summary>
    /// Builds four stretched children whose offsets start at zero, so that any offset read later is
    /// the inset that was applied. "hidden" is switched off before the method returns, which means
    /// a sizer added to the root afterwards meets it already inactive.
    /// </summary>
    private (RectTransform root, AdaptComp up, AdaptComp down, AdaptComp all, AdaptComp hidden) MakePanelRoot()
    {
        var root = MakeRect("root", UIRoot.Find("Root")!);
        root.Stretch();
        AdaptComp Comp(string name, AdaptType type, bool pad)
        {
            var r = MakeRect(name, root);
            r.Stretch();
            var c = r.GameObject.AddComponent<AdaptComp>();
            c.type = type;
            c.adaptPad = pad;
            return c;
        }
        var up = Comp("up", AdaptType.Up, false);
        var down = Comp("down", AdaptType.Down, false);
        var all = Comp("all", AdaptType.All, true);
        var hidden = Comp("hidden", AdaptType.All, true);
        hidden.GameObject.SetActive(false);
        return (root, up, down, all, hidden);
    }

    private static RectTransform R(Component c) => (RectTransform)c.Transform;

    /// <summary>
    /// The expected insets are screen bands converted to canvas units. With the canvas matched to
    /// height, a 2340 pixel screen maps to 1920 units, so a 120 pixel band becomes about 98.46.
    /// Matched to width, 1536 pixels map to 1080 units and the height to 2048 * 1080 / 1536 = 1440,
    /// so 40 pixels become 28.125. The tablet's side padding is half of 15.4% of 1080, about 83.16
    /// on each side.
    /// </summary>
    public static TheoryData<int, int, float, float, float, bool, float, float, float> Shapes => new()
    {
        // width, height, safe-area bottom, safe-area top band, canvas match, tablet, expected top, bottom, side padding
        { 1080, 1920, 0, 0, 0f, false, 0f, 0f, 0f },                    // a phone without a notch
        { 1080, 2340, 90, 120, 1f, false, 120f * 1920 / 2340, 90f * 1920 / 2340, 0f }, // a notched phone, canvas matched to height
        { 1536, 2048, 0, 40, 0f, true, 40f * 1440 / 2048, 0f, 1080f * 0.15399998f * 0.5f }, // a tablet, matched to width
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Safe_area_insets_follow_the_screen_shape(int w, int h, float bottomBand, float topBand, float match, bool tablet,
        float top, float bottom, float pad)
    {
        RenderSurface.SetSize(w, h);
        Screen.SetSize(w, h);
        // The rectangle starts above the bottom band and its height leaves out both bands: 2340 -
        // 90 - 120 = 2130 for the notched phone.
        Screen.SetSafeArea(new ScreenRect(0, bottomBand, w, h - bottomBand - topBand));
        UIRoot.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        Kit.IsTablet = () => tablet;
        // A frame runs with the new size, match and predicate before the panel exists, because the
        // insets are asserted straight after the sizer is added below.
        Step();
        var (root, up, down, all, hidden) = MakePanelRoot();

        var sizer = root.GameObject.AddComponent<SafeAreaSizer>();

        Assert.Equal(top, sizer.GetTopVal(), 2);
        Assert.Equal(bottom, sizer.GetBottomVal(), 2);
        Assert.Equal(pad, sizer.Padding, 2);
        // The top inset appears as a negative OffsetMax.Y, since pulling the upper edge down
        // shrinks a stretched rect. An Up component must leave OffsetMin alone, a Down component
        // moves only the bottom, and All with padding moves all four sides.
        Assert.Equal(new Vector2(0, -top), R(up).OffsetMax, new Vector2Comparer());
        Assert.Equal(Vector2.Zero, R(up).OffsetMin);
        Assert.Equal(new Vector2(0, bottom), R(down).OffsetMin, new Vector2Comparer());
        Assert.Equal(new Vector2(pad, bottom), R(all).OffsetMin, new Vector2Comparer());
        Assert.Equal(new Vector2(-pad, -top), R(all).OffsetMax, new Vector2Comparer());
        Assert.Equal(Vector2.Zero, R(hidden).OffsetMax); // inactive: not adapted
        // The logged value is the raw band in screen pixels, 120 for the notched phone, not the
        // 98.46 canvas units that GetTopVal returns.
        Assert.True(Logged(Engine.LogLevel.Info, "[SafeAreaSizer] 原始值 TopVal: " + topBand));
    }

    /// <summary>
    /// Uses the same 1536 x 2048 shape that gives 83.16 units of padding in the tablet row.
    /// Kit.IsTablet is not assigned here, so the zero shows that the shape alone does not bring
    /// padding. The test depends on no predicate being left over from another one.
    /// </summary>
    [Fact]
    public void Without_a_tablet_predicate_there_is_no_side_padding()
    {
        RenderSurface.SetSize(1536, 2048);
        Screen.SetSize(1536, 2048);
        Step();
        var (root, _, _, all, _) = MakePanelRoot();
        Assert.Equal(0f, root.GameObject.AddComponent<SafeAreaSizer>().Padding);
        Assert.Equal(0f, R(all).OffsetMin.X);
    }

    /// <summary>
    /// The outcome follows the aspect ratio: 1080 / 2340 = 0.46 and 1080 / 1920 = 0.5625 give 0,
    /// which matches width, while 1536 / 2048 = 0.75 gives 1, which matches height.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 1920, 0f)]
    public void Reference_resolution_picks_the_match_axis(int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var go = new GameObject("canvas", typeof(RectTransform));
        // Keeping the object inactive delays the components' wake-up until both are present and
        // the match holds 0.5. As 0.5 is neither expected result, a pass proves that the value was
        // written.
        go.SetActive(false);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<ReferenceResolution>();
        go.SetActive(true);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The root stays inactive so a test can add and configure a ReverseRoot before anything wakes.
    /// Its uneven scale of (2, 3) tells a sign flip on X from a reset to one, and shows whether Y
    /// was touched.
    /// </summary>
    private (RectTransform root, Text left, Text centre, Text kept, RectTransform keep) MakeMirrorTree()
    {
        var root = MakeRect("layout", UIRoot);
        root.GameObject.SetActive(false);
        root.LocalScale = new Vector2(2, 3);
        var left = MakeRect("left", root).GameObject.AddComponent<Text>();
        left.Alignment = TextAnchor.UpperLeft;
        var centre = MakeRect("centre", root).GameObject.AddComponent<Text>();
        centre.Alignment = TextAnchor.MiddleCenter;
        var keep = MakeRect("keep", root);
        keep.GameObject.AddComponent<KeepReverse>();
        var kept = MakeRect("kept", keep).GameObject.AddComponent<Text>();
        kept.Alignment = TextAnchor.LowerRight;
        kept.GameObject.SetActive(false); // inactive texts are mirrored too (this one is kept)
        return (root, left, centre, kept, keep);
    }

    [Fact]
    public void A_right_to_left_language_mirrors_the_root_its_texts_and_keeps_marked_subtrees()
    {
        Localization.SetLanguage("ar");
        var (root, left, centre, kept, keep) = MakeMirrorTree();
        var rr = root.GameObject.AddComponent<ReverseRoot>();
        // Activation is what triggers the mirroring; the test has not called Reverse yet.
        root.GameObject.SetActive(true);

        Assert.True(rr.IsReversed);
        Assert.Equal(new Vector2(-2, 3), root.LocalScale);
        Assert.Equal(TextAnchor.UpperRight, left.Alignment);
        // The text's own X scale of -1 cancels the root's -2, giving a net +2, so the glyphs are
        // not drawn backwards. Its alignment has to swap sides as well, because the flip turns the
        // text's rect around. A centred text gets the flip but has no side to swap.
        Assert.Equal(-1f, left.Transform.LocalScale.X);
        Assert.Equal(TextAnchor.MiddleCenter, centre.Alignment);
        Assert.Equal(-1f, centre.Transform.LocalScale.X);
        Assert.Equal(TextAnchor.LowerRight, kept.Alignment);
        Assert.Equal(1f, kept.Transform.LocalScale.X);
        // The marked object itself takes the counter-flip, which cancels the root's for everything
        // below it. That is why "kept" stays at scale 1 with its old alignment: flipping it too
        // would mirror it again.
        Assert.Equal(-1f, keep.LocalScale.X);

        rr.Reverse(); // a second time changes nothing
        Assert.Equal(TextAnchor.UpperRight, left.Alignment);

        rr.Revert();
        Assert.Equal(new Vector2(2, 3), root.LocalScale);
        Assert.Equal(TextAnchor.UpperLeft, left.Alignment);
        Assert.Equal(1f, left.Transform.LocalScale.X);
        Assert.Equal(1f, keep.LocalScale.X);
        // Reverting twice must not swap again; a blind second swap would turn UpperLeft into
        // UpperRight.
        rr.Revert();
        Assert.Equal(TextAnchor.UpperLeft, left.Alignment);
    }

    [Fact]
    public void A_left_to_right_language_leaves_the_layout_alone()
    {
        Localization.SetLanguage("en");
        var (root, left, _, _, _) = MakeMirrorTree();
        var rr = root.GameObject.AddComponent<ReverseRoot>();
        var added = MakeRect("added", root).GameObject.AddComponent<KeepReverseWhenAdded>();
        root.GameObject.SetActive(true);

        Assert.False(rr.IsReversed);
        Assert.Equal(TextAnchor.UpperLeft, left.Alignment);
        Assert.Equal(1f, added.Transform.LocalScale.X);
        // Reverting a root that was never reversed must also do nothing, otherwise the scale would
        // come out as (-2, 3).
        rr.Revert();
        Assert.Equal(new Vector2(2, 3), root.LocalScale);
    }

    [Fact]
    public void A_sub_root_mirrors_its_texts_but_not_itself_and_added_objects_flip_under_rtl()
    {
        // A language code with a region suffix has to count as right-to-left too.
        Localization.SetLanguage("he-IL");
        var (root, left, _, _, _) = MakeMirrorTree();
        var rr = root.GameObject.AddComponent<ReverseRoot>();
        // Must be set while the root is inactive, because the activation below already decides
        // whether the root's own scale flips.
        rr.isSubRoot = true;
        root.GameObject.SetActive(true);
        Assert.True(rr.IsReversed);
        Assert.Equal(new Vector2(2, 3), root.LocalScale);
        Assert.Equal(TextAnchor.UpperRight, left.Alignment);

        // This object has no ReverseRoot above it, so its flip can come only from the language at
        // the moment it is activated.
        var go = new GameObject("flag");
        go.SetActive(false);
        go.AddComponent<KeepReverseWhenAdded>();
        go.SetActive(true);
        Assert.Equal(-1f, go.Transform.LocalScale.X);
    }

    [Fact]
    public void FixRTL_mirrors_the_end_of_move_and_scale_tweens_only_for_rtl()
    {
        var t = new GameObject("mover").Transform;
        Localization.SetLanguage("en");
        var ltr = t.TweenMove(new Vector2(5, 2), 1f).FixRTL();
        Assert.True(ltr.TryGetVectorEnd(out var end));
        Assert.Equal(new Vector2(5, 2), end);
        // Killed so that this tween cannot keep moving the same transform during the steps below.
        ltr.Kill();

        Localization.SetLanguage("ar");
        var move = t.TweenLocalMove(new Vector2(5, 2), 1f).FixRTL();
        Step(100);
        Assert.Equal(new Vector2(-5, 2), t.LocalPosition, new Vector2Comparer());

        // A rotation has no vector end to mirror, so FixRTL leaves it alone and the transform
        // still reaches +90 under a right-to-left language.
        var rotate = t.TweenRotate(90, 1f).FixRTL();
        Assert.False(rotate.TryGetVectorEnd(out _));
        Step(100);
        Assert.Equal(90f, t.Rotation, 2);
        // An empty tween handle has to pass through FixRTL without throwing.
        Assert.False(default(Tween).FixRTL().IsActive);
        Assert.False(move.IsActive);
    }

    /// <summary>
    /// Each call fills a new mesh, so a test may change the returned list without touching another
    /// quad. The corners span x from 0 to 10 and y from y0 to y1.
    /// </summary>
    private static List<UIVertex> Quad(float y0, float y1)
    {
        var mesh = new UIMesh();
        mesh.AddQuad(new Vector2(0, y0), new Vector2(10, y1), Vector2.Zero, Vector2.One, Color.White);
        return mesh.Vertices;
    }

    [Fact]
    public void Gradient_blends_bottom_to_top_per_byte_and_a_flat_mesh_takes_the_bottom_colour()
    {
        var g = MakeRect("g", UIRoot).GameObject.AddComponent<Gradient>();
        g.topColor = Color.FromBytes(255, 100, 0, 255);
        g.bottomColor = Color.FromBytes(0, 0, 200, 55);
        var verts = Quad(0, 10);
        // A vertex at half height exposes the rounding: red is 255 * 0.5 = 127.5, cut to 127, and
        // alpha is 55 + (255 - 55) * 0.5 = 155.
        verts.Add(new UIVertex(new Vector2(0, 5), Color.White, Vector2.Zero));

        g.ModifyVertices(verts);

        Assert.Equal((byte)255, verts.First(v => v.Position.Y == 10).Color.ToBytes().R);
        Assert.Equal((0, 0, 200, 55), Bytes(verts.First(v => v.Position.Y == 0).Color));
        Assert.Equal((127, 50, 100, 155), Bytes(verts[^1].Color)); // halfway, truncated

        // With all vertices at y = 3 the height is zero and there is no ratio to compute, so the
        // bottom colour is expected. The empty list after it only has to pass without an
        // exception.
        var flat = new List<UIVertex> { new(new Vector2(0, 3), Color.White, default), new(new Vector2(5, 3), Color.White, default) };
        g.ModifyVertices(flat);
        Assert.All(flat, v => Assert.Equal((0, 0, 200, 55), Bytes(v.Color)));
        g.ModifyVertices(new List<UIVertex>());
    }

    /// <summary>
    /// Widens the bytes to int so that the result compares equal to tuples of plain integer
    /// literals.
    /// </summary>
    private static (int, int, int, int) Bytes(Color c)
    {
        var (r, gr, b, a) = c.ToBytes();
        return (r, gr, b, a);
    }

    [Fact]
    public void BetterOutline_draws_eight_shadows_under_the_graphic()
    {
        var image = MakeRect("img", UIRoot).GameObject.AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        var outline = image.GameObject.AddComponent<BetterOutline>();
        outline.EffectDistance = new Vector2(2, 4);
        outline.EffectColor = new Color(1, 0, 0, 0.5f);
        var plain = Quad(0, 10);
        var n = plain.Count;

        var stream = Quad(0, 10);
        outline.ModifyMesh(stream);

        // Eight shadow copies plus the graphic itself make nine times the vertices. The graphic
        // comes last in the stream, so it is drawn over its shadows.
        Assert.Equal(9 * n, stream.Count);
        // The order matters, as the loop matches entry k with the k-th copy. Diagonals are the
        // distance scaled by 0.7071, so (2, 4) becomes (1.414, 2.828), while the straight offsets
        // use the full distance.
        var offsets = new[]
        {
            new Vector2(-1.414f, -2.828f), new Vector2(-1.414f, 2.828f), new Vector2(1.414f, -2.828f), new Vector2(1.414f, 2.828f),
            new Vector2(-2, 0), new Vector2(2, 0), new Vector2(0, -4), new Vector2(0, 4),
        };
        for (var pass = 0; pass < 8; pass++)
        {
            Assert.Equal(plain[0].Position + offsets[pass], stream[pass * n].Position, new Vector2Comparer(0.01f));
            Assert.Equal(new Color(1, 0, 0, 0.5f), stream[pass * n].Color);
        }
        Assert.Equal(plain.Select(v => v.Position), stream.Skip(8 * n).Select(v => v.Position));
    }

    /// <summary>
    /// A graphic without vertices can still block or receive input, so the hit test has to work
    /// from the rect and not from the mesh.
    /// </summary>
    [Fact]
    public void EmptyImage_draws_nothing_but_takes_hits()
    {
        Step();
        UIRoot.GameObject.AddComponent<CanvasRaycaster>();
        var rt = MakeRect("hit", UIRoot);
        rt.SizeDelta = new Vector2(200, 200);
        var empty = rt.GameObject.AddComponent<EmptyImage>();
        Step();

        Assert.Empty(empty.Mesh.Vertices);
        var centre = RectTransformCentreOnScreen(rt);
        Assert.True(EventSystem.Current.RaycastUI(centre, out var hit));
        Assert.Same(rt.GameObject, hit.GameObject);
    }

    /// <summary>
    /// The rect must sit under a canvas, since the conversion to screen coordinates goes through
    /// it.
    /// </summary>
    private static Vector2 RectTransformCentreOnScreen(RectTransform rt)
        => rt.Canvas!.WorldToScreen(rt.WorldRect.Center);
}

/// <summary>
/// Treats two vectors as equal when the straight-line distance between them is within the
/// tolerance, so errors in X and Y count together.
/// </summary>
internal sealed class Vector2Comparer(float tolerance = 0.01f) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Nearly equal vectors must share a hash code, and hashing the coordinates would separate
    /// them; a constant keeps that rule.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
