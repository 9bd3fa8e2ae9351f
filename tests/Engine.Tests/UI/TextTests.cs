/*
 * Checks how a Text splits its content into lines and runs, where it places them and what it
 * draws. Clearing the default font gives fixed letter widths, so the expected positions can be
 * worked out by hand for a 110 x 60 box at size 10. The box's pivot is its lower left corner, so
 * run positions count from there with Y going up. Most tests change a property and read the runs
 * or line count straight away, without running a frame; the drawing test needs a Step to fill the
 * render list.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

// Without font files the UI measures with fixed ratios: letters 0.55 em, spaces 0.3 em, lines 1.2 em.
public sealed class UITextTests : UIFixture
{
    private readonly Text _text;

    public UITextTests()
    {
        Font.Default = null;
        var canvas = MakeCanvas();
        var rt = MakeRect("t", canvas.Transform, default, new Vector2(110, 60));
        rt.Pivot = Vector2.Zero;
        _text = Add<Text>(rt);
        _text.FontSize = 10; // letters 5.5 wide, lines 12 high
    }

    /// <summary>
    /// Each row gives the anchor and the run's expected lower left corner. The line is 33 x 12,
    /// which leaves 110 - 33 = 77 across and 60 - 12 = 48 upwards; the centred cases take half of
    /// that.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        { TextAnchor.UpperLeft, 0, 48 }, { TextAnchor.UpperCenter, 38.5f, 48 }, { TextAnchor.UpperRight, 77, 48 },
        { TextAnchor.MiddleLeft, 0, 24 }, { TextAnchor.MiddleCenter, 38.5f, 24 }, { TextAnchor.MiddleRight, 77, 24 },
        { TextAnchor.LowerLeft, 0, 0 }, { TextAnchor.LowerCenter, 38.5f, 0 }, { TextAnchor.LowerRight, 77, 0 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void NineAlignmentsPlaceTheLine(TextAnchor anchor, float x, float y)
    {
        _text.Content = "abcdef"; // 33 wide
        _text.Alignment = anchor;
        var run = Assert.Single(_text.Runs);
        Assert.Equal(x, run.Box.X, 2);
        Assert.Equal(y, run.Box.Y, 2);
        Assert.Equal(33, run.Box.Width, 2);
    }

    [Fact]
    public void WrappingOverflowAndTruncation()
    {
        _text.Content = "aaaa bbbb cccc dddd eeee ffff"; // words 22 wide, 110 holds four words and spaces
        // Four words and three spaces take 4 * 22 + 3 * 3 = 97. A fifth word would need 122, so it
        // wraps.
        Assert.Equal(2, _text.LineCount);
        Assert.Equal("aaaa bbbb cccc dddd", _text.Runs[0].Text);
        _text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, _text.LineCount);
        _text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _text.Content = "a\nb\nc\nd\ne\nf\ng";
        Assert.Equal(5, _text.LineCount); // 60 high holds five lines of 12
        _text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(7, _text.LineCount);
        _text.LineSpacing = 2f;
        // Lines hang from the top of the box at 60. Seven lines of 24 take 168, so the last one
        // sits at -108, below the box.
        Assert.Equal(-24 * 7 + 60, _text.Runs[^1].Box.Y, 2);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        _text.Content = "abcdefghij"; // 5.5 em wide
        _text.BestFit = true;
        _text.MinSize = 4;
        _text.MaxSize = 40;
        // Size 21 would need 115.5 of width. The limits 4 and 40 are wide enough not to decide the
        // result.
        Assert.Equal(20, _text.ResolvedFontSize); // 20 * 5.5 = 110
        _text.Content = "abcde fghij klmno";
        // Two words and a space are 5.8 em wide. At 19 they need 110.2, which forces a third line,
        // and three lines of 22.8 are higher than 60.
        Assert.Equal(18, _text.ResolvedFontSize); // two lines: 18 * 5.8 <= 110 and 18 * 2.4 <= 60; words are never split to fit
    }

    [Fact]
    public void ColourTagsSplitRunsAndUnknownTagsStayText()
    {
        _text.Color = Color.White;
        _text.Content = "ab<color=#FF0000>cd</color>ef<b>";
        var runs = _text.Runs;
        // The unknown tag joins the run before it instead of starting a new one, and the closing
        // colour tag brings back the text's own colour.
        Assert.Equal(new[] { "ab", "cd", "ef<b>" }, runs.Select(r => r.Text));
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Equal(Color.White, runs[2].Color);
        Assert.Equal(11, runs[1].Box.X, 2);
        _text.RichText = false;
        // The runs are joined before comparing, so the test does not depend on how many there are.
        Assert.Equal("ab<color=#FF0000>cd</color>ef<b>", string.Concat(_text.Runs.Select(r => r.Text)));
    }

    [Fact]
    public void RightToLeftLinesRunFromTheRight()
    {
        _text.Alignment = TextAnchor.UpperRight;
        _text.RightToLeft = true;
        _text.Content = "ab<color=#00FF00>cd</color>";
        var runs = _text.Runs;
        Assert.Equal(110 - 11, runs[0].Box.X, 2);    // the first run reads first, at the right
        Assert.Equal(110 - 22, runs[1].Box.X, 2);
    }

    [Fact]
    public void TextIsALayoutElementAndDrawsRunsWithItsShadows()
    {
        _text.Content = "abcd efgh";
        Assert.Equal(5.5f * 8 + 3, _text.PreferredWidth, 2);
        Assert.Equal(12, _text.PreferredHeight, 2);
        Add<Outline>(_text.RectTransform);
        Step();
        var items = Enumerable.Range(0, RenderSystem.Current.Count).Select(i => RenderSystem.Current[i]).Where(i => i.Source == _text).ToArray();
        // The outline adds four copies, and the text itself comes last, in its own colour, so that
        // it is drawn over them.
        Assert.Equal(5, items.Length);
        Assert.All(items, i => Assert.Equal(DrawKind.Text, i.Kind));
        Assert.Equal(_text.Color, items[^1].Color);
    }
}
