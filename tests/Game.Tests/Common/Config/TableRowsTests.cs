/*
 * Pins how rows are read from JSON and how faults are reported. The first tests feed small
 * fixtures straight to single tables, checking number conversion, enumerations, log text and type
 * ids. The later ones go through Tables with one or two files replaced, to show that a bad or
 * missing file empties its own table, is recorded in Errors and leaves the rest usable.
 */
using Config;
using Config.Game;
using Config.Global;
using Config.IAP;
using Config.Level;
using Engine;
using Engine.Config;
using Kestrolan.Fixtures;

namespace Game.Tests.Common.Config;

/// <summary>Each row type read from a small fixture: its JSON keys, enumerations, type id and log text.</summary>
public sealed class TableRowsTests : EngineTest
{
    [Fact]
    public void Global_constants_row_reads_its_keys_and_names_ad_columns_without_the_prefix()
    {
        // The fixture covers two edge cases as well: 2.7 in a whole-number column is cut to 2, and
        // the unknown key "unused" is ignored without an error.
        var t = new TbGlobalConst(ConfigTestData.Json("""
            [{"test":"a","tipCostCount":2.7,"showTipsFailCount":4,"showTipsTimeLimit":45.5,"ad_interstitialCD":30,
              "ad_rewardResetInterstitialCD":60,"ad_interstitialShowMinLevel":3,"ad_interstitialShowIntervalCount":2,
              "ad_interstitialShowFailedCount":8,"unused":true}]
            """));
        var g = t.Get("a");
        Assert.Equal((2, 4, 45.5f), (g.TipCostCount, g.ShowTipsFailCount, g.ShowTipsTimeLimit));
        // The log text drops the underscore of the ad columns, so "ad_interstitialCD" in the file
        // prints as "adInterstitialCD". A search of the logs by JSON key would miss it.
        Assert.Equal(
            "{ test:a,tipCostCount:2,showTipsFailCount:4,showTipsTimeLimit:45.5,adInterstitialCD:30,adRewardResetInterstitialCD:60," +
            "adInterstitialShowMinLevel:3,adInterstitialShowIntervalCount:2,adInterstitialShowFailedCount:8,}", g.ToString());
        Assert.Equal(-903029478, g.GetTypeId());
    }

    [Fact]
    public void Language_level_products_and_shop_rows_read_their_keys_and_enumerations()
    {
        var lang = new TbLanguage(ConfigTestData.Json("""[{"id":7,"contyrName":"Deutsch","correspondingKey":"de-DE","isOpen":false}]""")).Get(7);
        Assert.Equal("{ id:7,contyrName:Deutsch,correspondingKey:de-DE,isOpen:False,}", lang.ToString());

        // Enumerations are stored as numbers and printed by name: levelType 1 reads as
        // WaitingForNext and lockType 1 as Ad.
        var level = new TbLevelData(ConfigTestData.Json("""[{"id":"L","path":"10005","congraktTips":"c","answerTips":"a","levelType":1,"lockType":1}]""")).Get("L");
        Assert.Equal((GameType.WaitingForNext, LevelLockType.Ad), (level.LevelType, level.LockType));
        Assert.Equal("{ id:L,path:10005,congraktTips:c,answerTips:a,levelType:WaitingForNext,lockType:Ad,}", level.ToString());

        var sort = new TbLevelSort(ConfigTestData.Json("""[{"id":2.9,"path":"10002"},{"id":1,"path":"10001"}]"""));
        Assert.Equal(new[] { 2, 1 }, sort.DataList.Select(s => s.Id)); // file order, no sorting; ids truncated
        // The indexer takes an id, not a position. The key is the truncated 2 from 2.9, which
        // belongs to the first row; position 2 would lie past the end.
        Assert.Equal("10002", sort[2].Path);

        var product = new TbProducts(ConfigTestData.Json("""[{"id":"p","androidProductId":"a","iosProductId":"i","type":2,"rewardId":"s"}]""")).Get("p");
        Assert.Equal(ProductType.Subscriptions, product.Type);
        Assert.Equal("{ id:p,androidProductId:a,iosProductId:i,type:Subscriptions,rewardId:s,}", product.ToString());

        // Each reward is a pair of prop number and amount, so [100,1] is one NoAds and [1,5] is
        // five Tips. The keys keep the file's order, which is why 100 comes before 1.
        var shop = new TbShop(ConfigTestData.Json("""[{"id":"s","goodsName":"n","goodsDes":"d","buyTimes":-1,"rewards":[[100,1],[1,5]]}]""")).Get("s");
        Assert.Equal(new[] { GameProps.NoAds, GameProps.Tips }, shop.Rewards.Keys);
        Assert.Equal(5, shop.Rewards[GameProps.Tips]);
        Assert.Equal("{ id:s,goodsName:n,goodsDes:d,buyTimes:-1,rewards:{ NoAds:1,Tips:5,},}", shop.ToString());
    }

    [Fact]
    public void Type_ids_are_the_hash_of_the_row_names()
    {
        // The id is computed from the bare class name without its namespace, so renaming a row
        // class changes the expected id.
        Assert.Equal(Language.TypeId, ConfigRecord.ComputeTypeId(nameof(Language)));
        Assert.Equal(LevelData.TypeId, ConfigRecord.ComputeTypeId(nameof(LevelData)));
        Assert.Equal(LevelSort.TypeId, ConfigRecord.ComputeTypeId(nameof(LevelSort)));
        Assert.Equal(Products.TypeId, ConfigRecord.ComputeTypeId(nameof(Products)));
        Assert.Equal(Shop.TypeId, ConfigRecord.ComputeTypeId(nameof(Shop)));
        // The literal numbers are needed as well: if the hash and the stored ids changed together,
        // the comparisons above would still pass.
        Assert.Equal((-1548945544, 347258158, 347718434, -939117180, 2576150), (Language.TypeId, LevelData.TypeId, LevelSort.TypeId, Products.TypeId, Shop.TypeId));
    }

    [Fact]
    public void Enumerations_have_their_values()
    {
        Assert.Equal(new[] { 1, 2, 100 }, Enum.GetValues<GameProps>().Select(v => (int)v));
        // Enum.GetValues sorts by unsigned value, which puts -1 last, so Order restores the signed
        // order before comparing.
        Assert.Equal(new[] { -1, 0, 1 }, Enum.GetValues<InterstitialPlacement>().Select(v => (int)v).Order());
        Assert.Equal(new[] { -1, 0, 1, 2 }, Enum.GetValues<RewardPlacement>().Select(v => (int)v).Order());
        Assert.Equal(new[] { "InGameFailed", "InGameVictory" }, new[] { InterstitialPlacement.InGameFailed, InterstitialPlacement.InGameVictory }.Select(v => v.ToString()));
        Assert.Equal(new[] { "Possessive", "Consumeable", "Subscriptions" }, Enum.GetNames<ProductType>());
    }

    /// <summary>
    /// Each case replaces one table with JSON holding a single fault. Row numbers count from zero,
    /// so row 1 is the second element. A row of -1 means that the fault concerns the whole table,
    /// and a null field that it concerns no particular field.
    /// </summary>
    public static TheoryData<string, string, int, string?, string> BadTables => new()
    {
        // table, JSON, bad row, bad field, fragment of the problem
        { "tblanguage", """[{"id":1,"contyrName":"x","correspondingKey":"en","isOpen":1}]""", 0, "isOpen", "true or false" },
        { "tbleveldata", """[{"id":"a","path":"1","congraktTips":"c","answerTips":"a","levelType":0,"lockType":0},{"id":"b","path":"2","congraktTips":"c","answerTips":"a","levelType":"0","lockType":0}]""", 1, "levelType", "a number" },
        { "tblevelsort", """[{"id":1,"path":"10001"},3]""", 1, null, "expected an object" },
        { "tbproducts", """[{"id":"p","androidProductId":"a","type":0,"rewardId":"s"}]""", 0, "iosProductId", "missing" },
        { "tbshop", """[{"id":"s","goodsName":"n","goodsDes":"d","buyTimes":1,"rewards":[[1,2],[1,3]]}]""", 0, "rewards", "listed twice" },
        { "tbshop", """[{"id":"s","goodsName":"n","goodsDes":"d","buyTimes":1,"rewards":[[1,"2"]]}]""", 0, "rewards", "a number" },
        { "tbshop", """[{"id":"s","goodsName":"n","goodsDes":"d","buyTimes":1,"rewards":[]},{"id":"s","goodsName":"n","goodsDes":"d","buyTimes":1,"rewards":[]}]""", 1, null, "earlier row" },
        { "lubanconfig_tbglobalconst", """{"test":"not an array"}""", -1, null, "array of rows" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_logged_with_table_row_and_field_and_left_empty_while_the_others_load(string table, string json, int row, string? field, string problem)
    {
        // Only the named table is replaced; the others come from the real files, so they must load
        // cleanly for the single error below to hold.
        var t = ConfigTestData.RealWith((table, json));

        var error = Assert.Single(t.Errors);
        Assert.Contains($"table '{table}'", error);
        // Faults of the whole table carry no row number, so the row is checked only when the case
        // gives one.
        if (row >= 0) Assert.Contains($"row {row}", error);
        if (field != null) Assert.Contains($"field '{field}'", error);
        Assert.Contains(problem, error);
        Assert.True(Logged(LogLevel.Error, $"table '{table}'"));

        var counts = new Dictionary<string, int>
        {
            ["lubanconfig_tbglobalconst"] = t.TbGlobalConst.DataList.Count, ["tblanguage"] = t.TbLanguage.DataList.Count,
            ["tbleveldata"] = t.TbLevelData.DataList.Count, ["tblevelsort"] = t.TbLevelSort.DataList.Count,
            ["tbproducts"] = t.TbProducts.DataList.Count, ["tbshop"] = t.TbShop.DataList.Count,
        };
        // Loading is all or nothing per table. In the tbleveldata case the first row is good and
        // only the second is bad, yet no row is kept.
        Assert.Equal(0, counts[table]);
        Assert.All(counts.Where(c => c.Key != table), c => Assert.True(c.Value > 0, c.Key));
    }

    [Fact]
    public void A_missing_table_gives_an_empty_table_never_null()
    {
        // Null stands for a file that is not there, while "[]" is a file with no rows. Only the
        // first may add to Errors.
        var t = ConfigTestData.RealWith(("tbshop", null), ("tblanguage", "[]"));
        Assert.Equal("[Tables] Config table 'tbshop' is missing, using an empty table.", Assert.Single(t.Errors));
        Assert.Empty(t.TbShop.DataList);
        Assert.Empty(t.TbShop.DataMap);
        // An absent key gives null through GetOrDefault but throws through the indexer, so callers
        // unsure of an id need the former.
        Assert.Null(t.TbShop.GetOrDefault("no_ads"));
        Assert.Throws<KeyNotFoundException>(() => t.TbShop["no_ads"]);
        Assert.Empty(t.TbLanguage.DataList); // an empty array is a valid, empty table
        Assert.NotEmpty(t.TbProducts.DataList);
    }

    [Fact]
    public void Tables_ask_for_the_files_in_their_fixed_order()
    {
        var asked = new List<string>();
        // The loader notes each name as it is asked for. Empty arrays suffice, because only the
        // order of the requests matters.
        _ = new Tables(name => { asked.Add(name); return ConfigTestData.Json("[]"); });
        Assert.Equal(new[] { "lubanconfig_tbglobalconst", "tblanguage", "tbleveldata", "tblevelsort", "tbproducts", "tbshop" }, asked);
        // GetFileNames has to list the same names in the same order as the constructor asks for
        // them, so a new table must be added to both.
        Assert.Equal(asked, Tables.GetFileNames());
    }

    [Fact]
    public void A_lone_row_that_is_not_an_object_fails_with_the_table_named()
    {
        // The row is read on its own, without a table around it, so the table name in the
        // exception has to come from the row type itself.
        var e = Assert.Throws<ConfigException>(() => LevelSort.DeserializeLevelSort(ConfigTestData.Json("5")));
        Assert.Equal("tblevelsort", e.Table);
        // Here the object is valid but lacks "path", so the exception names the field at fault.
        var missing = Assert.Throws<ConfigException>(() => LevelSort.DeserializeLevelSort(ConfigTestData.Json("""{"id":4}""")));
        Assert.Equal("path", missing.Field);
    }
}
