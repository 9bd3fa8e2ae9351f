/*
 * Builds a small stand for Level35Ctrl out of bare objects instead of entering the level: the
 * constructor makes the camera and canvas, Level adds the controller with its key and number
 * labels, and PanelLabel adds the gameplay panel where a test needs one. Tests then move a label,
 * fire its drag-end callback through Drop, and read the outcome from the labels' texts, positions
 * and active flags. The key appears only some time after the last merge, so tests wait before
 * looking for it. PanelLabel has to run before Level, whose first step already copies the panel's
 * number.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Play;
using Game.Tests.Play.Actor;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// The merging numbers of level 35 on an 800 x 600 overlay canvas (canvas units are screen pixels): a gameplay panel
/// with a draggable level number, the level's copy of it named "level", and scene numbers. Drops are the drag-end
/// callbacks of the labels, after the label has been put where the finger let go.
/// </summary>
public sealed class Level35MergeTests : ActorTestBase
{
    private readonly Canvas _canvas;
    /// <summary>
    /// Collects the hint messages, so that a test can count and read them.
    /// </summary>
    private readonly List<string> _toasts = new();

    public Level35MergeTests()
    {
        Screen.SetSize(800, 600);
        var camGo = Keep(new GameObject("Main Camera") { Tag = Camera.MainCameraTag });
        camGo.AddComponent<Camera>();
        var canvasGo = Keep(new GameObject("UIRoot", typeof(RectTransform)));
        _canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasRaycaster>();
        PlayToasts.Shower = _toasts.Add;
        Step();
    }

    /// <summary>
    /// The toast hook and the current panel are reached through static members and would outlive
    /// the test, leaving later ones with this test's list and panel.
    /// </summary>
    public override void Dispose()
    {
        PlayToasts.Shower = null;
        if (PlayCtrl.IsInitialized) PlayCtrl.Instance.CurrentGamePlayPanel = null;
        base.Dispose();
    }

    /// <summary>
    /// The position is set after parenting, so it is the label's place in the world, which on the
    /// overlay canvas means screen pixels.
    /// </summary>
    private static UIDrag Label(string name, Transform parent, string text, Vector2 at)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(80f, 80f);
        rt.Position = at;
        go.AddComponent<Text>().Content = text;
        go.AddComponent<CustomButton>();
        return go.AddComponent<UIDrag>();
    }

    /// <summary>A panel whose "Root/levelBlock/level_txt" reads the level number and can be dragged.</summary>
    private UIDrag PanelLabel(string number, Vector2 at)
    {
        var go = new GameObject("GamePlayPanel_035", typeof(RectTransform));
        go.Transform.SetParent(_canvas.Transform, false);
        var root = new GameObject("Root", typeof(RectTransform));
        root.Transform.SetParent(go.Transform, false);
        var block = new GameObject("levelBlock", typeof(RectTransform));
        block.Transform.SetParent(root.Transform, false);
        var label = Label("level_txt", block.Transform, number, at);
        // The panel component is added and registered once the whole Root/levelBlock/level_txt
        // path exists beneath it.
        PlayCtrl.Instance.CurrentGamePlayPanel = go.AddComponent<GamePlayPanel>();
        return label;
    }

    /// <summary>
    /// The order of the array returned by numbers matters, since it becomes numberTxt and decides
    /// which pair is tried first. Without copy, the label named LevelLabelName serves as level_txt,
    /// or null if there is none. With start false the controller has not yet had its first step, so
    /// a test can still take fields away.
    /// </summary>
    private (Level35Ctrl ctrl, DirectMove key) Level(Func<Transform, UIDrag[]> numbers, Text? copy = null, bool start = true)
    {
        var go = Keep(new GameObject("Level35"));
        var ui = new GameObject("Numbers", typeof(RectTransform));
        ui.Transform.SetParent(_canvas.Transform, false);
        var keyGo = new GameObject("Key");
        keyGo.Transform.SetParent(go.Transform, false);
        var key = keyGo.AddComponent<DirectMove>();
        var floating = keyGo.AddComponent<MoveFloatHandle>();
        floating.Enabled = false;
        // The key starts inactive with its floating switched off; its turning active is the sign
        // that the last merge has finished.
        keyGo.SetActive(false);
        var ctrl = go.AddComponent<Level35Ctrl>();
        var labels = numbers(ui.Transform);
        ctrl.numberTxt = labels;
        ctrl.key = key;
        ctrl.level_txt = copy ?? labels.FirstOrDefault(n => n.GameObject.Name == Level35Ctrl.LevelLabelName)?.GameObject.GetComponent<Text>();
        if (start) Step();
        return (ctrl, key);
    }

    /// <summary>
    /// The label must be in place before the callback, because the distance is checked from where
    /// it lies then.
    /// </summary>
    private static void Drop(UIDrag label, Vector2 at)
    {
        label.Transform.Position = at;
        label.OnEndDrag(null!);
    }

    private static string Txt(UIDrag d) => d.GameObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// The radius is 100 and excludes its edge: 99.9 merges, 100 does not. The label earlier in the
    /// array survives although the other was dropped, takes the sum 3 + 4 = 7 and moves to the
    /// midpoint, here x = 249.95.
    /// </summary>
    [Theory]
    [InlineData(99.9f, true)]
    [InlineData(100f, false)]
    public void A_drop_merges_only_strictly_inside_the_radius(float gap, bool merges)
    {
        UIDrag a = null!, b = null!;
        Level(p => new[] { a = Label("n3", p, "3", new(200f, 300f)), b = Label("n4", p, "4", new(600f, 300f)) });
        Drop(b, new Vector2(200f + gap, 300f));
        Assert.Equal(!merges, b.GameObject.ActiveSelf);
        Assert.Equal(merges ? "7" : "3", Txt(a));
        if (merges) Assert.Equal(new Vector2(200f + gap / 2f, 300f), a.Transform.Position);
    }

    [Fact]
    public void The_radius_is_measured_in_canvas_units_not_in_world_units()
    {
        _canvas.RenderMode = CanvasRenderMode.WorldSpace;
        _canvas.Transform.LocalScale = new Vector2(10f, 10f);       // a canvas in the world: 50 canvas units is 500 world
        Step();
        UIDrag a = null!, b = null!;
        Level(p => new[] { a = Label("n1", p, "1", new(10f, 10f)), b = Label("n2", p, "2", new(3000f, 10f)) });
        // Taken as world units, 500 would lie far outside the radius of 100, so a merge proves
        // that the canvas scale is divided out.
        Drop(b, new Vector2(510f, 10f));                             // 500 world units apart: 50 canvas units
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal("3", Txt(a));
    }

    [Fact]
    public void One_drop_merges_one_pair_and_the_last_merge_turns_the_survivor_into_the_key()
    {
        UIDrag a = null!, b = null!, c = null!;
        var (ctrl, key) = Level(p => new[]
        {
            a = Label("n1", p, "1", new(300f, 300f)), b = Label("n2", p, "2", new(330f, 300f)), c = Label("n5", p, "5", new(360f, 300f)),
        });
        // The gaps are 30 for (a, b), 40 for (a, c) and 10 for (b, c): array order picks the pair,
        // not the shortest distance or the label dropped.
        Drop(c, new Vector2(340f, 300f));                            // all three within range: only (a, b) merges
        Assert.Equal("3", Txt(a));
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(c.GameObject.ActiveSelf);
        Wait(1f);
        Assert.False(key.GameObject.ActiveSelf);                     // three were live before that merge: no key

        // The first merge left a at 315, halfway between 300 and 330, so c lands 15 away and 3 + 5
        // gives 8.
        Drop(c, new Vector2(330f, 300f));
        Assert.Equal("8", Txt(a));
        Wait(0.4f);
        Assert.False(key.GameObject.ActiveSelf);
        Wait(0.2f);
        Assert.True(key.GameObject.ActiveSelf);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(a.Transform.Position, key.Transform.Position);

        // Stopping the key hands it over from DirectMove to MoveFloatHandle, so just one of the
        // two is enabled at a time.
        ctrl.StopKey();
        Assert.False(key.Enabled);
        Assert.True(key.GameObject.GetComponent<MoveFloatHandle>()!.Enabled);
    }

    [Fact]
    public void The_level_number_merges_through_its_copy_and_both_labels_hide()
    {
        var panelLabel = PanelLabel("35", new Vector2(400f, 560f));
        UIDrag level = null!, seven = null!;
        // The copy starts empty at the origin; the first step gives it the panel's text and
        // position.
        var (ctrl, key) = Level(p => new[] { level = Label(Level35Ctrl.LevelLabelName, p, "", new(0f, 0f)), seven = Label("n7", p, "7", new(400f, 200f)) });
        Assert.Equal("35", Txt(level));
        Assert.Equal(panelLabel.Transform.Position, level.Transform.Position);   // the copy sits on the panel's number

        Drop(panelLabel, new Vector2(400f, 240f));                   // the player drags the panel's own number
        Step();                                                      // the copy follows before the check reads it
        // The callback is fired again because a copy still at y = 560 would be 360 from the seven,
        // out of range. After the step it is at 240, 40 away, and 35 + 7 gives 42. The seven
        // survives although the level's copy comes first in the array.
        panelLabel.OnEndDrag(null!);
        Assert.Equal("42", Txt(seven));
        Assert.False(level.GameObject.ActiveSelf);
        Assert.False(panelLabel.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(400f, 220f), seven.Transform.Position);
        Wait(0.6f);
        Assert.True(key.GameObject.ActiveSelf);
        Assert.True(ctrl.isInitialized);
    }

    [Fact]
    public void A_label_that_is_not_a_number_blocks_only_its_own_pairs()
    {
        UIDrag bad = null!, a = null!, b = null!;
        Level(p => new[] { bad = Label("x", p, "x", new(300f, 300f)), a = Label("n2", p, " 2 ", new(320f, 300f)), b = Label("n6", p, "6", new(600f, 300f)) });
        // The unreadable label is 20 from a and 40 from b, so both its pairs are in range yet
        // skipped, and the search goes on to 2 + 6 = 8. The spaces around the 2 do no harm.
        Drop(b, new Vector2(340f, 300f));
        Assert.True(bad.GameObject.ActiveSelf);
        Assert.Equal("x", Txt(bad));
        Assert.Equal("8", Txt(a));
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(25f, false)]
    public void A_tap_shows_the_hint_with_the_number_and_a_drag_does_not(float moved, bool hint)
    {
        UIDrag a = null!;
        var (ctrl, _) = Level(p => new[] { a = Label("n9", p, "9", new(200f, 300f)), Label("n4", p, "4", new(600f, 300f)) });
        var btn = a.GameObject.GetComponent<CustomButton>()!;
        // The press has to be reported before the label moves, as CheckMsg judges the tap by the
        // distance moved since then: 20 still counts as a tap, 25 as a drag.
        ctrl.OnClickBegin(btn);
        a.Transform.Position += new Vector2(moved, 0f);
        ctrl.CheckMsg(btn);
        Assert.Equal(hint ? 1 : 0, _toasts.Count);
        if (hint) Assert.Contains("9", _toasts[0]);
    }

    [Theory]
    [InlineData("numberTxt")]
    [InlineData("key")]
    public void A_level_without_its_numbers_or_its_key_names_the_field_and_merges_nothing(string missing)
    {
        UIDrag a = null!, b = null!;
        var (ctrl, key) = Level(p => new[] { a = Label("n3", p, "3", new(200f, 300f)), b = Label("n4", p, "4", new(600f, 300f)) }, start: false);
        // The field is cleared before the first step, since that step is where the controller
        // checks it and logs the warning.
        if (missing == "key") ctrl.key = null;
        else ctrl.numberTxt = null;
        Step();
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("[Level35Ctrl] '" + missing + "'"));
        // Only 10 from a, a drop that would merge if the level were complete.
        Drop(b, new Vector2(210f, 300f));
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal("3", Txt(a));
        Wait(1f);
        Assert.False(key.GameObject.ActiveSelf);
    }
}
