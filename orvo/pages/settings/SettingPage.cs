/*
 * Builds and runs the settings page from a route object, together with its app bar, its measured
 * sizes and the simpler first-generation page. Create takes the page from the asset manager and
 * calls Initialize, which groups the items, turns them into rows through a table of builders
 * filled in Awake, and starts a layout that spans several frames. Cards receive the same BuildItem
 * callback, so rows built through it are tracked and follow their visibility setting like
 * top-level ones. A visibility change runs the layout again, since the free space on the page
 * decides whether it scrolls. OnDestroy releases the subscriptions, the controller and the button
 * listeners.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Navigation;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Base.Design;
using Orvo.SDK.UIUX.Widget.Layout;
using Orvo.SDK.UIUX.Base.FontFamily;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.UIUX.Widget.Pages;

public static class DefaultPageConst
{
    public const float TopSafeHeight = 50.0f;
    public const string StyleSwitchOn = "switch_on";
    public const string StyleSwitchOff = "switch_off";
    public const string NormalTileStyleCode = "tile_s1";
    public const string GroupTileStyleCode = "tile_s2";
}

/// <summary>The resource paths of the settings page and its rows.</summary>
public static class DefaultAssetPath
{
    public const string SettingPage = "setting/setting_page";
    public const string SwitchSettingItem = "setting/switch_setting_item";
    public const string EntranceSettingItem = "setting/entrance_setting_item";
    public const string WidgetContainer = "setting/widget_container_item";
    public const string StreamContainer = "setting/stream_container_item";
    public const string GroupSettingItem = "setting/group_setting_item";
    public const string CheckedSettingItem = "setting/checked_setting_item";
    public const string CustomSettingItem = "setting/custom_setting_item";

    /// <summary>The column of checked choices that a checked-group item becomes.</summary>
    public const string CheckedGroupSettingItem = "setting/checked_group_setting_item";
}

/// <summary>
/// The base of a route: a name plus loosely typed parameters, both empty until a derived route
/// fills them.
/// </summary>
public class RouteSettings
{
    public string RouteName = "";
    public Dictionary<string, object?> RouteParams = new();
}

/// <summary>What a settings page shows: its bar, its items, where it goes, its handlers and the version text.</summary>
public class SettingPageRoute : RouteSettings
{
    public SettingAppBarSpec? AppBarSpec;
    public List<SettingItem> PageItems;
    public Transform? Container;
    public Action? CloseHandler;
    public Action? CustomCheatHandler;
    public Action? CustomPolicyHandler;
    public Action? CustomTermsHandler;
    public string? AppVersion;

    /// <summary>
    /// Stores the arguments twice, as typed fields and in RouteParams. The dictionary is filled
    /// only here, so a field changed later no longer matches its entry; SettingPage.Initialize
    /// reads the fields.
    /// </summary>
    public SettingPageRoute(SettingAppBarSpec? appBarSpec, List<SettingItem> pageItems, Transform? container, Action? closeHandler = null,
        Action? customCheatHandler = null, Action? customPolicyHandler = null, Action? customTermsHandler = null, string? appVersion = null)
    {
        AppBarSpec = appBarSpec;
        PageItems = pageItems;
        Container = container;
        CloseHandler = closeHandler;
        CustomCheatHandler = customCheatHandler;
        CustomPolicyHandler = customPolicyHandler;
        CustomTermsHandler = customTermsHandler;
        AppVersion = appVersion;
        RouteName = "setting";
        RouteParams = new Dictionary<string, object?>
        {
            ["AppBarSpec"] = appBarSpec,
            ["PageItems"] = pageItems,
            ["Container"] = container,
            ["CustomCheatHandler"] = customCheatHandler,
            ["CustomPolicyHandler"] = customPolicyHandler,
            ["CustomTermsHandler"] = customTermsHandler,
            ["CloseHandler"] = closeHandler,
            ["AppVersion"] = appVersion,
        };
    }
}

public class SettingAppBarSpec(string? title, Color? titleColor = null, string? backgroundImg = null, string? dividerIcon = null, bool subPage = false, Sprite? actionIcon = null)
{
    public string? Title = title;
    /// <summary>
    /// A null colour becomes opaque white, so a bar given a spec always has its title colour set.
    /// </summary>
    public Color TitleColor = titleColor ?? new Color(1, 1, 1, 1);
    public Sprite? ActionIcon = actionIcon;
    public string? BackgroundImg = backgroundImg;
    public string? DividerIcon = dividerIcon;
    public bool SubPage = subPage;
}

/// <summary>The settings page's measured sizes for one canvas size (kept per size).</summary>
public sealed class SettingPageDesignSpec
{
    /// <summary>
    /// Shared by all pages and guarded by locking on itself. Keys match by exact float equality, so
    /// a canvas size that differs by a fraction gets its own entry, and entries are never removed.
    /// </summary>
    private static readonly Dictionary<Vector2, SettingPageDesignSpec> _cache = new();

    public float StatusBarHeight { get; private init; }
    public float AppBarHeight { get; private init; }
    public float AppBarBottomSpacer { get; private init; }
    public float AppBarDividerHeight { get; private init; }
    public Vector2 ListItemSize { get; private init; }

    public static SettingPageDesignSpec From(Vector2 canvasSize)
    {
        lock (_cache)
        {
            // Create runs inside the lock, so two threads asking for the same new size cannot both
            // measure it.
            if (!_cache.TryGetValue(canvasSize, out var spec)) _cache[canvasSize] = spec = Create(canvasSize);
            return spec;
        }
    }

    /// <summary>
    /// Measures afresh on each call and leaves the cache alone; use From for the shared instance.
    /// The list item's width is a fixed 1080, while the heights are scaled for the canvas.
    /// </summary>
    public static SettingPageDesignSpec Create(Vector2 canvasSize)
    {
        var m = DesignSpec.MeasureScreen(canvasSize);
        return new SettingPageDesignSpec
        {
            StatusBarHeight = m.StatusBarHeight(0),
            AppBarHeight = m.MeasureHeight(172, true),
            AppBarBottomSpacer = m.MeasureVertical(40, true),
            AppBarDividerHeight = m.MeasureHeight(22, true),
            ListItemSize = new Vector2(1080, m.MeasureHeight(200, true)),
        };
    }
}

public class SettingController : LifecycleController;

/// <summary>
/// The ready-made settings page: an app bar, one row per item (runs of single rows joined into cards), the
/// version label with the policy and terms links at the foot, all kept in step with the stored settings and
/// the items' visibility while the page is open. Main thread only.
/// </summary>
public sealed class SettingPage : OrvoUIBase, INavigable
{
    public const float VersionClickTimeout = 4.0f;
    public const int VersionClickTriggerCount = 10;
    public const string ObjectName = "orvo_setting_page";

    /// <summary>
    /// The page's own methods check these references before using one, so a missing part is passed
    /// over rather than stopping the page from opening.
    /// </summary>
    [Stored] public ScrollView? scrollRect;
    [Stored] public RectTransform? listContainer;
    [Stored] public RectTransform? spacer;
    [Stored] public RectTransform? listView;
    [Stored] public TopAppBar? appBar;
    [Stored] public Image? background;
    [Stored] public RectTransform? itemContainer;
    [Stored] public RectTransform? versionContainer;
    [Stored] public Text? versionText;
    [Stored] public Text? policyText;
    [Stored] public Text? termsText;
    [Stored] public Button? btnVersion;
    [Stored] public Button? btnPolicy;
    [Stored] public Button? btnTerms;
    [Stored] public RectTransform? versionFrontSpecar;
    [Stored] public RectTransform? versionBackSpecar;
    [Stored] public DesignAdapter? designAdapter;
    [Stored] public DesignSpec? designSpec;

    private readonly object _controllerLock = new();
    private SettingController? _controller;
    /// <summary>
    /// Keyed by the exact item type, or by the open generic definition for generic items, as
    /// BuildItem looks them up in that order.
    /// </summary>
    private readonly Dictionary<Type, Func<SettingItem, GameObject?>> _itemBuilders = new();
    /// <summary>
    /// Holds the visibility and checked-row subscriptions made by this page. They point from the
    /// settings to the rows, so they must be disposed when the page goes.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = new();
    /// <summary>
    /// Items are compared by reference, so an item built twice keeps only its latest row here. Rows
    /// inside cards that are built through BuildItem are included.
    /// </summary>
    private readonly Dictionary<SettingItem, GameObject> _itemViews = new();
    private IAssetProvider? _assetProvider;
    private Action? _customCheatHandler;
    private Action? _customPolicyHandler;
    private Action? _customTermsHandler;
    private DateTime _lastVersionClickedTime = DateTime.MinValue;
    /// <summary>
    /// Null means that no series of version taps is running.
    /// </summary>
    private int? _versionClickCount;
    private float _versionFrontSpacerHeight;
    private float _versionBackSpacerHeight;

    /// <summary>The clock of the version gesture (tests set a fixed one).</summary>
    internal static Func<DateTime> Now = () => DateTime.UtcNow;

    public RoutePath RoutePath { get; } = new("setting", false, null);
    public List<SettingItem> Items { get; private set; } = new();
    public IReadOnlyDictionary<SettingItem, GameObject> ItemViews => _itemViews;

    /// <summary>
    /// Created on first use, under the lock so that two callers cannot create one each. Switch,
    /// custom and checked-group views receive this instance, which OnDestroy disposes.
    /// </summary>
    public LifecycleController? Controller
    {
        get
        {
            lock (_controllerLock) return _controller ??= new SettingController();
        }
    }

    public void OnNavigationCreate() { }
    public void OnNavigationDestroy() { }
    public void OnNavigationTransitionIn() { }
    public void OnNavigationTransitionOut() { }

    /// <summary>The page under the route's container, or null when the template has no page.</summary>
    public static SettingPage? Create(SettingPageRoute route)
    {
        var page = OrvoAssetManager.Instance.GetComponent<SettingPage>(DefaultAssetPath.SettingPage, route.Container);
        if (page == null) return null;
        // Awake must have run by this point, because it fills the builder table that Initialize
        // needs for its rows.
        page.Initialize(route);
        return page;
    }

    protected override void Awake()
    {
        foreach (var (button, handler) in new[] { (btnVersion, (Action)OnVersionClicked), (btnPolicy, OnPolicyClicked), (btnTerms, OnTermsClicked) })
        {
            if (button == null) continue;
            var image = button.GetComponent<Image>();
            // Only the alpha is set to zero; the image's other colour channels stay and the button
            // itself remains active.
            if (image != null) image.Color = image.Color with { A = 0 };
            button.OnClick.AddListener(handler);
        }
        _assetProvider = OrvoAssetManager.Instance;
        // Holds only until Initialize, which replaces this text with the route's version or its
        // own fallback.
        if (versionText != null) versionText.Content = Application.version + "-00000000";

        Register(typeof(SwitchSetting), BuildSwitch);
        Register(typeof(SoundSwitchSetting), BuildSwitch);
        Register(typeof(MusicSwitchSetting), BuildSwitch);
        Register(typeof(VibrationSwitchSetting), BuildSwitch);
        Register(typeof(EntranceSetting), i => EntranceSettingItemView.BuildEntranceSetting((EntranceSetting)i, designSpec));
        Register(typeof(WidgetSetting), BuildWidget);
        // Registered as an open generic, so one entry serves StreamSetting<int>,
        // StreamSetting<string> and so on.
        Register(typeof(StreamSetting<>), BuildStream);
        // Passing BuildItem lets a card build its rows by the same path as the page, including
        // their visibility handling.
        Register(typeof(GroupSetting), i => GroupSettingItemView.BuildGroupSettingItemView((GroupSetting)i, designAdapter, BuildItem));
        Register(typeof(CustomContainerSetting), i => CustomContainerItemView.BuildCustomSetting((CustomContainerSetting)i, designSpec, Controller));
        // Checked choices: a single one is a checked row, a group its column of choices.
        Register(typeof(CheckedSetting), BuildChecked);
        Register(typeof(CheckedGroupSetting<>), i => CheckedGroupSettingItemView.BuildCheckedGroup((ICheckedGroup)i, Controller));

        // Read once, before any layout runs, because UpdateLayout resizes and swaps these two
        // spacers. Reading them later could return the swapped heights. The constants stand in
        // when a spacer is missing.
        _versionFrontSpacerHeight = versionFrontSpecar != null ? versionFrontSpecar.Size.Y : 274f;
        _versionBackSpacerHeight = versionBackSpecar != null ? versionBackSpecar.Size.Y : 112f;
    }

    /// <summary>
    /// A second registration for the same type replaces the first.
    /// </summary>
    private void Register(Type type, Func<SettingItem, GameObject?> builder) => _itemBuilders[type] = builder;

    /// <summary>
    /// Fills the page from the route. The template's children are cleared before the rows are
    /// built, since clearing afterwards would remove the new rows too. Needs Awake to have run, and
    /// returns before the layout has finished.
    /// </summary>
    public void Initialize(SettingPageRoute route)
    {
        GameObject.Name = ObjectName;
        Items = SettingGrouping.Current(route.PageItems);
        _customCheatHandler = route.CustomCheatHandler;
        _customPolicyHandler = route.CustomPolicyHandler;
        _customTermsHandler = route.CustomTermsHandler;
        if (appBar != null)
        {
            appBar.Init(route.AppBarSpec);
            // Without a close handler the tap destroys the page. A handler given by the route
            // replaces that, so it has to close the page itself.
            appBar.OnTap = route.CloseHandler ?? (() => Destroy(GameObject));
        }
        if (versionText != null) versionText.Content = route.AppVersion ?? Application.version + "-(?)";
        ApplyStyle();
        if (itemContainer != null)
            foreach (var child in itemContainer.Children.ToArray()) Destroy(child.GameObject);
        BuildItems();
        _ = RunLayout();
    }

    private async Task RunLayout()
    {
        try
        {
            await UpdateLayout();
        }
        catch (OperationCanceledException)
        {
            // The page went away while it was laying itself out.
        }
        catch (Exception e)
        {
            // Callers discard this task, so a failure is logged here; otherwise nobody would see
            // it.
            LogConsole.Exception(e);
        }
    }

    public void BuildItems()
    {
        foreach (var item in Items)
        {
            // A null row is skipped, so one item that cannot be built does not stop the ones after
            // it.
            var row = BuildItem(item);
            if (row != null && itemContainer != null) row.Transform.SetParent(itemContainer, false);
        }
    }

    /// <summary>
    /// Builds the row for one item, records it and ties it to the item's visibility. It does not
    /// set the parent; BuildItems does that for top-level rows. Returns null, with the same
    /// warning, both when no builder matches and when the builder itself gives null.
    /// </summary>
    public GameObject? BuildItem(SettingItem item)
    {
        var type = item.GetType();
        // The exact type is tried first. A StreamSetting<int> is not found that way, so its
        // definition StreamSetting<> is tried next. Base classes are not searched, so a new
        // subclass needs its own Register call.
        if (!_itemBuilders.TryGetValue(type, out var builder) && type.IsGenericType) _itemBuilders.TryGetValue(type.GetGenericTypeDefinition(), out builder);
        var row = builder?.Invoke(item);
        if (row == null)
        {
            LogConsole.Warning(string.Format(CultureInfo.InvariantCulture, "No builder found for item type: {0}", type));
            return null;
        }
        _itemViews[item] = row;
        if (item.Visible != null)
        {
            row.SetActive(item.Visible.Get());
            var name = type.Name;
            // Get has just applied the current state, so Skip(1) drops the first value delivered.
            // This relies on Observe starting with the current value; if it did not, the first
            // real change would be lost.
            _subscriptions.Add(item.Visible.Observe().Skip(1).Subscribe(visible =>
            {
                if (row == null) return;
                row.SetActive(visible);
                // The parent is rebuilt first so that its size reflects the shown or hidden row,
                // then the page layout runs because the free space has changed.
                if (row.Transform.Parent is RectTransform parent) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
                _ = RunLayout();
                LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "[SettingPage] Item visibility changed: {0} -> {1}", name, visible));
            }));
        }
        return row;
    }

    private GameObject? BuildSwitch(SettingItem item) => SwitchSettingItemView.BuildSwitchSetting((SwitchSetting)item, designSpec, Controller);

    private GameObject? BuildWidget(SettingItem item)
    {
        var view = SettingItemViewBase.Take<WidgetContainerView>(DefaultAssetPath.WidgetContainer, null);
        if (view == null) return null;
        view.SetWidget(((WidgetSetting)item).Widget);
        view.ApplyStyle();
        return view.GameObject;
    }

    /// <summary>
    /// T is known only at run time, so the row's parts are read by reflection and handed to the
    /// view as objects. A missing part is logged and gives null, which BuildItem reports as well.
    /// </summary>
    private GameObject? BuildStream(SettingItem item)
    {
        var type = item.GetType();
        var args = type.GetGenericArguments();
        if (args.Length != 1)
        {
            LogConsole.Error(string.Format(CultureInfo.InvariantCulture, "StreamSetting should have exactly one generic argument, but found {0}", args.Length));
            return null;
        }
        var stream = type.GetProperty("Stream")?.GetValue(item);
        var builder = type.GetProperty("Builder")?.GetValue(item);
        if (stream == null || builder == null)
        {
            LogConsole.Error("StreamSetting is missing Stream or Builder property");
            return null;
        }
        // The pattern turns a missing property or a null value into false instead of throwing.
        var hasDivider = type.GetProperty("HasDivider")?.GetValue(item) is true;
        var view = SettingItemViewBase.Take<StreamContainerView>(DefaultAssetPath.StreamContainer, null);
        if (view == null) return null;
        view.Initialize(stream, builder, hasDivider);
        view.ApplyStyle();
        return view.GameObject;
    }

    private GameObject? BuildChecked(SettingItem item)
    {
        var c = (CheckedSetting)item;
        var view = SettingItemViewBase.Take<CheckedSettingItemView>(DefaultAssetPath.CheckedSettingItem, null);
        if (view == null) return null;
        view.SetTitle(c.Title);
        view.SetSummary(c.Summary);
        view.SetDescription(c.Description);
        // An empty icon key becomes a null sprite without asking the asset manager.
        view.SetLeadingIcon(string.IsNullOrEmpty(c.Leading) ? null : _assetProvider?.GetSprite(c.Leading!));
        if (c.SettingData is { } data)
        {
            // The tick follows the stored setting, not the tap: a tap writes the opposite value,
            // and this subscription brings the change back to the view. A change made elsewhere
            // therefore shows here too.
            var sub = data.Observe().Subscribe(view.SetChecked);
            _subscriptions.Add(sub);
            view.OnTap = () => data.Set(!data.Get());
        }
        view.ApplyStyle();
        return view.GameObject;
    }

    /// <summary>
    /// Sizes the bar and list, measures the content after a frame, then chooses between a fixed
    /// page with a stretched spacer and a scrolling page. The order matters: bar sizes come before
    /// measuring, and size fitters are off while heights are set by hand.
    /// </summary>
    public async Task UpdateLayout()
    {
        // Taken before the first wait, so the frame waits below are cancelled when the page is
        // destroyed.
        var token = DestroyToken;
        // Screen canvases take the screen's size in the UI pass: a page opened on a new canvas is measured
        // against the canvas it will be drawn on, not the one it was made on.
        UISystem.Prepare();
        var canvas = CanvasSize();
        var spec = SettingPageDesignSpec.From(canvas);
        appBar?.SetAppBarHeight(spec.AppBarHeight, spec.StatusBarHeight);
        appBar?.SetDividerHeight(spec.AppBarDividerHeight);
        if (listView != null)
            SdkLog.D($"--- listView: anchoredPosition:{listView.AnchoredPosition} sizeDelta:{listView.SizeDelta} offsetMin:{listView.OffsetMin} offsetMax:{listView.OffsetMax}", "Orvo");
        // Read after SetDividerHeight so that it is the new height; a hidden divider counts as 0.
        var d = appBar?.GetBottomDividerHeight() ?? 0f;
        // On a list stretched to its parent, a negative delta takes the bar off its height: a bar
        // of 170, a status bar of 60 and a divider of 20 give -250.
        if (listView != null) listView.SizeDelta = listView.SizeDelta with { Y = -(spec.AppBarHeight + spec.StatusBarHeight + d) };
        foreach (var group in GetComponentsInChildren<GroupSettingItemView>()) group.UpdateLayout();
        var fitters = new List<ContentSizeFitter>();
        foreach (var fitter in GetComponentsInChildren<ContentSizeFitter>())
        {
            // Only fitters that were on are remembered, so those already off stay off when the
            // others are switched back on.
            if (!fitter.Enabled) continue;
            fitter.Enabled = false;
            fitters.Add(fitter);
        }
        await FrameTask.NextFrame(token);

        var itemsHeight = itemContainer != null ? RefreshContainerHeight(itemContainer) : 0f;
        var versionHeight = versionContainer != null ? RefreshContainerHeight(versionContainer) : 0f;
        var pageHeight = OwnRect?.Size.Y ?? 0f;
        var barHeight = (appBar?.Transform as RectTransform)?.Size.Y ?? 0f;
        // The bar's own height already includes the status bar, so that is not subtracted again.
        // Example: page 1920, bar 230, items 900, version block 500 and divider 20 leave 270.
        var free = pageHeight - barHeight - itemsHeight - versionHeight - d;
        if (free > 0)
        {
            // Everything fits, so scrolling is turned off and the spacer takes up the remaining
            // height, with the version spacers at their captured sizes.
            if (scrollRect != null) scrollRect.Vertical = false;
            if (spacer != null)
            {
                spacer.GameObject.SetActive(true);
                spacer.SetSize(new Vector2(OwnRect?.Size.X ?? 0f, free));
            }
            versionFrontSpecar?.SetSize(1, _versionFrontSpacerHeight);
            versionBackSpecar?.SetSize(1, _versionBackSpacerHeight);
        }
        else
        {
            // Also taken when free is exactly 0. The page scrolls, the spacer collapses, and the
            // version spacers trade heights: with the fallback values the front goes from 274 to
            // 112 and the back from 112 to 274.
            if (scrollRect != null) scrollRect.Vertical = true;
            if (spacer != null)
            {
                spacer.SetSize(1, 0);
                spacer.GameObject.SetActive(false);
            }
            versionFrontSpecar?.SetSize(1, _versionBackSpacerHeight);
            versionBackSpecar?.SetSize(1, _versionFrontSpacerHeight);
        }
        foreach (var fitter in fitters)
        {
            // Switched on only after the manual sizes are set, then rebuilt at once so that the
            // fitted sizes do not wait for a later pass.
            fitter.Enabled = true;
            if (fitter.Transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        }
        await FrameTask.Frames(2, token);
        // Rebuilt once more after two frames, when the fitters and spacers changed above have had
        // time to take effect.
        if (versionContainer != null) LayoutRebuilder.ForceRebuildLayoutImmediate(versionContainer);
    }

    /// <summary>
    /// Prefers the adapter, which makes sure it is initialised before it answers; without one the
    /// size is found from the page's transform.
    /// </summary>
    private Vector2 CanvasSize() => designAdapter != null ? designAdapter.EnsureInitializedAndGetCanvasSize() : SettingItemViewBase.CanvasSizeOf(Transform);

    /// <summary>
    /// Without a theme or colour scheme the background keeps the colour it has.
    /// </summary>
    public void ApplyStyle()
    {
        var colors = OrvoTheme.CurrentTheme?.GetColorScheme();
        if (colors != null && background != null)
        {
            background.Color = colors.backgroundColor;
            SdkLog.D("--- background color: " + colors.backgroundColor, "Orvo");
        }
        SetVersionFont(null);
        SetPolicyFont(null);
        SetTermsFont(null);
    }

    /// <summary>
    /// Sets the container to the sum of its active children's heights and returns that sum: 200, a
    /// hidden 150 and 100 give 300. Spacing and padding are not counted, and an empty container
    /// becomes 0 high.
    /// </summary>
    public float RefreshContainerHeight(RectTransform rect)
    {
        var sum = 0f;
        foreach (var child in rect.Children) sum += GetChildHeight(child);
        rect.SetSize(1, sum);
        return sum;
    }

    /// <summary>
    /// Gives 0 for null, for a child that is not a RectTransform and for one whose own active flag
    /// is off, so hidden rows leave no gap in the sum.
    /// </summary>
    public float GetChildHeight(object? child) => child is Transform { GameObject.ActiveSelf: true } and RectTransform rt ? rt.Size.Y : 0f;

    public void SetVersionFont(string? fontName) => ApplyThemeFont(versionText);
    public void SetPolicyFont(string? fontName) => ApplyThemeFont(policyText);
    public void SetTermsFont(string? fontName) => ApplyThemeFont(termsText);

    private static void ApplyThemeFont(Text? text)
    {
        if (text == null) return;
        var font = OrvoTheme.CurrentTheme?.GetFontScheme()?.fontFamily?.GetFontForWeight(OrvoFontFamily.FontWeight.W400);
        // A theme without a font for this weight leaves the text's present font in place.
        if (font != null) text.Font = font;
    }

    public void OpenCheating() => _customCheatHandler?.Invoke();

    public SettingData<int> GetOrientationSettingData() => new ConstantSettingData<int>(0);

    public void ShowSDKDebugger() { }

    /// <summary>
    /// Counts taps on the version label. The first sets the count to 1, the tenth brings it to 10,
    /// and the eleventh finds 10 and runs the cheat handler, provided it comes within 4 seconds of
    /// the first.
    /// </summary>
    private void OnVersionClicked()
    {
        var now = Now();
        if (_versionClickCount is not { } count)
        {
            _lastVersionClickedTime = now;
            _versionClickCount = 1;
            return;
        }
        // The time is stored only on the first tap, so the limit covers the whole series, not the
        // gap between taps. A late tap just clears the series; the tap after it starts a new one.
        // Exactly 4 seconds is still in time.
        if ((now - _lastVersionClickedTime).TotalSeconds > VersionClickTimeout)
        {
            _versionClickCount = null;
            return;
        }
        if (count >= VersionClickTriggerCount)
        {
            LogConsole.Info("Cheating[√] : success!");
            // Cleared before the handler runs, so a new series starts from nothing even if the
            // handler throws.
            _versionClickCount = null;
            _customCheatHandler?.Invoke();
            return;
        }
        _versionClickCount = count + 1;
    }

    private void OnPolicyClicked() => OpenLink(_customPolicyHandler, OrvoSdk.Instance?.Details?.PolicyUrl, "privacy policy");

    private void OnTermsClicked() => OpenLink(_customTermsHandler, OrvoSdk.Instance?.Details?.TermsUrl, "terms");

    /// <summary>
    /// A custom handler wins and the address is then not looked at. Otherwise a null or empty
    /// address is logged and nothing opens; the last argument is used only in that log text.
    /// </summary>
    private static void OpenLink(Action? custom, string? url, string what)
    {
        if (custom != null)
        {
            custom();
            return;
        }
        if (string.IsNullOrEmpty(url))
        {
            SdkLog.W("[SettingPage] no " + what + " address to open", "Orvo");
            return;
        }
        Application.OpenURL(url);
    }

    protected override void OnDestroy()
    {
        // Settings such as those in BasicSettings.Instance are not owned by the page, so without
        // this they would go on calling into rows that no longer exist.
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        _itemViews.Clear();
        _assetProvider = null;
        // Uses the field rather than the property, so a controller that was never needed is not
        // created just to be disposed.
        lock (_controllerLock) _controller?.Dispose();
        foreach (var b in new[] { btnVersion, btnPolicy, btnTerms }) b?.OnClick.RemoveAllListeners();
    }
}

/// <summary>The settings page's bar: title, background, an optional divider below and the close (or back) action.</summary>
public sealed class TopAppBar : OrvoUIBase
{
    [Stored] public Text? txtTitle;
    [Stored] public Image? background;
    [Stored] public FlexibleRow? actionRow;
    [Stored] public Image? divider;
    [Stored] public RectTransform? dividerContainer;
    [Stored] public RectTransform? spacer;
    [Stored] public RectTransform? container;
    [Stored] public Button? btnAction;
    [Stored] public Image? actionIcon;

    public Action? OnTap;

    protected override void Awake()
    {
        // OnTap is looked up at the time of the tap, so the page can assign or replace it after
        // Awake.
        btnAction?.OnClick.AddListener(() => OnTap?.Invoke());
        var image = btnAction?.GetComponent<Image>();
        if (image != null) image.Color = image.Color with { A = 0 };
        // Hidden until SetDivider finds a sprite. Init must therefore come after Awake, or a
        // divider it had shown would be hidden again.
        dividerContainer?.GameObject.SetActive(false);
    }

    public void Init(SettingAppBarSpec? spec)
    {
        // A null spec leaves the bar as its template has it; the page still assigns OnTap.
        if (spec == null) return;
        SetTitle(spec.Title);
        SetTitleColor(spec.TitleColor);
        SetBackground(spec.BackgroundImg);
        SetDivider(spec.DividerIcon);
        SetSubPage(spec.SubPage, spec.ActionIcon);
    }

    /// <summary>
    /// The bar's own rect covers both parts: a height of 170 with a top offset of 60 makes it 230,
    /// which the page later subtracts when it works out the free space.
    /// </summary>
    public void SetAppBarHeight(float height, float topOffset)
    {
        container?.SetSize(1, height);
        spacer?.SetSize(1, topOffset);
        OwnRect?.SetSize(1, height + topOffset);
    }

    public void SetDividerHeight(float value) => dividerContainer?.SetSize(1, value);

    /// <summary>
    /// A missing or hidden divider takes no room, so the page can subtract this value without
    /// checking for a divider.
    /// </summary>
    public float GetBottomDividerHeight() => dividerContainer == null || !dividerContainer.GameObject.ActiveSelf ? 0f : dividerContainer.Size.Y;

    public void SetTitle(string? title)
    {
        if (txtTitle != null) txtTitle.Content = title ?? "";
    }

    public void SetTitleColor(Color? color)
    {
        if (color is { } c && txtTitle != null) txtTitle.Color = c;
    }

    public void SetBackground(string? key)
    {
        // An empty key or an unknown sprite keeps the present background, unlike SetDivider, which
        // hides the divider in those cases.
        if (background == null || string.IsNullOrEmpty(key)) return;
        var sprite = OrvoAssetManager.Instance.GetSprite(key!);
        if (sprite != null) background.Sprite = sprite;
    }

    public void SetDivider(string? key)
    {
        var sprite = string.IsNullOrEmpty(key) ? null : OrvoAssetManager.Instance.GetSprite(key!);
        if (divider != null && sprite != null) divider.Sprite = sprite;
        // The container is shown only with a sprite, which also decides whether
        // GetBottomDividerHeight counts it.
        dividerContainer?.GameObject.SetActive(sprite != null);
    }

    public void SetSubPage(bool isSub, Sprite? sprite)
    {
        if (actionRow != null) actionRow.mainAxisAlignment = isSub ? MainAxisAlignment.Start : MainAxisAlignment.End;
        var icons = OrvoTheme.CurrentTheme?.GetIconScheme();
        // A given sprite wins; otherwise the theme supplies a back icon for a sub page or a close
        // icon for a main one. If neither exists, the present icon stays.
        var icon = sprite ?? (isSub ? icons?.backIcon : icons?.closeIcon);
        if (actionIcon != null && icon != null) actionIcon.Sprite = icon;
    }

    public void SetTitleFont()
    {
        var font = OrvoTheme.CurrentTheme?.GetFontScheme()?.fontFamily?.GetFontForWeight(OrvoFontFamily.FontWeight.W700);
        if (font != null && txtTitle != null) txtTitle.Font = font;
    }

    public void SetActionIcon(string? key)
    {
        var sprite = string.IsNullOrEmpty(key) ? null : OrvoAssetManager.Instance.GetSprite(key!);
        if (actionIcon != null && sprite != null) actionIcon.Sprite = sprite;
    }

    public void SetBackgroundColor(Color? color)
    {
        if (color is { } c && background != null) background.Color = c;
    }

    public void SetTopArea(float value) { }

    protected override void OnDestroy() => btnAction?.OnClick.RemoveAllListeners();
}

/// <summary>The first-generation page: a bare container with its own grouping and a safe-area layout.</summary>
public sealed class OldSettingPage : OrvoUIBase
{
    [Stored] public RectTransform? root;
    public string? PageTitle;
    public List<SettingItem> Items = new();
    public bool SubPage;

    public static List<SettingItem> RebuildItems(List<SettingItem> items) => SettingGrouping.FirstGeneration(items);

    /// <summary>
    /// Fits the root to the area below the top inset, down to the bottom edge of the screen. It
    /// must be called again when the screen size or the safe area changes.
    /// </summary>
    public void UpdateLayout()
    {
        if (root == null) return;
        float sw = Screen.width, sh = Screen.height;
        // Factor from screen pixels to design units: screens at or above the aspect limit scale by
        // height, narrower ones by width.
        var d = sw / sh >= UIDefine.DEVICES_ASPECT_RATIO ? UIDefine.PAD_SCREEN_DESIGN_HEIGHT / sh : UIDefine.PHONE_SCREEN_DESIGN_WIDTH / sw;
        var safe = Screen.safeArea;
        // Moves the root down by half the top inset, because a centred rect that loses height
        // loses it equally at both ends. With a factor of 1, a screen height of 2000 and a safe
        // area from 50 with height 1850, the inset is 100, the offset -50 and the height 1900, so
        // the root spans from the bottom edge to 100 below the top.
        root.AnchoredPosition = new Vector2(0, -d * (sh - (safe.Y + safe.Height)) / 2);
        root.SetSize(0, d * safe.Width);
        root.SetSize(1, d * (safe.Height + safe.Y));
    }

    public void Dispose() => Destroy(GameObject);
}
