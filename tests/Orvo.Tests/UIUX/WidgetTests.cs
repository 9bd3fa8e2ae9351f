/*
 * Checks layout and interaction of the UI widgets on small object trees built in code. Rect
 * creates the nodes, MakeButton and MakeAppBar assemble larger widgets from them, and the tests
 * then drive the widget and read back sizes, active flags, colours and callbacks. Child components
 * are assigned to the widget's fields before Init, Initialize, Refresh or UpdateLayout runs,
 * because those calls work on the assigned references. FakeMeasurer and Translator stand in for
 * font metrics and the text source, so expected text heights follow from character counts. Where
 * Init returns a task, Step runs before the task is inspected.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Base.Effect;
using Orvo.SDK.UIUX.Widget;
using Orvo.SDK.UIUX.Widget.Layout;

namespace Orvo.Tests.UIUX;

public sealed class WidgetTests : OrvoTest
{
    /// <summary>
    /// Builds one node: a null parent leaves it as a root, and a parent is set without keeping the
    /// world position. The size is written last, after parenting. The name matters to some tests,
    /// since the missing-width warning is recognised by the object name inside it.
    /// </summary>
    internal static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Ten units a character; a line is 50 high and wraps at the widget's width.</summary>
    private sealed class FakeMeasurer(float wrapWidth) : ITextMeasurer
    {
        /// <summary>
        /// Wrapping is ignored here: 45 characters give 450 even when the wrap width is 300.
        /// </summary>
        public float PreferredWidth(Text text) => text.Content.Length * 10;
        /// <summary>
        /// The text "TEXT" measures as one line of 50 whatever the wrap width. Other texts are
        /// rounded up to whole lines with a minimum of one: at width 300, 45 characters give 450 /
        /// 300 = 1.5, so two lines and 100. A text of no characters still measures 50.
        /// </summary>
        public float PreferredHeight(Text text) => text.Content == "TEXT" ? 50 : MathF.Max(1, MathF.Ceiling(text.Content.Length * 10 / wrapWidth)) * 50;
    }

    /// <summary>
    /// Holds a fixed table for the test; an unknown key gives null, and setting the region has no
    /// effect on the constant "US".
    /// </summary>
    private sealed class Translator(Dictionary<string, string> texts) : ITranslator
    {
        public string? GetRegionCode() => "US";
        public void SetRegionCode(string code) { }
        public string? GetText(string key) => texts.TryGetValue(key, out var t) ? t : null;
    }

    /// <summary>
    /// With wrap width 300, at most 2 lines and a line height of 60, 5 characters take one line and
    /// give 60, and 45 take two and give 120. 90 characters would need three lines, so the widget
    /// stays at 2 * 60 = 120 and the inner text is held to two measured lines, 2 * 50 = 100. No
    /// characters give a height of 0 although the measurer reports 50, so that zero comes from the
    /// widget. The -1 is a filler, as the inner height is compared in the shrinking case alone.
    /// </summary>
    [Theory]
    [InlineData(5, false, 60f, 50f)]
    [InlineData(45, false, 120f, 100f)]
    [InlineData(90, true, 120f, 100f)]
    [InlineData(0, false, 0f, -1f)]
    public void Auto_sizing_text_fits_one_line_up_to_max_lines_or_shrinks(int chars, bool shrinks, float widgetHeight, float innerHeight)
    {
        // The translator has to be in place before widget.Init, which is given the key "k" and not
        // the text itself.
        OrvoApp.Init(new Translator(new() { ["k"] = new string('a', chars) }), null);
        var own = Rect("label", null, new Vector2(300, 10));
        var inner = Rect("text", own, new Vector2(300, 10));
        var text = inner.GameObject.AddComponent<Text>();
        inner.GameObject.AddComponent<ContentSizeFitter>();
        var widget = own.GameObject.AddComponent<AutoSizeText>();
        widget.text = text;
        widget.maxLine = 2;
        widget.lineHeight = 60;
        widget.Measurer = new FakeMeasurer(300);
        widget.Init(new AutoSizeTextProps { textContentKey = "k" });
        widget.Refresh();

        Assert.Equal(shrinks, text.BestFit);
        Assert.Equal(widgetHeight, widget.CalculatedHeight, 2);
        if (shrinks) Assert.Equal(innerHeight, inner.Size.Y, 2);
        // A fitter left on PreferredSize would drive the text's height from its content; releasing
        // it lets the two-line height of a shrunk text stand.
        Assert.Equal(shrinks ? ContentSizeFitter.FitMode.Unconstrained : ContentSizeFitter.FitMode.PreferredSize, inner.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit);
    }

    [Fact]
    public void Auto_sizing_text_without_width_is_not_fitted_and_says_so_once_and_styles_must_be_text_area_styles()
    {
        var own = Rect("narrow", null, new Vector2(0, 10));
        var text = Rect("text", own, new Vector2(0, 10)).GameObject.AddComponent<Text>();
        var widget = own.GameObject.AddComponent<AutoSizeText>();
        widget.text = text;
        widget.Measurer = new FakeMeasurer(100);
        // The same call is made twice so that a warning repeated on each layout pass would fail
        // the Single check below. The height must also stay at its starting 10, which shows that
        // no fitted size was written.
        widget.UpdateLayout("hello");
        widget.UpdateLayout("hello");
        Assert.Single(LogMessages(LogLevel.Warning), m => m.Contains("'narrow' has no width", StringComparison.Ordinal));
        Assert.Equal(10f, own.Size.Y);

        // ApplyStyle rejects a plain text style at run time with an ArgumentException, so callers
        // cannot count on the compiler to catch the wrong style type.
        var e = Assert.Throws<ArgumentException>(() => widget.ApplyStyle(new OrvoTextStyle()));
        Assert.StartsWith("Wrong style type", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Clearing_the_shadow_flag_removes_the_shadow_and_keeps_the_outline()
    {
        var own = Rect("label", null, new Vector2(300, 10));
        var text = Rect("text", own, new Vector2(300, 10)).GameObject.AddComponent<Text>();
        var widget = own.GameObject.AddComponent<AutoSizeText>();
        widget.text = text;
        widget.Measurer = new FakeMeasurer(300);
        widget.enableShadow = true;
        widget.enableOutline = true;
        widget.Refresh();
        // Outline derives from Shadow, so asking for Shadow components returns both effects. Code
        // that removes a shadow therefore has to tell the two apart, or it would take the outline
        // with it; the type test on the last line checks that.
        Assert.Equal(2, text.GetComponents<Shadow>().Length);
        widget.enableShadow = false;
        widget.Refresh();
        Assert.Single(text.GetComponents<Shadow>(), s => s is Outline);
    }

    private sealed class ButtonTree
    {
        public OrvoButton Button = null!;
        public RectTransform ActionGap = null!, TrailingGap = null!, InfoGap = null!;
    }

    /// <summary>
    /// Builds a complete button whose children stand in reading order: leading image, action,
    /// trailing image, info, with a gap before each part after the first. Sibling order is what the
    /// layout group arranges, so it matters here. Init comes last because the fields must be
    /// assigned by then.
    /// </summary>
    private static ButtonTree MakeButton(float width)
    {
        var own = Rect("button", null, new Vector2(width, 164));
        var group = Rect("group", own, new Vector2(width, 120));
        var layout = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The group must not control child sizes, so the widths and heights written to the parts
        // themselves remain in effect.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        Image Icon(string name) => Rect(name, group, new Vector2(60, 60)).GameObject.AddComponent<Image>();
        RectTransform Gap(string name) => Rect(name, group, new Vector2(8, 10));
        var tree = new ButtonTree();
        var leading = Icon("leading");
        tree.ActionGap = Gap("gapAction");
        var action = Rect("action", group, new Vector2(10, 10));
        var actionText = Rect("label", action, new Vector2(10, 10)).GameObject.AddComponent<Text>();
        tree.TrailingGap = Gap("gapTrailing");
        var trailing = Icon("trailing");
        tree.InfoGap = Gap("gapInfo");
        var info = Rect("info", group, new Vector2(10, 10));
        var infoText = Rect("label", info, new Vector2(10, 10)).GameObject.AddComponent<Text>();
        var b = own.GameObject.AddComponent<OrvoButton>();
        b.groupRectTransform = group;
        b.layoutGroup = layout;
        b.leadingImage = leading;
        b.beforeActionGap = tree.ActionGap;
        b.actionRectTransform = action;
        b.actionText = actionText;
        b.beforeTrailingGap = tree.TrailingGap;
        b.trailingImage = trailing;
        b.beforeInfoGap = tree.InfoGap;
        b.infoRectTransform = info;
        b.infoText = infoText;
        b.Init(null);
        tree.Button = b;
        return tree;
    }

    /// <summary>
    /// Leading image and action form the first part, trailing image and info the second. With the
    /// second part empty, the first may use the whole group maximum, 744 of an 800 wide button;
    /// once either element of the second is present, its share falls to about 381.82. A gap shows
    /// between two visible elements of the same part, so leading with action shows one, while
    /// leading with trailing or action with info shows none.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, bool, float, float, bool[]> ButtonCases => new()
    {
        // width, leading, action, trailing, info, group max, first part max, gaps (action, trailing, info) shown
        { 800, true, true, false, false, 744, 744, [true, false, false] },
        { 800, true, true, false, true, 744, 381.82f, [true, false, false] },
        { 500, true, true, false, false, 468, 468, [true, false, false] },
        { 800, false, true, false, true, 744, 381.82f, [false, false, false] },
        { 800, true, false, true, false, 744, 381.82f, [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void A_button_shows_gaps_only_between_visible_parts_and_shares_its_width(float width, bool leading, bool action, bool trailing, bool info, float max, float first, bool[] gaps)
    {
        var t = MakeButton(width);
        var sprite = Resources.Load<Sprite>("Sprites/white");
        // A null argument hides that element; nothing else in the test marks a part as visible or
        // hidden.
        t.Button.SetElements(leading ? sprite : null, action ? "Action" : null, trailing ? sprite : null, info ? "Info" : null);

        Assert.Equal(max, t.Button.GetElementGroupMaxWidth(), 2);
        Assert.Equal(first, t.Button.FirstPartMaxWidth, 1);
        Assert.Equal(gaps, new[] { t.ActionGap.GameObject.ActiveSelf, t.TrailingGap.GameObject.ActiveSelf, t.InfoGap.GameObject.ActiveSelf });
        // The gap was built 8 wide, so a width of 24 shows that SetElements resized it and did not
        // merely activate it.
        if (gaps[0]) Assert.Equal(24f, t.ActionGap.Size.X, 2);
        // Whichever part comes first must start at the left edge, including the case where the
        // leading image is absent.
        Assert.Equal(0f, t.Button.GetPartLeftMargin(t.Button.GetFirstVisiblePart()));
    }

    /// <summary>
    /// A code with a colon has to match both theme and style. "Other:Primary" fails although a
    /// style "Primary" exists, so a wrong theme does not fall back to the style name alone. A code
    /// without a colon is matched as a whole.
    /// </summary>
    [Theory]
    [InlineData("Default:Primary", true)]
    [InlineData("Primary", true)]
    [InlineData("Other:Primary", false)]
    [InlineData("Default:Missing", false)]
    public void Button_styles_are_found_by_theme_and_style_then_by_the_whole_code(string code, bool found)
    {
        Assert.Equal(found, OrvoButton.FindStyle(code) != null);
        if (found) Assert.Equal("Primary", OrvoButton.FindStyle(code)!.id);
    }

    [Fact]
    public void The_press_effect_runs_on_unscaled_time()
    {
        var go = new GameObject("b", typeof(RectTransform));
        // The starting scale is deliberately not 1, so that releasing the button proves a return
        // to the scale it had before the press, 1.2. The pressed scale is 0.8 itself, not 0.8
        // times the start, which would be 0.96.
        go.Transform.LocalScale = new Vector2(1.2f, 1.2f);
        var effect = go.AddComponent<ButtonScaleEffect>();
        // With the time scale at zero, an effect driven by scaled time would never move, as in a
        // paused game.
        Time.timeScale = 0;
        effect.OnPointerDown(default!);
        Step(1, 0.025f);
        // After one step the scale must be strictly between the ends, which rules out a jump;
        // after three steps in all it has arrived.
        Assert.InRange(go.Transform.LocalScale.X, 0.81f, 1.19f);
        Step(2, 0.025f);
        Assert.Equal(0.8f, go.Transform.LocalScale.X, 4);
        effect.OnPointerUp(default!);
        Step(3, 0.025f);
        Assert.Equal(1.2f, go.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Sets up parallel arrays, where index i of the buttons and of the images belong to the same
    /// action. The leading button is left unassigned, so a test that needs one adds it.
    /// </summary>
    private static AppBar MakeAppBar(int buttons)
    {
        var own = Rect("bar", null, new Vector2(1080, 172));
        var bar = own.GameObject.AddComponent<AppBar>();
        var group = Rect("actions", own, new Vector2(400, 100));
        bar.actionsGroup = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        bar.btnActions = new Button[buttons];
        bar.imgActions = new Image[buttons];
        for (var i = 0; i < buttons; i++)
        {
            var b = Rect("a" + i, group, new Vector2(80, 80));
            bar.btnActions[i] = b.GameObject.AddComponent<Button>();
            bar.imgActions[i] = Rect("img", b, new Vector2(80, 80)).GameObject.AddComponent<Image>();
        }
        return bar;
    }

    /// <summary>
    /// The usable actions are the smaller of the two counts: 3 props with 2 callbacks, or 2 props
    /// with 3 callbacks, both leave two clickable buttons out of three. The third is made
    /// non-interactable and its image clear.
    /// </summary>
    [Theory]
    [InlineData(3, 2, new[] { true, true, false })]
    [InlineData(2, 3, new[] { true, true, false })]
    public void App_bar_actions_need_both_props_and_a_callback(int props, int callbacks, bool[] clickable)
    {
        UseEngineContext();
        var bar = MakeAppBar(3);
        var clicks = new List<int>();
        var request = new AppBarRequest { Actions = Enumerable.Range(0, callbacks).Select(i => (Action)(() => clicks.Add(i))).ToArray() };
        var task = bar.Init(new AppBarProps { Title = "Settings", Actions = Enumerable.Range(0, props).Select(_ => new OrvoButtonProps()).ToList() }, request);
        Step();
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal(clickable, bar.btnActions.Select(b => b.Interactable).ToArray());
        Assert.Equal(Color.Clear, bar.imgActions[2].Color);
        // Pressing the second button must report index 1, which shows that callbacks are paired
        // with buttons by position.
        bar.btnActions[1].Press();
        Assert.Equal(new[] { 1 }, clicks);
    }

    [Fact]
    public void A_right_to_left_app_bar_mirrors_its_leading_button_at_the_right_edge()
    {
        var bar = MakeAppBar(0);
        bar.btnLeading = Rect("lead", bar.Transform, new Vector2(80, 80)).GameObject.AddComponent<Button>();
        bar.isRTL = true;
        // The result -1 is the direction sign for right to left. The leading button is anchored to
        // the right edge (1), moved left by its own width of 80, and flipped horizontally by a
        // scale of -1.
        Assert.Equal(-1, bar.UpdateLayout());
        var rt = (RectTransform)bar.btnLeading.Transform;
        Assert.Equal(1f, rt.AnchorMin.X);
        Assert.Equal(-80f, rt.AnchoredPosition.X);
        Assert.Equal(-1f, rt.LocalScale.X);
    }

    [Fact]
    public void A_navigation_bar_puts_dividers_between_items_and_selects_the_tapped_one()
    {
        var own = Rect("nav", null, new Vector2(900, 160));
        var container = Rect("items", own, new Vector2(900, 160));
        container.GameObject.AddComponent<FlexibleRow>();
        var templates = Rect("templates", own, Vector2.Zero);
        // The templates' parent is inactive, so the templates themselves are not active in the
        // bar; the row is filled with clones, whose "(Clone)" suffix is stripped below.
        templates.GameObject.SetActive(false);
        var item = Rect("item", templates, new Vector2(100, 160));
        item.GameObject.AddComponent<FlexChild>().Weight = 1;
        var view = item.GameObject.AddComponent<NavigationBarItemView>();
        view._flexChild = item.GameObject.GetComponent<FlexChild>();
        view._background = Rect("highlight", item, new Vector2(100, 160)).GameObject.AddComponent<Image>();
        view._button = item.GameObject.AddComponent<Button>();
        var divider = Rect("divider", templates, new Vector2(2, 100)).GameObject.AddComponent<NavigationBarItemDivider>();
        var bar = own.GameObject.AddComponent<NavigationBar>();
        bar._itemContainer = container;
        bar._itemTemplate = view;
        bar._itemDividerTemplate = divider;
        var selected = new List<int>();
        bar.Initialize(new NavigationBarSpec { Items = [new() { ID = 1 }, new() { ID = 2 }, new() { ID = 3 }], OnItemSelected = selected.Add });

        // Three items give two dividers, so the children alternate and none begins or ends with a
        // divider. An index into Items is therefore not an item index, which is why the views are
        // filtered by type next.
        Assert.Equal(new[] { "item_1", "divider", "item_2", "divider", "item_3" }, bar.Items.Select(c => c.GameObject.Name.Replace("(Clone)", "")).ToArray());
        var views = bar.Items.OfType<NavigationBarItemView>().ToArray();
        views[1].OnButtonClick();
        Assert.Equal(new[] { false, true, false }, views.Select(v => v.IsSelected).ToArray());
        Assert.Equal(new[] { 2 }, selected);
        // Selection widens an item by raising its flex weight from 1 to 1.5. Choosing item 3 must
        // put item 2 back to 1, or the widths would drift with each tap.
        Assert.Equal(1.5f, views[1].GetComponent<FlexChild>()!.Weight);
        bar.OnTapItem(3);
        Assert.Equal(1f, views[1].GetComponent<FlexChild>()!.Weight);
    }

    /// <summary>
    /// Four buttons meet three actions: the fourth stays visible but gets no listener. The
    /// observable yields nothing at subscription and carries the zero-based button index.
    /// </summary>
    [Fact]
    public void The_old_navigation_bar_wires_the_buttons_it_has_actions_for_and_publishes_the_selection()
    {
        UseEngineContext();
        var own = Rect("old", null, new Vector2(1080, 160));
        var bar = own.GameObject.AddComponent<NavigationBarOld>();
        for (var i = 0; i < 4; i++)
        {
            var b = Rect("b" + i, own, new Vector2(100, 100));
            bar._actionButtons.Add(b.GameObject.AddComponent<Button>());
            bar._actionImages.Add(Rect("img", b, new Vector2(100, 100)).GameObject.AddComponent<Image>());
        }
        var props = new NavigationProps { Actions = [new(), new(), new()], ActiveColor = Color.Red, InactiveColor = Color.Gray };
        var init = bar.Init(props, null);
        Step();
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        Assert.All(bar._actionButtons, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.Equal(new[] { 1, 1, 1, 0 }, bar._actionButtons.Select(b => b.OnClick.ListenerCount).ToArray());

        var selected = new List<int>();
        using var subscription = R3.ObservableSubscribeExtensions.Subscribe(bar.SelectedButtonObservable, selected.Add);
        // Index 5 is outside the four buttons and must be ignored, neither throwing nor
        // publishing; the expected list therefore holds the later press alone.
        bar.SetSelectedButton(5);
        bar._actionButtons[1].Press();
        Step();
        Assert.Equal(new[] { 1 }, selected);
        Assert.Equal(Color.Red, bar._actionImages[1]!.Color);
        Assert.Equal(Color.Gray, bar._actionImages[0]!.Color);

        // Missing actions surface through the returned task and not as an exception thrown by the
        // call. Task.Exception is an AggregateException, hence the inner exception, and the
        // message is compared literally.
        var failing = Rect("none", null, Vector2.One).GameObject.AddComponent<NavigationBarOld>().Init(new NavigationProps(), null);
        Step();
        Assert.Equal("NavigationBar: props.Actions 为 null", failing.Exception!.InnerException!.Message);
    }
}
