/*
 * Exercises the property store from its typed getters and setters down to the rows in SQLite. The
 * constructor opens a database in the test's data folder and initializes the AppProperty singleton
 * over it. Tests look at the data from two sides: Store answers through its cache, while Row and
 * WriteRow go straight to the table. A direct write therefore stays unseen for a cached key until
 * FreshCache or InvalidateCached drops the entry, and many tests rely on that to tell a cached
 * answer from a stored one.
 */
using System.Globalization;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Orvo.Tests.Storage;

public sealed class PropertyStoreTests : SqliteFixture
{
    private static readonly PropertyKey Flag = PropertyKey.General("test_flag", "Test");
    private static readonly PropertyKey Count = PropertyKey.General("test_count", "Test");
    private static readonly PropertyKey Ratio = PropertyKey.General("test_ratio", "Test");
    private static readonly PropertyKey Name = PropertyKey.General("test_name", "Test");

    private readonly TestDatabase _db;

    public PropertyStoreTests()
    {
        // InitDatabase has to finish before the store is initialized, because it creates the
        // properties table that SqlitePropertyStorage reads and writes.
        _db = new TestDatabase(Path.Combine(DataDir, "orvosdk"));
        Wait(_db.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(_db), 64));
    }

    private static AppProperty Store => AppProperty.Instance;

    /// <summary>
    /// Reads the stored text past the cache; null means that the key has no row or that its value
    /// is null.
    /// </summary>
    private string? Row(PropertyKey key) => Wait(_db.GetDatabase().FindProperty(key))?.Value;

    /// <summary>
    /// Replaces the row without telling the store, so a value it has already cached goes stale.
    /// </summary>
    private void WriteRow(PropertyKey key, string value) => Wait(_db.GetDatabase().InsertOrReplaceProperty(new PropertyEntity(key, value)));

    /// <summary>A fresh store over the same rows, so reads come from storage and not from the cache.</summary>
    private static void FreshCache() => AppProperty.Reset(64);

    [Fact]
    public void Values_are_stored_as_invariant_text_and_read_back_leniently()
    {
        Wait(Store.SetBool(Flag, true));
        Wait(Store.SetInt(Count, 42));
        Assert.Equal(("1", "42"), (Row(Flag), Row(Count)));

        // Neither text is one the setters write. SetBool stores "1", so "true" reads as false even
        // with a default of true, whereas an unparsable int gives the caller's default, or null
        // from GetIntOrNull.
        WriteRow(Flag, "true");
        WriteRow(Count, "abc");
        FreshCache();
        Assert.False(Wait(Store.GetBool(Flag, true)));
        Assert.Equal(7, Wait(Store.GetInt(Count, 7)));
        Assert.Null(Wait(Store.GetIntOrNull(Count)));

        var culture = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so culture-dependent formatting would store
        // "0,30000000000000004". The sum 0.1 + 0.2 also needs all 17 significant digits to come
        // back equal, which a shortened format would lose.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Wait(Store.SetDouble(Ratio, 0.1 + 0.2));
            FreshCache();
            Assert.Equal(0.1 + 0.2, Wait(Store.GetDouble(Ratio, 0)));
            Assert.DoesNotContain(",", Row(Ratio));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Read_or_create_keeps_the_first_value()
    {
        Assert.Equal("first", Wait(Store.GetOrCreateString(Name, "first")));
        FreshCache();
        // The cache is empty here, so "first" can only come from the row; the new default must not
        // replace it.
        Assert.Equal("first", Wait(Store.GetOrCreateString(Name, "second")));
        Assert.Equal("first", Row(Name));

        // An id generated anew for each store would differ after the cache reset, so equality
        // shows that the first one was saved.
        var id = Wait(Store.GetDeviceId());
        FreshCache();
        Assert.Equal(id, Wait(Store.GetDeviceId()));
    }

    [Fact]
    public void Removing_a_tag_takes_its_rows_and_cache_entries()
    {
        var audit = new[]
        {
            CommonPropertyKeys.Version, CommonPropertyKeys.BuildNumber, CommonPropertyKeys.FirstInstallTime, CommonPropertyKeys.FirstInstallVersion,
            CommonPropertyKeys.PrevInstallVersion, CommonPropertyKeys.LatestInstallVersion, CommonPropertyKeys.PreviousInstalledVersion,
        };
        var bundle = new PropertyBundle();
        foreach (var k in audit) bundle.SetString(k, "v-" + k.Name);
        // Music is the control: it is written in the same bundle but does not carry the removed
        // tag, so it has to survive.
        bundle.SetString(CommonPropertyKeys.Music, "1");
        Assert.True(Wait(Store.SetProperties(bundle)));

        var removed = Wait(Store.RemoveAllWithTag(CommonPropertyTags.VersionAudit));

        // Both sides are sorted, so the order in which the removed keys are returned does not
        // matter.
        Assert.Equal(audit.Select(k => k.Key).Order(), removed.Select(k => k.Key).Order());
        foreach (var k in audit)
        {
            // The table and the store are checked separately. The cache is not reset in this test,
            // so a removal that touched only the rows could still answer from memory on the next
            // line.
            Assert.Null(Row(k));
            Assert.Null(Wait(Store.GetStringOrNull(k)));
        }
        Assert.Equal("1", Wait(Store.GetString(CommonPropertyKeys.Music, "")));
    }

    [Fact]
    public void Loading_many_keys_reads_each_as_its_getter_would_and_caches_what_it_found()
    {
        // More keys than one query takes, a cached key whose row changed behind the cache, an absent key and a repeat.
        var keys = Enumerable.Range(0, SqlitePropertyStorage.KeysPerQuery + 5).Select(i => PropertyKey.General("bulk_" + i, "Test")).ToList();
        var bundle = new PropertyBundle();
        foreach (var k in keys) bundle.SetString(k, "v-" + k.Name);
        Assert.True(Wait(Store.SetProperties(bundle)));
        // Drops the bundle's values so that the bulk keys must be read from storage. Name is set
        // after this and is therefore cached when its row changes to "row".
        FreshCache();
        Wait(Store.SetString(Name, "cached"));
        WriteRow(Name, "row");
        var absent = PropertyKey.General("bulk_absent", "Test");

        var loaded = Wait(Store.LoadValues(keys.Append(Name).Append(absent).Append(keys[0]))).Data;

        // The count is the KeysPerQuery + 5 bulk keys plus Name; the repeated keys[0] shares one
        // entry and the absent key gets none.
        Assert.Equal(keys.Count + 1, loaded.Count);
        Assert.All(keys, k => Assert.Equal("v-" + k.Name, loaded[k]));
        Assert.Equal("cached", loaded[Name]);
        Assert.False(loaded.ContainsKey(absent));
        // The row changes after the load, so still getting the old value proves that LoadValues
        // cached what it read, even for the last key, which lies beyond the first KeysPerQuery.
        WriteRow(keys[^1], "changed");
        Assert.Equal("v-" + keys[^1].Name, Wait(Store.GetString(keys[^1], "")));
    }

    [Fact]
    public void The_table_and_indexes_are_stored_as_written()
    {
        // The index SQLite makes by itself for the TEXT primary key has a null sql column, so the
        // filter leaves only what was created by a statement.
        var rows = Wait(_db.GetDatabase().RawQuery("SELECT name, sql FROM sqlite_master WHERE tbl_name = 'properties' AND sql IS NOT NULL ORDER BY name"));
        var stored = rows.ToDictionary(r => r.GetString("name")!, r => r.GetString("sql")!);
        Assert.Equal("CREATE TABLE properties (k TEXT PRIMARY KEY,v TEXT DEFAULT '',g TEXT DEFAULT '',u INTEGER DEFAULT 0,t TEXT DEFAULT '',s INTEGER DEFAULT 0,upt INTEGER DEFAULT 0)",
            stored["properties"]);
        Assert.Equal("CREATE INDEX property_idx ON properties (k)", stored["property_idx"]);
        Assert.Equal("CREATE INDEX property_group_idx ON properties (g)", stored["property_group_idx"]);
        Assert.Equal("CREATE INDEX property_usage_idx ON properties (u)", stored["property_usage_idx"]);
        // SQLite keeps the statement without IF NOT EXISTS and without the closing semicolon, so
        // both are taken off the constant before comparing.
        Assert.Equal(PropertyTable.CreateTableSql.Replace("IF NOT EXISTS ", "").TrimEnd(';'), stored["properties"]);
    }

    [Fact]
    public void Keys_are_their_group_and_name_and_a_differing_redefinition_warns()
    {
        // The name equals that of CommonPropertyKeys.DeviceId and only the group differs. Were
        // rows keyed by name alone, the second write would overwrite the first and the count below
        // would be 1.
        var analytics = PropertyKey.General("device_id", "", "user_property");
        Wait(Store.SetString(CommonPropertyKeys.DeviceId, "device"));
        Wait(Store.SetString(analytics, "analytics"));

        Assert.Equal(2, Wait(Store.LoadAllProperties()).Count);
        Assert.Equal(("device", "analytics"), (Row(CommonPropertyKeys.DeviceId), Row(analytics)));
        Assert.Equal("##[orvo@device_id](General)", CommonPropertyKeys.DeviceId.ToString());

        // A known group and name give back the existing key object, and the differing definition
        // is reported as a warning rather than an exception.
        var again = PropertyKey.Setting("music", "Game");
        Assert.Same(CommonPropertyKeys.Music, again);
        Assert.Contains(Log.DumpRecords("PropertyKey"), r => r.Message == "Key music already exists with different scope or usage");
    }

    [Fact]
    public void A_failed_write_leaves_the_stored_value_readable()
    {
        Wait(Store.SetString(Name, "old"));
        Plugin.FailMethod = "insert";
        Assert.StartsWith("sqlite_error", Failure(Store.SetString(Name, "new")).Message);
        // The failed write must not leave "new" in the cache, or this read would report a value
        // that was never stored.
        Assert.Equal("old", Wait(Store.GetString(Name, "")));
        Assert.Contains(Log.DumpRecords("AppProperty"), r => r.Message.StartsWith("write of #Test#[orvo@test_name](General) failed", StringComparison.Ordinal));

        var bundle = new PropertyBundle().SetString(Name, "bulk").SetInt(Count, 9);
        Assert.IsType<SqliteDatabaseException>(Failure(Store.SetProperties(bundle)));
        Plugin.FailMethod = null;
        // Neither entry of the failed bundle may show: Name keeps "old", and Count, which was
        // never stored, gives its default of 0.
        Assert.Equal(("old", 0), (Wait(Store.GetString(Name, "")), Wait(Store.GetInt(Count, 0))));
    }

    [Fact]
    public void Legacy_properties_move_into_the_store_and_the_old_file_goes()
    {
        var legacy = Path.Combine(DataDir, LegacyPropertyTable.LegacyFileName);
        var old = Wait(Factory.OpenDatabase(legacy, new OpenDatabaseOptions { SingleInstance = false }));
        // The old layout has full column names where the current table uses k, v, g, u, t, s and
        // upt. The word group is an SQL keyword and has to be quoted.
        Wait(old.Execute("CREATE TABLE properties (k TEXT PRIMARY KEY, v TEXT, \"group\" TEXT, usage INTEGER, tag TEXT, scope INTEGER, upt INTEGER)"));
        Wait(old.Execute("INSERT INTO properties VALUES ('orvo@music', '0', 'orvo', 0, 'Game', 1, 5), ('orvo@debug_mode', '1', 'orvo', 1, '', 1, 6)"));
        Wait(old.Close());

        // The order matters: setup finds the old rows and turns IsMigrating on, the store is
        // initialized again while it is on, and marking comes last. Only after all three are the
        // values, the migrated flag and the missing file checked.
        Wait(LegacyPropertyTable.CheckAndSetupMigrateData(Factory));
        Assert.True(LegacyPropertyTable.IsMigrating);
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(_db), 64));
        Wait(LegacyPropertyTable.CheckAndMarkMigrated(Factory));

        // Emptying the cache makes the checks read the migrated rows from the table and not values
        // left in memory.
        FreshCache();
        Assert.Equal("0", Wait(Store.GetString(CommonPropertyKeys.Music, "")));
        Assert.True(Wait(Store.GetBool(CommonPropertyKeys.DebugMode, false)));
        Assert.True(Wait(Store.GetBool(LegacyPropertyTable.LegacyMigratedKey, false)));
        Assert.False(File.Exists(legacy));
        Assert.Contains(Log.DumpRecords(null), r => r.Message == "Legacy Property Data Migrate Success");
    }

    [Fact]
    public void An_empty_legacy_file_is_deleted()
    {
        var legacy = Path.Combine(DataDir, LegacyPropertyTable.LegacyFileName);
        var old = Wait(Factory.OpenDatabase(legacy, new OpenDatabaseOptions { SingleInstance = false }));
        Wait(old.Execute("CREATE TABLE properties (k TEXT PRIMARY KEY, v TEXT, \"group\" TEXT, usage INTEGER, tag TEXT, scope INTEGER, upt INTEGER)"));
        Wait(old.Close());
        // With no rows to move, setup alone deletes the file; neither a new Initialize nor the
        // marking step is involved.
        Wait(LegacyPropertyTable.CheckAndSetupMigrateData(Factory));
        Assert.False(File.Exists(legacy));
        Assert.Contains(Log.DumpRecords(null), r => r.Message == "Legacy Property Data Migrate No Data");
    }

    [Fact]
    public void A_property_written_in_a_shared_transaction_is_read_fresh_after_the_commit()
    {
        Wait(Store.SetString(Name, "before"));
        Wait(_db.RunInTransaction(t => t.InsertOrReplaceProperty(new PropertyEntity(Name, "inside"))));
        // The transaction wrote through the database and not through the store, whose cache still
        // holds "before" until this call drops it.
        Store.InvalidateCached(Name);
        Assert.Equal("inside", Wait(Store.GetString(Name, "")));
    }

    [Fact]
    public void Concurrent_transactions_from_separate_callers_each_commit_whole()
    {
        // Eight pool threads race to create one key, each offering its own GUID. All must get the
        // same winner, so reading and creating have to act as one step.
        var ids = Enumerable.Range(0, 8).Select(_ => Task.Run(() => Store.GetOrCreateString(PropertyKey.General("race_id", "Race"), Guid.NewGuid().ToString()))).ToArray();
        var bundles = Enumerable.Range(0, 8).Select(n => Task.Run(() =>
        {
            var b = new PropertyBundle();
            for (var i = 0; i < 5; i++) b.SetInt(PropertyKey.General($"race_{n}_{i}", "Race"), n);
            return Store.SetProperties(b);
        })).ToArray();

        var gotIds = Wait(Task.WhenAll(ids));
        Assert.All(Wait(Task.WhenAll(bundles)), Assert.True);
        Assert.Single(gotIds.Distinct());
        FreshCache();
        // Eight bundles of five keys make 40 rows and the shared race_id adds one, giving 41; a
        // bundle committed in part would lower the count.
        Assert.Equal(41, Wait(Store.LoadValuesByTag("Race")).Count);
        Assert.Equal(gotIds[0], Row(PropertyKey.General("race_id", "Race")));
        // Selects no rows on purpose; it shows that the database still answers after the
        // concurrent transactions.
        Assert.Empty(Wait(_db.GetDatabase().RawQuery("SELECT 1 WHERE 0")));
    }
}
