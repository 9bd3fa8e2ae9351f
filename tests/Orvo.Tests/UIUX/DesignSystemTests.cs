/*
 * Checks the UI design system: measuring a design size against the screen, the adapters and specs
 * that apply the scales to RectTransforms, and the themes, fonts, asset cache and UI root around
 * them. Layout tests set the screen size, build a small hierarchy with Rect and RootCanvas, and
 * compare the outcome with sizes worked out by hand, often from a design of 1080 x 2340. Where a
 * component's fields must be set before it runs, its object is made inactive first, because
 * activation starts the work. Many failures are logged rather than thrown, so log messages are
 * checked as results.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Base.Design;
using Orvo.SDK.UIUX.Base.FontFamily;
using BaseDeviceType = Orvo.SDK.UIUX.Base.DeviceType;
using DesignBuilder = Orvo.SDK.UIUX.Base.Design.DesignMetrics;

namespace Orvo.Tests.UIUX;

public sealed class DesignSystemTests : OrvoTest
{
    /// <summary>
    /// A null parent leaves the object without a canvas above it. With one, SetParent gets false so
    /// that the local values are kept and not recomputed from the world position.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The scaler fits the reference size to the screen; a match of 0 follows the width and 1 the
    /// height.
    /// </summary>
    private static RectTransform RootCanvas(Vector2 reference, float match)
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = match;
        return (RectTransform)go.Transform;
    }

    /// <summary>
    /// The ratio is width over height: 1080 / 2340 = 0.46 is a phone, while 1200 / 2000 = 0.6 is
    /// already a pad. The sides are not swapped for landscape, so 2340 / 1080 = 2.17 counts as a
    /// pad too.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, BaseDeviceType.Phone)]
    [InlineData(1536, 2048, BaseDeviceType.Pad)]
    [InlineData(1200, 2000, BaseDeviceType.Pad)]
    [InlineData(2340, 1080, BaseDeviceType.Pad)]
    public void Screens_are_phones_below_the_pad_ratio(int w, int h, BaseDeviceType expected)
    {
        Screen.SetSize(w, h);
        Assert.Equal(expected, UIUtils.CheckDeviceType());
    }

    /// <summary>
    /// Hex 80 is 128, and 128 / 255 = 0.502. The three-digit form is not expanded: "FFF" is white
    /// only through the fallback, which the expected error tells apart from a real parse.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.502f, 0f, false)]
    [InlineData("FF8000", 1f, 0.502f, 0f, false)]
    [InlineData("FFF", 1f, 1f, 1f, true)]
    [InlineData("#GG0000", 1f, 1f, 1f, true)]
    public void Hex_colours_parse_or_fall_back_to_white(string hex, float r, float g, float b, bool error)
    {
        var c = UIUtils.HexToColor(hex);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(error, LogMessages(LogLevel.Error).Any());
    }

    [Fact]
    public void An_adapter_scales_its_size_and_layout_once_however_often_it_is_enabled()
    {
        Screen.SetSize(1170, 2532);
        var canvas = RootCanvas(new Vector2(1170, 2532), 0f);
        var rt = Rect("box", canvas, new Vector2(100, 200));
        var group = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(20, 20, 30, 30);
        // The adapter works when it is enabled, so the object stays inactive until both methods
        // are set.
        rt.GameObject.SetActive(false);
        var adapter = rt.GameObject.AddComponent<DesignAdapter>();
        adapter.widthAspectMethod = AspectMethod.AspectWidth;
        adapter.layoutHAspectMethod = AspectMethod.AspectWidth;
        rt.GameObject.SetActive(true);
        Step();

        // The width scale is 1170 / 1080 = 1.0833, so 100 becomes 108.33 and the spacing 10.833. A
        // padding of 20 gives 21.67, kept as the whole number 21. The height has no method set and
        // stays at 200.
        Assert.Equal(108.33f, rt.SizeDelta.X, 2);
        Assert.Equal(200f, rt.SizeDelta.Y, 3);
        Assert.Equal(10.833f, group.Spacing, 2);
        Assert.Equal(21, group.Padding.Left);

        // Enabling again must not scale the scaled values, which would give 108.33 x 1.0833 =
        // 117.36.
        rt.GameObject.SetActive(false);
        rt.GameObject.SetActive(true);
        Assert.Equal(108.33f, rt.SizeDelta.X, 2);
        Assert.Equal(10.833f, group.Spacing, 2);
        Assert.Equal(1170f, adapter.CanvasSize.X, 2);
    }

    [Fact]
    public void A_stretched_adapter_keeps_its_size_and_says_so()
    {
        Screen.SetSize(1170, 2532);
        var canvas = RootCanvas(new Vector2(1170, 2532), 0f);
        var rt = Rect("full", canvas, Vector2.Zero);
        // With stretched anchors SizeDelta is the difference from the parent's size, so zero means
        // exactly as large as the parent and there is no size of its own to scale.
        rt.Stretch();
        rt.GameObject.SetActive(false);
        var adapter = rt.GameObject.AddComponent<DesignAdapter>();
        adapter.widthAspectMethod = AspectMethod.AspectWidth;
        adapter.enableDebugLog = true;
        rt.GameObject.SetActive(true);

        Assert.Equal(Vector2.Zero, rt.SizeDelta);
        Assert.Contains(LogMessages(LogLevel.Info), m => m.StartsWith("[UI][DesignAdapter] [full] Full stretched size: (", StringComparison.Ordinal) && m.EndsWith("). skip resize", StringComparison.Ordinal));
    }

    [Fact]
    public void An_adapter_without_a_root_canvas_stays_uninitialised_and_reports_no_canvas()
    {
        var rt = Rect("loose", null, new Vector2(10, 10));
        // The object is active and has no canvas above it, so the set-up runs and fails within
        // AddComponent; that is logged, not thrown.
        var adapter = rt.GameObject.AddComponent<DesignAdapter>();
        Assert.False(adapter.IsInitialized);
        Assert.True(Logged(LogLevel.Error, "Initialization failed: UIRootAnchor cannot be found"));
        Assert.Equal(Vector2.Zero, adapter.CanvasSize);
        Assert.True(Logged(LogLevel.Error, "DesignMetrics is not set, cannot adapt size"));
    }

    [Fact]
    public void The_root_anchor_registration_ends_with_the_anchor()
    {
        var first = RootCanvas(new Vector2(1080, 2340), 0).GameObject.AddComponent<OrvoUIRootAnchor>();
        Assert.Same(first, OrvoUIRootAnchor.Instance);
        // A second anchor made while the first one lives is refused with an error instead of
        // taking over.
        RootCanvas(new Vector2(1080, 2340), 0).GameObject.AddComponent<OrvoUIRootAnchor>();
        Assert.True(Logged(LogLevel.Error, "<OrvoUIRootAnchor> has already created an instance, skip this action."));

        EngineObject.Destroy(first.GameObject);
        // Destroy takes effect with the frame, so a step has to pass before the registration is
        // gone and a new anchor can take it.
        Step();
        Assert.Null(OrvoUIRootAnchor.Instance);
        var next = RootCanvas(new Vector2(1080, 2340), 0).GameObject.AddComponent<OrvoUIRootAnchor>();
        Assert.Same(next, OrvoUIRootAnchor.Instance);
    }

    /// <summary>
    /// The scales are 1170 / 1170 = 1 for the width and 2532 / 2340 = 1.0821 for the height. Match
    /// 0 divides the screen by the first, match 1 by the second. At 0.5 the result is no blend: the
    /// width is divided by 1.0821 and the height by 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1170f, 2532f)]
    [InlineData(1f, 1081.2f, 2340f)]
    [InlineData(0.5f, 1081.2f, 2532f)]
    public void The_canvas_size_follows_the_matched_side(float match, float w, float h)
    {
        Screen.SetSize(1170, 2532);
        var anchor = RootCanvas(new Vector2(1170, 2340), match).GameObject.AddComponent<OrvoUIRootAnchor>();
        var size = anchor.GetCanvasSize();
        Assert.Equal(w, size.X, 0);
        Assert.Equal(h, size.Y, 0);
    }

    [Fact]
    public void Measured_metrics_scale_fields_rectangles_and_keep_the_first_measurement()
    {
        Screen.SetSize(1170, 2532);
        var builder = new DesignBuilder(new Vector2(1080, 2340));
        // These fields are handed out before the screen size is known, and Measure fills them in,
        // so their sizes are to be read only after it.
        var width = builder.DesignWidth(100);
        var font = builder.DesignFontSize(100);
        var rect = builder.FromLTWH(10, 20, 30, 40);
        var m = builder.Measure(new Vector2(1170, 2532));
        Assert.Equal(1.0833f, m.WScale, 4);
        Assert.Equal(1.0821f, m.HScale, 4);
        Assert.Equal(108.33f, width.Size, 2);
        // The font lies midway between the two scales: (1.0833 + 1.0821) / 2 = 1.0827, so 100
        // becomes 108.27.
        Assert.Equal(108.27f, font.Size, 2);

        // Measuring again leaves the fields alone; otherwise the width would become 100 x 2000 /
        // 1080 = 185.19.
        builder.Measure(new Vector2(2000, 4000));
        Assert.Equal(108.33f, width.Size, 2);

        var r = new DesignBuilder(new Vector2(100, 100));
        var box = r.FromLTWH(10, 20, 30, 40);
        // The scales are 2 and 3, so left is 20, top 60, width 60 and height 120. Bottom is then
        // 60 + 120 = 180, and the centre 20 + 30 = 50 by 60 + 60 = 120.
        r.Measure(new Vector2(200, 300));
        Assert.Equal(new Rect(20, 60, 60, 120), box.Rect);
        Assert.Equal(180f, box.Bottom, 3);
        Assert.Equal(new Vector2(50, 120), box.Center);
        Assert.NotNull(rect);
    }

    [Theory]
    [InlineData(true, 100f)]
    [InlineData(false, 82.05f)]
    public void Consistent_heights_scale_with_the_width(bool consistent, float expected)
    {
        // The width scale is 1 and the height scale 1920 / 2340 = 0.8205. A consistent height
        // takes the width scale and stays 100, an ordinary one becomes 82.05.
        var m = new DesignBuilder(new Vector2(1080, 2340)).Measure(new Vector2(1080, 1920));
        Assert.Equal(expected, m.MeasureHeight(100, consistent), 2);
    }

    [Theory]
    [InlineData(0f, 80f)]
    [InlineData(100f, 100f)]
    public void The_status_bar_is_the_notch_or_the_design_height(float notch, float expected)
    {
        Screen.SetSize(1080, 2340);
        // The safe area starts at the bottom edge and ends notch pixels below the top. With no
        // notch the bar takes the design's 80, and at a scale of 1 the notch of 100 is used as it
        // is.
        Screen.SetSafeArea(new ScreenRect(0, 0, 1080, 2340 - notch));
        var builder = new DesignBuilder(new Vector2(1080, 2340));
        var bar = builder.StatusBarHeight(80);
        builder.Measure(new Vector2(1080, 2340));
        Assert.Equal(expected, bar.Size, 2);
    }

    [Fact]
    public void Absolute_font_sizes_without_an_adaptation_scale_with_the_height()
    {
        var m = new DesignBuilder(new Vector2(1080, 2340)).Measure(new Vector2(2160, 2340 * 3));
        // The scales are 2 and 3, and 40 x 3 = 120: the height scale is used even though
        // consistent is true, which for MeasureHeight selects the width scale.
        Assert.Equal(120f, m.MeasureAbsoluteFontSize(40, consistent: true), 3);
    }

    /// <summary>
    /// A code without a colon leaves the theme empty, and anything after a second colon is dropped,
    /// so "a:b:c" gives a and b.
    /// </summary>
    [Theory]
    [InlineData("Default:Primary", "Default", "Primary")]
    [InlineData("Primary", "", "Primary")]
    [InlineData("a:b:c", "a", "b")]
    public void Style_codes_split_into_theme_and_style(string code, string theme, string style)
    {
        OrvoTheme.ParseStyleCode(code, out var t, out var s);
        Assert.Equal((theme, style), (t, s));
    }

    [Fact]
    public void The_current_theme_follows_the_selection_and_subscribers_hear_of_it()
    {
        var a = new OrvoThemeData { name = "A", buttonScheme = new() };
        var b = new OrvoThemeData { name = "B" };
        OrvoTheme.SetInstance(new OrvoTheme { themes = [a, b] });
        // With no theme selected, the first of the list is answered and a warning logged.
        Assert.Same(a, OrvoTheme.CurrentTheme);
        Assert.True(Logged(LogLevel.Warning, "No theme is currently selected!"));
        Assert.Null(a.GetButtonStyle("Primary"));

        OrvoThemeData? heard = null;
        OrvoTheme.OnThemeChanged += t => heard = t;
        OrvoTheme.Instance.SetCurrentTheme("C");
        Assert.True(Logged(LogLevel.Error, "Cannot set current theme: Theme 'C' not found!"));
        // An unknown name is logged as an error and leaves the current theme as it was.
        Assert.Same(a, OrvoTheme.Instance.Current);

        OrvoTheme.Instance.SetCurrentTheme("B");
        Assert.Same(b, OrvoTheme.Instance.Current);
        Assert.Same(b, OrvoTheme.CurrentTheme);
        Assert.Same(b, heard);
        // The code names its theme, so A is found although B is the current one.
        OrvoTheme.GetThemeAndStyleNameByCode("A:Primary", out var found, out var style);
        Assert.Same(a, found);
        Assert.Equal("Primary", style);
    }

    [Fact]
    public void The_shipped_collection_has_the_default_theme_with_its_primary_button()
    {
        var theme = OrvoTheme.CurrentTheme;
        Assert.NotNull(theme);
        Assert.Equal("Default", theme!.name);
        Assert.NotNull(theme.GetButtonStyle("Primary"));
        Assert.NotNull(theme.GetFontScheme()?.fontFamily?.GetFontForWeight(OrvoFontFamily.FontWeight.W700));
        Assert.Empty(LogMessages(LogLevel.Error));
    }

    /// <summary>
    /// Two different fonts are needed so that the tests can tell by reference which variant was
    /// picked.
    /// </summary>
    private static Font AnyFont() => Resources.Load<Font>(FontPaths.Main)!;
    private static Font OtherFont() => Resources.Load<Font>(FontPaths.MainBold)!;

    /// <summary>
    /// W400 lies 100 away from both 300 and 500, so the variant listed first wins in either order.
    /// W700 is 200 from 900 but 600 from 100, so the second is nearer.
    /// </summary>
    [Theory]
    [InlineData(300, 500, OrvoFontFamily.FontWeight.W400, 0)]
    [InlineData(500, 300, OrvoFontFamily.FontWeight.W400, 0)]
    [InlineData(100, 900, OrvoFontFamily.FontWeight.W700, 1)]
    [InlineData(100, 900, OrvoFontFamily.FontWeight.W900, 1)]
    public void Families_answer_the_nearest_weight_and_the_earlier_on_a_tie(int first, int second, OrvoFontFamily.FontWeight wanted, int expectedIndex)
    {
        var fonts = new[] { AnyFont(), OtherFont() };
        var family = new OrvoFontFamily
        {
            weightVariants =
            {
                new OrvoFontFamily.OrvoFont { fontWeight = (OrvoFontFamily.FontWeight)(first / 100 - 1), font = fonts[0] },
                new OrvoFontFamily.OrvoFont { fontWeight = (OrvoFontFamily.FontWeight)(second / 100 - 1), font = fonts[1] },
            },
        };
        Assert.Same(fonts[expectedIndex], family.GetFontForWeight(wanted));
    }

    [Fact]
    public void A_family_without_fonts_answers_none_and_fails_validation()
    {
        // The one variant has no font assigned; it must be passed over and not answered as the
        // nearest weight.
        var family = new OrvoFontFamily { familyName = "Empty", weightVariants = { new OrvoFontFamily.OrvoFont() } };
        Assert.Null(family.GetFontForWeight(OrvoFontFamily.FontWeight.W400));
        Assert.True(Logged(LogLevel.Warning, "Font Family 'Empty': No valid font found for weight W400"));
        Assert.False(family.Validate());
        Assert.True(Logged(LogLevel.Error, "Font Family 'Empty': No valid fonts assigned"));
        Assert.Same(OrvoFontFamily.GetArialFontFamily(), OrvoFontFamily.GetArialFontFamily());
        Assert.Equal(FontPaths.MainBold, OrvoFontFamily.GetArialFontFamily().GetFontForWeight(OrvoFontFamily.FontWeight.W700)!.ResourcePath);
    }

    [Fact]
    public void The_asset_cache_loads_once_and_drops_the_least_recently_used_path()
    {
        var manager = new OrvoAssetManager();
        var loads = new List<string>();
        // The delegate takes over the loading, so the list grows only when a path is not answered
        // from the cache.
        manager.ResourceLoader = (path, _) => { loads.Add(path); return new GameObject(path); };
        manager.LoadTemplate("p0");
        manager.LoadTemplate("p0");
        Assert.Single(loads);
        // Together with p0 this makes one path more than the capacity, so p0, the least recently
        // used, is dropped while p1 stays.
        for (var i = 1; i <= OrvoAssetManager.CacheCapacity; i++) manager.LoadTemplate("p" + i);
        Assert.False(manager.GetAsset<GameObject>("p0", out _));
        Assert.True(manager.GetAsset<GameObject>("p1", out _));
        // The path is cached, but as a GameObject, so asking for a Sprite is a miss.
        Assert.False(manager.GetAsset<Sprite>("p1", out _));

        // The loader still returns a GameObject, which is no Sprite. LoadSprite answers null
        // without an error, unlike CreateObject below, which logs one when nothing is loaded.
        Assert.Null(manager.LoadSprite("orvo/no_such_sprite"));
        Assert.Empty(LogMessages(LogLevel.Error));
        manager.ResourceLoader = (_, _) => null;
        Assert.Null(manager.CreateObject("nowhere", null));
        Assert.True(Logged(LogLevel.Error, "Can't load asset with path:nowhere"));
    }

    [Fact]
    public void The_host_hooks_answer_none_until_installed()
    {
        Assert.Null(OrvoApp.GetText("key"));
        var image = new GameObject("i", typeof(RectTransform)).AddComponent<Image>();
        Assert.False(OrvoApp.SetIconToImage("", image));
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Screen_measurements_are_kept_per_screen_and_measured_size()
    {
        Screen.SetSize(1080, 2340);
        var a = DesignSpec.MeasureScreen(new Vector2(1080, 2340));
        var b = DesignSpec.MeasureScreen(new Vector2(540, 1170));
        Assert.Same(a, DesignSpec.MeasureScreen(new Vector2(1080, 2340)));
        // Half the measured size gives half the scale, so the second call on the same screen did
        // not reuse the first measurement.
        Assert.Equal(a.WScale / 2, b.WScale, 4);
    }

    [Fact]
    public void Specs_apply_their_rules_and_nested_specs_size_inside_their_parent()
    {
        Screen.SetSize(1080, 1920);
        var target = Rect("target", null, new Vector2(10, 10));
        var go = new GameObject("spec", typeof(RectTransform));
        go.SetActive(false);
        var spec = go.AddComponent<DesignSpec>();
        var t = new DesignTargetSpec { targetRectTransform = target };
        t.AddAdaptationRule(new AdaptationRule { measureType = MeasureType.MeasureHeight, rectProperty = RectProperty.Height, value = 100, consistent = true });
        t.AddAdaptationRule(new AdaptationRule { measureType = MeasureType.MeasureHeight, rectProperty = RectProperty.AnchoredPositionY, value = 100 });
        spec.AddDesignTarget(t);
        // A target without a RectTransform must not keep the rules of the other target from being
        // applied.
        spec.AddDesignTarget(new DesignTargetSpec());
        // Activation applies the rules, so the targets have to be added before it.
        go.SetActive(true);
        // The width scale is 1 and the height scale 1920 / 2340 = 0.8205. The consistent height
        // therefore stays 100, while the position without that flag becomes 82.05.
        Assert.Equal(100f, target.Size.Y, 2);
        Assert.Equal(82.05f, target.AnchoredPosition.Y, 2);

        // The width scale is 2 and the height scale 1. The width becomes 200 x 2 = 400 and the
        // height follows the 2 : 1 shape to 200 instead of staying 100. The whole size is set,
        // although rectProperty names OffsetMaxY.
        var aspect = new AdaptationRule { measureType = MeasureType.AspectWidthSize, rectProperty = RectProperty.OffsetMaxY, sizeValue = new Vector2(200, 100) };
        DesignSpec.Apply(aspect, target, new DesignBuilder(new Vector2(100, 100)).Measure(new Vector2(200, 100)));
        Assert.Equal(new Vector2(400, 200), target.Size);

        // Both scales are 3. A design width of 500 would give 1500 and is held to the parent's
        // 1200; one of 100 gives 300 and is raised to the lower limit of 400.
        var parent = new DesignBuilder(new Vector2(400, 100)).Measure(new Vector2(1200, 300));
        Assert.Equal(1200f, new NestedSpec { designWidth = 500 }.CalculateSize(parent).X, 2);
        Assert.Equal(400f, new NestedSpec { designWidth = 100, widthLowerLimit = 400 }.CalculateSize(parent).X, 2);
        var phone = new DesignBuilder(new Vector2(1080, 2340)).Measure(new Vector2(1170, 2532));
        // The design width is 1080 x 0.5 = 540, and the aspect ratio of 2 makes the height 270.
        // Scaled by 1170 / 1080 they become 585 and 292.5.
        var nested = new NestedAspectSpec { aspectRatio = 2, relativeWidthScale = 0.5f };
        Assert.Equal(new Vector2(540, 270), nested.GetDesignResolution(phone));
        var size = nested.CalculateSize(phone);
        Assert.Equal(585f, size.X, 2);
        Assert.Equal(292.5f, size.Y, 2);
    }

    [Fact]
    public void A_nested_spec_whose_parent_has_not_measured_applies_nothing()
    {
        var target = Rect("target", null, new Vector2(10, 10));
        var parentGo = new GameObject("parent", typeof(RectTransform));
        // The parent is never activated and so never measures, which leaves the inner spec without
        // a size to work from.
        parentGo.SetActive(false);
        var parent = parentGo.AddComponent<DesignSpec>();
        var go = new GameObject("inner", typeof(RectTransform));
        go.SetActive(false);
        var inner = go.AddComponent<DesignSpec>();
        inner.designStructure = DesignStructure.Nested;
        inner.SetParentDesignSpec(parent);
        var t = new DesignTargetSpec { targetRectTransform = target };
        t.AddAdaptationRule(new AdaptationRule { measureType = MeasureType.MeasureWidth, rectProperty = RectProperty.Width });
        inner.AddDesignTarget(t);
        go.SetActive(true);
        Assert.Equal(10f, target.Size.X);
        Assert.True(Logged(LogLevel.Warning, "the parent spec 'parent' has not measured yet; nothing applied"));
        // The label is Chinese for "fixed"; no design size was set on the spec, so 1080 x 2340 is
        // its default.
        Assert.Equal("固定: 1080×2340", inner.GetNestedSpecDescription());
    }

    [Fact]
    public void A_root_made_by_code_has_its_layers_and_shows_the_mask_while_popups_are_open()
    {
        var root = OrvoUIRoot.Instance;
        Assert.NotNull(root.PopUpNode);
        Assert.NotNull(root.ContentNode);
        Assert.False(root.Mask!.GameObject.ActiveSelf);
        var first = Rect("popup1", root.PopUpNode, Vector2.One);
        root.AddToPopUp();
        Assert.True(root.Mask.GameObject.ActiveSelf);
        var second = Rect("popup2", root.PopUpNode, Vector2.One);
        // The mask goes by the popups under PopUpNode and not by the number of AddToPopUp calls,
        // of which there was one. Two popups are attached here, so one stays open and the mask
        // remains; with a single one left, the next call hides it.
        root.RemoveFromPopUp();
        Assert.True(root.Mask.GameObject.ActiveSelf);
        // Immediate destruction is needed so that the popup has left the node before the next call
        // looks at it.
        EngineObject.DestroyImmediate(second.GameObject);
        root.RemoveFromPopUp();
        Assert.False(root.Mask.GameObject.ActiveSelf);
        Assert.NotNull(first);

        root.Dispose();
        Step();
        // After Dispose and a frame, Instance builds a new root instead of answering with the old
        // one.
        Assert.NotSame(root, OrvoUIRoot.Instance);
        Assert.Empty(LogMessages(LogLevel.Error));
    }

    /// <summary>
    /// Only the top inset counts: 2340 - 100 = 2240 high, with the centre moved down by half of
    /// 100, hence -50. The bottom inset of 50 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 50, 100, 1080f, 2240f, -50f)]
    [InlineData(1536, 2048, 0, 0, 1536f, 2048f, 0f)]
    public void A_frame_reaches_from_the_bottom_to_the_top_of_the_safe_area(int w, int h, int bottom, int top, float fw, float fh, float y)
    {
        Screen.SetSize(w, h);
        Screen.SetSafeArea(new ScreenRect(0, bottom, w, h - bottom - top));
        var frame = Rect("frame", null, Vector2.One).GameObject.AddComponent<Orvo.SDK.UIUX.Widget.Frame>();
        frame.Init();
        var rt = (RectTransform)frame.Transform;
        Assert.Equal(new Vector2(fw, fh), rt.SizeDelta);
        Assert.Equal(y, rt.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Safe_area_anchors_with_an_open_bottom_start_at_the_screen_edge()
    {
        // The safe area reaches from 50 to 2240 on a screen 2340 high. With the bottom open, the
        // lower anchor is 0 instead of 50 / 2340, and the upper one stays at 2240 / 2340.
        UIUtils.BuildSafeArea(new Rect(0, 50, 1080, 2190), new Rect(0, 0, 1080, 2340), new Rect(0, 0, 0, 0), true, out var min, out var max);
        Assert.Equal(0f, min.Y);
        Assert.Equal(2240f / 2340f, max.Y, 4);
        Assert.True(Logged(LogLevel.Info, "Applied SafeArea:"));
    }

    [Fact]
    public void Without_a_theme_family_the_adapter_puts_the_built_in_bold_font_on_its_text()
    {
        // This theme has no font scheme, so the adapter finds no family there and has to use the
        // built-in one.
        OrvoTheme.SetInstance(new OrvoTheme { themes = [new OrvoThemeData { name = "Plain" }], currentThemeName = "Plain" });
        var go = new GameObject("label", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        var adapter = go.AddComponent<FontFamilyAdapter>();
        adapter.SetFontBold();
        Assert.Equal(FontPaths.MainBold, text.Font!.ResourcePath);
        text.Content = "changed";
        adapter.SetFontRegular();
        Assert.Equal(FontPaths.Main, text.Font!.ResourcePath);
    }
}
