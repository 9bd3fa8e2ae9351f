/*
 * Checks the shipped configuration data rather than the parser: row counts, ids that run without
 * gaps, and references from one table to another or to the localisation terms. LoadReal builds a
 * new set of tables for each test, reading every file through the engine's resources. The last
 * test sends the same files through a built package and compares the rows as text, which requires
 * swapping the static resource root and restoring it afterwards.
 */
using System.Text.RegularExpressions;
using Config;
using Config.Game;
using Config.IAP;
using Config.Level;
using Engine;
using Engine.Config;
using Engine.Localization;
using Engine.Packages;
using Kestrolan.Fixtures;
using Kestrolan.Packer;

namespace Game.Tests.Common.Config;

/// <summary>The game's own tables in assets/Configs: they load cleanly and hold what the game relies on.</summary>
public sealed class RealTablesTests : EngineTest
{
    /// <summary>
    /// A table that cannot be read arrives empty with its problem in Errors, and nothing is thrown.
    /// Checks that loop over rows would pass on an empty table, so they lean on the counts asserted
    /// in the first test.
    /// </summary>
    private static Tables LoadReal() => new(ConfigTestData.FromResources);

    [Fact]
    public void Every_table_loads_from_the_real_files_without_errors()
    {
        var t = LoadReal();
        Assert.Empty(t.Errors);
        Assert.Single(t.TbGlobalConst.DataList);
        Assert.NotEmpty(t.TbLanguage.DataList);
        // Level data has one row more than the level order: the placeholder page 10999, which the
        // order table does not list.
        Assert.Equal(43, t.TbLevelData.DataList.Count);
        Assert.Equal(42, t.TbLevelSort.DataList.Count);
        Assert.Equal(4, t.TbProducts.DataList.Count);
        Assert.Equal(4, t.TbShop.DataList.Count);
    }

    [Fact]
    public void Level_order_runs_10001_to_10042_and_every_path_plus_the_placeholder_has_level_data()
    {
        var t = LoadReal();
        var sort = t.TbLevelSort.DataList;
        Assert.Equal(Enumerable.Range(1, 42), sort.Select(s => s.Id));
        // Ids and paths move in step: id 1 is "10001" and id 42 is "10042". Adding a level means
        // changing the 42 here and both counts in the first test.
        Assert.Equal(Enumerable.Range(1, 42).Select(n => (10000 + n).ToString()), sort.Select(s => s.Path));

        // The level table appends the page after the last level through the row's JSON constructor.
        var placeholder = new LevelSort(ConfigTestData.Json($$"""{"id":{{sort.Count + 1}},"path":"10999"}"""));
        // The order table has 42 rows, so the appended page gets id 42 + 1 = 43.
        Assert.Equal(43, placeholder.Id);
        Assert.Equal("{ id:43,path:10999,}", placeholder.ToString());

        foreach (var s in sort.Append(placeholder))
        {
            // The level table is keyed by Id but is asked here with a sort row's Path. Together
            // with the Path check below, this proves that Id and Path are the same text for these
            // rows.
            var data = t.TbLevelData.GetOrDefault(s.Path);
            Assert.True(data != null, $"no level data for sort path {s.Path}");
            Assert.Equal(s.Path, data.Path);
        }
        var page = t.TbLevelData.Get("10999");
        Assert.Equal(GameType.WaitingForNext, page.LevelType);
        // The placeholder must be the only page of the waiting kind, so every other row is checked
        // for the default type.
        Assert.All(t.TbLevelData.DataList.Where(d => d.Id != "10999"), d => Assert.Equal(GameType.Default, d.LevelType));
        Assert.Equal(LevelLockType.Unlock, t.TbLevelData.Get("10001").LockType);
    }

    [Fact]
    public void Level_texts_are_localisation_terms_named_after_their_level()
    {
        foreach (var d in LoadReal().TbLevelData.DataList.Where(d => d.Id != "10999"))
        {
            // The term number is the path less 10000, padded to two digits: "10005" gives 5 and so
            // "S_Congrakt_level_05". The placeholder is left out because 10999 would give 999,
            // which is no real level.
            var n = int.Parse(d.Path) - 10000;
            Assert.Equal($"S_Congrakt_level_{n:00}", d.CongraktTips);
            Assert.Equal($"S_Answer_level_{n:00}", d.AnswerTips);
        }
    }

    [Fact]
    public void Terms_and_language_codes_of_the_tables_are_known_to_the_localisation()
    {
        var t = LoadReal();
        var terms = TermTable.Parse(Resources.Load<TextAsset>("Localization/Terms")!.Text);
        // A negative index means that the localisation has no column for that language code. The
        // code is passed as the message so that a failure names it.
        Assert.All(t.TbLanguage.DataList, l => Assert.True(terms.LanguageIndex(l.CorrespondingKey) >= 0, l.CorrespondingKey));
        Assert.All(t.TbShop.DataList, s => Assert.True(terms.HasTerm(s.GoodsName) && terms.HasTerm(s.GoodsDes), s.Id));
        // Rows with an empty tip are skipped, since they name no term to look up.
        Assert.All(t.TbLevelData.DataList.Where(d => d.CongraktTips != ""), d => Assert.True(terms.HasTerm(d.CongraktTips), d.CongraktTips));
        // Every shipped answer text belongs to a level of the table (some levels' answers are still to be written).
        Assert.All(terms.Terms.Where(k => k.StartsWith("S_Answer_level_")), k => Assert.Contains(t.TbLevelData.DataList, d => d.AnswerTips == k));
    }

    [Fact]
    public void Languages_have_unique_codes_and_english_and_simplified_chinese_are_open()
    {
        var langs = LoadReal().TbLanguage.DataList;
        // Equal counts before and after Distinct mean that no code is repeated.
        Assert.Equal(langs.Count, langs.Select(l => l.CorrespondingKey).Distinct().Count());
        // Single also fails when the code is absent or listed twice, so this line checks more than
        // the open flag.
        Assert.True(langs.Single(l => l.CorrespondingKey == "en").IsOpen);
        Assert.True(langs.Single(l => l.CorrespondingKey == "zh-CN").IsOpen);
        Assert.All(langs, l => Assert.False(string.IsNullOrWhiteSpace(l.ContyrName)));
    }

    [Fact]
    public void Products_carry_the_store_ids_and_grant_existing_shop_rows()
    {
        var t = LoadReal();
        foreach (var p in t.TbProducts.DataList)
        {
            // The pattern is anchored at both ends, so an id with a stray space, a capital letter
            // or a further dot after the prefix is refused.
            Assert.Matches(new Regex(@"^kstl\.a\.iap\.[a-z0-9]+$"), p.AndroidProductId);
            Assert.Matches(new Regex(@"^kstl\.i\.iap\.[a-z0-9]+$"), p.IosProductId);
            // RewardId is the key of a shop row. Renaming a shop id without its product would
            // leave a purchase with nothing to grant, and this line catches that.
            Assert.NotNull(t.TbShop.GetOrDefault(p.RewardId));
        }
        Assert.Equal(4, t.TbProducts.DataList.Select(p => p.IosProductId).Distinct().Count());
        // The comparison is ordered, so moving rows within the products file fails here too.
        Assert.Equal(new[] { "no_ads", "hint1", "hint2", "hint99" }, t.TbProducts.DataList.Select(p => p.Id));
        Assert.Equal("kstl.a.iap.noads1", t.TbProducts.Get("no_ads").AndroidProductId);
        Assert.Equal(ProductType.Possessive, t.TbProducts.Get("no_ads").Type);
        Assert.Equal(ProductType.Consumeable, t.TbProducts.Get("hint1").Type);

        Assert.Equal(1, t.TbShop.Get("no_ads").Rewards[GameProps.NoAds]);
        Assert.Equal(1, t.TbShop.Get("hint99").Rewards[GameProps.UnlimitTips]);
        Assert.True(t.TbShop.Get("hint2").Rewards[GameProps.Tips] > t.TbShop.Get("hint1").Rewards[GameProps.Tips]);
        Assert.All(t.TbShop.DataList, s => Assert.StartsWith("U_Shop_Goods_", s.GoodsName));
    }

    [Fact]
    public void Global_constants_hold_the_hint_price_offer_limits_and_interstitial_thresholds()
    {
        // The first three values may be tuned freely as long as they stay positive, but the five
        // ad values are pinned exactly. The remote config tests also expect this row's fail count
        // of 3 and time limit of 60, so a change to those has to be made there as well.
        var g = LoadReal().TbGlobalConst.DataList[0];
        Assert.True(g.TipCostCount > 0);
        Assert.True(g.ShowTipsFailCount > 0);
        Assert.True(g.ShowTipsTimeLimit > 0);
        Assert.Equal((30, 60, 3, 2, 8), (g.AdInterstitialCD, g.AdRewardResetInterstitialCD, g.AdInterstitialShowMinLevel, g.AdInterstitialShowIntervalCount, g.AdInterstitialShowFailedCount));
    }

    [Fact]
    public void Tables_load_the_same_from_an_offline_package_at_the_package_location()
    {
        // Loaded before the resource root moves, because afterwards the same call would look in
        // the temporary folder.
        var fromResources = LoadReal();

        // A built-in package packed from a copy of the configs, read the way the game reads a package.
        var previousRoot = Resources.AssetsRoot;
        // The build works on a copy under the test's data folder, so deleting the configs later
        // does not touch the game's own assets.
        var source = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(source, "Configs"));
        foreach (var f in Directory.GetFiles(Path.Combine(previousRoot, "Configs"), "*.json"))
            File.Copy(f, Path.Combine(source, "Configs", Path.GetFileName(f)));
        try
        {
            Resources.AssetsRoot = source;
            PackageRegistry.Initialize();
            PackageBuilder.Build(new PackageBuildOptions
            {
                Definition = new PackageDefinition
                {
                    Package = "DefaultPackage",
                    LocationPrefix = "Assets/Game/",
                    Bundles = [new PackageDefinition.BundleDefinition { Name = "configs", Folder = "Configs", Pattern = "*.json" }],
                },
                SourceRoot = source,
                Version = "1",
                OutputFolder = Path.Combine(PackagePaths.BuiltinRoot, "DefaultPackage"),
            });
            Directory.Delete(Path.Combine(source, "Configs"), recursive: true); // only the package has them now

            var package = PackageRegistry.Create("DefaultPackage");
            var init = package.InitializeAsync(new OfflineModeOptions());
            // The frame limit keeps a stuck initialisation from hanging the run. The status check
            // that follows then fails with the operation's error text.
            for (var i = 0; i < 10_000 && !init.IsDone; i++) Step();
            Assert.True(init.Status == OperationStatus.Succeeded, init.Error);

            var fromPackage = new Tables(name =>
            {
                // The location is the prefix, the bundle folder and the file name: "tbshop"
                // becomes "Assets/Game/Configs/tbshop.json".
                var location = string.Format("Assets/Game/Configs/{0}.json", name);
                // Null tells Tables that the file is missing, which it records as an error, so a
                // file left out of the package fails the empty Errors check below.
                if (!package.HasAsset(location)) return null;
                var text = package.LoadAsset<TextAsset>(location).GetAsset<TextAsset>();
                return text == null ? null : ConfigJson.Parse(text.Text, name);
            });

            Assert.Empty(fromPackage.Errors);
            Assert.Equal(Texts(fromResources), Texts(fromPackage));
        }
        finally
        {
            // Registry and resource root are static, so both are put back even after a failure;
            // otherwise later tests would read from the temporary folder.
            PackageRegistry.Shutdown();
            Resources.AssetsRoot = previousRoot;
        }
    }

    /// <summary>
    /// Flattens the tables into one list in a fixed table order. Comparing the rows' log text
    /// covers each field they print, and a mismatch shows up at the index of the row concerned.
    /// </summary>
    private static string[] Texts(Tables t) =>
    [
        .. t.TbGlobalConst.DataList.Select(r => r.ToString()), .. t.TbLanguage.DataList.Select(r => r.ToString()),
        .. t.TbLevelData.DataList.Select(r => r.ToString()), .. t.TbLevelSort.DataList.Select(r => r.ToString()),
        .. t.TbProducts.DataList.Select(r => r.ToString()), .. t.TbShop.DataList.Select(r => r.ToString()),
    ];
}
