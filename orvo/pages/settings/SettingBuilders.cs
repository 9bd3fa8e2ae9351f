/*
 * Builds a settings panel from plain props objects. SettingBuilder copies the panel template, runs
 * one ItemGroupBuilder per group to add its rows and lines, then adds a gap and the version
 * footer. Templates all come through ItemGroupBuilder.Copy, which logs and returns null on
 * failure, so a missing piece is left out and the build goes on. Rows are initialised before they
 * are refreshed, and groups are refreshed after their rows, because heights are measured from the
 * inside out. Those heights add up in viewHeight, from which the gap is sized last.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Base;

namespace Orvo.SDK.UIUX.Widget;

public enum EntranceType { None = 0, RemoveAdsBanner = 1, Normal = 2, Switch = 3 }

/// <summary>
/// Each subclass sets Type in its constructor. ItemGroupBuilder.AddEntrance checks both the class
/// and Type, so a changed Type means no row is built.
/// </summary>
public class EntrancePropsBase
{
    public string StyleCode = "";
    public EntranceType Type;
}

/// <summary>
/// Carries no state; it gives a plain tappable row a type argument for its SettingData.
/// </summary>
public sealed class NormalSettingData;

public sealed class RemoveAdsBannerData;

public sealed class SwitchSettingData
{
    /// <summary>
    /// Flipped in place by SwitchEntrance and then written back through the SettingData that
    /// supplied the record.
    /// </summary>
    public bool IsEnable;
}

public sealed class NormalEntranceProps : EntrancePropsBase
{
    public SettingData<NormalSettingData>? Data;
    public Color? BackgroundColor;
    public string Leading = "";
    /// <summary>
    /// Used as a text key first and shown literally if no text is found for it; an empty title
    /// hides the row's info part.
    /// </summary>
    public string Title = "";
    public Color? TitleColor;
    public string Summary = "";
    public string Negative = "";
    public Action? OnClick;

    public NormalEntranceProps() => Type = EntranceType.Normal;
}

public sealed class SwitchEntranceProps : EntrancePropsBase
{
    /// <summary>
    /// Without data, or when Get returns null, the switch shows off and a tap only runs OnClick.
    /// </summary>
    public SettingData<SwitchSettingData>? Data;
    public Color? BackgroundColor;
    public string Leading = "";
    public string Title = "";
    public Color? TitleColor;
    public string Summary = "";
    public string SwitchOn = "";
    public string SwitchOff = "";
    public Action? OnClick;

    public SwitchEntranceProps() => Type = EntranceType.Switch;
}

public sealed class RemoveAdsBanner : EntrancePropsBase
{
    public string Title = "";
    public string Desc = "";
    public string Price = "";
    public string Banner = "";
    public SettingData<RemoveAdsBannerData>? Data;
    public Action? OnClick;

    public RemoveAdsBanner() => Type = EntranceType.RemoveAdsBanner;
}

public interface IEntranceBase
{
    void Refresh();
}

/// <summary>The parts and the shared steps of the two entrance rows.</summary>
public abstract class EntranceRowBase : OrvoUIBase, IEntranceBase
{
    public const int DEFAULT_WIDTH = 1080;
    public const int DEFAULT_HEIGHT = 200;
    public const int ICON_SIZE = 80;
    public const int PRIMARY_TEXT_SIZE = 52;

    [Stored] public RectTransform? layout;
    [Stored] public HorizontalLayoutGroup? primaryLayout;
    [Stored] public HorizontalLayoutGroup? summaryLayout;
    [Stored] public Image? background;
    [Stored] public GameObject? iconRoot;
    [Stored] public Image? icon;
    [Stored] public RectTransform? infoRoot;
    [Stored] public Text? primaryText;
    [Stored] public GameObject? touchRoot;
    [Stored] public Button? button;
    [Stored] public AutoSizeText? summaryText;

    protected bool _isRtl;
    protected bool _useLeadingColor;

    protected abstract int InfoWidth { get; }

    public RectTransform? RectTransform => OwnRect;

    /// <summary>
    /// Shared first half of both Init methods. It may run again on the same row, since it sets
    /// sizes, visibility and listeners afresh each time. The theme is applied last, so the order of
    /// the colour steps matters.
    /// </summary>
    protected void InitCommon(Color? backgroundColor, string style, string leading, string title, Color? titleColor, string summary)
    {
        // Baseline look for the title; the props' colour and then the theme may replace the white
        // further down.
        if (primaryText != null)
        {
            primaryText.FontSize = PRIMARY_TEXT_SIZE;
            primaryText.Alignment = TextAnchor.MiddleLeft;
            primaryText.Color = Color.White;
        }
        var size = new Vector2(DEFAULT_WIDTH, DEFAULT_HEIGHT);
        OwnRect?.SetSize(size);
        layout?.SetSize(size);
        (primaryLayout?.Transform as RectTransform)?.SetSize(size);
        // The first argument picks the axis: 0 is width, 1 is height.
        infoRoot?.SetSize(0, InfoWidth);
        if (backgroundColor is { } bg && background != null) background.Color = bg;
        styleCode = style;
        // Not awaited, so the row is usable at once and its icon appears when the sprite arrives.
        _ = LoadLeading(leading);
        if (string.IsNullOrEmpty(title)) infoRoot?.GameObject.SetActive(false);
        else
        {
            infoRoot?.GameObject.SetActive(true);
            // A key without a text comes back as null, and the key itself is then shown.
            if (primaryText != null) primaryText.Content = OrvoApp.GetText(title) ?? title;
        }
        if (titleColor is { } tc && primaryText != null) primaryText.Color = tc;
        var hasSummary = !string.IsNullOrEmpty(summary);
        summaryLayout?.GameObject.SetActive(hasSummary);
        summaryText?.GameObject.SetActive(hasSummary);
        if (hasSummary) summaryText?.Init(new AutoSizeTextProps { textContentKey = summary });
        // Clearing first keeps a second Init from making one tap fire OnClicked twice.
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(OnClicked);
        ApplyTheme();
    }

    /// <summary>
    /// Catches its own failures because the caller discards the task. An empty key loads nothing
    /// and, like a failed load, ends with the icon's root hidden.
    /// </summary>
    private async Task LoadLeading(string key)
    {
        Sprite? sprite = null;
        try
        {
            if (!string.IsNullOrEmpty(key)) sprite = await AssetUtils.Instance.LoadSprite(key);
        }
        catch (Exception e)
        {
            LogConsole.Warning("[" + GetType().Name + "] the leading icon " + key + " did not load: " + e.Message);
        }
        // The row may have been destroyed while the sprite was loading.
        if (!this.IsAlive()) return;
        iconRoot?.SetActive(sprite != null);
        if (sprite != null && icon != null) icon.Sprite = sprite;
    }

    protected abstract void OnClicked();

    public void SetStyleCode(string code) => styleCode = code;

    /// <summary>
    /// Without a current theme or tile theme it leaves everything as it is, so the colours from the
    /// props stay. With one, the theme's colours replace them, because InitCommon calls this after
    /// setting them.
    /// </summary>
    public void ApplyTheme()
    {
        var tile = OrvoTheme.CurrentTheme?.GetTileTheme();
        if (tile == null) return;
        if (background != null) background.Color = tile.backgroundColor;
        ApplyEntranceValueColor(tile.entranceValueColor);
        if (icon != null) icon.Color = tile.leadingIconColor;
        if (primaryText != null) primaryText.Color = tile.primaryContentColor;
        summaryText?.SetTextColor(tile.secondaryContentColor);
        _useLeadingColor = tile.useLeadingColor;
    }

    /// <summary>
    /// Each row type says which images stand for its value: the touch icon of a plain row, or both
    /// looks of a switch.
    /// </summary>
    protected abstract void ApplyEntranceValueColor(Color color);

    public void ApplyUseLeadingColor(bool value) => _useLeadingColor = value;

    public void ApplyDividerColor(Color color) { }

    /// <summary>
    /// Only stores the direction here; the layouts follow at the next Refresh. SwitchEntrance
    /// overrides this to apply it at once.
    /// </summary>
    public virtual void SetRtl(bool rtl) => _isRtl = rtl;

    protected void ApplyDirection()
    {
        if (primaryLayout != null) primaryLayout.ReverseArrangement = _isRtl;
        if (summaryLayout != null) summaryLayout.ReverseArrangement = _isRtl;
        if (primaryText != null) primaryText.Alignment = _isRtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// Works from the inside out: summary text, direction, then the layout, whose resulting size is
    /// copied to the row's own rectangle. Rebuilding the outer parts earlier would measure stale
    /// content.
    /// </summary>
    public void Refresh()
    {
        summaryText?.Refresh();
        ApplyDirection();
        if (summaryText?.Transform is RectTransform s) LayoutRebuilder.ForceRebuildLayoutImmediate(s);
        if (layout != null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
            OwnRect?.SetSize(layout.Size);
        }
        if (OwnRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(OwnRect);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveAllListeners();
}

/// <summary>A tappable row of the props-driven settings panel.</summary>
public sealed class NormalEntrance : EntranceRowBase
{
    public const int INFO_WIDTH = 800;
    public const int TOUCH_ICON_SIZE = 72;

    [Stored] public Image? touchIcon;

    private SettingData<NormalSettingData>? _settingData;
    private NormalEntranceProps? _props;

    protected override int InfoWidth => INFO_WIDTH;

    public void Init(NormalEntranceProps props)
    {
        _props = props;
        InitCommon(props.BackgroundColor, props.StyleCode, props.Leading, props.Title, props.TitleColor, props.Summary);
        _settingData = props.Data;
    }

    public void SetSettingData(SettingData<NormalSettingData>? data) => _settingData = data;

    public void SetTouchRoot(bool shown) => touchRoot?.SetActive(shown);

    /// <summary>
    /// The callback is read from the props at the time of the tap, so replacing OnClick on the same
    /// props object after Init takes effect.
    /// </summary>
    protected override void OnClicked() => _props?.OnClick?.Invoke();

    protected override void ApplyEntranceValueColor(Color color)
    {
        if (touchIcon != null) touchIcon.Color = color;
    }
}

/// <summary>A row whose tap flips a stored flag, then runs its callback; it shows the stored flag when built.</summary>
public sealed class SwitchEntrance : EntranceRowBase
{
    public const int INFO_WIDTH = 688;
    public const int TOUCH_AREA_WIDTH = 168;
    public const int TOUCH_AREA_HEIGHT = 116;

    [Stored] public GameObject? touchOnState;
    [Stored] public GameObject? touchOffState;

    /// <summary>
    /// What the row shows at present; the stored flag lives in the record behind _settingData.
    /// </summary>
    private bool _isSwitchOn;
    private SettingData<SwitchSettingData>? _settingData;
    private SwitchEntranceProps? _props;

    protected override int InfoWidth => INFO_WIDTH;

    public bool GetSwitchState() => _isSwitchOn;

    public void Init(SwitchEntranceProps props)
    {
        _props = props;
        // Puts both looks into a defined state first; the stored flag is shown at the end through
        // SetSettingData.
        ShowSwitch(false);
        InitCommon(props.BackgroundColor, props.StyleCode, props.Leading, props.Title, props.TitleColor, props.Summary);
        SetSettingData(props.Data);
    }

    /// <summary>Takes the data and shows what its record holds.</summary>
    public void SetSettingData(SettingData<SwitchSettingData>? data)
    {
        _settingData = data;
        // Null data, a null record and a false flag all show the switch as off.
        ShowSwitch(data?.Get() is { IsEnable: true });
    }

    private void ShowSwitch(bool on)
    {
        _isSwitchOn = on;
        touchOnState?.SetActive(on);
        touchOffState?.SetActive(!on);
    }

    /// <summary>
    /// The record is flipped, saved and shown before the callback runs, so a callback that asks
    /// GetSwitchState gets the new value: an off switch reports true during its first tap.
    /// </summary>
    protected override void OnClicked()
    {
        var record = _settingData?.Get();
        if (record != null)
        {
            record.IsEnable = !record.IsEnable;
            // Written back through the data, so a stored setting keeps the new value too.
            _settingData!.Set(record);
            ShowSwitch(record.IsEnable);
        }
        _props?.OnClick?.Invoke();
    }

    public override void SetRtl(bool rtl)
    {
        base.SetRtl(rtl);
        ApplyDirection();
        // A horizontal scale of -1 mirrors the switch, so its knob side matches the reading
        // direction.
        if (touchRoot != null) touchRoot.Transform.LocalScale = new Vector2(rtl ? -1 : 1, 1);
    }

    protected override void ApplyEntranceValueColor(Color color)
    {
        // Both looks are tinted, including the hidden one, so flipping the switch later needs no
        // recolouring.
        foreach (var state in new[] { touchOnState, touchOffState })
        {
            var image = state?.GetComponent<Image>();
            if (image != null) image.Color = color;
        }
    }
}

/// <summary>A titled column of entrance rows.</summary>
public sealed class ItemGroup : OrvoUIBase
{
    [Stored] public RectTransform? layout;
    [Stored] public RectTransform? titleRectTransform;
    [Stored] public Text? titleText;
    [Stored] public RectTransform? itemLayout;
    private bool _initialized;

    public RectTransform? ItemLayout => itemLayout;

    /// <summary>Finds missing parts by their child paths, once.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        layout ??= Transform.Find("layout") as RectTransform;
        if (layout != null)
        {
            titleRectTransform ??= layout.Find("title") as RectTransform;
            titleText ??= layout.Find("title/text")?.GetComponent<Text>();
            itemLayout ??= layout.Find("item_layout") as RectTransform;
        }
    }

    /// <summary>
    /// An empty key hides the whole title bar, not just its text, so that it can drop out of the
    /// layout.
    /// </summary>
    public void SetTitle(string? key)
    {
        if (titleText == null || titleRectTransform == null) return;
        if (string.IsNullOrEmpty(key))
        {
            titleRectTransform.GameObject.SetActive(false);
            return;
        }
        titleRectTransform.GameObject.SetActive(true);
        titleText.Content = OrvoApp.GetText(key!) ?? key!;
    }

    public void SetTitleColor(Color? color)
    {
        if (color is { } c && titleText != null) titleText.Color = c;
    }

    /// <summary>
    /// Rows are rebuilt before the layout around them, then the resulting height is copied to the
    /// group's own rectangle. SettingBuilder reads that height, so this has to run before it does.
    /// </summary>
    public void RefreshLayout()
    {
        if (itemLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(itemLayout);
        if (layout == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(layout);
        OwnRect?.SetSize(1, layout.Size.Y);
    }
}

public sealed class ItemGroupProps
{
    public string Title = "";
    public Color? TitleColor;
    /// <summary>
    /// Order matters: the rows appear from top to bottom as listed.
    /// </summary>
    public List<EntrancePropsBase> ItemList = new();
}

/// <summary>Loads a group and builds its rows, with a filler line between rows, in order.</summary>
public sealed class ItemGroupBuilder
{
    public const string GroupKey = "setting_item_group.prefab";
    public const string NormalKey = "normal_entrance.prefab";
    public const string SwitchKey = "switch_entrance.prefab";
    public const string FillerKey = "setting_filler.prefab";

    /// <summary>
    /// Holds rows that were really built, without the filler lines. An index here can therefore be
    /// lower than the one in ItemList when a row was skipped.
    /// </summary>
    private readonly List<IEntranceBase> _entranceList = new();
    private ItemGroup? _itemGroup;

    public IReadOnlyList<IEntranceBase> Entrances => _entranceList;

    public ItemGroup? GetItemGroup() => _itemGroup;

    /// <summary>
    /// If the group's template is missing, the builder comes back with GetItemGroup null and no
    /// rows. Each row is awaited before the next starts, since parallel loads could finish, and be
    /// parented, in another order.
    /// </summary>
    public async Task<ItemGroupBuilder> Create(ItemGroupProps props, Transform? parent)
    {
        _itemGroup = await Copy<ItemGroup>(GroupKey, parent);
        if (_itemGroup == null) return this;
        _itemGroup.Initialize();
        _itemGroup.SetTitle(props.Title);
        _itemGroup.SetTitleColor(props.TitleColor);
        // Three rows give the sequence row, filler, row, filler, row: no line before the first or
        // after the last.
        for (var i = 0; i < props.ItemList.Count; i++)
        {
            // Each filler is in place before the row after it.
            if (i > 0) await AddFiller();
            await AddEntrance(props.ItemList[i]);
        }
        await RefreshAll();
        return this;
    }

    /// <summary>
    /// Both the class and its Type have to match. Anything else adds no row and returns a finished
    /// task.
    /// </summary>
    public Task AddEntrance(EntrancePropsBase props) => props switch
    {
        NormalEntranceProps { Type: EntranceType.Normal } normal => AddNormalEntrance(normal),
        SwitchEntranceProps { Type: EntranceType.Switch } toggle => AddSwitchEntrance(toggle),
        _ => Task.CompletedTask,
    };

    /// <summary>
    /// Create has to have made the group first, since the row is parented to its ItemLayout.
    /// </summary>
    public async Task AddNormalEntrance(NormalEntranceProps props)
    {
        var row = await Copy<NormalEntrance>(NormalKey, _itemGroup?.ItemLayout);
        if (row == null) return;
        row.GameObject.AddComponent<DesignAdapter>();
        // Content goes in before Refresh, which measures it. Only a row that got this far is
        // recorded.
        row.Init(props);
        row.Refresh();
        _entranceList.Add(row);
    }

    public async Task AddSwitchEntrance(SwitchEntranceProps props)
    {
        // Same steps as a plain row; Init also reads the stored flag, so the switch is right
        // before it is first measured.
        var row = await Copy<SwitchEntrance>(SwitchKey, _itemGroup?.ItemLayout);
        if (row == null) return;
        row.GameObject.AddComponent<DesignAdapter>();
        row.Init(props);
        row.Refresh();
        _entranceList.Add(row);
    }

    public async Task AddFiller()
    {
        var filler = await Copy<SettingFiller>(FillerKey, _itemGroup?.ItemLayout);
        // Waits for the line's sprite too, so the next row is added only once this filler is
        // finished.
        if (filler != null) await filler.SetFillerImage();
    }

    /// <summary>
    /// An index outside the list is ignored. Rows after the removed one move down by one, so
    /// indexes kept by a caller become stale.
    /// </summary>
    public void RemoveEntrance(int index)
    {
        if (index < 0 || index >= _entranceList.Count) return;
        if (_entranceList[index] is Component c) EngineObject.Destroy(c.GameObject);
        _entranceList.RemoveAt(index);
    }

    public void ClearEntrances()
    {
        foreach (var e in _entranceList)
            if (e is Component c) EngineObject.Destroy(c.GameObject);
        // Cleared after the loop, as changing a list while it is being enumerated throws.
        _entranceList.Clear();
    }

    /// <summary>
    /// Rows first, because the group's height depends on theirs. The work is done by the time the
    /// call returns; the task is there only for callers that await.
    /// </summary>
    public Task RefreshAll()
    {
        foreach (var e in _entranceList) e.Refresh();
        _itemGroup?.RefreshLayout();
        return Task.CompletedTask;
    }

    /// <summary>A copy of the keyed template under the parent, with its component of type T, or null (logged).</summary>
    internal static async Task<T?> Copy<T>(string key, Transform? parent) where T : Component
    {
        EngineObject? template;
        try
        {
            template = await AssetUtils.Instance.LoadObject(key);
        }
        catch (Exception e)
        {
            LogConsole.Warning("[Setting] " + key + " did not load: " + e.Message);
            return null;
        }
        // Covers both a null result and an asset of another kind.
        if (template is not GameObject go)
        {
            LogConsole.Warning("[Setting] no template " + key);
            return null;
        }
        var copy = EngineObject.Instantiate(go, parent);
        // Makes the copy active whatever state the template was saved in.
        copy.SetActive(true);
        var component = copy.GetComponent<T>();
        if (component == null)
        {
            LogConsole.Warning("[Setting] the template " + key + " has no " + typeof(T).Name);
            // Destroyed so that a copy without the wanted component does not stay behind in the
            // panel.
            EngineObject.Destroy(copy);
        }
        return component;
    }
}

public sealed class SettingProps
{
    public string StyleCode = "";
    /// <summary>
    /// Null leaves the template's bar as it is; a null Version likewise leaves out the footer and
    /// the sizing of the gap.
    /// </summary>
    public AppBarProps? AppBar;
    public List<ItemGroupProps>? ItemGroupList;
    public SettingVersionProps? Version;
}

/// <summary>The panel the setting builders fill: its bar, the node of its groups and the gaps.</summary>
public sealed class SettingView : OrvoUIBase
{
    [Stored] public RectTransform? root;
    [Stored] public Image? background;
    [Stored] public AppBar? settingsTitle;
    /// <summary>
    /// Parent of the groups, the version gap and the footer, which are added to it in that order.
    /// </summary>
    [Stored] public RectTransform? nodeRect;
    [Stored] public RectTransform? topGapRect;
    /// <summary>
    /// Replaced during the build by the copied gap; if that copy fails, a gap assigned in the
    /// template is used.
    /// </summary>
    [Stored] public RectTransform? versionGapRect;

    public RectTransform? Container => nodeRect;

    public void AddTitle(AppBar? appBar)
    {
        if (appBar != null && root != null) appBar.Transform.SetParent(root, false);
    }

    public void SetVersionGapHeight(float height) => versionGapRect?.SetSize(1, height);

    public Task ShowAsync() => Task.CompletedTask;

    /// <summary>
    /// Destroys the whole panel object with its groups and footer, not just this component.
    /// </summary>
    public void Dispose() => Destroy(GameObject);

    public void Instantiate(SettingProps props) { }

    public void UpdateLayout() { }
}

/// <summary>
/// Builds the props-driven settings panel: the panel, its bar, every group in order and the version footer
/// above a gap that fills the rest of the view (at least 72). Without a group list it builds no groups.
/// Main thread only.
/// </summary>
public class SettingBuilder
{
    public const float VERSION_GAP_HEIGHT_MIN = 72;
    public const string PanelKey = "orvo_setting.prefab";
    public const string GapKey = "orvo_gap.prefab";

    private SettingView? _settingView;
    /// <summary>
    /// Height taken by the top gap, the groups and the footer, without the version gap that is
    /// computed from it. Starts again at 0 with each Create.
    /// </summary>
    protected float viewHeight;
    private SettingProps? _props;
    private Transform? _parent;

    public float ViewHeight => viewHeight;

    public SettingBuilder SetParent(Transform? parent)
    {
        _parent = parent;
        return this;
    }

    public SettingBuilder SetProps(SettingProps props)
    {
        _props = props;
        return this;
    }

    /// <summary>
    /// Without props nothing is built and GetView keeps its earlier value, null at first. With
    /// props set, awaiting this waits for groups and footer but not for the bar.
    /// </summary>
    public async Task<SettingBuilder> Build()
    {
        if (_props != null) await Create(_props, _parent);
        return this;
    }

    public SettingView? GetView() => _settingView;

    /// <summary>
    /// Returns null, and leaves GetView null, when the panel template does not load. Missing parts
    /// further in count as height 0.
    /// </summary>
    public async Task<SettingView?> Create(SettingProps props, Transform? parent)
    {
        viewHeight = 0;
        _settingView = await ItemGroupBuilder.Copy<SettingView>(PanelKey, parent);
        var view = _settingView;
        if (view == null) return null;
        viewHeight += view.topGapRect?.Size.Y ?? 0f;
        // Not awaited, so a slow bar does not hold up the groups.
        if (props.AppBar != null && view.settingsTitle != null) _ = InitBar(view.settingsTitle, props.AppBar);
        foreach (var group in props.ItemGroupList ?? [])
        {
            // A new builder for each group keeps their row lists apart. Its Create ends with a
            // refresh, so the height read on the next line is final.
            var built = await new ItemGroupBuilder().Create(group, view.nodeRect);
            viewHeight += (built.GetItemGroup()?.Transform as RectTransform)?.Size.Y ?? 0f;
        }
        if (props.Version != null)
        {
            // The gap and the footer are both in place before the gap takes the height that is left.
            var gap = await ItemGroupBuilder.Copy<RectTransform>(GapKey, view.nodeRect);
            if (gap != null) view.versionGapRect = gap;
            // No request is passed, so the footer's buttons call its own OnClick fields, which can
            // be assigned once the panel is built.
            var footer = await new SettingVersionBuilder().Create(props.Version, null, view.nodeRect);
            viewHeight += (footer.GetVersionView()?.Transform as RectTransform)?.Size.Y ?? 0f;
            // A screen canvas takes the screen's size in the UI pass; a panel on a new canvas is measured on it.
            UISystem.Prepare();
            var viewSize = (view.Transform as RectTransform)?.Size.Y ?? 0f;
            // With a view of 1920 and 1250 used, the gap becomes 670. With a view of 1300 only 50
            // would be left, so it gets 72 and the content is taller than the view.
            view.SetVersionGapHeight(MathF.Max(viewSize - viewHeight, VERSION_GAP_HEIGHT_MIN));
        }
        return view;
    }

    /// <summary>
    /// Catches everything because its task is discarded; otherwise a failing bar would leave no
    /// trace in the log.
    /// </summary>
    private static async Task InitBar(AppBar bar, AppBarProps props)
    {
        try
        {
            await bar.Init(props, new AppBarRequest());
        }
        catch (Exception e)
        {
            LogConsole.Warning("[SettingBuilder] the bar did not initialise: " + e.Message);
        }
    }
}

/// <summary>The same panel builder; it has always skipped an absent group list.</summary>
public sealed class StandardSettingBuilder : SettingBuilder;

/// <summary>A style holder of the panel's background; setting a style code is not supported.</summary>
public sealed class SettingContainer : OrvoUIBase, IUIStyleHolder
{
    [Stored] public Image? backgroundImage;

    public void ApplyStyle<T>(T style) { }

    public void SetStyleCode(string code) => throw new NotImplementedException("[SettingContainer] style codes are not supported");
}

/// <summary>The line between two rows of a group.</summary>
public sealed class SettingFiller : Behaviour
{
    public const string LineKey = "pic_list_line.png";

    [Stored] public RectTransform? rectTransform;
    [Stored] public Image? backgroundImage;
    [Stored] public RectTransform? fillerRectTransform;
    [Stored] public Image? fillerImage;

    public Task Init() => SetFillerImage();

    /// <summary>
    /// If the line sprite does not load, the image keeps its present sprite but still gets the
    /// sliced type and white tint.
    /// </summary>
    public async Task SetFillerImage()
    {
        if (fillerImage == null) return;
        Sprite? sprite = null;
        try
        {
            sprite = await AssetUtils.Instance.LoadSprite(LineKey);
        }
        catch (Exception e)
        {
            LogConsole.Warning("[SettingFiller] " + LineKey + " did not load: " + e.Message);
        }
        // The filler may have been destroyed with its panel while the sprite was loading.
        if (!fillerImage.IsAlive()) return;
        if (sprite != null) fillerImage.Sprite = sprite;
        // Slicing keeps the sprite's borders undistorted when the line is stretched to the row's
        // width.
        fillerImage.Type = ImageType.Sliced;
        fillerImage.Color = Color.White;
    }

    /// <summary>
    /// Uses the assigned rectangle if there is one, otherwise the filler's own transform.
    /// </summary>
    public void SetFillerRectHeight(int height) => (rectTransform ?? Transform as RectTransform)?.SetSize(1, height);

    public void SetFillerRectWidth(int width) => (rectTransform ?? Transform as RectTransform)?.SetSize(0, width);
}

public sealed class SettingVersionProps
{
    public string Version = "";
    /// <summary>
    /// Null keeps the text colour of the template.
    /// </summary>
    public Color? VersionColor;
    public string Policy = "";
    public string PolicyUrl = "";
    public string TermsOfService = "";
    public string TermsOfServiceUrl = "";
}

/// <summary>
/// Handlers given here take the place of the footer's own OnClick fields, button by button; a null
/// one falls back to the matching field.
/// </summary>
public sealed class SettingVersionRequest
{
    public Action? OnClickPolicy;
    public Action? OnClickTerms;
    public Action? OnClickCheating;
}

/// <summary>The panel's footer: the version (a developer entry, at once) with the privacy and terms links.</summary>
public sealed class SettingVersion : OrvoUIBase
{
    [Stored] public Button? _btnCheating;
    [Stored] public Button? _btnPrivacy;
    [Stored] public Button? _btnTerms;
    [Stored] public Text? _txtVersion;
    [Stored] public Text? _txtPrivacy;
    [Stored] public Text? _txtTerms;
    [Stored] public Text? _txtCenterLine;
    [Stored] public Image? _backgroundImg;

    public Action? OnClickPrivacy;
    public Action? OnClickTerms;
    public Action? OnClickVersion;

    public string Version => _txtVersion?.Content ?? "";

    public bool Active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    /// <summary>
    /// Request handlers are fixed at this point, while the fallbacks read the footer's fields at
    /// each tap. A handler assigned to OnClickPrivacy after Init is therefore still called, unless
    /// the request supplied its own.
    /// </summary>
    public void Init(SettingVersionProps props, SettingVersionRequest? request)
    {
        Wire(_btnCheating, request?.OnClickCheating ?? (() => OnClickVersion?.Invoke()));
        Wire(_btnPrivacy, request?.OnClickPolicy ?? (() => OnClickPrivacy?.Invoke()));
        Wire(_btnTerms, request?.OnClickTerms ?? (() => OnClickTerms?.Invoke()));
        SetPrivacyContent(props.Policy);
        SetTermsContent(props.TermsOfService);
        if (_txtVersion != null) _txtVersion.Content = props.Version;
        SetVersionContentColor(props.VersionColor);
    }

    /// <summary>
    /// Old listeners are removed first, so calling Init again replaces a handler and does not stack
    /// a second one.
    /// </summary>
    private static void Wire(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void SetPrivacyContent(string? text)
    {
        if (_txtPrivacy != null) _txtPrivacy.Content = text ?? "";
    }

    public void SetTermsContent(string? text)
    {
        if (_txtTerms != null) _txtTerms.Content = text ?? "";
    }

    public void SetBackground(Sprite? sprite)
    {
        if (_backgroundImg != null) _backgroundImg.Sprite = sprite;
    }

    public void SetVersionContentColor(Color? color) => Colour(_txtVersion, color);
    public void SetPrivacyContentColor(Color? color) => Colour(_txtPrivacy, color);
    public void SetTermsContentColor(Color? color) => Colour(_txtTerms, color);
    public void SetCenterLineColor(Color? color) => Colour(_txtCenterLine, color);

    /// <summary>
    /// Skips a missing text and a null colour alike, so callers can pass optional colours straight
    /// through.
    /// </summary>
    private static void Colour(Text? text, Color? color)
    {
        if (text != null && color is { } c) text.Color = c;
    }

    public GameObject? GetPrivacyContentObj() => _txtPrivacy?.GameObject;
    public GameObject? GetTermsContentObj() => _txtTerms?.GameObject;
    public GameObject? GetCenterLineObj() => _txtCenterLine?.GameObject;

    public void UpdateLayout()
    {
        if (_txtPrivacy != null) _txtPrivacy.Alignment = TextAnchor.MiddleRight;
        if (_txtTerms != null) _txtTerms.Alignment = TextAnchor.MiddleLeft;
    }

    public void UpdateByDevice() { }

    protected override void OnDestroy()
    {
        // Clears all listeners on the three buttons, including any added from outside this class.
        foreach (var b in new[] { _btnCheating, _btnPrivacy, _btnTerms }) b?.OnClick.RemoveAllListeners();
    }
}

public sealed class SettingVersionBuilder
{
    public const string FooterKey = "setting_version.prefab";

    private SettingVersion? _versionView;

    public SettingVersion? GetVersionView() => _versionView;

    /// <summary>
    /// Returns the builder even when the template fails to load; Init is then skipped and
    /// GetVersionView gives null, which SettingBuilder counts as height 0.
    /// </summary>
    public async Task<SettingVersionBuilder> Create(SettingVersionProps props, SettingVersionRequest? request, Transform? parent)
    {
        _versionView = await ItemGroupBuilder.Copy<SettingVersion>(FooterKey, parent);
        _versionView?.Init(props, request);
        return this;
    }
}

/// <summary>Four ready-made entrances; their clicks only write to the log.</summary>
public static class EntranceUtil
{
    /// <summary>
    /// Each call makes new props with their own data, so changing one result does not affect
    /// another. The title serves as text key and, when no text is found, as the label itself.
    /// </summary>
    public static NormalEntranceProps ContactUsEntranceProps() => new()
    {
        Data = new ConstantSettingData<NormalSettingData>(new NormalSettingData()),
        Leading = "icon_message.png", Title = "Contact Us", Negative = "negative",
        OnClick = () => LogConsole.Info("Contact Us clicked"),
    };

    public static NormalEntranceProps ShareEntranceProps() => new()
    {
        Data = new ConstantSettingData<NormalSettingData>(new NormalSettingData()),
        Leading = "icon_share.png", Title = "Share", Negative = "negative",
        OnClick = () => LogConsole.Info("Share clicked"),
    };

    /// <summary>
    /// A new SwitchSettingData has IsEnable false, so this entrance supplies a record that is off.
    /// </summary>
    public static SwitchEntranceProps SoundEffectsEntranceProps() => new()
    {
        Data = new ConstantSettingData<SwitchSettingData>(new SwitchSettingData()),
        Leading = "icon_sounds_on.png", Title = "Sound Effects", SwitchOn = "switch_on", SwitchOff = "switch_off",
        OnClick = () => LogConsole.Info("Sound Effects clicked"),
    };

    public static SwitchEntranceProps VibrationEntranceProps() => new()
    {
        Data = new ConstantSettingData<SwitchSettingData>(new SwitchSettingData()),
        Leading = "icon_shock.png", Title = "Vibration", SwitchOn = "switch_on", SwitchOff = "switch_off",
        OnClick = () => LogConsole.Info("Vibration clicked"),
    };
}
