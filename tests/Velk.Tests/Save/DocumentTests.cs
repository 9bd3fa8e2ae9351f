/*
 * Pins the JSON text of the records and the rules for reading it back. The theories take their
 * rows from static lists: Forms pairs a value with its exact text, PopulateCases a document with
 * the state it leaves in a prepared record, and Kinds a class with the store it belongs to. The
 * remaining tests serialize while another thread prepares the contracts, and send a record through
 * text and back.
 */
using System.Text.Json;
using Velk.SaveModule;
using Velk.SaveModule.Examples;

namespace Velk.Tests.Save;

public class DocumentTests : SaveFixture
{
    /// <summary>
    /// Make is a function so that each use builds a new value, and no test sees changes made by
    /// another.
    /// </summary>
    public sealed record Form(string Name, Func<object> Make, string Json)
    {
        /// <summary>
        /// The test runner shows this text for a row, so a failing case can be told by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Form> Forms => new()
    {
        new Form("default settings record", () => new GameSetting(),
            """{"MusicOn":true,"SfxOn":true,"VibrationOn":true,"CurrentLanguageKeyCode":"en","name":"","hideFlags":0}"""),
        new Form("ExampleData on the first run", () => { var r = new ExampleData(); r.Init(); return r; },
            """{"Number":1,"StringArray":[],"Dic":{},"name":"","hideFlags":0}"""),
        new Form("PlayerDataExample on the first run", () => new PlayerDataExample(),
            """{"Level":0,"PlayerName":null,"Experience":0.0,"Gold":0,"IsVip":false,"name":"","hideFlags":0}"""),
        new Form("PlayerDataExample after example 2", () => new PlayerDataExample { Level = 10, PlayerName = "JsonCache测试", Experience = 5000, Gold = 1000, IsVip = true },
            """{"Level":10,"PlayerName":"JsonCache测试","Experience":5000.0,"Gold":1000,"IsVip":true,"name":"","hideFlags":0}"""),
        new Form("SimpleData of example 1", () => new SimpleData { PlayerName = "TestPlayer", Score = 100, Level = 5 },
            """{"Score":100,"PlayerName":"TestPlayer","Level":5}"""),
        new Form("lists, maps, 64-bit and float values", () =>
            {
                var r = new GameData { CurrentLevel = 3, Volume = 0.5f };
                r.UnlockedLevels.AddRange([1, 2, 3]);
                r.PlayCounts["10001"] = 4;
                // Larger than an int can hold (2,147,483,647), so the value must keep its 64 bits
                // on the way.
                r.PlayTimes["10001"] = 5_000_000_000L;
                return r;
            },
            """{"CurrentLevel":3,"UnlockedLevels":[1,2,3],"PlayCounts":{"10001":4},"PlayTimes":{"10001":5000000000},"Volume":0.5,"name":"","hideFlags":0}"""),
        new Form("non-ASCII text as it is, whole doubles with a fraction", () => new NoKindRecord(),
            """{"Note":"héllo 世界","Ratio":2.0,"name":"","hideFlags":0}"""),
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Stored_form(Form form)
    {
        var value = form.Make();
        Assert.Equal(form.Json, SaveJson.Serialize(value));
        // Records also have their own ToJson, which must give the same text as the serializer.
        if (value is BaseSaveDataSO record) Assert.Equal(form.Json, record.ToJson());
    }

    [Fact]
    public void Contracts_built_ahead_on_another_thread_leave_every_document_as_it_was()
    {
        // The rows are built before the second thread starts, so building them is not part of the
        // race.
        var forms = ((IEnumerable<object[]>)Forms).Select(row => (Form)row[0]).ToList();
        var prepared = 0;
        var ahead = new Thread(() => prepared = RecordWarmUp.Run());
        ahead.Start();
        // The boot's own first writes may meet the contracts half built.
        foreach (var form in forms) Assert.Equal(form.Json, SaveJson.Serialize(form.Make()));
        // Join also makes the other thread's write to prepared visible here; reading it earlier
        // would be a race.
        ahead.Join();

        Assert.True(prepared >= 4, $"{prepared} record classes prepared");
        Assert.True(SaveJson.Prepare(typeof(GameData)));
        // Repeated with the prepared contracts, since the first pass may have run before they were
        // complete.
        foreach (var form in forms) Assert.Equal(form.Json, SaveJson.Serialize(form.Make()));
    }

    /// <summary>
    /// Expected is written as level|unlocked levels|play counts, so "7|1,2,3|a=5,b=2" is level 7,
    /// three levels and two counts.
    /// </summary>
    public sealed record PopulateCase(string Name, string Json, string Expected, bool Fails)
    {
        public override string ToString() => Name;
    }

    // Each case starts from a record holding level 7, unlocked [1] and a play count {"a":1}.
    public static TheoryData<PopulateCase> PopulateCases => new()
    {
        new PopulateCase("extra member ignored", """{"Unknown":5,"CurrentLevel":2}""", """2|1|a=1""", false),
        new PopulateCase("names bind ignoring case", """{"currentlevel":9}""", """9|1|a=1""", false),
        new PopulateCase("missing members keep their values", """{}""", """7|1|a=1""", false),
        new PopulateCase("lists are appended to, maps set into", """{"UnlockedLevels":[2,3],"PlayCounts":{"a":5,"b":2}}""", """7|1,2,3|a=5,b=2""", false),
        new PopulateCase("a conversion error keeps the members before it", """{"UnlockedLevels":[4],"CurrentLevel":"x","PlayCounts":{"z":1}}""", """7|1,4|a=1""", true),
        new PopulateCase("a wrong item type in a list stops there", """{"CurrentLevel":8,"UnlockedLevels":["q"]}""", """8|1|a=1""", true),
        new PopulateCase("malformed text", """{""", """7|1|a=1""", true),
        new PopulateCase("not an object", """[1,2]""", """7|1|a=1""", true),
        new PopulateCase("name and hideFlags change nothing", """{"name":"Other","hideFlags":61}""", """7|1|a=1""", false),
    };

    [Theory]
    [MemberData(nameof(PopulateCases))]
    public void Populate(PopulateCase c)
    {
        var record = new GameData { CurrentLevel = 7 };
        record.UnlockedLevels.Add(1);
        record.PlayCounts["a"] = 1;

        // The exception is caught and not asserted at once, because the state left behind is
        // checked for failing documents too. Members are applied in document order: [4] is already
        // appended to [1] when "x" fails for CurrentLevel, and PlayCounts is not reached.
        var error = Record.Exception(() => record.FromJson(c.Json));

        Assert.Equal(c.Fails, error != null);
        // Accepts subclasses as well, so malformed text and failed conversions may throw different
        // types.
        if (error != null) Assert.IsAssignableFrom<JsonException>(error);
        var state = $"{record.CurrentLevel}|{string.Join(",", record.UnlockedLevels)}|{string.Join(",", record.PlayCounts.Select(p => p.Key + "=" + p.Value))}";
        Assert.Equal(c.Expected, state);
        // Holds even for the document with "name":"Other": the stored name is not taken over.
        Assert.Equal("", record.Name);
    }

    [Fact]
    public void A_fresh_record_takes_the_stored_collections_and_the_round_trip_is_exact()
    {
        var original = new GameData { CurrentLevel = 12, Volume = 0.25f };
        original.UnlockedLevels.AddRange([1, 2]);
        // A double cannot hold this value exactly, so a detour through one would change the text.
        original.PlayTimes["x"] = long.MaxValue;
        var json = original.ToJson();

        // Built without Init, so its list is empty; as lists are appended to, starting values
        // would show up twice in the text.
        var loaded = new GameData();
        loaded.FromJson(json);
        Assert.Equal(json, loaded.ToJson());
    }

    public sealed record KindCase(Type Type, StorageType Kind)
    {
        public override string ToString() => Type.Name;
    }

    public static TheoryData<KindCase> Kinds => new()
    {
        new KindCase(typeof(GameSetting), StorageType.PlayerPrefs),
        new KindCase(typeof(ExampleData), StorageType.PlayerPrefs),
        new KindCase(typeof(PlayerDataExample), StorageType.Auto),
        new KindCase(typeof(NoKindRecord), StorageType.Auto),
        new KindCase(typeof(WrongKindRecord), StorageType.Auto),
    };

    /// <summary>
    /// A record must land in exactly one store: Auto goes to a file, PlayerPrefs to a preference
    /// entry, and the other place has to stay empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Storage_kind_comes_from_the_class_own_static_field(KindCase c)
    {
        Assert.Equal(c.Kind, c.Type.GetStorageType());
        var record = (BaseSaveDataSO)Activator.CreateInstance(c.Type)!;
        Assert.True(record.Save());
        var inFile = File.Exists(FileOf(c.Type.Name));
        Assert.Equal(c.Kind != StorageType.PlayerPrefs, inFile);
        Assert.Equal(c.Kind == StorageType.PlayerPrefs, Engine.Prefs.HasKey("SaveData_" + c.Type.Name));
        if (inFile) Assert.Equal(record.ToJson(), File.ReadAllText(FileOf(c.Type.Name)));
        // ReadAllText drops a byte-order mark, so the comparison above cannot notice one. The raw
        // bytes are needed, and a UTF-8 mark begins with 0xEF. For preference records the array is
        // empty and the check passes.
        var bytes = inFile ? File.ReadAllBytes(FileOf(c.Type.Name)) : [];
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF, "no byte-order mark");
    }
}
