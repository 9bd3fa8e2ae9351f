/*
 * Drives a vertical scroll view with simulated pointer events and checks where its content ends
 * up. The constructor puts 1000-high content in a 400-high viewport, so the scroll range is 0 to
 * 600, read through Top: 0 shows the start and larger values lie further down. Tests press, move
 * and release through the shared EventSystem and run a frame after each event, because dragging,
 * springing back and inertia play out over frames. Changes to movement type, elasticity or inertia
 * come before the drag they are meant to affect.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ScrollViewTests : UIFixture
{
    private readonly ScrollView _scroll;
    private readonly RectTransform _content;

    public ScrollViewTests()
    {
        var canvas = MakeCanvas();
        // A 400 x 400 viewport in the middle of the screen (x 340..740, y 760..1160), with 1000-high content.
        var view = MakeRect("view", canvas.Transform, default, new Vector2(400, 400));
        Add<Image>(view);
        Add<RectMask>(view);
        _scroll = Add<ScrollView>(view);
        _scroll.Horizontal = false;
        _content = MakeRect("content", view, default, new Vector2(0, 1000));
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _scroll.Content = _content;
        Step();
    }

    /// <summary>
    /// Drags from a point inside the viewport in equal moves, one per frame, so fewer moves mean a
    /// faster drag: 150 pixels in 3 moves is 50 a frame. A positive dy moves the content up and
    /// raises Top. One frame has already run after the release when this returns.
    /// </summary>
    private static void Drag(float dy, int moves = 5)
    {
        var es = EventSystem.Current;
        var p = new Vector2(540, 900);
        es.Press(0, p);
        EngineLoop.Step(1f / 60f);
        for (var i = 1; i <= moves; i++)
        {
            es.Move(0, p + new Vector2(0, dy * i / moves));
            EngineLoop.Step(1f / 60f);
        }
        es.Release(0, p + new Vector2(0, dy));
        EngineLoop.Step(1f / 60f);
    }

    private float Top => _content.AnchoredPosition.Y;

    [Fact]
    public void NormalisedPositionRunsFromTopOneToBottomZero()
    {
        // The normalised value runs against Top: Top = (1 - value) * 600, so 0.5 gives 300.
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
        _scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(600, Top, 2);
        _scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300, Top, 2);
    }

    public static TheoryData<ScrollView.MovementKind, float, float, float> Overdrag => new()
    {
        // movement, drag (pixels, + moves content up), position while held (min, max)
        { ScrollView.MovementKind.Clamped, -300, 0, 0 },
        { ScrollView.MovementKind.Clamped, 900, 600, 600 },
        { ScrollView.MovementKind.Elastic, -300, -300, -1 },
        { ScrollView.MovementKind.Unrestricted, -300, -300, -300 },
    };

    [Theory]
    [MemberData(nameof(Overdrag))]
    public void DraggingPastTheEndsClampsStretchesOrRunsFree(ScrollView.MovementKind kind, float drag, float min, float max)
    {
        _scroll.MovementType = kind;
        _scroll.Inertia = false;
        var es = EventSystem.Current;
        es.Press(0, new Vector2(540, 900));
        Step();
        // Six equal moves of at least 50 pixels, so the first one already passes the drag
        // threshold of 10.
        for (var i = 1; i <= 6; i++) { es.Move(0, new Vector2(540, 900 + drag * i / 6)); Step(); }
        Assert.InRange(Top, min - 0.01f, max + 0.01f);
        es.Release(0, new Vector2(540, 900 + drag));
        Step(60);
        // A second after release, unrestricted content stays where it was dropped, as inertia is
        // off. Clamped and elastic content must be back within 0 to 600.
        if (kind == ScrollView.MovementKind.Unrestricted) Assert.Equal(-300 + 0f, Top, 1);
        else Assert.InRange(Top, -0.01f, 600.01f);
    }

    [Fact]
    public void ElasticContentSpringsBackWithinAFewElasticityTimes()
    {
        _scroll.Elasticity = 0.1f;
        Drag(-200);
        // The spring has had a frame to pull since the release, so the bound is far looser than
        // the 200 dragged.
        Assert.True(Top < -20, $"stretched past the top, at {Top}");
        Step(30); // half a second
        Assert.Equal(0f, Top, 1);
    }

    [Fact]
    public void InertiaCarriesTheContentOnAndSlowsDown()
    {
        Drag(150, moves: 3);
        var atRelease = Top;
        Step(10);
        var after = Top;
        Assert.True(after > atRelease + 10, $"kept moving: {atRelease} -> {after}");
        // Five seconds are enough for the speed to die away, and the content must still be within
        // its range.
        Step(300);
        Assert.Equal(0f, _scroll.Velocity.Y, 1);
        Assert.InRange(Top, 0, 600.01f);

        _scroll.Inertia = false;
        // Starting at 300, a 100-pixel drag ends well inside the range, so neither end can be what
        // stops the content.
        _scroll.VerticalNormalizedPosition = 0.5f;
        Drag(100, moves: 2);
        var stop = Top;
        Step(10);
        Assert.Equal(stop, Top, 2);
    }

    [Fact]
    public void AButtonInsideLetsGoWhenTheDragTakesOver()
    {
        // Anchored to the content's top centre, the button has its middle at y 1160 - 100 = 1060,
        // where the tap lands.
        var btnRect = MakeRect("btn", _content, new Vector2(0, -100), new Vector2(300, 100));
        btnRect.AnchorMin = btnRect.AnchorMax = new Vector2(0.5f, 1);
        Add<Image>(btnRect);
        var button = Add<Button>(btnRect);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();
        Tap(0, new Vector2(540, 1060));
        Assert.Equal(1, clicks);
        Assert.Equal(0f, Top, 1);
        EventSystem.Current.Press(0, new Vector2(540, 1060));
        Step();
        Assert.True(button.IsPressed);
        // A move of 50 passes the threshold and turns the press into a drag. The content follows
        // the pointer, so the button is still under it at release, and the missing click comes
        // from the drag rather than from sliding off.
        EventSystem.Current.Move(0, new Vector2(540, 1110));
        Step();
        Assert.False(button.IsPressed);
        EventSystem.Current.Release(0, new Vector2(540, 1110));
        Step();
        Assert.Equal(1, clicks);
        Assert.True(Top > 0);
    }
}
