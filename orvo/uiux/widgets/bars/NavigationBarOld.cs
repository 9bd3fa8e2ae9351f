/*
 * Runs a bottom bar whose buttons already exist and are matched by index with the icons and with
 * the props' actions. Init must come first: it stores the props, loads the inactive sprites and
 * wires the taps. A tap, or a call to SetSelectedButton, then redraws the icons one by one as
 * active or inactive and finally publishes the index on the stream. The remaining setters change
 * one aspect directly, without touching the stored props, so a later selection can overwrite what
 * they set on an icon.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.UIUX.Base;
using R3;

namespace Orvo.SDK.UIUX.Widget;

public enum NavigationBarSize { Small, Middle, Large }

public sealed class NavigationProps
{
    public List<OrvoButtonProps>? Actions;
    /// <summary>
    /// Null keeps the colour an icon has at that moment: with a grey InactiveColor and no
    /// ActiveColor, a newly selected icon stays grey.
    /// </summary>
    public Color? ActiveColor;
    public Color? InactiveColor;
    public NavigationBarSize Size;
    public Color? BackgroundColor;
    public string BackgroundPath = "";
}

public sealed class NavigationBarRequest { }

/// <summary>
/// The older bottom bar: a fixed row of buttons whose sprites and colours switch between active and inactive;
/// the selected index is published as a stream. Main thread only; the loads resume on it.
/// </summary>
public sealed class NavigationBarOld : OrvoUIBase
{
    [Stored] public Image? _backgroundImage;
    [Stored] public HorizontalLayoutGroup? _actionGroup;
    [Stored] public List<Button> _actionButtons = new();
    [Stored] public List<Image?> _actionImages = new();
    [Stored] public bool isRTL;
    private NavigationProps? _props;
    /// <summary>
    /// A plain subject does not replay, so a late subscriber hears nothing until the next
    /// selection.
    /// </summary>
    private readonly Subject<int> _selectedButtonSubject = new();

    public Observable<int> SelectedButtonObservable => _selectedButtonSubject;

    /// <summary>
    /// Throws when props.Actions is null, after the background has been applied but before a button
    /// is touched. No button is selected and nothing is published here.
    /// </summary>
    public async Task Init(NavigationProps props, NavigationBarRequest? request)
    {
        _props = props;
        // Transparent while the sprite loads; SetBackgroundColor makes it visible again, and with
        // a null BackgroundColor it stays transparent.
        if (_backgroundImage != null) _backgroundImage.Color = Color.Clear;
        if (!string.IsNullOrEmpty(props.BackgroundPath)) SetBackgroundImage(await AssetUtils.Instance.LoadSprite(props.BackgroundPath));
        SetBackgroundColor(props.BackgroundColor);
        if (props.Actions == null) throw new NullReferenceException("NavigationBar: props.Actions 为 null");
        var n = Math.Min(props.Actions.Count, _actionButtons.Count);
        // The buttons are hidden during the loads and shown together after the loop, so the row
        // does not appear piece by piece.
        foreach (var b in _actionButtons) b.GameObject.SetActive(false);
        for (var i = 0; i < n; i++)
        {
            var image = i < _actionImages.Count ? _actionImages[i] : null;
            if (image != null)
            {
                image.Color = Color.White;
                if (props.InactiveColor is { } c) image.Color = c;
                var sprite = await AssetUtils.Instance.LoadSprite(props.Actions[i].inactivePath);
                if (sprite != null)
                {
                    image.Sprite = sprite;
                    image.SetNativeSize();
                }
            }
            // The lambda needs its own copy, since a for loop has a single i: with 3 buttons
            // wired, every tap would otherwise pass 3.
            var index = i;
            // Clearing first means that a repeated Init leaves one listener on the button, not
            // two.
            _actionButtons[i].OnClick.RemoveAllListeners();
            _actionButtons[i].OnClick.AddListener(() => SetSelectedButton(index));
        }
        foreach (var b in _actionButtons) b.GameObject.SetActive(true);
    }

    /// <summary>
    /// Returns before the sprites are loaded; await SetSelectedButtonAsync instead when the
    /// finished state matters.
    /// </summary>
    public void SetSelectedButton(int index) => _ = SetSelectedButtonAsync(index);

    internal async Task SetSelectedButtonAsync(int index)
    {
        if (_props == null)
        {
            LogConsole.Error("SetSelectedButton: _props 为 null");
            return;
        }
        // An index without a button changes nothing and is not published.
        if (index < 0 || index >= _actionButtons.Count) return;
        var actions = _props.Actions ?? new List<OrvoButtonProps>();
        // Stops at the shorter of buttons and actions. An index that has a button but no action
        // makes the icons inactive and is still published.
        for (var i = 0; i < _actionButtons.Count && i < actions.Count; i++)
        {
            var image = i < _actionImages.Count ? _actionImages[i] : null;
            if (image == null)
            {
                LogConsole.Warning(string.Format(CultureInfo.InvariantCulture, "SetSelectedButton: 按钮 {0} 的 _actionImages[i] 为 null", i));
                continue;
            }
            // Colour and sprite are applied together after the load, and a missing one leaves the
            // icon's present value.
            var color = i == index ? _props.ActiveColor : _props.InactiveColor;
            var sprite = await AssetUtils.Instance.LoadSprite(i == index ? actions[i].activePath : actions[i].inactivePath);
            if (color is { } c) image.Color = c;
            if (sprite != null) image.Sprite = sprite;
        }
        // Published after the last icon is done, so subscribers see the finished row; selecting
        // the same index again publishes it again.
        _selectedButtonSubject.OnNext(index);
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "NavigationBar: 按钮 {0} 被选中", index));
    }

    /// <summary>
    /// Subtracts from the present Y, so repeated calls add up.
    /// </summary>
    public void SetSafeOffset(float offset)
    {
        var own = OwnRect;
        if (own != null) own.AnchoredPosition = own.AnchoredPosition with { Y = own.AnchoredPosition.Y - offset };
    }

    /// <summary>
    /// Sets the height to 48, 64 or 80; a value outside the enum gives null and keeps the present
    /// height.
    /// </summary>
    public void SetSize(NavigationBarSize size)
    {
        float? h = size switch { NavigationBarSize.Small => 48, NavigationBarSize.Middle => 64, NavigationBarSize.Large => 80, _ => null };
        if (h is { } height) OwnRect?.SetSize(1, height);
    }

    public void SetBackgroundImage(Sprite? sprite)
    {
        if (sprite != null && _backgroundImage != null) _backgroundImage.Sprite = sprite;
    }

    public void SetBackgroundColor(Color? color)
    {
        if (color is { } c && _backgroundImage != null) _backgroundImage.Color = c;
    }

    public void SetSelectedButtonColor(int index, Color? color)
    {
        if (index >= 0 && index < _actionButtons.Count && color is { } c && index < _actionImages.Count && _actionImages[index] is { } image) image.Color = c;
    }

    /// <summary>
    /// Ignores a null sprite and an index lacking a button or an icon. The icon is resized to the
    /// new sprite, as in Init, whereas a selection swaps sprites without resizing.
    /// </summary>
    public void SetSelectedButtonImage(int index, Sprite? sprite)
    {
        if (index < 0 || index >= _actionButtons.Count || sprite == null || index >= _actionImages.Count || _actionImages[index] is not { } image) return;
        image.Sprite = sprite;
        image.SetNativeSize();
    }

    public void SetWidth(float width) => OwnRect?.SetSize(0, width);

    public void UpdateLayout() { }

    protected override void OnDestroy()
    {
        foreach (var b in _actionButtons) b?.OnClick.RemoveAllListeners();
        _selectedButtonSubject.Dispose();
    }
}
