/*
 * Checks how presses, moves and releases become enter, down, drag, up, click and exit events, and
 * which object receives them. The constructor places two recording buttons, a and b, for every
 * test, and xUnit builds a new instance per test, so each one starts with an empty log. Do turns a
 * short text such as "move a+30" into one pointer call followed by one frame. The Recorder log is
 * static and ordered, so most tests compare or search that log, while others call Raycast directly
 * to see which object lies under a point.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : UIFixture
{
    private readonly Canvas _canvas;
    private readonly RectTransform _a, _b;

    public EventSystemTests()
    {
        Recorder.Log.Clear();
        _canvas = MakeCanvas();
        // Two buttons side by side on the overlay: a at x 390..490, b at x 590..690, both at y 910..1010.
        _a = MakeRect("a", _canvas.Transform, new Vector2(-100, 0));
        _b = MakeRect("b", _canvas.Transform, new Vector2(100, 0));
        Add<Image>(_a);
        Add<Image>(_b);
        Add<Recorder>(_a);
        Add<Recorder>(_b);
        Step();
    }

    /// <summary>
    /// OnA and OnB are the button centres in screen pixels; Off lies well below both.
    /// </summary>
    private static readonly Vector2 OnA = new(440, 960), OnB = new(640, 960), Off = new(540, 200);

    /// <summary>
    /// Plays one step with pointer 0, given as a verb and a place separated by a space. A place
    /// that is not listed falls back to Off, and an unknown verb just lets a frame pass, so a
    /// typing error in the table shows up only as a wrong log.
    /// </summary>
    private static void Do(string step)
    {
        var es = EventSystem.Current;
        var parts = step.Split(' ');
        // Button a ends at x 490, so a+30 at 470 is still on it. A missing click in that case
        // comes from the distance moved and not from leaving the button.
        var at = parts[1] switch { "a" => OnA, "b" => OnB, "a+5" => OnA + new Vector2(5, 0), "a+30" => OnA + new Vector2(30, 0), _ => Off };
        switch (parts[0])
        {
            case "press": es.Press(0, at); break;
            case "move": es.Move(0, at); break;
            case "release": es.Release(0, at); break;
            case "cancel": es.Cancel(0); break;
        }
        // One frame per step, so the events of each step are out before the next step begins.
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Each row gives a label, the steps and the full expected log. Drag, up and enddrag stay with
    /// the button that was pressed, even when the finger is over b, which gets just enter and exit.
    /// A finger that was pressed elsewhere and slides onto a causes no down or click. A cancel
    /// replaces up and click, and lifting the finger ends the hover with an exit.
    /// </summary>
    public static TheoryData<string, string[], string> Table => new()
    {
        { "tap", ["press a", "release a"], "a:enter a:down a:up a:click a:exit" },
        { "small wobble is still a tap", ["press a", "move a+5", "release a+5"], "a:enter a:down a:up a:click a:exit" },
        { "tap and slide off", ["press a", "move off", "release off"], "a:enter a:down a:exit a:begindrag a:drag a:up a:enddrag" },
        { "slide on with the finger down", ["press off", "move a", "release a"], "a:enter a:exit" },
        { "release elsewhere", ["press a", "move b", "release b"], "a:enter a:down a:exit b:enter a:begindrag a:drag a:up a:enddrag b:exit" },
        { "drag past the threshold", ["press a", "move a+30", "release a+30"], "a:enter a:down a:begindrag a:drag a:up a:enddrag a:exit" },
        { "cancelled touch", ["press a", "cancel a"], "a:enter a:down a:cancel a:exit" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void PointerEventsFollowTheFinger(string name, string[] steps, string expected)
    {
        // The name only labels the row in the test results.
        Assert.NotNull(name);
        foreach (var s in steps) Do(s);
        Assert.Equal(expected, string.Join(" ", Recorder.Log));
    }

    [Fact]
    public void ACanvasGroupThatDoesNotBlockRaycastsLetsTheTapThroughToWhatIsBelow()
    {
        // A cover over button a, on a higher canvas.
        var top = MakeCanvas("top", sortOrder: 100);
        // Centred on a and 300 wide, so it spans x 290..590 and hides the button completely.
        var cover = MakeRect("cover", top.Transform, new Vector2(-100, 0), new Vector2(300, 300));
        Add<Image>(cover);
        Add<Recorder>(cover);
        var group = Add<CanvasGroup>(cover);
        Step();
        Tap(0, OnA);
        Assert.Contains("cover:click", Recorder.Log);
        Assert.DoesNotContain("a:click", Recorder.Log);

        // Cleared so that the second pair of checks sees only the second tap.
        Recorder.Log.Clear();
        // The group takes the cover out of hit testing while it stays visible, so the same point
        // now reaches the canvas below.
        group.BlocksRaycasts = false;
        Tap(0, OnA);
        Assert.Contains("a:click", Recorder.Log);
        Assert.DoesNotContain("cover:click", Recorder.Log);
    }

    [Fact]
    public void AHigherCanvasMaskEatsTheTapEvenWithoutAListener()
    {
        var popup = MakeCanvas("popup", sortOrder: 200);
        var mask = MakeRect("mask", popup.Transform);
        mask.Stretch();
        // No Recorder is added: the image must stop the tap just by being the topmost hit.
        Add<Image>(mask).Color = new Color(0, 0, 0, 0.5f);
        Step();
        Tap(0, OnA);
        Assert.Empty(Recorder.Log);
        // The finger has been lifted, so no pointer is left to be over anything.
        Assert.False(EventSystem.Current.IsPointerOverUI());

        // A raycast target switched off no longer eats it; nor does a canvas drawn lower.
        mask.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        Tap(0, OnA);
        Assert.Contains("a:click", Recorder.Log);
        Recorder.Log.Clear();
        mask.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        // The mask is a raycast target again, so only its lower place in the draw order can let
        // this tap through to a.
        popup.SortOrder = -10;
        Tap(0, OnA);
        Assert.Contains("a:click", Recorder.Log);
    }

    [Fact]
    public void ReverseDrawingOrderWinsInsideACanvasAndListenersAreFoundUpTheHierarchy()
    {
        // A child over a: drawn later, so hit first; it has no listener, so its parent's recorder hears it.
        var icon = MakeRect("icon", _a, default, new Vector2(50, 50));
        Add<Image>(icon);
        Step();
        Tap(0, OnA);
        // Only a is named: the hit on icon is passed up to the nearest object that listens.
        Assert.Equal("a:enter a:down a:up a:click a:exit", string.Join(" ", Recorder.Log));
        // Raycast reports the graphic that was hit, not the listener that the events go to.
        Assert.Same(icon.GameObject, EventSystem.Current.Raycast(OnA).GameObject);
        // A later sibling on top of both takes it.
        _b.AnchoredPosition = _a.AnchoredPosition;
        Step();
        Assert.Same(_b.GameObject, EventSystem.Current.Raycast(OnA).GameObject);
    }

    [Fact]
    public void MasksClipHitsAndTheWorldIsHitOnlyWhereNoUIIs()
    {
        var worldObject = new GameObject("world-thing");
        var hits = 0;
        // The callback counts its calls, so the test can tell whether the world was asked at all.
        EventSystem.Current.WorldRaycaster = new CameraPointRaycaster(_ => { hits++; return worldObject; });
        try
        {
            var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
            camGo.AddComponent<Camera>();
            // A rect mask the size of a only shows the left half of a wide child.
            var viewport = MakeRect("viewport", _canvas.Transform, new Vector2(-100, -300));
            Add<RectMask>(viewport);
            var wide = MakeRect("wide", viewport, default, new Vector2(300, 100));
            Add<Image>(wide);
            Step();
            // viewport spans x 390..490 and wide spans 290..590, so 440 lies in the visible part
            // of wide.
            Assert.Same(wide.GameObject, EventSystem.Current.Raycast(new Vector2(440, 660)).GameObject);
            // 560 is still inside wide but outside the viewport, so the UI gives no hit and the
            // world raycaster is asked.
            var outside = EventSystem.Current.Raycast(new Vector2(560, 660));
            Assert.False(outside.IsUI);
            Assert.Same(worldObject, outside.GameObject);
            Assert.Same(_a.GameObject, EventSystem.Current.Raycast(OnA).GameObject);
            // Three raycasts but a single world query: a point that hits UI never reaches the
            // callback.
            Assert.Equal(1, hits);
        }
        finally
        {
            // Runs even when an assertion throws, so the callback does not stay behind on the
            // event system.
            EventSystem.Current.WorldRaycaster = null;
        }
    }

    [Fact]
    public void FingersAreIndependentAndIsPointerOverUIFollowsEach()
    {
        var es = EventSystem.Current;
        es.Press(1, OnA);
        // The second finger starts away from both buttons, so sliding it onto b later gives an
        // enter but no down.
        es.Press(2, Off);
        Step();
        Assert.True(es.IsPointerOverUI(1));
        Assert.False(es.IsPointerOverUI(2));
        // Without a finger number, one pointer over UI is enough.
        Assert.True(es.IsPointerOverUI());
        es.Move(2, OnB);
        es.Release(1, OnA);
        Step();
        es.Release(2, OnB);
        Step();
        // b:enter comes before a:up because the move was sent before the release in that frame.
        Assert.Equal("a:enter a:down b:enter a:up a:click a:exit b:exit", string.Join(" ", Recorder.Log));
        // Released pointers must be forgotten, or the count would grow with each new finger.
        Assert.Equal(0, es.PointerCount);
    }

    [Fact]
    public void TouchesFromTheInputSystemAreDelivered()
    {
        // Goes through the input device and not through Press, with a finger number other than 0.
        // The press and the release are delivered by separate frames.
        InputDevice.SetTouch(3, OnB);
        Step();
        InputDevice.ReleaseTouch(3);
        Step();
        Assert.Equal("b:enter b:down b:up b:click b:exit", string.Join(" ", Recorder.Log));
    }

    [Fact]
    public void TheDragThresholdIsASetting()
    {
        // The same 30 pixel move that starts a drag in the table stays below 50 here and ends as a
        // click.
        EventSystem.Current.DragThreshold = 50;
        Do("press a");
        Do("move a+30");
        Do("release a+30");
        Assert.Contains("a:click", Recorder.Log);
        Assert.DoesNotContain("a:begindrag", Recorder.Log);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        // a now has two click listeners on one object, the Recorder from the constructor and this
        // one.
        Add<Thrower>(_a);
        Tap(0, OnA);
        // Reaching this line also shows that the exception was caught inside the event system and
        // did not come out of Tap.
        Assert.Contains("a:click", Recorder.Log);
        Assert.True(Logged(LogLevel.Exception, "[EventSystem] IPointerClickListener on 'a' threw"));
    }

    private sealed class Thrower : Behaviour, IPointerClickListener
    {
        public void OnPointerClick(PointerInfo pointer) => throw new InvalidOperationException("boom");
    }
}
