/*
 * Exercises UIKit through real panels: opening, stacking, hiding, refreshing, closing and the back
 * key. The constructor adds templates for five panel classes to the fixture's package layer, and
 * each test opens panels by class. Results are read from the kit's stack, the canvases' sort
 * orders, the static Calls list that the panels write to, the released assets and the log. Opening
 * and closing do part of their work at once and part in later frames, so where Step stands in a
 * test matters. Asynchronous openings are driven to their end by Opened.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Navigation;
using Tiller.Scripts.Runtime.Orvo;

namespace Tiller.Tests.UI;

public sealed class PanelKitTests : PanelFixture
{
    public PanelKitTests()
    {
        // Runs after the fixture's constructor, which has already set up the holder and the
        // package layer these calls need.
        AddTemplate<BaseA>();
        AddTemplate<BaseB>();
        AddTemplate<PopupP>();
        AddTemplate<TopT1>();
        AddTemplate<TopT2>();
    }

    [Fact]
    public void A_panel_hides_the_panels_of_its_own_layer_and_orders_follow_the_stack()
    {
        var a = Kit.OpenSync<BaseA>()!;
        var b = Kit.OpenSync<BaseB>()!;

        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        // Orders rise by 200 per panel inside a layer: the first gets 0, the second 200.
        Assert.Equal((0, 200), (CanvasOf(a).SortOrder, CanvasOf(b).SortOrder));
        Assert.All(new UIBase[] { a, b }, p => Assert.Equal("BaseLayer", CanvasOf(p).SortingLayerName));
        // The stack lists the bottom panel first; the last entry is the one on top.
        Assert.Equal(new[] { typeof(BaseA), typeof(BaseB) }, Kit.Stack);
        Assert.Same(b, Kit.GetTopUI());
    }

    [Fact]
    public void A_higher_layer_leaves_the_panels_below_visible()
    {
        var a = Kit.OpenSync<BaseA>()!;
        var p = Kit.OpenSync<PopupP>()!;

        Assert.True(a.GameObject.ActiveSelf && p.GameObject.ActiveSelf);
        // Each layer counts from 0 again, so the popup also gets 0; what puts it in front is its
        // sorting layer.
        Assert.Equal(0, CanvasOf(p).SortOrder);
        Assert.Equal("PopupLayer", CanvasOf(p).SortingLayerName);
        Assert.True(Kit.IsShowUIByLayers(new[] { UILayer.PopupLayer }));
        Assert.False(Kit.IsShowUIByLayer(UILayer.MiddleLayer));
    }

    [Fact]
    public void A_lower_panel_opened_above_a_popup_hides_it_and_is_left_as_instantiated()
    {
        var a = Kit.OpenSync<BaseA>()!;
        var p = Kit.OpenSync<PopupP>()!;
        var b = Kit.OpenSync<BaseB>()!;

        // Only the popup that was on top is hidden. BaseA lies beneath it and stays visible,
        // although it shares BaseB's layer.
        Assert.False(p.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf); // its template was active
        // The popup between them is not counted, so BaseB is second in its layer and gets 200.
        Assert.Equal((0, 200), (CanvasOf(a).SortOrder, CanvasOf(b).SortOrder));
    }

    [Fact]
    public void Top_layer_panels_are_never_hidden()
    {
        var t1 = Kit.OpenSync<TopT1>()!;
        var t2 = Kit.OpenSync<TopT2>()!;
        // Unlike two base panels, the lower one stays visible; the orders still rise by 200.
        Assert.True(t1.GameObject.ActiveSelf && t2.GameObject.ActiveSelf);
        Assert.Equal((0, 200), (CanvasOf(t1).SortOrder, CanvasOf(t2).SortOrder));
    }

    [Fact]
    public void Closing_the_top_refreshes_and_shows_what_it_uncovers()
    {
        var shown = new List<string>();
        // Subscribed before anything opens, so that the first announcement is caught as well.
        Tiller.App.Event!.AddEvent<string>(Define.Event.OnUIViewShowAtTop, name => shown.Add(name));
        var a = Kit.OpenSync<BaseA>()!;
        Kit.OpenSync<BaseB>();
        Step();
        Assert.Equal(new[] { "BaseB" }, shown); // A was covered before its first frame
        Calls.Clear();
        shown.Clear();

        Kit.Close<BaseB>();
        // The destruction completes during this frame, so the OnDestroy check has to come after
        // it.
        Step();

        Assert.True(a.GameObject.ActiveSelf);
        Assert.Null(Kit.GetUI<BaseB>());
        Assert.Contains("BaseB:OnExit", Calls);
        Assert.Contains("BaseA:OnRefresh", Calls);
        Assert.NotEmpty(shown);
        Assert.All(shown, n => Assert.Equal("BaseA", n)); // its refresh, then its own first frame
        Assert.Contains("Panels/BaseB", Res.Released);
        Assert.Contains("BaseB:OnDestroy", Calls);
    }

    [Fact]
    public void Opening_an_open_class_moves_it_up_and_refreshes_the_same_instance()
    {
        var a = Kit.OpenSync<BaseA>(1)!;
        Kit.OpenSync<BaseB>();
        Calls.Clear();

        // Two arguments, the second of them null; both must be kept as given and replace the
        // earlier 1.
        var again = Kit.OpenSync<BaseA>("new", null);

        Assert.Same(a, again);
        Assert.Equal(new[] { typeof(BaseB), typeof(BaseA) }, Kit.Stack);
        Assert.Equal(new object?[] { "new", null }, a.Args);
        // Reopening only refreshes: a single entry means that creation, setup and entering do not
        // run a second time.
        Assert.Equal("BaseA:OnRefresh", Assert.Single(Calls));
        Assert.True(Logged(Engine.LogLevel.Info, "更新 界面参数 {new} {}"));
        // Empty arguments keep the last ones.
        Kit.OpenSync<BaseA>();
        Assert.Equal(new object?[] { "new", null }, a.Args);
    }

    [Fact]
    public void First_opening_runs_navigator_logic_controller_then_the_start_step()
    {
        var a = Kit.OpenSync<BaseA>()!;
        // No frame has run yet, so only the creation steps appear; OnBeforeStart and OnEnter wait
        // for the first frame.
        Assert.Equal(new[]
        {
            "BaseA:OnNavigationCreate", "BaseA:SetupController", "BaseA:Initialize", "BaseA:ControllerInit",
        }, Calls);
        Assert.Same(a.RoutePath, Navigator.Instance.CurrentRoutePath);
        Assert.Equal("/Panels/BaseA", a.RoutePath.Path);
        var controller = (RecordingController)a.Controller!;
        Assert.Same(a.RoutePath, controller.Binding!.RoutePath);
        Assert.Equal(("Panels/BaseA", UILayer.BaseLayer, false), (a.Path, a.Layer, a.HideWhenRemove));
        // The name may still carry the clone suffix at this point; the last assertion of this test
        // shows it gone after a frame.
        Assert.Equal("BaseA", a.GameObject.Name.Replace("(Clone)", ""));

        Calls.Clear();
        var b = Kit.OpenSync<BaseB>()!;
        // The covered panel is told to leave before the new one begins its own creation.
        Assert.Equal("BaseA:TransitionOut", Calls[0]);
        Calls.Clear();
        Step();
        // Only BaseB starts. BaseA was hidden before its first frame, so its start step has not
        // run.
        Assert.Equal(new[] { "BaseB:OnBeforeStart", "BaseB:OnEnter" }, Calls);
        Assert.NotNull(b.Root!.GetComponent<SafeAreaSizer>());
        Assert.DoesNotContain("(Clone)", b.GameObject.Name);
    }

    [Fact]
    public void A_panel_without_a_logic_of_its_own_gets_the_default_one_and_its_controller_still_reaches_the_navigator()
    {
        AddTemplate<PlainPanel>();
        var p = Kit.OpenSync<PlainPanel>()!;
        Assert.IsType<LifecycleLogic>(p.Logic);
        Assert.NotNull(p.Controller);
        // The controller must be bound to the panel's own route object, not to a copy of it.
        Assert.Same(p.RoutePath, p.Controller!.BoundRoutePath);
    }

    [Fact]
    public void Registrations_go_with_the_view_at_exit_and_with_the_logic_at_destruction()
    {
        var a = Kit.OpenSync<BaseA>()!;
        var hits = new List<string>();
        // The last argument is the owner of the registration: here the view, on the next line its
        // logic.
        Tiller.App.Event!.AddEvent("ping", () => hits.Add("view"), a);
        Tiller.App.Event.AddEvent("ping", () => hits.Add("logic"), a.Logic);
        Tiller.App.Event.DispatchEvent("ping");
        Assert.Equal(new[] { "view", "logic" }, hits);

        hits.Clear();
        // Called directly, so the panel exits without being destroyed. That separates the two
        // lifetimes: the view's handler is gone while the logic's still answers.
        a.OnExit();
        Tiller.App.Event.DispatchEvent("ping");
        Assert.Equal(new[] { "logic" }, hits);

        hits.Clear();
        Kit.Close<BaseA>();
        // The logic's handler goes only with destruction, which needs this frame.
        Step();
        Tiller.App.Event.DispatchEvent("ping");
        Assert.Empty(hits);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_visible_panel_only()
    {
        // The kit reads the key in its Update, and nothing else in this scene calls that.
        var driver = new GameObject("driver").AddComponent<KitDriver>();
        driver.Kit = Kit;
        var a = Kit.OpenSync<BaseA>()!;
        Kit.OpenSync<BaseB>();
        Step();
        Calls.Clear();

        PressBack();
        Assert.Contains("BaseB:OnDeviceBack", Calls);
        Assert.DoesNotContain("BaseA:OnDeviceBack", Calls);
        // One press closes one panel: BaseB goes and BaseA is uncovered, ready for the second
        // press.
        Assert.Null(Kit.GetUI<BaseB>());
        Assert.True(a.GameObject.ActiveSelf);
        Assert.True(Logged(Engine.LogLevel.Info, "返回键被点击"));

        Calls.Clear();
        PressBack();
        Assert.Contains("BaseA:OnDeviceBack", Calls);
        Assert.Empty(Kit.Stack);

        // A stack whose panels are all hidden ignores the key.
        var t = Kit.OpenSync<TopT1>()!;
        // Hiding leaves the panel in the stack, so this tests the visibility check and not an
        // empty stack.
        t.Hide();
        Calls.Clear();
        PressBack();
        Assert.DoesNotContain("TopT1:OnDeviceBack", Calls);
    }

    [Fact]
    public void Refused_openings_change_nothing()
    {
        AddTemplate<NoAttributePanelHolder.Panel>();
        // NoAttributePanel has no layer or path to open with, so the kit logs that and answers
        // null.
        Assert.Null(Kit.OpenSync<NoAttributePanel>());
        Assert.True(Logged(Engine.LogLevel.Info, "找不到UI配置，无法打开"));
        // The callback fails the test if it runs, since closing a panel that is not open must do
        // nothing at all.
        Kit.Close<BaseA>(() => Assert.Fail("no callback for a panel that is not open"));
        Assert.Empty(Kit.Stack);
    }

    [Fact]
    public void Two_quick_async_openings_give_one_panel()
    {
        var first = Kit.OpenAsync<BaseA>();
        var second = Kit.OpenAsync<BaseA>();

        // The second call is refused because the first is still loading; it answers null and must
        // not disturb the first, which still yields its panel.
        Assert.Null(Opened(second));
        Assert.True(Logged(Engine.LogLevel.Error, "界面正在打开中，无法重复打开"));
        Assert.NotNull(Opened(first));
    }

    [Fact]
    public void CloseAll_during_an_async_opening_releases_the_load_and_returns_none()
    {
        Kit.OpenSync<BaseB>();
        // Set after BaseB is open, so that only BaseA's load is held back.
        Res.HoldAsync = true;
        var opening = Kit.OpenAsync<BaseA>();
        Step();
        Assert.True(Kit.IsOpening(typeof(BaseA)));

        Kit.CloseAll();
        // The load completes only after CloseAll. The opening then finds itself cancelled, gives
        // the loaded asset back and answers null instead of showing a panel.
        Res.ReleaseHeld();
        Assert.Null(Opened(opening));
        Assert.True(Logged(Engine.LogLevel.Info, "界面打开失败，已经被关闭"));
        Assert.Contains("Panels/BaseA", Res.Released);
        Assert.Contains("Panels/BaseB", Res.Released);
        Assert.Empty(Kit.Stack);
    }

    [Fact]
    public void A_failed_load_is_logged_and_a_later_opening_tries_again()
    {
        Res.Failing.Add("Panels/BaseA");
        Assert.Null(Kit.OpenSync<BaseA>());
        Assert.True(Logged(Engine.LogLevel.Error, "[UIKit] loading the panel BaseA from \"Panels/BaseA\" failed: no such asset: Panels/BaseA"));
        // The opening mark must be cleared on failure; otherwise the next attempt would be refused
        // as already in progress.
        Assert.False(Kit.IsOpening(typeof(BaseA)));

        Res.Failing.Clear();
        Assert.NotNull(Kit.OpenSync<BaseA>());

        // The asynchronous road too.
        Res.Failing.Add("Panels/BaseB");
        var failed = Kit.OpenAsync<BaseB>();
        Assert.Null(Opened(failed));
        Res.Failing.Clear();
        var ok = Kit.OpenAsync<BaseB>();
        Assert.NotNull(Opened(ok));
    }

    [Fact]
    public void A_kept_panel_is_only_hidden_and_comes_back_through_the_refresh()
    {
        AddTemplate<KeptPanel>();
        var kept = Kit.OpenSync<KeptPanel>()!;
        // Closing takes this panel off the stack but keeps the instance, so GetUI still finds it
        // and the next opening reuses it.
        Kit.Close<KeptPanel>();

        Assert.False(kept.GameObject.ActiveSelf);
        Assert.Same(kept, Kit.GetUI<KeptPanel>());
        Assert.Empty(Kit.Stack);
        Calls.Clear();

        Assert.Same(kept, Kit.OpenSync<KeptPanel>());
        Assert.True(kept.GameObject.ActiveSelf);
        Assert.Contains("KeptPanel:OnRefresh", Calls);
    }

    [Fact]
    public void An_animated_panel_closes_after_its_exit_animation_and_refuses_a_second_close()
    {
        var template = AddTemplate<AnimatedPanel>();
        // Added to the template, so that the opened copy has an exit animation which delays its
        // closing.
        template.GameObject.AddComponent<UIAnimationBase>();
        var p = Kit.OpenSync<AnimatedPanel>()!;
        // Lets the opening animation finish before the close begins.
        Step(30);
        var done = 0;

        Kit.Close<AnimatedPanel>(() => done++);
        // Refused while the first close is running, and its callback is dropped: the count ends at
        // 1, not 2.
        Kit.Close<AnimatedPanel>(() => done++);
        Assert.True(Logged(Engine.LogLevel.Error, typeof(AnimatedPanel).FullName + " 正在关闭中..."));
        Assert.True(Kit.IsClosing(typeof(AnimatedPanel)));
        // Five frames are too few for the exit animation; the 20 after them complete it, and only
        // then are the callback run and the panel destroyed.
        Step(5);
        Assert.NotNull(Kit.GetUI<AnimatedPanel>()); // still shrinking
        Assert.NotEqual(1f, p.Root!.LocalScale.X);

        Step(20);
        Assert.Equal(1, done);
        Assert.Null(Kit.GetUI<AnimatedPanel>());
        Assert.False(p.IsAlive());
    }

    [Fact]
    public void Nested_canvases_keep_their_offsets_above_the_panel()
    {
        // Changes the template before it is opened, so the copy starts with a nested canvas at
        // order 5.
        var template = Res.Templates["Panels/BaseB"];
        var nested = MakeRect("nested", template.Transform.Find("root")!);
        nested.GameObject.AddComponent<Engine.UI.Canvas>().SortOrder = 5;
        Kit.OpenSync<BaseA>();
        var b = Kit.OpenSync<BaseB>()!;

        var canvas = b.Transform.Find("root/nested")!.GetComponent<Engine.UI.Canvas>()!;
        // BaseB is second in its layer, so its own 200 plus the nested offset 5 gives 205.
        Assert.Equal(205, canvas.SortOrder);
        Assert.Equal("BaseLayer", canvas.SortingLayerName);

        // A later sort moves it with the panel and keeps the first offset.
        Kit.Close<BaseA>();
        // Now alone, BaseB drops to 0 and the nested canvas to 0 + 5. Had the offset been taken
        // again from the current 205, it would have grown with each sort.
        Assert.Equal(5, canvas.SortOrder);
    }

    /// <summary>Steps frames until the opening has finished, then answers its panel.</summary>
    private static T? Opened<T>(Task<T?> task) where T : UIBase
    {
        // The limit of 100 frames turns an opening that never finishes into a failed assertion
        // instead of a hanging test.
        for (var i = 0; i < 100 && !task.IsCompleted; i++) Step();
        Assert.True(task.IsCompleted, "the opening did not finish");
        // The task is complete, so this does not block; a failed opening throws its own exception
        // rather than an AggregateException.
        return task.GetAwaiter().GetResult();
    }
}

/// <summary>A template for a class without the attribute must not matter: the kit refuses before loading.</summary>
public static class NoAttributePanelHolder
{
    /// <summary>
    /// AddTemplate reads the path from this attribute, so the helper panel needs one even though
    /// the test never opens it.
    /// </summary>
    [UIView(UILayer.BaseLayer, "Panels/Unused", false)]
    public sealed class Panel : UIView
    {
        public override BaseLogic? CreateLogic(params object?[] args) => null;
    }
}
