/*
 * Checks that JSON text becomes typed rows held in file order and by key, and that bad input is
 * refused with an error that names the table. Two private row types pull their fields from a
 * ConfigRowReader in their constructors; the Languages and Shop helpers chain ConfigJson.Parse,
 * such a constructor and a key selector into a ConfigTable. Tests read the finished table back or
 * catch the exception thrown while it is being built. The type id and vector tests skip the tables
 * and call ConfigRecord and ConfigRowReader directly.
 */
using Engine.Config;

namespace Engine.Tests.Config;

public sealed class ConfigTableTests
{
    /// <summary>
    /// The JSON holds the numeric values, so these numbers are part of the test data: a key of 100
    /// must come back as NoAds.
    /// </summary>
    private enum Prop { Tips = 1, UnlimitTips = 2, NoAds = 100 }

    private sealed class LangRow : ConfigRecord
    {
        public readonly int Id;
        public readonly string Name;
        public readonly bool IsOpen;
        public LangRow(ConfigRowReader r)
        {
            Id = r.Int("id");
            Name = r.String("contyrName");
            IsOpen = r.Bool("isOpen");
        }
        public override int GetTypeId() => ComputeTypeId("Language");
    }

    private sealed class ShopRow : ConfigRecord
    {
        public readonly string Id;
        public readonly float Price;
        public readonly Dictionary<Prop, int> Rewards;
        public ShopRow(ConfigRowReader r)
        {
            Id = r.String("id");
            Price = r.Float("price");
            // Each reward is a two-element array: the first converter reads the key and the second
            // the value, so [100,1] becomes NoAds with 1.
            Rewards = r.PairMap("rewards", ConfigValues.Enum<Prop>, ConfigValues.Int);
        }
        public override int GetTypeId() => ComputeTypeId("Shop");
    }

    private static ConfigTable<int, LangRow> Languages(string json)
        => new("tblanguage", ConfigJson.Parse(json, "tblanguage"), r => new LangRow(r), r => r.Id);

    private static ConfigTable<string, ShopRow> Shop(string json)
        => new("tbshop", ConfigJson.Parse(json, "tbshop"), r => new ShopRow(r), r => r.Id);

    [Fact]
    public void Rows_load_in_file_order_with_a_map_by_key()
    {
        // The second id is written 2.9 and must load as 2, so Int drops the fraction instead of
        // rounding to 3. The member extra, which no row constructor reads, must not fail the load.
        var t = Languages("""[{"id":3,"contyrName":"Deutsch","isOpen":true,"extra":1},{"id":2.9,"contyrName":"English","isOpen":false}]""");
        Assert.Equal(new[] { 3, 2 }, t.DataList.Select(r => r.Id));
        Assert.Equal("English", t.Get(2).Name);
        Assert.Same(t[3], t.DataMap[3]);
        Assert.Null(t.GetOrDefault(9));
        var missing = Assert.Throws<KeyNotFoundException>(() => t.Get(9));
        Assert.Contains("tblanguage", missing.Message);
        Assert.Empty(Languages("[]").DataList);
    }

    /// <summary>
    /// Row numbers count from zero. The field is null when the row as a whole is at fault: not an
    /// object, or repeating a key, where the later row is blamed. The id 1e12 is a valid JSON
    /// number but lies beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":1,"contyrName":"x","isOpen":1}]""", 0, "isOpen", "true or false")]
    [InlineData("""[{"id":1,"contyrName":"x","isOpen":true},{"id":2,"isOpen":true}]""", 1, "contyrName", "missing")]
    [InlineData("""[{"id":"1","contyrName":"x","isOpen":true}]""", 0, "id", "a number")]
    [InlineData("""[{"id":1e12,"contyrName":"x","isOpen":true}]""", 0, "id", "32-bit")]
    [InlineData("""[{"id":1,"contyrName":"x","isOpen":true},5]""", 1, null, "expected an object")]
    [InlineData("""[{"id":1,"contyrName":"x","isOpen":true},{"id":1,"contyrName":"y","isOpen":true}]""", 1, null, "key '1'")]
    public void Bad_rows_fail_the_table_naming_row_and_field(string json, int row, string? field, string problem)
    {
        var e = Assert.Throws<ConfigException>(() => Languages(json));
        Assert.Equal("tblanguage", e.Table);
        Assert.Equal(row, e.Row);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("[Config] table 'tblanguage' row " + row, e.Message);
    }

    [Fact]
    public void Pair_maps_read_enum_keys_and_refuse_repeats_and_non_numbers()
    {
        var t = Shop("""[{"id":"s1","price":0.99,"rewards":[[1,3],[100,1]]}]""");
        Assert.Equal(new Dictionary<Prop, int> { [Prop.Tips] = 3, [Prop.NoAds] = 1 }, t["s1"].Rewards);
        Assert.Equal(0.99f, t["s1"].Price);
        // The text follows the order of the pairs and keeps a comma after the last one.
        Assert.Equal("{ Tips:3,NoAds:1,}", ConfigText.Collection(t["s1"].Rewards));

        var twice = Assert.Throws<ConfigException>(() => Shop("""[{"id":"s1","price":1,"rewards":[[1,3],[1,4]]}]"""));
        Assert.Equal("rewards", twice.Field);
        Assert.Contains("listed twice", twice.Message);
        // The bad value sits at position 1 inside its pair, so the 0 in the message counts pairs
        // within rewards.
        var text = Assert.Throws<ConfigException>(() => Shop("""[{"id":"s1","price":1,"rewards":[[1,"3"]]}]"""));
        Assert.Contains("element 0", text.Message);
        Assert.Throws<ConfigException>(() => Shop("""[{"id":"s1","price":1,"rewards":[[1]]}]"""));
    }

    [Fact]
    public void Bad_json_and_non_array_roots_name_the_table()
    {
        var parse = Assert.Throws<ConfigException>(() => ConfigJson.Parse("[{", "tbshop"));
        Assert.Equal("tbshop", parse.Table);
        Assert.Throws<ConfigException>(() => Shop("""{"id":"s1"}"""));
    }

    /// <summary>
    /// The expected ids equal a hash that multiplies by 31 and adds each character code: for Shop,
    /// ((83*31+104)*31+111)*31+112 = 2576150. Longer names overflow 32 bits and wrap, which is how
    /// Language ends up negative.
    /// </summary>
    [Theory]
    [InlineData("Language", -1548945544)]
    [InlineData("LevelData", 347258158)]
    [InlineData("LevelSort", 347718434)]
    [InlineData("Products", -939117180)]
    [InlineData("Shop", 2576150)]
    public void Type_ids_follow_the_name_hash(string name, int id) => Assert.Equal(id, ConfigRecord.ComputeTypeId(name));

    [Fact]
    public void Vectors_read_number_members()
    {
        // The object has no w, so the same value reads as a Vector3 but fails as a Vector4 with an
        // error naming that member.
        var row = ConfigJson.Parse("""{"p":{"x":1,"y":2.5,"z":-1}}""", "t");
        var r = new ConfigRowReader(row, "t", 0);
        Assert.Equal(new System.Numerics.Vector3(1, 2.5f, -1), r.Vector3("p"));
        Assert.Contains("member 'w'", Assert.Throws<ConfigException>(() => r.Vector4("p")).Message);
    }
}
