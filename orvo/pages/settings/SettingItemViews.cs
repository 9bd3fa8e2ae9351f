/*
 * Builds and runs the rows of a settings page and the cards that group them. For the switch,
 * entrance, group, checked group and custom rows, a static Build method takes a view from the
 * asset manager, fills it through Initialize and returns its GameObject, or null when the view
 * can't be had. Switch, checked and custom rows then follow observed values through subscriptions
 * that end in OnDestroy. A group parents the rows its callback builds and adds up their GetHeight
 * results to size itself, so a row's height must be right before it is added. Colours come from
 * the current theme at each ApplyStyle call, and row metrics from a cache keyed by canvas size.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Navigation;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Base.Design;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.UIUX.Widget.Pages;

/// <summary>The component of one settings row: its background, its divider and its height.</summary>
public abstract class SettingItemViewBase : Behaviour
{
    [Stored] public Image? background;
    [Stored] public Image? divider;
    private RectTransform? _rectTransform;

    /// <summary>
    /// The cast is cached on first success. If Transform is not a RectTransform the result stays
    /// null and the cast is tried again on each access, so callers must handle null.
    /// </summary>
    protected RectTransform? RectTransform => _rectTransform ??= Transform as RectTransform;

    public abstract void ApplyStyle();

    /// <summary>
    /// GroupSettingItemView.UpdateLayout adds up these values to size the card. The default reads
    /// the live rectangle, so a row that resizes itself is measured at its new height the next time
    /// the card is laid out.
    /// </summary>
    public virtual float GetHeight()
    {
        if (RectTransform == null)
        {
            LogConsole.Error("Setting item view contains no RectTransform!");
            return 0f;
        }
        return RectTransform.Size.Y;
    }

    /// <summary>
    /// Looked up on each access rather than stored, so calling ApplyStyle again after a theme
    /// change picks up the new colours. It is null while there is no theme, and the styling methods
    /// then leave the view as it is.
    /// </summary>
    protected static TileTheme? Tile => OrvoTheme.CurrentTheme?.GetTileTheme();

    internal static void Show(Component? c, bool shown)
    {
        if (c != null) c.GameObject.SetActive(shown);
    }

    /// <summary>
    /// Looks for the sprite in the asset manager first and through OrvoApp only when that returns
    /// null. An empty key or a sprite found nowhere hides the image together with the components in
    /// alsoHide, so that spacing beside a missing icon goes with it. The image's previous sprite is
    /// then kept, but hidden.
    /// </summary>
    internal static void LoadIcon(Image? image, string? key, params Component?[] alsoHide)
    {
        var sprite = string.IsNullOrEmpty(key) ? null : OrvoAssetManager.Instance.GetSprite(key!) ?? OrvoApp.LoadSprite(key!);
        if (image != null && sprite != null) image.Sprite = sprite;
        var shown = sprite != null;
        Show(image, shown);
        foreach (var c in alsoHide) Show(c, shown);
    }

    internal static void ApplyDesign(Component view, DesignSpec? parentDesignSpec)
    {
        var spec = view.GetComponent<DesignSpec>();
        if (spec == null) return;
        // The parent has to be set before ApplyDesign runs, so that the design is applied with
        // that parent in place. A view without a DesignSpec component returns earlier and keeps
        // its own layout.
        spec.SetParentDesignSpec(parentDesignSpec);
        spec.ApplyDesign();
    }

    /// <summary>The size of the canvas the object is drawn on, or the screen's when it is on none.</summary>
    internal static Vector2 CanvasSizeOf(Transform start)
    {
        // Walks from the object itself up through its parents, so the nearest canvas wins. A
        // canvas whose transform is not a RectTransform has no size to read and is passed over.
        for (var t = start; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null && t is RectTransform rt) return rt.Size;
        return new Vector2(Screen.width, Screen.height);
    }

    internal static T? Take<T>(string path, Transform? parent) where T : class => OrvoAssetManager.Instance.GetComponent<T>(path, parent);
}

/// <summary>A row with a title, an optional summary and leading icon, and an on/off switch bound to a stored setting.</summary>
public sealed class SwitchSettingItemView : SettingItemViewBase
{
    [Stored] public Text? titleText;
    [Stored] public Text? summaryText;
    [Stored] public Image? leadingIcon;
    [Stored] public Toggle? switchToggle;
    [Stored] public Image? switchOnIcon;
    [Stored] public Image? switchOffIcon;
    [Stored] public RectTransform? leadingStart;
    [Stored] public RectTransform? leadingEnd;
    [Stored] public RectTransform? trailingStart;
    [Stored] public RectTransform? trailingEnd;
    [Stored] public RectTransform? title;
    [Stored] public ItemTouchFeedback? button;

    /// <summary>
    /// Receives the value the player chose and returns whether it may stand; false makes
    /// OnToggleValueChanged put the switch back. Initialize replaces it, and while it is null each
    /// change is accepted but not stored by this view.
    /// </summary>
    public Func<bool, bool>? OnSwitchChanged;
    private IDisposable? _subscription;
    /// <summary>
    /// Must be set before the subscription starts, because Show(bool) reads it without a null
    /// check.
    /// </summary>
    private SwitchSetting? _item;
    /// <summary>
    /// True only while a refused change is being undone, so that OnToggleValueChanged returns at
    /// once if it is entered again meanwhile.
    /// </summary>
    private bool _reverting;

    public static GameObject? BuildSwitchSetting(SwitchSetting item, DesignSpec? parentDesignSpec, LifecycleController? controller)
    {
        var view = Take<SwitchSettingItemView>(DefaultAssetPath.SwitchSettingItem, null);
        if (view == null) return null;
        // The row stays inactive while its texts, switch state and style are filled in, and is
        // activated only when Initialize has finished.
        view.GameObject.SetActive(false);
        view.Initialize(item, parentDesignSpec, controller);
        view.GameObject.SetActive(true);
        return view.GameObject;
    }

    protected override void Awake()
    {
        // The switch and its icons are put in the off state before the listener is added, so this
        // reset can't reach the item's OnChanged or the stored setting.
        switchToggle?.SetIsOnWithoutNotify(false);
        ShowIcons(false);
        switchToggle?.OnValueChanged.AddListener(OnToggleValueChanged);
    }

    /// <summary>
    /// Binds the row to its item. The item is stored first, since an observable that emits on
    /// subscription calls Show(bool) before Subscribe returns. An earlier subscription is disposed
    /// before the new one is made, so one setting at a time drives the row.
    /// </summary>
    public void Initialize(SwitchSetting item, DesignSpec? parentDesignSpec, LifecycleController? controller)
    {
        _item = item;
        SetTitle(item.EnabledTitle);
        LoadIcon(leadingIcon, item.Leading, leadingEnd);
        _subscription?.Dispose();
        // Stored values set the switch quietly: the item's veto is asked about the player's changes only.
        _subscription = item.SettingData.Observe().Subscribe(Show);
        controller?.AddSubscription(_subscription);
        // Asks the item first and stores the value only when it agrees; an item without OnChanged
        // accepts everything. For example, if the setting is false and OnChanged(true) returns
        // false, nothing is written and the false result makes the caller turn the switch off
        // again.
        OnSwitchChanged = value =>
        {
            var should = item.OnChanged == null || item.OnChanged(value);
            SdkLog.D($"SwitchSettingItemView: OnSwitchChanged:{value} shouldChange: {should}");
            if (should) item.SettingData.Set(value);
            return should;
        };
        // A tap on the row flips the stored value, not the one the toggle shows, and assigns IsOn
        // so that the change passes through OnToggleValueChanged and the item's veto like a direct
        // tap on the switch. With false stored, the tap requests true.
        if (button != null) button.OnClick = () => switchToggle!.IsOn = !item.SettingData.Get();
        ApplyStyle();
        ApplyDesign(this, parentDesignSpec);
    }

    /// <summary>
    /// Renders a stored value. In the off state each missing text falls back to the enabled one:
    /// with DisabledTitle null and DisabledSummary "Muted", the row keeps the enabled title and
    /// shows "Muted". If both summaries are null, the empty text hides the summary line.
    /// </summary>
    private void Show(bool value)
    {
        var item = _item!;
        SdkLog.D($"SwitchSettingItemView: changed: {value}");
        SetTitle(value ? item.EnabledTitle : item.DisabledTitle ?? item.EnabledTitle);
        if (!value && item.DisabledSummary != null)
        {
            SetSummary(item.DisabledSummary);
            SetSwitchState(false);
        }
        else
        {
            SetSummary(item.EnabledSummary ?? "");
            SetSwitchState(value);
        }
    }

    /// <summary>
    /// Handles changes that come through the toggle's event. The icons follow at once, then
    /// OnSwitchChanged decides; on refusal both the toggle and the icons go back to the opposite of
    /// value, which is the state before the change.
    /// </summary>
    public void OnToggleValueChanged(bool value)
    {
        if (_reverting) return;
        ShowIcons(value);
        if (OnSwitchChanged == null || OnSwitchChanged(value)) return;
        _reverting = true;
        // Set without notification, because raising the event here would ask the item about the
        // undo as if the player had made it. The icons therefore have to be turned back by hand on
        // the next line.
        switchToggle?.SetIsOnWithoutNotify(!value);
        ShowIcons(!value);
        _reverting = false;
    }

    private void ShowIcons(bool on)
    {
        Show(switchOnIcon, on);
        Show(switchOffIcon, !on);
    }

    public void SetTitle(string? text)
    {
        if (titleText != null) titleText.Content = text ?? "";
    }

    public void SetLeadingIcon(Sprite? sprite) => SetIconSprite(leadingIcon, sprite);

    /// <summary>
    /// An empty or null text also deactivates the text object, and a later non-empty one activates
    /// it again.
    /// </summary>
    public void SetSummary(string? text)
    {
        if (summaryText == null) return;
        summaryText.Content = text ?? "";
        Show(summaryText, !string.IsNullOrEmpty(text));
    }

    /// <summary>Sets the switch from a stored value without asking anyone.</summary>
    public void SetSwitchState(bool on)
    {
        switchToggle?.SetIsOnWithoutNotify(on);
        // The quiet set above skips the toggle's listener, which is what normally updates the
        // icons, so they are switched here.
        ShowIcons(on);
    }

    public void SetIconSprite(Image? image, Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>
    /// Safe to repeat after a theme change. The leading icon is tinted only when the theme asks for
    /// it, and the switch icons are replaced only where the icon scheme supplies a sprite;
    /// otherwise the view's own sprites stay. The row's background is turned off, while a group
    /// card colours its own.
    /// </summary>
    public override void ApplyStyle()
    {
        var tile = Tile;
        if (tile == null) return;
        if (background != null) background.Enabled = false;
        if (titleText != null) titleText.Color = tile.primaryContentColor;
        if (summaryText != null) summaryText.Color = tile.secondaryContentColor;
        if (leadingIcon != null && tile.useLeadingColor) leadingIcon.Color = tile.leadingIconColor;
        var icons = OrvoTheme.CurrentTheme?.GetIconScheme();
        if (switchOnIcon != null && icons?.switchOn != null) switchOnIcon.Sprite = icons.switchOn;
        if (switchOffIcon != null && icons?.switchOff != null) switchOffIcon.Sprite = icons.switchOff;
        LogConsole.Info("Apply " + GetType().Name);
    }

    /// <summary>
    /// Undoes what Awake and Initialize attached. The listener and the click handler refer to this
    /// view, and the subscription would go on calling Show(bool) after the row is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        switchToggle?.OnValueChanged.RemoveListener(OnToggleValueChanged);
        if (button != null) button.OnClick = null;
        _subscription?.Dispose();
        _subscription = null;
    }
}

/// <summary>A tappable row: title, summary, leading and trailing icons and a value text.</summary>
public sealed class EntranceSettingItemView : SettingItemViewBase
{
    [Stored] public Text? titleText;
    [Stored] public Text? summaryText;
    [Stored] public Text? entranceValueText;
    [Stored] public Image? leadingIcon;
    [Stored] public Image? trailingIcon;
    [Stored] public RectTransform? leadingStart;
    [Stored] public RectTransform? leadingEnd;
    [Stored] public RectTransform? trailingStart;
    [Stored] public RectTransform? trailingEnd;
    [Stored] public ItemTouchFeedback? _touchFeedback;

    /// <summary>
    /// Read at the moment of the tap by the handler that Awake installs, so it can be assigned or
    /// replaced at any time afterwards without touching the feedback component.
    /// </summary>
    public Action? OnTap;

    public static GameObject? BuildEntranceSetting(EntranceSetting item, DesignSpec? parentDesignSpec)
    {
        var view = Take<EntranceSettingItemView>(DefaultAssetPath.EntranceSettingItem, null);
        if (view == null) return null;
        view.Initialize(item, parentDesignSpec);
        return view.GameObject;
    }

    protected override void Awake()
    {
        if (_touchFeedback != null) _touchFeedback.OnClick = () => OnTap?.Invoke();
        SdkLog.D($"leadingStart: {leadingStart?.Size}, leadingEnd: {leadingEnd?.Size}, trailingStart: {trailingStart?.Size}, trailingEnd: {trailingEnd?.Size}", "EntranceSettingItemView");
    }

    public void Initialize(EntranceSetting item, DesignSpec? parentDesignSpec)
    {
        SetTitle(item.Title, item.OverrideTitleStyle);
        SetSummary(item.Summary, item.OverrideSummaryStyle);
        LoadIcon(leadingIcon, item.Leading, leadingEnd);
        // Without a trailing key the view's own trailing icon is left as it is, unlike the leading
        // icon, which LoadIcon hides when its key is empty.
        if (!string.IsNullOrEmpty(item.Trailing)) LoadIcon(trailingIcon, item.Trailing);
        // Null leaves the value text untouched, whereas an empty string goes through
        // SetEntranceValue and hides it.
        if (item.EntranceValue != null) SetEntranceValue(item.EntranceValue);
        OnTap = item.OnTap;
        ApplyStyle();
        ApplyDesign(this, parentDesignSpec);
    }

    public void SetTitle(string? text, object? overrideStyle = null)
    {
        if (titleText != null) titleText.Content = text ?? "";
    }

    public void SetSummary(string? text, object? overrideStyle = null)
    {
        if (summaryText == null) return;
        summaryText.Content = text ?? "";
        Show(summaryText, !string.IsNullOrEmpty(text));
    }

    public void SetLeadingIcon(Sprite? sprite)
    {
        if (leadingIcon != null) leadingIcon.Sprite = sprite;
    }

    public void SetTrailingIcon(Sprite? sprite)
    {
        if (trailingIcon != null) trailingIcon.Sprite = sprite;
    }

    public void SetEntranceValue(string? value)
    {
        if (entranceValueText == null) return;
        entranceValueText.Content = value ?? "";
        Show(entranceValueText, !string.IsNullOrEmpty(value));
    }

    public void SetTitleFont(string? fontName, int? fontSize = null)
    {
        if (titleText == null || !OrvoApp.SetFontToText(fontSize, titleText))
            LogConsole.Error("-- Setting Item " + GameObject.Name + " set title font failed.");
    }

    public override void ApplyStyle()
    {
        var tile = Tile;
        if (tile == null) return;
        if (background != null) background.Enabled = false;
        if (titleText != null) titleText.Color = tile.primaryContentColor;
        if (summaryText != null) summaryText.Color = tile.secondaryContentColor;
        if (leadingIcon != null && tile.useLeadingColor) leadingIcon.Color = tile.leadingIconColor;
        if (entranceValueText != null) entranceValueText.Color = tile.entranceValueColor;
        LogConsole.Info("Apply " + GetType().Name);
    }

    protected override void OnDestroy()
    {
        if (_touchFeedback != null) _touchFeedback.OnClick = null;
    }
}

/// <summary>A card of rows with an optional title; rows but the last show the theme's divider.</summary>
public sealed class GroupSettingItemView : SettingItemViewBase
{
    [Stored] public GameObject? titleItem;
    [Stored] public Text? titleText;
    [Stored] public RectTransform? itemsContainer;
    [Stored] public RectTransform? listContainer;

    /// <summary>
    /// Height found by the last UpdateLayout and returned by GetHeight; 0 until a row has been
    /// added.
    /// </summary>
    private float _itemHeight;
    private DesignAdapter? _designAdapter;

    public static GameObject? BuildGroupSettingItemView(GroupSetting group, DesignAdapter? designAdapter, Func<SettingItem, GameObject?> buildItem)
    {
        var view = Take<GroupSettingItemView>(DefaultAssetPath.GroupSettingItem, null);
        if (view == null) return null;
        view.Initialize(group, designAdapter, buildItem);
        return view.GameObject;
    }

    /// <summary>
    /// The title is set before the rows, because each AddItem ends in UpdateLayout, which checks
    /// whether the title is showing. An item for which buildItem returns null gets no row.
    /// </summary>
    public void Initialize(GroupSetting group, DesignAdapter? designAdapter, Func<SettingItem, GameObject?> buildItem)
    {
        _designAdapter = designAdapter;
        SetTitle(group.Title);
        for (var i = 0; i < group.Items.Count; i++)
        {
            var item = group.Items[i];
            SdkLog.D($"--- groupItem: {i} {item.GetType().Name}");
            var row = buildItem(item);
            // The last row is found by its position among the items: of three items, i = 2 gives 3
            // == 3 and its divider is turned off.
            if (row != null) AddItem(row, i + 1 == group.Items.Count);
        }
        ApplyStyle();
    }

    public void SetTitle(string? text)
    {
        var shown = !string.IsNullOrEmpty(text);
        if (titleText != null)
        {
            titleText.Content = text ?? "";
            Show(titleText, shown);
        }
    }

    public void AddItem(GameObject row, bool isLast)
    {
        if (itemsContainer == null) return;
        // With false the row keeps its local placement relative to the new parent instead of its
        // world position.
        row.Transform.SetParent(itemsContainer, false);
        SdkLog.D($"GroupSettingItemView: AddItem: {row.Name} {isLast}");
        var view = row.GetComponent<SettingItemViewBase>();
        // Dividers are set only when a theme exists and the row has one assigned. A theme without
        // a divider image leaves the row's own sprite in place, enabled.
        if (OrvoTheme.CurrentTheme != null && view?.divider != null)
        {
            if (isLast) view.divider.Enabled = false;
            else
            {
                view.divider.Enabled = true;
                var image = Tile?.dividerImage;
                if (image != null) view.divider.Sprite = image;
            }
        }
        // Run after each row, so the card's size and GetHeight match the rows added so far.
        UpdateLayout();
    }

    public override float GetHeight() => _itemHeight;

    /// <summary>
    /// Sets the rows' container to the summed height of the active rows, and the card to that sum
    /// plus the title or, without one, a spacer. With a title of 60 and rows of 100 and 120, the
    /// container becomes 220 and the card 280. With no active row the card collapses to 0, title
    /// included.
    /// </summary>
    public void UpdateLayout()
    {
        var own = RectTransform;
        var containerWidth = itemsContainer?.Size.X ?? 0f;
        var height = 0f;
        var anyActive = false;
        if (itemsContainer != null)
            foreach (var child in itemsContainer.Children)
                if (child.GameObject.ActiveSelf) anyActive = true;
        if (itemsContainer != null && itemsContainer.ChildCount > 0 && anyActive)
        {
            // Checks the whole chain of parents, so a title that is active itself but sits under
            // an inactive object counts as not shown and the spacer is used.
            var titleShown = titleText != null && titleText.GameObject.ActiveInHierarchy;
            if (titleShown && titleItem?.Transform is RectTransform tr) height += tr.Size.Y;
            else
            {
                // The title item is resized to the spacer as well, so that the space it takes up
                // agrees with the height counted for the card.
                var spacer = SettingPageDesignSpec.From(CanvasSize()).AppBarBottomSpacer;
                height += spacer;
                if (titleItem?.Transform is RectTransform t) t.SetSize(1, spacer);
            }
            var rows = 0f;
            foreach (var child in itemsContainer.Children)
            {
                if (!child.GameObject.ActiveSelf) continue;
                var view = child.GameObject.GetComponent<SettingItemViewBase>();
                // Rows are asked through GetHeight because a view may report something other than
                // its rectangle, as this class does. A child without such a view counts with its
                // rectangle's height, or 0 if it has none.
                rows += view != null ? view.GetHeight() : (child as RectTransform)?.Size.Y ?? 0f;
            }
            height += rows;
            // The rows' container holds the rows only; the title sits above it in the card.
            itemsContainer.SetSize(1, rows);
            SetOwnSize(own, containerWidth, height);
        }
        else SetOwnSize(own, containerWidth, 0f);
        _itemHeight = height;
    }

    private static void SetOwnSize(RectTransform? own, float width, float height)
    {
        if (own == null) return;
        // Axis 0 is the width and axis 1 the height.
        own.SetSize(0, width);
        own.SetSize(1, height);
    }

    /// <summary>
    /// Prefers the adapter's canvas size; without an adapter it searches the parents, so the result
    /// then depends on where the card is attached when the layout runs.
    /// </summary>
    private Vector2 CanvasSize() => _designAdapter != null ? _designAdapter.EnsureInitializedAndGetCanvasSize() : CanvasSizeOf(Transform);

    public void SetTitleFont(string? fontName) { }

    public override void ApplyStyle()
    {
        var tile = Tile;
        if (tile == null) return;
        if (background != null) background.Color = tile.backgroundColor;
        if (titleText != null) titleText.Color = tile.secondaryContentColor;
    }
}

/// <summary>One choice of a checked group: a check mark with title, summary and description.</summary>
public sealed class CheckedSettingItemView : SettingItemViewBase
{
    [Stored] public Text? titleText;
    [Stored] public Text? summaryText;
    [Stored] public Text? descriptionText;
    [Stored] public Image? leadingIcon;
    [Stored] public Toggle? checkToggle;
    [Stored] public Button? button;

    public Action? OnTap;

    /// <summary>
    /// The handler looks up OnTap at click time, so the group can assign it after the row has been
    /// created.
    /// </summary>
    protected override void Awake() => button?.OnClick.AddListener(() => OnTap?.Invoke());

    public void SetTitle(string? text)
    {
        if (titleText != null) titleText.Content = text ?? "";
    }

    public void SetSummary(string? text) => SetHiding(summaryText, text);

    public void SetDescription(string? text) => SetHiding(descriptionText, text);

    /// <summary>
    /// Unlike the leading icon setters of the switch and entrance rows, this one also hides the
    /// image when the sprite is null.
    /// </summary>
    public void SetLeadingIcon(Sprite? sprite)
    {
        if (leadingIcon != null) leadingIcon.Sprite = sprite;
        Show(leadingIcon, sprite != null);
    }

    /// <summary>
    /// Set quietly, so marking the stored choice does not raise the toggle's change event.
    /// </summary>
    public void SetChecked(bool on) => checkToggle?.SetIsOnWithoutNotify(on);

    public bool IsChecked => checkToggle?.IsOn ?? false;

    private static void SetHiding(Text? text, string? value)
    {
        if (text == null) return;
        text.Content = value ?? "";
        Show(text, !string.IsNullOrEmpty(value));
    }

    public override void ApplyStyle() => LogConsole.Info("Apply " + GetType().Name);

    protected override void OnDestroy() => button?.OnClick.RemoveAllListeners();
}

/// <summary>A column of checked choices, exactly one of which shows the stored value.</summary>
public sealed class CheckedGroupSettingItemView : SettingItemViewBase
{
    [Stored] public RectTransform? itemsContainer;
    [Stored] public GameObject? dividerTemplate;

    private bool _useDivider;
    /// <summary>
    /// Runs parallel to _itemViews: index i in both lists belongs to the same choice, so entries
    /// must be added to or removed from both together.
    /// </summary>
    private readonly List<object?> _itemValues = new();
    private readonly List<CheckedSettingItemView> _itemViews = new();
    private IAssetProvider? _assetProvider;
    private IDisposable? _subscription;

    public IReadOnlyList<CheckedSettingItemView> ItemViews => _itemViews;

    /// <summary>Builds the group of a checked-group item: its choices, their taps and the mark following the stored value.</summary>
    public static GameObject? BuildCheckedGroup(ICheckedGroup item, LifecycleController? controller)
    {
        var view = Take<CheckedGroupSettingItemView>(DefaultAssetPath.CheckedGroupSettingItem, null);
        if (view == null) return null;
        view.SetAssetProvider(OrvoAssetManager.Instance);
        view.Initialize(item.UseDivider);
        foreach (var c in item.Choices) view.AddItem(c.Title, c.Summary, c.Description, c.Leading, c.Value, c.Tap);
        // Subscribed after all choices are added, so that a value emitted during the call finds
        // its row and can mark it.
        view._subscription = item.ObserveChoice(view.UpdateCheckedState);
        controller?.AddSubscription(view._subscription);
        view.ApplyStyle();
        return view.GameObject;
    }

    public void SetAssetProvider(IAssetProvider? provider) => _assetProvider = provider;

    public void Initialize(bool useDivider) => _useDivider = useDivider;

    /// <summary>
    /// Needs SetAssetProvider and Initialize to have been called: without a provider or a container
    /// it returns without adding anything, and the divider choice is read here for each row.
    /// </summary>
    public void AddItem(string title, string? summary, string? description, string? leading, object? value, Action? onTap)
    {
        if (itemsContainer == null || _assetProvider == null) return;
        var row = _assetProvider.GetComponent<CheckedSettingItemView>(DefaultAssetPath.CheckedSettingItem, itemsContainer);
        if (row == null) return;
        row.SetTitle(title);
        row.SetSummary(summary);
        row.SetLeadingIcon(string.IsNullOrEmpty(leading) ? null : _assetProvider.GetSprite(leading!));
        // A null description leaves the row's description text as it came, while an empty one
        // hides it. A null summary, by contrast, is passed on and hides the summary.
        if (description != null) row.SetDescription(description);
        row.OnTap = onTap;
        _itemValues.Add(value);
        _itemViews.Add(row);
        // Starts with the second row, so lines appear only between choices. The copy takes the
        // row's sibling index and pushes the row down by one: if the new row is at index 1, the
        // line lands at 1 and the row moves to 2. The copy is activated explicitly in case the
        // template is inactive.
        if (_useDivider && _itemViews.Count > 1 && dividerTemplate != null)
        {
            var line = EngineObject.Instantiate(dividerTemplate, itemsContainer);
            line.SetActive(true);
            line.Transform.SetSiblingIndex(row.Transform.GetSiblingIndex());
        }
        // Summed afresh from the active children, dividers included, so rows of 100 and 100 with a
        // line of 2 give 202. The container and the view get the same height, which the inherited
        // GetHeight then reports to a surrounding group.
        var height = 0f;
        foreach (var child in itemsContainer.Children)
            if (child.GameObject.ActiveSelf && child is RectTransform r) height += r.Size.Y;
        itemsContainer.SetSize(1, height);
        RectTransform?.SetSize(1, height);
    }

    /// <summary>
    /// Compares by Equals, so boxed values match by type and content, and null matches a choice
    /// whose value is null. A value that no choice holds clears every mark, and choices with equal
    /// values are marked together.
    /// </summary>
    public void UpdateCheckedState(object? selected)
    {
        for (var i = 0; i < _itemViews.Count; i++) _itemViews[i].SetChecked(Equals(_itemValues[i], selected));
    }

    public override void ApplyStyle() => LogConsole.Info("Apply " + GetType().Name);

    protected override void OnDestroy() => _subscription?.Dispose();
}

/// <summary>Holds a widget made by the caller.</summary>
public sealed class WidgetContainerView : SettingItemViewBase
{
    [Stored] public RectTransform? widgetContainer;

    public void SetWidget(GameObject? widget)
    {
        if (widget == null) return;
        widget.Transform.SetParent(Transform, false);
        // Position and scale are reset after parenting, so the widget starts at the row's local
        // origin at normal size whatever it had before.
        widget.Transform.LocalPosition = Vector2.Zero;
        widget.Transform.LocalScale = Vector2.One;
    }

    public void SetHasDivider(bool hasDivider) { }

    public override void ApplyStyle()
    {
        if (Tile is { } tile && background != null) background.Color = tile.backgroundColor;
    }
}

/// <summary>Takes a stream and its builder; it renders nothing from them.</summary>
public sealed class StreamContainerView : SettingItemViewBase
{
    [Stored] public RectTransform? contentContainer;

    public object? Stream { get; private set; }
    public object? Builder { get; private set; }
    public bool HasDivider { get; private set; }

    public void Initialize(object? stream, object? builder, bool hasDivider)
    {
        Stream = stream;
        Builder = builder;
        HasDivider = hasDivider;
    }

    public override void ApplyStyle()
    {
        if (Tile is { } tile && background != null) background.Color = tile.backgroundColor;
    }
}

/// <summary>Holds the caller's rectangle at its own height, which drops to 0 while the item is hidden.</summary>
public sealed class CustomContainerItemView : SettingItemViewBase
{
    [Stored] public RectTransform? _contentContainer;

    private CustomContainerSetting? _itemSetting;
    /// <summary>
    /// The item's CustomHeight, kept so that OnVisibilityChanged can restore it after hiding has
    /// set the rectangle to 0.
    /// </summary>
    private float _itemHeight;
    private readonly CompositeDisposable _disposables = new();

    public static GameObject? BuildCustomSetting(CustomContainerSetting item, DesignSpec? parentDesignSpec, LifecycleController? controller)
    {
        var view = Take<CustomContainerItemView>(DefaultAssetPath.CustomSettingItem, null);
        if (view == null)
        {
            LogConsole.Error("Can not find " + DefaultAssetPath.CustomSettingItem);
            return null;
        }
        view.GameObject.SetActive(false);
        view.Initialize(item, parentDesignSpec, controller);
        view.GameObject.SetActive(true);
        return view.GameObject;
    }

    /// <summary>
    /// Throws when the view has no RectTransform, since nothing below can be sized without one. The
    /// item is stored before ApplyStyle, which does nothing while _itemSetting is null.
    /// </summary>
    public void Initialize(CustomContainerSetting item, DesignSpec? parentDesignSpec, LifecycleController? controller)
    {
        var rt = RectTransform ?? throw new InvalidOperationException("RectTransform can not be null");
        _itemSetting = item;
        _itemHeight = item.CustomHeight;
        if (_itemHeight > 0) SetHeight(rt, _itemHeight);
        if (_contentContainer != null)
        {
            item.ChildNode.SetParent(_contentContainer, false);
            item.ChildNode.LocalScale = Vector2.One;
            // Moves the child down by half its height: one 200 tall gets y = -100. With a centred
            // pivot and top anchors, its upper edge then meets the container's top.
            item.ChildNode.AnchoredPosition = new Vector2(0, -item.ChildNode.Size.Y / 2);
        }
        if (item.Visible != null) _disposables.Add(item.Visible.Observe().Subscribe(OnVisibilityChanged));
        // Called once the child is in place and before styling, so the theme and the design are
        // applied after whatever the callback does to the rectangle.
        item.OnViewReady?.Invoke(rt);
        ApplyStyle();
        ApplyDesign(this, parentDesignSpec);
    }

    /// <summary>
    /// The background is a separate rectangle and has to be resized along with the row to keep
    /// covering it.
    /// </summary>
    private void SetHeight(RectTransform rt, float height)
    {
        rt.SetSize(1, height);
        (background?.Transform as RectTransform)?.SetSize(1, height);
    }

    /// <summary>
    /// Sets the height as well as the active state, so GetHeight reports 0 for a hidden row. The
    /// subscription does not depend on the object being active, so a hidden row can still receive
    /// the value that shows it again.
    /// </summary>
    private void OnVisibilityChanged(bool visible)
    {
        var rt = RectTransform;
        if (rt == null) return;
        SetHeight(rt, visible ? _itemHeight : 0f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        GameObject.SetActive(visible);
    }

    public override void ApplyStyle()
    {
        var tile = Tile;
        if (tile == null || background == null || _itemSetting == null) return;
        if (!_itemSetting.ShowBackground)
        {
            background.Enabled = false;
            return;
        }
        background.Color = tile.backgroundColor;
        // Enabled again explicitly, because an earlier pass with ShowBackground off may have
        // disabled it.
        background.Enabled = true;
    }

    protected override void OnDestroy() => _disposables.Dispose();
}

/// <summary>
/// Colours its image while pressed and turns a press into a click when it lasted long enough and the pointer
/// stayed close; unscaled time, so it works while the game is paused.
/// </summary>
public sealed class ItemTouchFeedback : Behaviour, IPointerDownListener, IPointerUpListener, IPointerExitListener
{
    [Stored] public Color normalColor = new(1, 1, 1, 0);
    [Stored] public Color pressedColor = new(0.8f, 0.8f, 1f, 1f);
    /// <summary>
    /// Shortest press, in seconds, that counts as a click; quicker ones are dropped.
    /// </summary>
    [Stored] public float minClickTime = 0.1f;
    /// <summary>
    /// Greatest distance between the press and release positions, measured in the pointer's own
    /// units.
    /// </summary>
    [Stored] public float maxClickDistance = 20f;

    private Image? backgroundImage;
    public Action? OnClick;
    private float pointerDownTime;
    private Vector2 pointerDownPosition;
    private bool isPointerDown;

    protected override void Awake()
    {
        // The image is looked up on the same object. Without one there is no colour change, but
        // clicks still work.
        backgroundImage = GetComponent<Image>();
        if (backgroundImage != null) backgroundImage.Color = normalColor;
    }

    public void OnPointerDown(PointerInfo pointer) => PointerDown(pointer.Position);
    public void OnPointerUp(PointerInfo pointer) => PointerUp(pointer.Position);
    public void OnPointerExit(PointerInfo pointer) => PointerExit();

    internal void PointerDown(Vector2 position)
    {
        if (backgroundImage != null) backgroundImage.Color = pressedColor;
        pointerDownTime = Time.unscaledTime;
        pointerDownPosition = position;
        isPointerDown = true;
        SdkLog.D("Pointer Down", "ItemTouchFeedback");
    }

    /// <summary>
    /// Fires OnClick only if the press began here and was not cancelled. Both limits are inclusive:
    /// with the defaults, 0.25 s and 12 px is a click, while 0.05 s, or a release 25 px away, is
    /// not. The normal colour returns in every case.
    /// </summary>
    internal void PointerUp(Vector2 position)
    {
        if (backgroundImage != null) backgroundImage.Color = normalColor;
        if (isPointerDown)
        {
            var duration = Time.unscaledTime - pointerDownTime;
            var distance = Vector2.Distance(position, pointerDownPosition);
            var valid = duration >= minClickTime && distance <= maxClickDistance;
            SdkLog.D(string.Format(System.Globalization.CultureInfo.InvariantCulture, (valid ? "Valid" : "Invalid") + " Click: Duration={0:F2}s, Distance={1:F2}px", duration, distance), "ItemTouchFeedback");
            if (valid) OnClick?.Invoke();
        }
        isPointerDown = false;
    }

    /// <summary>
    /// Leaving the object cancels the press for good: coming back and releasing finds isPointerDown
    /// false and gives no click.
    /// </summary>
    internal void PointerExit()
    {
        if (backgroundImage != null) backgroundImage.Color = normalColor;
        isPointerDown = false;
    }
}

/// <summary>The measured metrics of a list row for one canvas size.</summary>
public abstract class OrvoListTileDesignSpec
{
    /// <summary>
    /// Shared by all callers and never emptied here. The key is the exact size, so 1080 x 2400 and
    /// 2400 x 1080 get separate entries. The setters are protected, which keeps callers from
    /// altering a shared instance.
    /// </summary>
    private static readonly Dictionary<Vector2, OrvoListTileDesignSpec> _cache = new();

    public float LeadingStart { get; protected set; }
    public float LeadingEnd { get; protected set; }
    public float TrailingStart { get; protected set; }
    public float TrailingEnd { get; protected set; }
    public Vector2 ToggleSize { get; protected set; }
    public float LeadingIconSize { get; protected set; }
    public float EntranceIconSize { get; protected set; }
    public float DividerHeight { get; protected set; }
    public float DividerStart { get; protected set; }
    public float DividerWidth { get; protected set; }

    public static OrvoListTileDesignSpec From(Vector2 canvasSize)
    {
        // Held across both the lookup and the measuring, so two threads asking for the same new
        // size get one instance. The tablet check is made only when an entry is created.
        lock (_cache)
        {
            if (_cache.TryGetValue(canvasSize, out var spec)) return spec;
            var m = DesignSpec.MeasureScreen(canvasSize);
            spec = DeviceUtils.IsTablet() ? new OrvoListTilePadDesignSpec(m) : new OrvoListTilePhoneDesignSpec(m);
            _cache[canvasSize] = spec;
            return spec;
        }
    }

    /// <summary>
    /// Called from the subclass constructors, which differ only in the two arguments. The
    /// consistent flag affects the heights and the toggle size; horizontal distances and the
    /// divider width are measured without it.
    /// </summary>
    protected void Measure(MeasuredMetrics m, bool consistent, float dividerWidth)
    {
        LeadingStart = m.MeasureHorizontal(40);
        LeadingEnd = m.MeasureHorizontal(32);
        TrailingStart = m.MeasureHorizontal(32);
        TrailingEnd = m.MeasureHorizontal(40);
        LeadingIconSize = m.MeasureHeight(80, consistent);
        EntranceIconSize = m.MeasureHeight(72, consistent);
        DividerHeight = m.MeasureHeight(5, consistent);
        DividerStart = m.MeasureHorizontal(40);
        DividerWidth = m.MeasureWidth(dividerWidth);
        ToggleSize = m.MeasureAspectHeightSize(168, 116, consistent);
    }
}

public sealed class OrvoListTilePhoneDesignSpec : OrvoListTileDesignSpec
{
    public OrvoListTilePhoneDesignSpec(MeasuredMetrics m) => Measure(m, true, 1040);
}

public sealed class OrvoListTilePadDesignSpec : OrvoListTileDesignSpec
{
    public OrvoListTilePadDesignSpec(MeasuredMetrics m) => Measure(m, false, 1496);
}
