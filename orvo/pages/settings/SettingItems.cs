/*
 * Describes the rows of a settings page as plain objects and joins neighbouring rows into cards. A
 * page sends its flat list of items through SettingGrouping, then picks a view builder by the
 * runtime type of an item. Items bound to a SettingData hold the live setting rather than a copy
 * of its value, so their views read, write and observe the same store. Generic items can be
 * handled without knowing their value type, through ICheckedGroup or by reflection. Grouping
 * builds a new list and leaves the caller's list as it was.
 */
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Settings;
using R3;

namespace Orvo.SDK.UIUX.Widget.Pages;

/// <summary>One row (or group of rows) of a settings page, described as plain data.</summary>
public abstract class SettingItem(SettingData<bool>? visible)
{
    /// <summary>The row is shown while this holds true; null means always shown.</summary>
    public SettingData<bool>? Visible { get; set; } = visible;
}

/// <summary>A single row that a page may join with its neighbours into one card.</summary>
public abstract class InseparableSettingItem(SettingData<bool>? visible) : SettingItem(visible)
{
    /// <summary>
    /// FirstGeneration reads this through the base type. The HasDivider properties of WidgetSetting
    /// and StreamSetting hide this field and have storage of their own, so setting one of them
    /// leaves this one unchanged.
    /// </summary>
    public bool HasDivider;
}

/// <summary>An item that holds other items.</summary>
public abstract class ComposableSettingItem(SettingData<bool>? visible) : SettingItem(visible);

/// <summary>An inseparable item answering false stays out of cards.</summary>
public interface ICustomDividerAware
{
    /// <summary>
    /// SettingGrouping.Current reads the divider wish through this property; an inseparable item
    /// without the interface joins a card whatever its HasDivider field says.
    /// </summary>
    bool HasDivider { get; }
}

/// <summary>Asked before a change: true lets it happen, false vetoes it.</summary>
public delegate bool SettingChanged<in T>(T value) where T : struct;

public delegate bool CommandProcessor(string command);

/// <summary>
/// Carries one set of texts for each state. Nothing here falls back from a missing disabled text to
/// the enabled one; null is passed on as null.
/// </summary>
public class SwitchSetting(string enabledTitle, SettingData<bool> settingData, string? disabledTitle = null, string? enabledSummary = null,
    string? disabledSummary = null, string? leading = null, SettingChanged<bool>? onChanged = null, SettingData<bool>? visible = null)
    : InseparableSettingItem(visible)
{
    public string EnabledTitle { get; set; } = enabledTitle;
    public SettingData<bool> SettingData { get; set; } = settingData;
    public string? DisabledTitle { get; set; } = disabledTitle;
    public string? EnabledSummary { get; set; } = enabledSummary;
    public string? DisabledSummary { get; set; } = disabledSummary;
    public string? Leading { get; set; } = leading;
    public SettingChanged<bool>? OnChanged { get; set; } = onChanged;
}

/// <summary>
/// BasicSettings.Instance.SoundEffect is read while the item is constructed, so BasicSettings must
/// be ready before the item list is built. Here onChanged comes before disabledSummary and leading,
/// while SwitchSetting takes it after them, so named arguments are the safer way to change between
/// the two.
/// </summary>
public class SoundSwitchSetting(string enabledTitle, string? disabledTitle = null, string? enabledSummary = null, SettingChanged<bool>? onChanged = null,
    string? disabledSummary = null, string? leading = null, SettingData<bool>? visible = null)
    : SwitchSetting(enabledTitle, BasicSettings.Instance.SoundEffect, disabledTitle, enabledSummary, disabledSummary, leading, onChanged, visible);

/// <summary>
/// Adds no state to SwitchSetting, yet needs its own registration in the page, because builders are
/// looked up by exact type and base types are not tried.
/// </summary>
public class MusicSwitchSetting(string enabledTitle, string? disabledTitle = null, string? enabledSummary = null, SettingChanged<bool>? onChanged = null,
    string? disabledSummary = null, string? leading = null, SettingData<bool>? visible = null)
    : SwitchSetting(enabledTitle, BasicSettings.Instance.Music, disabledTitle, enabledSummary, disabledSummary, leading, onChanged, visible);

/// <summary>
/// Differs from SwitchSetting only in the stored setting it fixes and in parameter order; the cast
/// in the page's BuildSwitch relies on this inheritance.
/// </summary>
public class VibrationSwitchSetting(string enabledTitle, string? disabledTitle = null, string? enabledSummary = null, SettingChanged<bool>? onChanged = null,
    string? disabledSummary = null, string? leading = null, SettingData<bool>? visible = null)
    : SwitchSetting(enabledTitle, BasicSettings.Instance.Vibration, disabledTitle, enabledSummary, disabledSummary, leading, onChanged, visible);

public class EntranceSetting(string? title, string? leading = null, string? trailing = null, string? entranceValue = null, string? summary = null,
    Action? onTap = null, object? overrideSummaryStyle = null, object? overrideTitleStyle = null, SettingData<bool>? visible = null)
    : InseparableSettingItem(visible)
{
    public string? Title { get; set; } = title;
    public string? Leading { get; set; } = leading;
    public string? Trailing { get; set; } = trailing;
    public string? EntranceValue { get; set; } = entranceValue;
    public string? Summary { get; set; } = summary;
    public Action? OnTap { get; set; } = onTap;
    /// <summary>
    /// Both style overrides are untyped, so an object of the wrong kind compiles and can be noticed
    /// only by the code that uses it.
    /// </summary>
    public object? OverrideSummaryStyle { get; set; } = overrideSummaryStyle;
    public object? OverrideTitleStyle { get; set; } = overrideTitleStyle;
}

/// <summary>
/// Wraps a ready-made object as a row. With the default hasDivider of false it stays outside cards
/// and, in SettingGrouping.Current, also ends the run of rows before it.
/// </summary>
public class WidgetSetting(GameObject? widget, SettingData<bool>? visible = null, bool hasDivider = false) : InseparableSettingItem(visible), ICustomDividerAware
{
    public GameObject? Widget { get; set; } = widget;
    /// <summary>
    /// Hides the inherited field instead of setting it: code holding a WidgetSetting or an
    /// ICustomDividerAware sees this value, code holding an InseparableSettingItem sees the field.
    /// </summary>
    public new bool HasDivider { get; set; } = hasDivider;
}

/// <summary>
/// The page builds this row without knowing T and reads its properties by reflection, so a renamed
/// Stream or Builder would show up only at run time, as a logged error and a missing row.
/// </summary>
public class StreamSetting<T>(Observable<T> stream, Func<T, object?> builder, SettingData<bool>? visible = null, bool hasDivider = false)
    : InseparableSettingItem(visible), ICustomDividerAware
{
    public Observable<T> Stream { get; set; } = stream;
    public Func<T, object?> Builder { get; set; } = builder;
    public new bool HasDivider { get; set; } = hasDivider;

    /// <summary>
    /// Runs the builder on default(T) without touching the stream: a StreamSetting&lt;int&gt;
    /// passes 0, and a reference type passes null, which the builder must then accept.
    /// </summary>
    public object? Build() => Builder(default!);
}

public class CheckedSetting(string title, SettingData<bool>? settingData, string? leading = null, string? summary = null, string? description = null,
    SettingData<bool>? visible = null) : InseparableSettingItem(visible)
{
    public string Title { get; set; } = title;
    /// <summary>
    /// When null, the page gives the row no tap action and no subscription to keep its tick up to
    /// date.
    /// </summary>
    public SettingData<bool>? SettingData { get; set; } = settingData;
    public string? Leading { get; set; } = leading;
    public string? Summary { get; set; } = summary;
    public string? Description { get; set; } = description;
}

/// <summary>One choice of a checked group.</summary>
public class CheckedItem<T>(string title, T value, string? leading = null, string? summary = null, string? description = null, Func<T, Task<bool>>? onTap = null)
{
    public string Title { get; set; } = title;
    public T Value { get; set; } = value;
    public string? Leading { get; set; } = leading;
    public string? Summary { get; set; } = summary;
    public string? Description { get; set; } = description;
    public Func<T, Task<bool>>? OnTap { get; set; } = onTap;
}

/// <summary>The choices of a checked group, seen without their value type (the page builds every kind alike).</summary>
public interface ICheckedGroup
{
    bool UseDivider { get; }
    /// <summary>
    /// Value is boxed to object, so compare it with the chosen value through Equals; == on two
    /// boxed ints compares references.
    /// </summary>
    IEnumerable<(string Title, string? Summary, string? Description, string? Leading, object? Value, Action Tap)> Choices { get; }
    /// <summary>
    /// The caller owns the returned subscription and must dispose it, or the setting goes on
    /// calling onChosen after the view is gone.
    /// </summary>
    IDisposable? ObserveChoice(Action<object?> onChosen);
}

public class CheckedGroupSetting<T>(List<CheckedItem<T>> items, SettingData<T> settingData, bool useDivider = false, SettingData<bool>? visible = null)
    : InseparableSettingItem(visible), ICheckedGroup
{
    public List<CheckedItem<T>> Items { get; set; } = items;
    public SettingData<T> SettingData { get; set; } = settingData;
    public bool UseDivider { get; set; } = useDivider;

    /// <summary>
    /// An iterator, so Items is walked afresh on each enumeration and the texts are read then. The
    /// tap closure keeps the CheckedItem itself, so OnTap and Value are read when the tap happens.
    /// </summary>
    IEnumerable<(string, string?, string?, string?, object?, Action)> ICheckedGroup.Choices
    {
        get
        {
            foreach (var item in Items)
            {
                var choice = item;
                // The task is discarded, so the tap returns at the handler's first real wait and
                // the value may be stored later.
                yield return (choice.Title, choice.Summary, choice.Description, choice.Leading, choice.Value, () => _ = Choose(choice));
            }
        }
    }

    IDisposable? ICheckedGroup.ObserveChoice(Action<object?> onChosen) => SettingData.Observe().Subscribe(v => onChosen(v));

    /// <summary>A tap: the choice's own handler decides (none counts as yes); a yes stores the value.</summary>
    private async Task Choose(CheckedItem<T> choice)
    {
        // The null test short-circuits, so a choice without a handler is stored synchronously.
        // With one, nothing is written until its task completes with true.
        var allowed = choice.OnTap == null || await choice.OnTap(choice.Value);
        if (allowed) SettingData.Set(choice.Value);
    }
}

/// <summary>
/// An entrance row that also carries a checked group and a page title. It passes null for trailing,
/// entranceValue and onTap, so OnTap stays null until it is assigned after construction.
/// </summary>
public class CheckedGroupPageSetting<T>(List<CheckedItem<T>> items, SettingData<T> settingData, string? pageTitle, bool useDivider = false,
    string? title = null, string? leading = null, string? summary = null, object? overrideSummaryStyle = null, object? overrideTitleStyle = null,
    SettingData<bool>? visible = null)
    : EntranceSetting(title, leading, null, null, summary, null, overrideSummaryStyle, overrideTitleStyle, visible)
{
    public List<CheckedItem<T>> Items { get; set; } = items;
    public SettingData<T> SettingData { get; set; } = settingData;
    public string? PageTitle { get; set; } = pageTitle;
    public bool UseDivider { get; set; } = useDivider;
}

/// <summary>
/// The choices are ints whatever T is, so for another T a choice's Value needs converting before it
/// can go into SettingData.
/// </summary>
public class OrientationCheckedSetting<T>(string title, List<CheckedItem<int>> items, string? leading, SettingData<T> settingData, SettingData<bool>? visible = null)
    : InseparableSettingItem(visible)
{
    public string Title { get; set; } = title;
    public List<CheckedItem<int>> Items { get; set; } = items;
    public string? Leading { get; set; } = leading;
    public SettingData<T> SettingData { get; set; } = settingData;
}

public class GroupSetting(List<InseparableSettingItem> items, string? title = null, SettingData<bool>? visible = null) : ComposableSettingItem(visible)
{
    /// <summary>
    /// The copy matters: SettingGrouping hands over its working list and clears it straight
    /// afterwards, which would empty the card if the list were shared.
    /// </summary>
    public List<InseparableSettingItem> Items { get; set; } = new(items);
    public string? Title { get; set; } = title;
}

public class CustomContainerSetting : InseparableSettingItem
{
    public CustomContainerSetting(RectTransform childNode, float? customHeight = null, Action<RectTransform>? onViewReady = null,
        SettingData<bool>? visible = null, bool hasDivider = false, bool showBackground = false) : base(visible)
    {
        ChildNode = childNode;
        // Only null falls back to the child's height, so an explicit 0 is kept. The height is read
        // once: a child measured at 300 that later grows to 400 leaves CustomHeight at 300.
        CustomHeight = customHeight ?? childNode.Size.Y;
        OnViewReady = onViewReady;
        // Sets the inherited field. As the type is not ICustomDividerAware, Current puts it in a
        // card either way, while FirstGeneration lets it join a run only when this is true.
        HasDivider = hasDivider;
        ShowBackground = showBackground;
    }

    public RectTransform ChildNode { get; set; }
    public float CustomHeight { get; set; }
    public Action<RectTransform>? OnViewReady { get; set; }
    public bool ShowBackground { get; set; }
}

/// <summary>How each page generation joins runs of single rows into cards.</summary>
public static class SettingGrouping
{
    /// <summary>Every run of inseparable items (divider-aware ones only when they want a divider) becomes one untitled card.</summary>
    public static List<SettingItem> Current(IEnumerable<SettingItem> items)
    {
        // Example: switch, entrance, widget without divider, switch gives card(switch, entrance),
        // widget, card(switch). A run of one still becomes a card, and an empty input gives an
        // empty list.
        var result = new List<SettingItem>();
        var run = new List<InseparableSettingItem>();
        foreach (var item in items)
        {
            // A ready-made GroupSetting is not inseparable, so it ends the run and is added as it
            // is, never nested in another card.
            if (item is InseparableSettingItem single && (item is not ICustomDividerAware aware || aware.HasDivider))
            {
                run.Add(single);
                continue;
            }
            // The pending run goes in before the item that ended it, which keeps the page's order.
            // The new card has no visibility setting of its own; its rows keep theirs.
            if (run.Count > 0) result.Add(new GroupSetting(run));
            run.Clear();
            result.Add(item);
        }
        // A run that reaches the end of the list has no later item to close it; without this the
        // last rows would be lost.
        if (run.Count > 0) result.Add(new GroupSetting(run));
        return result;
    }

    /// <summary>Only items whose divider field is set join; a run of one stays itself.</summary>
    public static List<SettingItem> FirstGeneration(IEnumerable<SettingItem> items)
    {
        // Example: with the field set on a, b and d but not on c, the list a, b, c, d gives
        // card(a, b), c, d.
        var result = new List<SettingItem>();
        var run = new List<InseparableSettingItem>();
        void Close()
        {
            // An empty run adds nothing, so Close can be called before each separate item and once
            // more at the end.
            if (run.Count == 1) result.Add(run[0]);
            else if (run.Count > 1) result.Add(new GroupSetting(run));
            run.Clear();
        }
        foreach (var item in items)
        {
            if (item is InseparableSettingItem single && single.HasDivider)
            {
                run.Add(single);
                continue;
            }
            Close();
            result.Add(item);
        }
        Close();
        return result;
    }
}
