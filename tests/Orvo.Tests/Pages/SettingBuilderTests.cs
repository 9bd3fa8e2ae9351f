/*
 * Drives the settings panel builders from props to finished views and checks what ends up in the
 * hierarchy. Builders fetch their prefabs by key through the static AssetUtils, so a loader has to
 * be installed before a build starts. Most tests call Install, which sets an in-memory property
 * store and a loader over small hand-made templates, then hand a parent rect to a builder and wait
 * on its task. The last test reads the prefabs from Resources through KitLoader instead. Dispose
 * clears the static property mock so that it does not reach the next test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Resources;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Base;
using Orvo.SDK.UIUX.Widget;
using Orvo.Tests.Utils;
using static Orvo.Tests.UIUX.WidgetTests;

namespace Orvo.Tests.Pages;

/// <summary>The props-driven settings panel over small templates that a loader answers a frame later.</summary>
public sealed class SettingBuilderTests : OrvoTest
{
    /// <summary>
    /// Filled by the loader with the key of each template it makes, in request order; keys it does
    /// not know are left out.
    /// </summary>
    private readonly List<string> _made = new();

    private sealed class LateLoader(Dictionary<string, Func<GameObject>> templates, List<string> made) : SDK.Framework.Utils.Resources.IAssetLoader
    {
        public async Task<EngineObject?> LoadObject(string key)
        {
            // The answer comes a frame later, so a builder really suspends here and cannot rely on
            // its prefab being there at once.
            await FrameTask.NextFrame();
            if (!templates.TryGetValue(key, out var make)) return null;
            made.Add(key);
            return make();
        }

        public async Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath)
        {
            // Gives no sprite for any name, so panels built over these templates must cope with a
            // missing icon.
            await FrameTask.NextFrame();
            return null;
        }

        public Task<Font?> LoadFont(string key) => Task.FromResult<Font?>(null);
    }

    /// <summary>
    /// Makes a new root on each call, adds the component and lets the caller wire its children
    /// while the root is still active. The root is switched off last, so what the loader hands out
    /// is inactive, as a prefab source would be.
    /// </summary>
    private static GameObject Template<T>(string name, float height, Action<T, RectTransform>? wire = null) where T : Component
    {
        var own = Rect(name, null, new Vector2(1080, height));
        var c = own.GameObject.AddComponent<T>();
        wire?.Invoke(c, own);
        own.GameObject.SetActive(false);
        return own.GameObject;
    }

    /// <summary>
    /// Gives both row kinds one shape: a 200-high root that carries the row component and its
    /// Button together, with the title text inside the info rect. Only a switch gets the two state
    /// objects, because its test reads which one is active.
    /// </summary>
    private static GameObject Row<T>(string name) where T : EntranceRowBase => Template<T>(name, 200, (row, own) =>
    {
        row.button = own.GameObject.AddComponent<Button>();
        row.infoRoot = Rect("info", own, new Vector2(800, 200));
        row.primaryText = Rect("title", row.infoRoot, new Vector2(800, 80)).GameObject.AddComponent<Text>();
        if (row is SwitchEntrance s)
        {
            s.touchOnState = Rect("on", own, new Vector2(10, 10)).GameObject;
            s.touchOffState = Rect("off", own, new Vector2(10, 10)).GameObject;
        }
    });

    public override void Dispose()
    {
        // The mock is static, so it is dropped here before the base class tears down the rest.
        AppProperty.SetMock(null);
        base.Dispose();
    }

    /// <summary>
    /// Puts the engine context, the property store, the app and the loader in place, in that order,
    /// and must run before any builder. The dictionary keys are the exact names the builders ask
    /// for; a misspelt one makes the loader answer null instead of failing at the lookup.
    /// </summary>
    private void Install()
    {
        UseEngineContext();
        AppProperty.SetMock(new MemoryProperties());
        OrvoApp.Init(null, null);
        AssetUtils.Initialize(new LateLoader(new()
        {
            ["orvo_setting.prefab"] = () => Template<SettingView>("panel", 2340, (v, own) =>
            {
                // The top gap of 100 and the version footer of 300 below are the two fixed heights
                // that the version gap test adds up as its lower bound.
                v.topGapRect = Rect("topGap", own, new Vector2(1080, 100));
                v.nodeRect = Rect("node", own, new Vector2(1080, 0));
            }),
            ["setting_item_group.prefab"] = () => Template<ItemGroup>("group", 0, (g, own) =>
            {
                // No field of the group is assigned here, yet the tests read its ItemLayout and
                // titleRectTransform, so these are resolved from the hierarchy. Keep the object
                // names and the nesting when changing it.
                var layout = Rect("layout", own, new Vector2(1080, 0));
                layout.GameObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = false;
                layout.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
                var title = Rect("title", layout, new Vector2(1080, 80));
                Rect("text", title, new Vector2(1000, 60)).GameObject.AddComponent<Text>();
                var items = Rect("item_layout", layout, new Vector2(1080, 0));
                // Rows keep their own heights because the layout does not control them, and the
                // fitter then grows the container to their sum. Two 200-high rows with a 4-high
                // filler give 404 before any spacing, and the outer layout passes that on to the
                // group.
                items.GameObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = false;
                items.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            }),
            ["normal_entrance.prefab"] = () => Row<NormalEntrance>("normal"),
            ["switch_entrance.prefab"] = () => Row<SwitchEntrance>("switch"),
            ["setting_filler.prefab"] = () => Template<SettingFiller>("filler", 4),
            ["setting_version.prefab"] = () => Template<SettingVersion>("version", 300, (v, own) =>
            {
                // Button and version text sit on the same object, so pressing the version label is
                // what triggers the cheat button.
                v._btnCheating = Rect("version", own, new Vector2(400, 60)).GameObject.AddComponent<Button>();
                v._txtVersion = v._btnCheating.GameObject.AddComponent<Text>();
            }),
            ["orvo_gap.prefab"] = () => Template<RectTransform>("gap", 10),
        }, _made));
    }

    /// <summary>
    /// Names each child by the first matching component, in sibling order. Anything else becomes
    /// "?", so an unexpected child breaks the comparison instead of being passed over.
    /// </summary>
    private static string Kinds(Transform itemLayout) => string.Join(" ", itemLayout.Children.Select(c =>
        c.GameObject.GetComponent<NormalEntrance>() != null ? "normal" : c.GameObject.GetComponent<SwitchEntrance>() != null ? "switch" : c.GameObject.GetComponent<SettingFiller>() != null ? "filler" : "?"));

    [Fact]
    public void A_group_builds_its_rows_in_order_with_a_filler_between_them_and_no_row_for_a_banner()
    {
        Install();
        var parent = Rect("parent", null, new Vector2(1080, 2340));
        var builder = Wait(new ItemGroupBuilder().Create(new ItemGroupProps
        {
            Title = "",
            ItemList = [new NormalEntranceProps { Title = "a" }, new RemoveAdsBanner { Title = "no ads" }, new SwitchEntranceProps { Title = "b" }],
        }, parent));
        var group = builder.GetItemGroup()!;
        // Fillers follow the item list and not the rows: three items have two gaps, and the banner
        // in the middle adds no row, so its two fillers end up next to each other.
        Assert.Equal("normal filler filler switch", Kinds(group.ItemLayout!));
        Assert.Equal(2, builder.Entrances.Count);
        // The empty title hides the title rect rather than leaving an 80-high blank strip.
        Assert.False(group.titleRectTransform!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_version_gap_takes_the_height_left_once_the_gap_and_footer_are_in_place_but_never_less_than_72()
    {
        Install();
        var parent = Rect("parent", null, new Vector2(1080, 2340));
        // Each group holds a title and two rows, so the number of groups alone decides whether the
        // content fits the 2340-high parent.
        SettingProps Props(int groups) => new()
        {
            ItemGroupList = Enumerable.Range(0, groups).Select(_ => new ItemGroupProps { Title = "t", ItemList = [new NormalEntranceProps { Title = "a" }, new NormalEntranceProps { Title = "b" }] }).ToList(),
            Version = new SettingVersionProps { Version = "1.0.0" },
        };
        var builder = new SettingBuilder();
        var view = Wait(builder.Create(Props(1), parent))!;
        Assert.NotNull(view.versionGapRect);
        // ViewHeight counts the content without the version gap, so the gap is exactly what
        // remains of the parent. The comparison allows for rounding to one decimal.
        Assert.Equal(2340 - builder.ViewHeight, view.versionGapRect!.Size.Y, 1);
        Assert.True(builder.ViewHeight > 100 + 300);

        var tall = new SettingBuilder();
        var tallView = Wait(tall.Create(Props(8), parent))!;
        // Eight groups of two 200-high rows take 3200 from the rows alone, more than the parent's
        // 2340. The remainder would be negative, so the gap stops at its minimum.
        Assert.Equal(SettingBuilder.VERSION_GAP_HEIGHT_MIN, tallView.versionGapRect!.Size.Y);
    }

    [Fact]
    public void Without_a_group_list_both_builders_build_the_panel_and_its_footer()
    {
        Install();
        var parent = Rect("parent", null, new Vector2(1080, 2340));
        foreach (var builder in new SettingBuilder[] { new SettingBuilder(), new StandardSettingBuilder() })
        {
            // Goes through the chained setters and Build instead of Create, and leaves
            // ItemGroupList unset, so both builders have to accept the property's default and
            // still reach the footer.
            var view = Wait(builder.SetParent(parent).SetProps(new SettingProps { Version = new SettingVersionProps { Version = "2.0" } }).Build()).GetView();
            Assert.NotNull(view);
            Assert.Equal("2.0", view!.nodeRect!.GetComponentInChildren<SettingVersion>()!.Version);
        }
    }

    [Fact]
    public void A_switch_entrance_shows_the_stored_value_and_writes_the_flipped_one_through_its_data()
    {
        Install();
        var parent = Rect("parent", null, new Vector2(1080, 2340));
        var stored = new ReactiveRecord(new SwitchSettingData { IsEnable = true });
        var clicks = 0;
        // The row gets its value from the record passed as Data, so the test can follow one press
        // through the view, the record and the click callback.
        var builder = Wait(new ItemGroupBuilder().Create(new ItemGroupProps { ItemList = [new SwitchEntranceProps { Title = "s", Data = stored, OnClick = () => clicks++ }] }, parent));
        var row = (SwitchEntrance)builder.Entrances.Single();
        Assert.True(row.GetSwitchState());
        Assert.True(row.touchOnState!.ActiveSelf);
        row.button!.Press();
        Assert.False(row.GetSwitchState());
        // One press must give exactly one write; a second would mean that the view's own update
        // was fed back into the record.
        Assert.Equal(1, stored.Writes);
        Assert.False(stored.Get().IsEnable);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_footers_version_button_runs_the_cheat_action_or_else_the_views_own_handler()
    {
        Install();
        var parent = Rect("parent", null, new Vector2(1080, 2340));
        var footer = Wait(new SettingVersionBuilder().Create(new SettingVersionProps { Version = "1" }, null, parent)).GetVersionView()!;
        // With a null request and no handler on the view, the press passes simply by not throwing.
        footer._btnCheating!.Press(); // nothing set: nothing runs
        var ran = 0;
        footer.OnClickVersion = () => ran++;
        footer._btnCheating.Press();
        Assert.Equal(1, ran);

        var cheats = 0;
        // Here the action comes with the request given at build time, and the view's own
        // OnClickVersion is left unset.
        var withRequest = Wait(new SettingVersionBuilder().Create(new SettingVersionProps(), new SettingVersionRequest { OnClickCheating = () => cheats++ }, parent)).GetVersionView()!;
        withRequest._btnCheating!.Press();
        Assert.Equal(1, cheats);
    }

    /// <summary>Keys of the panel kit as a host maps them: "name.prefab" and "name.png" are resources of the kit's folder.</summary>
    private sealed class KitLoader : SDK.Framework.Utils.Resources.IAssetLoader
    {
        /// <summary>
        /// Drops the extension, so "normal_entrance.prefab" becomes
        /// "orvo_ui/setting/normal_entrance". A prefab and a picture of the same name share this
        /// path and are told apart by the type asked for.
        /// </summary>
        private static string Path(string key) => "orvo_ui/setting/" + System.IO.Path.GetFileNameWithoutExtension(key);
        public Task<EngineObject?> LoadObject(string key) => Task.FromResult<EngineObject?>(Resources.Load<GameObject>(Path(key)));
        /// <summary>
        /// Checks that the sprite exists before loading it, and answers null for one that does not.
        /// </summary>
        public Task<Sprite?> LoadSprite(string key, string? atlasPath) => Task.FromResult(Resources.Exists<Sprite>(Path(key)) ? Resources.Load<Sprite>(Path(key)) : null);
        public Task<Font?> LoadFont(string key) => Task.FromResult<Font?>(null);
    }

    [Fact]
    public void The_shipped_panel_builds_its_groups_presets_and_footer()
    {
        UseEngineContext();
        AppProperty.SetMock(new MemoryProperties());
        OrvoApp.Init(null, null);
        AssetUtils.Initialize(new KitLoader());
        var canvas = PageFixture.Canvas();
        var builder = new StandardSettingBuilder();
        var view = Wait(builder.Create(new SettingProps
        {
            AppBar = new AppBarProps { Title = "Settings" },
            ItemGroupList =
            [
                new ItemGroupProps { Title = "General", ItemList = [EntranceUtil.SoundEffectsEntranceProps(), EntranceUtil.VibrationEntranceProps()] },
                new ItemGroupProps { ItemList = [EntranceUtil.ContactUsEntranceProps(), EntranceUtil.ShareEntranceProps()] },
            ],
            Version = new SettingVersionProps { Version = "1.0.0-7", Policy = "Privacy Policy", TermsOfService = "Terms of Service" },
        }, canvas))!;
        // Lets two frames pass so that the layout has settled before sizes and active states are
        // read.
        Step(2);
        var groups = view.nodeRect!.GetComponentsInChildren<ItemGroup>();
        Assert.Equal(2, groups.Length);
        Assert.Equal("General", groups[0].titleText!.Content);
        Assert.False(groups[1].titleRectTransform!.GameObject.ActiveSelf);
        var rows = view.nodeRect.GetComponentsInChildren<EntranceRowBase>();
        Assert.Equal(["Sound Effects", "Vibration", "Contact Us", "Share"], rows.Select(r => r.primaryText!.Content));
        Assert.All(rows, r => Assert.True(r.iconRoot!.ActiveSelf, r.primaryText!.Content + " shows its preset icon"));
        // Two groups of two rows have one gap each, which makes two fillers; none is placed
        // between the groups.
        Assert.Equal(2, view.nodeRect.GetComponentsInChildren<SettingFiller>().Length);
        Assert.Equal("1.0.0-7", view.nodeRect.GetComponentInChildren<SettingVersion>()!.Version);
        Assert.True(view.versionGapRect!.Size.Y >= SettingBuilder.VERSION_GAP_HEIGHT_MIN);
        // Joins the logged errors and warnings into one string, so a failure prints the messages
        // themselves and not just a count.
        Assert.Equal("", string.Join(" | ", LogMessages(LogLevel.Error).Concat(LogMessages(LogLevel.Warning))));
    }

    /// <summary>A record held in memory that counts the writes it gets.</summary>
    private sealed class ReactiveRecord(SwitchSettingData value) : SettingData<SwitchSettingData>
    {
        private SwitchSettingData _value = value;
        public int Writes { get; private set; }
        /// <summary>
        /// Nothing is bound to the property store, so the record's state lives only in the field
        /// above.
        /// </summary>
        public override void Init(PropertyBundle bundle) { }
        /// <summary>
        /// The default passed in is ignored: the record holds a value from construction on.
        /// </summary>
        public override SwitchSettingData Get(SwitchSettingData overrideDefault = default!) => _value;
        public override void Set(SwitchSettingData value)
        {
            _value = value;
            // Counts each call, even one that stores an equal value, so redundant writes show up
            // in the test.
            Writes++;
        }
    }
}
