/*
 * Drives the gameplay panel's buttons with simulated pointer events and checks the colliders that
 * level scripts place in the world beneath them. A test builds a panel, shows it through PlayCtrl
 * and adds a level part, which finds the panel on a timed retry; hence the short waits before
 * anything is checked. From then on a drag moves the button, its collider follows, and a reset
 * event brings both back. The last tests exercise the drag and limit components without a level
 * part. The pointer state and the current panel are shared between tests and are cleared at the
 * end of each.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Events;
using Game.Play;
using Game.Tests.Play.Actor;
using Game.UI;
using Velk.EventSystem;

namespace Game.Tests.Mechanics;

/// <summary>
/// Control buttons of a gameplay panel dragged into the level: an 800 x 600 screen, an overlay canvas holding the
/// panel, and a main camera of half-height 5 at the origin (60 pixels a world unit).
/// </summary>
public sealed class ControlButtonPlatformTests : ActorTestBase
{
    private readonly Camera _cam;
    private readonly Canvas _canvas;

    public ControlButtonPlatformTests()
    {
        Screen.SetSize(800, 600);
        // In pixels. DragPointer's first move of 12 has to stay above this, or the drag would not
        // begin where the helper assumes.
        EventSystem.Current.DragThreshold = 10;
        var camGo = Keep(new GameObject("Main Camera") { Tag = Camera.MainCameraTag });
        _cam = camGo.AddComponent<Camera>();
        var canvasGo = Keep(new GameObject("UIRoot", typeof(RectTransform)));
        _canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasRaycaster>();
        Step();                                    // the canvas fits the screen before buttons are placed on it
    }

    public override void Dispose()
    {
        // The current panel outlives the test in PlayCtrl, so it is cleared here; otherwise the
        // next test's level part could pick up a panel from this one.
        if (PlayCtrl.IsInitialized) PlayCtrl.Instance.CurrentGamePlayPanel = null;
        EventSystem.Current.CancelAll();
        base.Dispose();
    }

    private static CustomButton Button(string name, Transform parent, Vector2 screen)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(80f, 80f);
        rt.Position = screen;                      // overlay canvas: world units are screen pixels
        go.AddComponent<Image>();
        return go.AddComponent<CustomButton>();
    }

    /// <summary>A gameplay panel with a "Root" holding the three control buttons, made draggable when asked.</summary>
    private (GamePlayPanel panel, CustomButton left, CustomButton right, CustomButton jump) Panel(bool drag = true, bool missingFirst = false)
    {
        var go = new GameObject("GamePlayPanel_012", typeof(RectTransform));
        // The panel stays inactive until its buttons and the drag list are complete, so its
        // components first become active with everything in place.
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        var root = new GameObject("Root", typeof(RectTransform));
        root.Transform.SetParent(go.Transform, false);
        // The object names matter: they become part of the collider names, and Level19Ctrl finds
        // its buttons by path. The positions are in screen pixels, and (400, 300) is the centre of
        // the screen.
        var left = Button("leftMove_btn", root.Transform, new Vector2(400f, 300f));
        var right = Button("rightMove_btn", root.Transform, new Vector2(600f, 100f));
        var jump = Button("jump_btn", root.Transform, new Vector2(700f, 100f));
        var panel = go.AddComponent<GamePlayPanel>();
        if (drag)
        {
            var d = go.AddComponent<GamePlayPanel_DragButtons>();
            // The short list has a gap at index 0 and the right button at index 1; the left and
            // jump buttons exist in the panel but are not listed.
            d.Btns = missingFirst ? new List<CustomButton?> { null, right } : new List<CustomButton?> { left, right, jump };
        }
        go.SetActive(true);
        return (panel, left, right, jump);
    }

    /// <summary>
    /// Sends the reset event a failed attempt causes, to which the dragged buttons and their
    /// colliders respond by going back.
    /// </summary>
    private static void Reset() => Sender.DispatchEvent(Witness<GameResetEvent>._, GameResetType.Failed);

    private static void Show(GamePlayPanel panel) => PlayCtrl.Instance.CurrentGamePlayPanel = panel;

    private T LevelPart<T>() where T : Component
    {
        var go = Keep(new GameObject("Level12"));
        return go.AddComponent<T>();
    }

    /// <summary>
    /// At 60 pixels a unit from the centre (400, 300), the world point (3, -2) becomes the screen
    /// point (580, 180).
    /// </summary>
    private Vector2 ScreenOf(Vector2 world) => _cam.WorldToScreenPoint(world);

    /// <summary>
    /// Presses, moves just past the drag threshold (where the drag begins and the grab offset is taken), then on to
    /// <paramref name="to"/> and releases there; the button ends up the threshold step short of the pointer.
    /// </summary>
    private static void DragPointer(Vector2 from, Vector2 to, int steps = 4)
    {
        var es = EventSystem.Current;
        es.Press(0, from);
        Step();
        // The two points must differ, because a zero vector has no direction to normalise. From
        // (400, 300) to (500, 200) the drag begins at about (408.5, 291.5), so the button ends
        // near (491.5, 208.5).
        var begin = from + Vector2.Normalize(to - from) * 12f;
        es.Move(0, begin);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            // The last step, i = steps, lands exactly on the target, so the release at the same
            // point adds no further movement.
            es.Move(0, Vector2.Lerp(begin, to, i / (float)steps));
            Step();
        }
        es.Release(0, to);
        Step();
    }

    private static void Near(Vector2 expected, Vector2 actual, float tol = 0.02f)
        => Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_dragged_button_carries_its_ground_collider_into_the_level_and_goes_back_on_reset()
    {
        var (panel, left, _, _) = Panel();
        Show(panel);
        var ctrl = LevelPart<Level12SceneItemsCtrl>();
        var clicks = 0;
        left.OnClick += _ => clicks++;
        // Longer than the level part's retry interval of a tenth of a second, so the colliders
        // exist by now.
        Wait(0.2f);
        Assert.True(ctrl.isInitialized);
        Assert.Equal(3, ctrl.worldColliders!.Count);
        var col = ctrl.worldColliders[0]!;
        Assert.Equal("ButtonCollider_0_leftMove_btn", col.Name);
        Assert.Equal(Layers.Ground, col.Layer);
        Assert.False(col.GetComponent<BoxCollider2D>()!.IsTrigger);
        Near(Vector2.Zero, col.Transform.Position);        // a button at the screen's centre sits under the camera

        // A tap still clicks; a drag moves the button and its collider, and does not click.
        Tap(new Vector2(400f, 300f));
        Assert.Equal(1, clicks);
        Wait(1.1f);                                         // the click debounce runs out
        DragPointer(new Vector2(400f, 300f), ScreenOf(new Vector2(3f, -2f)));
        Assert.Equal(1, clicks);
        Assert.False(left.IsBlockClick);
        var under = _cam.ScreenToWorldPoint(left.Transform.Position);
        // The collider must match the button's real position closely. The looser check on the next
        // line allows for the 12 pixels, or 0.2 units, by which the button stops short of the
        // pointer.
        Near(under, col.Transform.Position, 1e-3f);
        Near(new Vector2(3f, -2f), col.Transform.Position, 0.25f);

        Reset();
        Step();
        // The reset restores both sides: the button in screen pixels and its collider at the
        // matching world point.
        Near(new Vector2(400f, 300f), left.Transform.Position, 0.01f);
        Near(Vector2.Zero, col.Transform.Position);
    }

    private static void Tap(Vector2 at)
    {
        EventSystem.Current.Press(0, at);
        Step();
        EventSystem.Current.Release(0, at);
        Step();
    }

    [Fact]
    public void The_click_is_blocked_while_the_button_is_dragged()
    {
        var (panel, left, _, _) = Panel();
        Show(panel);
        Step();
        var es = EventSystem.Current;
        es.Press(0, new Vector2(400f, 300f));
        Step();
        // A single move of 50 pixels is well past the threshold of 10, so the drag is under way
        // after the next frame. The block has to last only until the release, or the button would
        // be dead to later taps.
        es.Move(0, new Vector2(450f, 300f));
        Step();
        Assert.True(left.IsBlockClick);
        es.Release(0, new Vector2(450f, 300f));
        Step();
        Assert.False(left.IsBlockClick);
    }

    [Fact]
    public void The_character_stands_on_a_dragged_button_and_falls_when_it_returns()
    {
        var (panel, left, _, _) = Panel();
        Show(panel);
        var ctrl = LevelPart<Level12SceneItemsCtrl>();
        var hero = MakeActor<ActorCtrl>(new Vector2(3f, 1f));
        Keep(hero.GameObject);
        MakeLevel(hero);
        var body = hero.GetComponent<Rigidbody2D>()!;
        body.Simulated = false;                             // held in the air until the platform is in place
        Wait(0.2f);
        // The platform is moved below the hero's x of 3 while the body is not simulated; otherwise
        // the hero would fall past before the drag is over.
        DragPointer(new Vector2(400f, 300f), ScreenOf(new Vector2(3f, -0.5f)));
        body.Simulated = true;
        Wait(1f);
        // The collider's top is at y = 0: the feet rest there.
        Assert.True(MathF.Abs(hero.Transform.Position.Y - 0.45f) < 0.05f, hero.Transform.Position.ToString());
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.01f);

        Reset();
        Wait(0.5f);
        // The platform is back at x = 0, so nothing is left under the hero at x = 3 and half a
        // second of falling takes it below -1.
        Assert.True(hero.Transform.Position.Y < -1f);      // the platform went back under the camera's centre
        Near(new Vector2(400f, 300f), left.Transform.Position, 0.01f);
        Assert.NotNull(ctrl);
    }

    [Fact]
    public void A_missing_first_button_keeps_list_indexes_in_the_collider_names()
    {
        var (panel, left, right, _) = Panel(missingFirst: true);
        Show(panel);
        var ctrl = LevelPart<Level12SceneItemsCtrl>();
        Wait(0.2f);
        // The gap gets no collider, so the list holds one entry, yet its name carries index 1: the
        // number is the place in the button list, not in the collider list.
        var only = Assert.Single(ctrl.worldColliders!);
        Assert.Equal("ButtonCollider_1_rightMove_btn", only!.Name);
        // Only listed buttons are made draggable, and the left one is not in this list.
        Assert.Null(left.GetComponent<UIDrag>());
        DragPointer(new Vector2(600f, 100f), new Vector2(500f, 200f));
        Reset();
        Step();
        Near(new Vector2(600f, 100f), right.Transform.Position, 0.01f);
    }

    [Fact]
    public void Until_the_panel_exists_the_level_part_retries_every_tenth_of_a_second()
    {
        var ctrl = LevelPart<Level12SceneItemsCtrl>();
        Wait(0.35f);
        var warnings = LogMessages(LogLevel.Warning).Count(m => m == "[Level12SceneItemsCtrl] PlayCtrl or CurrentGamePlayPanel is null, will retry later");
        // Three intervals of 0.1 s fit into 0.35 s. The range leaves room for one attempt more, so
        // the test does not depend on the exact frame in which the first one falls.
        Assert.InRange(warnings, 3, 4);
        Assert.False(ctrl.isInitialized);

        var (panel, _, _, _) = Panel();
        Show(panel);
        // Longer than one retry interval, so at least one attempt falls after the panel has been
        // shown.
        Wait(0.15f);
        Assert.True(ctrl.isInitialized);
        Assert.Equal(3, ctrl.worldColliders!.Count);

        // Without the drag component the part stops for good.
        var (plain, _, _, _) = Panel(drag: false);
        Show(plain);
        var idle = LevelPart<Level12SceneItemsCtrl>();
        Wait(0.5f);
        // Half a second would hold several retries, so a single warning shows that the part gave
        // up after the first. The earlier part found its drag component and adds none to the
        // count.
        Assert.Equal(1, LogMessages(LogLevel.Warning).Count(m => m == "[Level12SceneItemsCtrl] GamePlayPanel_DragButtons not found"));
        Assert.False(idle.isInitialized);
    }

    [Fact]
    public void Level19_makes_trigger_colliders_for_the_buttons_found_by_path_and_world_canvases_map_directly()
    {
        var (panel, _, right, _) = Panel(drag: false);
        Show(panel);
        var ctrl = LevelPart<Level19Ctrl>();
        // Set before the first frame, so the colliders are already built with this depth.
        ctrl.colliderZPosition = 2f;
        Wait(0.2f);
        Assert.Equal(new[] { "ButtonCollider_0_leftMove_btn", "ButtonCollider_1_rightMove_btn", "ButtonCollider_2_jump_btn" },
            ctrl.worldColliders!.Select(c => c!.Name));
        Assert.All(ctrl.worldColliders!, c => Assert.True(c!.GetComponent<BoxCollider2D>()!.IsTrigger));

        // A falling body passes through a trigger platform.
        var ball = Keep(new GameObject("Ball"));
        // The left button's collider lies at the world origin, directly below the ball. A solid
        // one would stop the ball above y = 0, so reaching -1 proves that it fell through.
        ball.Transform.Position = new Vector2(0f, 2f);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        Wait(1f);
        Assert.True(ball.Transform.Position.Y < -1f);

        // On a world space canvas the button's position already is a world position, so the camera
        // is left out of the conversion and only the depth of 2 is filled in from
        // colliderZPosition.
        _canvas.RenderMode = CanvasRenderMode.WorldSpace;
        Step();
        var p = ctrl.ConvertUIToWorldPosition((RectTransform)right.Transform);
        Assert.Equal(new Vector3(right.Transform.Position, 2f), p);
    }

    [Fact]
    public void UI_drag_holds_inside_its_box_and_the_position_limit_clamps_after_the_frame()
    {
        var (panel, left, _, _) = Panel(drag: false);
        var drag = left.GameObject.AddComponent<UIDrag>();
        drag.isLimit = true;
        drag.boundaryMin = new Vector2(-50f, -50f);
        drag.boundaryMax = new Vector2(50f, 50f);
        var begins = 0;
        var ends = 0;
        drag.OnDragBegin = () => begins++;
        drag.OnDragEnd = () => ends++;
        Step();
        var start = ((RectTransform)left.Transform).AnchoredPosition;
        // The pointer goes 300 right and 200 down, beyond the box on both axes, so the button must
        // stop at 50 right and 50 down.
        DragPointer(new Vector2(400f, 300f), new Vector2(700f, 100f));
        Assert.Equal((1, 1), (begins, ends));
        Assert.Equal(start + new Vector2(50f, -50f), ((RectTransform)left.Transform).AnchoredPosition);
        drag.ResetPosition();
        Near(new Vector2(400f, 300f), left.Transform.Position, 0.01f);

        var limit = left.GameObject.AddComponent<UIPositionLimit>();
        limit.SetLimits(start - new Vector2(10f, 10f), start + new Vector2(10f, 10f));
        // With the y limit off, only x is clamped: an offset of (30, 30) becomes (10, 30).
        limit.limitY = false;
        Step();
        ((RectTransform)left.Transform).AnchoredPosition = start + new Vector2(30f, 30f);
        // The clamp works once a frame, so a position set from code stands until this step and is
        // corrected in it.
        Step();
        Assert.Equal(start + new Vector2(10f, 30f), ((RectTransform)left.Transform).AnchoredPosition);
        Assert.NotNull(panel);
    }

    [Fact]
    public void UI_drag_drags_in_the_canvas_it_lies_on_when_the_drag_begins()
    {
        // A view is built before it is put under its canvas: its label, enabled then, may have found another canvas
        // (a level's, about to be torn down). Here it is enabled under that canvas outright.
        var other = new GameObject("LevelNumbers", typeof(RectTransform));
        other.AddComponent<Canvas>();
        var view = new GameObject("View", typeof(RectTransform));
        view.Transform.SetParent(other.Transform, false);
        var label = Button("level_txt", view.Transform, Vector2.Zero);
        // The drag component is added while the label is active under the other canvas, so a
        // canvas remembered from this moment would be the wrong one.
        var drag = label.GameObject.AddComponent<UIDrag>();
        var ends = 0;
        drag.OnDragEnd = () => ends++;
        view.Transform.SetParent(_canvas.Transform, false);
        // The move to the new parent does not keep the world position, so the label is placed only
        // after it.
        label.Transform.Position = new Vector2(400f, 300f);
        EngineObject.Destroy(other);
        // Lets the destruction of the old canvas take effect, so that it is gone when the drag
        // begins.
        Step();

        DragPointer(new Vector2(400f, 300f), new Vector2(500f, 200f));
        Assert.Equal(1, ends);
        // The label follows the pointer from where the drag began, past the drag threshold.
        var begin = new Vector2(400f, 300f) + Vector2.Normalize(new Vector2(100f, -100f)) * 12f;
        Near(new Vector2(400f, 300f) + new Vector2(500f, 200f) - begin, label.Transform.Position, 0.5f);
    }
}
