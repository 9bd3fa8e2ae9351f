namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The level chooser at 16:9, 4:3 and 19.5:9, reached from the start panel as a player does: every button it
/// shows (the arrows, the corner buttons and the cells) lies wholly inside the window.
/// </summary>
public class ChooserFitWindowTests
{
    public static TheoryData<string> Sizes() => new(ScreenFit.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_button_of_the_level_chooser_lies_wholly_inside_the_window(string size)
    {
        var run = WindowRun.Play(size, [
            "until view StartPanel 60",
            "until ready StartPanel RightBar/ChoiceLevelBtn",
            "tap StartPanel RightBar/ChoiceLevelBtn",
            "until view ChoiceLevelPanel 10",
            "until gone ClickTransformPanel(Clone) 10",
            "until ready ChoiceLevelPanel NextBtn 10",
            "until ready ChoiceLevelPanel NoAdBtn 10",
            "until still ChoiceLevelPanel",
            "buttons ChoiceLevelPanel",
        ], ["--size", size, "--verbose"]);
        run.AssertExited();
        var (w, h) = ScreenFit.Parse(size);
        var buttons = ScreenFit.Buttons(run.Log, "ChoiceLevelPanel");
        Assert.Contains(buttons, b => b.Name == "NextBtn");
        Assert.True(buttons.Count > 12, $"{size}: only {buttons.Count} buttons listed for the chooser");
        foreach (var b in buttons)
            Assert.True(b.Inside(w, h), $"{size}: the chooser's {b} is not wholly inside the {w}x{h} window");
    }
}
