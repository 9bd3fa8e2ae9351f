/*
 * Tests buttons, toggles, sliders, input fields and event triggers on one canvas, through the same
 * pointer and key events a player would cause. Widgets are placed in the middle of the 1080 x 1920
 * screen unless moved, so a tap at Center hits them. A test builds its widget, adds listeners that
 * record into local variables, and runs a frame with Step before sending the first pointer event.
 * State set through properties, such as a toggle's or slider's value, is checked at once, while
 * input needs frames in between.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests : UIFixture
{
    private readonly Canvas _canvas;
    private static readonly Vector2 Center = new(540, 960);

    public WidgetTests() => _canvas = MakeCanvas();

    /// <summary>
    /// The Image gives the widget something to hit and to tint. Tests read a button's TargetGraphic
    /// without setting it, so the button has to find this Image on its own object.
    /// </summary>
    private T Widget<T>(string name, Vector2 size) where T : Component
    {
        var rt = MakeRect(name, _canvas.Transform, default, size);
        Add<Image>(rt);
        return Add<T>(rt);
    }

    [Fact]
    public void ButtonsClickOnlyWhenInteractableAndTintTheirGraphic()
    {
        var button = Widget<Button>("b", new Vector2(200, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();
        Tap(0, Center);
        Assert.Equal(1, clicks);

        // Press and release are sent separately here, because the pressed tint can be seen only
        // while the pointer is held.
        EventSystem.Current.Press(0, Center);
        Step();
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        EventSystem.Current.Release(0, Center);
        Step();
        Assert.Equal(2, clicks);

        button.Interactable = false;
        Tap(0, Center);
        Assert.Equal(2, clicks);
        Assert.Equal(button.DisabledColor, button.TargetGraphic.Tint);

        button.Interactable = true;
        var group = button.GameObject.AddComponent<CanvasGroup>();
        // The button itself is interactable again at this point, so the group alone must block the
        // click.
        group.Interactable = false;
        Tap(0, Center);
        Assert.Equal(2, clicks);

        // Slide off after pressing: no click.
        group.Interactable = true;
        EventSystem.Current.Press(0, Center);
        Step();
        // The button spans x 440 to 640, so a pointer at 940 is well outside it when released.
        EventSystem.Current.Move(0, Center + new Vector2(400, 0));
        Step();
        EventSystem.Current.Release(0, Center + new Vector2(400, 0));
        Step();
        Assert.Equal(2, clicks);
        button.OnClick.RemoveAllListeners();
        // The tap still reaches the button, but with its listeners gone the count stays at 2.
        Tap(0, Center);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        var groupGo = new GameObject("group");
        var group = groupGo.AddComponent<ToggleGroup>();
        var a = Widget<Toggle>("a", new Vector2(100, 100));
        var b = Widget<Toggle>("b", new Vector2(100, 100));
        var check = MakeRect("check", a.Transform);
        a.Graphic = Add<Image>(check);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        // Both toggles join the group while off, which raises no change event. The expected list
        // below relies on that.
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        Assert.True(a.Graphic!.Enabled);
        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.False(a.Graphic.Enabled);
        b.IsOn = false; // the last one on stays on
        Assert.True(b.IsOn);
        // Turning b on first switches a off, so aFalse comes before bTrue. The refused attempt to
        // switch b off reports nothing.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, changes);
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());

        // A tap flips a toggle.
        Step();
        // The toggles have the same place and size. The one made later, b, lies on top and takes
        // the tap.
        Tap(0, Center);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void SlidersFollowThePointerAndDriveTheirFill()
    {
        var slider = Widget<Slider>("s", new Vector2(400, 40));
        var fill = MakeRect("fill", slider.Transform);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        Step();
        // The slider is 400 wide and starts at x 340, so (440 - 340) / 400 = 0.25, which is 2.5 on
        // a range of 0 to 10.
        EventSystem.Current.Press(0, new Vector2(440, 960)); // a quarter along
        Step();
        Assert.Equal(2.5f, slider.Value, 2);
        // A held slider keeps following the pointer outside its rectangle, and the value stops at
        // the maximum, with the fill across the full width.
        EventSystem.Current.Move(0, new Vector2(800, 960)); // past the end
        Step();
        EventSystem.Current.Release(0, new Vector2(800, 960));
        Step();
        Assert.Equal(10f, slider.Value);
        Assert.Equal(Vector2.One, fill.AnchorMax);
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        // NaN is ignored: the value stays 4 and the fill stays at 4 / 10 = 0.4.
        slider.Value = float.NaN;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(0.4f, fill.AnchorMax.X, 3);
    }

    /// <summary>
    /// Content type, character limit, typed text, text kept. A limit of 0 means no limit. Integers
    /// keep a minus only at the start, decimals keep just the first point, and email addresses drop
    /// spaces and a second @.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> Inputs => new()
    {
        { InputContentType.Standard, 0, "Hello, world", "Hello, world" },
        { InputContentType.Standard, 5, "Hello, world", "Hello" },
        { InputContentType.IntegerNumber, 0, "-12a3-4", "-1234" },
        { InputContentType.DecimalNumber, 0, "3.14.15", "3.1415" },
        { InputContentType.Alphanumeric, 0, "ab-12 c", "ab12c" },
        { InputContentType.Pin, 4, "12345", "1234" },
        { InputContentType.EmailAddress, 0, "a b@c@d", "ab@cd" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void InputFieldsFilterByContentTypeAndLimit(InputContentType type, int limit, string typed, string expected)
    {
        var field = Widget<InputField>("f", new Vector2(300, 60));
        field.ContentType = type;
        field.CharacterLimit = limit;
        // Activating the field directly starts editing without a tap, so this test needs no frames
        // or pointer events.
        field.ActivateInputField();
        field.AppendText(typed);
        Assert.Equal(expected, field.Content);
    }

    [Fact]
    public void InputFieldsTakeFocusOnTapTypeFromKeysAndReportTheEnd()
    {
        var field = Widget<InputField>("f", new Vector2(300, 60));
        var label = MakeRect("label", field.Transform);
        field.TextComponent = Add<Text>(label);
        field.ContentType = InputContentType.Password;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Step();
        Assert.False(field.IsFocused);
        Tap(0, Center);
        Assert.True(field.IsFocused);
        // Each key gets a frame of its own, so the characters arrive in the order they were
        // tapped.
        InputDevice.TapKey(KeyCode.A);
        Step();
        InputDevice.TapKey(KeyCode.Alpha7);
        Step(2);
        Assert.Equal("a7", field.Content);
        // The label shows one asterisk per character, while Content keeps the real text, which is
        // also what OnEndEdit reports.
        Assert.Equal("**", field.TextComponent!.Content);
        // The field covers x 390 to 690 and y 930 to 990, so this tap misses it. Losing focus must
        // report the end of editing exactly once.
        Tap(0, new Vector2(10, 10)); // a tap elsewhere ends editing
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "a7" }, ended);
    }

    [Fact]
    public void EventTriggersRunEveryEntryOfTheKind()
    {
        var rt = MakeRect("t", _canvas.Transform);
        Add<Image>(rt);
        var trigger = Add<PointerEventTrigger>(rt);
        var log = new List<string>();
        // Two entries of one kind must both run, in the order they were added; the click entry
        // follows on release.
        trigger.Add(PointerEventKind.Down, _ => log.Add("down1"));
        trigger.Add(PointerEventKind.Down, _ => log.Add("down2"));
        trigger.Add(PointerEventKind.Click, _ => log.Add("click"));
        Step();
        Tap(0, Center);
        Assert.Equal(new[] { "down1", "down2", "click" }, log);
    }
}
