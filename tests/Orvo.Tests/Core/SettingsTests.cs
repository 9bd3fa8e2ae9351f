/*
 * Checks how the shared settings are stored, restored, observed and counted, against a real SQLite
 * file in the test's own data folder. Settings are looked up in a static registry and written
 * through the static AppProperty store, so the constructor points both at this test's database and
 * Dispose clears them again. Start plays an app launch by dropping both in-memory layers while the
 * rows stay, which makes the database the one carrier of values between launches. Setting writes
 * finish after Set has returned, so tests wait with RowsHold or WaitUntil before they read rows or
 * restart.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.Framework.Utils.Version;
using Orvo.Tests.Storage;
using OrvoSqlite;
using R3;

namespace Orvo.Tests.Core;

/// <summary>The shared settings over a real database; a "restart" is a new registry and store cache over the same rows.</summary>
public sealed class SettingsTests : SqliteFixture
{
    private readonly TestDatabase _db;

    public SettingsTests()
    {
        // The database must be initialised before AppProperty is built on it, and the registry is
        // emptied last, so that settings created by the test bind to this store and not to one
        // left by an earlier test.
        _db = new TestDatabase(Path.Combine(DataDir, "orvosdk"));
        Wait(_db.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(_db), 64));
        BasicSettings.Reset();
    }

    public override void Dispose()
    {
        // The mocked version, the store and the registry are static and outlive this instance, so
        // whatever stayed here would leak into the next test.
        VersionManager.mockAppVersion = null;
        AppProperty.SetMock(null);
        BasicSettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Asks the database itself and not the AppProperty cache, so it shows what really reached the
    /// disk; null means there is no row.
    /// </summary>
    private string? Row(PropertyKey key) => Wait(_db.GetDatabase().FindProperty(key))?.Value;

    /// <summary>A start of version <paramref name="version"/>: a fresh registry and store cache, then the start-up's refresh.</summary>
    private OrvoSettings Start(string version, string build)
    {
        // Both caches go before Instance is read, otherwise the settings would keep the objects
        // and values of the previous start. The version is mocked before Refresh because Refresh
        // is what records it.
        BasicSettings.Reset();
        AppProperty.Reset(64);
        VersionManager.mockAppVersion = new AppVersion(version, build);
        var settings = OrvoSettings.Instance;
        Wait(settings.Refresh());
        return settings;
    }

    /// <summary>Setting writes are not awaited by their callers; this waits until the rows hold them.</summary>
    private void RowsHold(params (PropertyKey Key, string Value)[] rows) => WaitUntil(() => rows.All(r => Row(r.Key) == r.Value));

    [Fact]
    public void A_fresh_install_records_its_version_without_history()
    {
        var s = Start("1.0.0", "5");

        Assert.Equal(("1.0.0", "5", "1.0.0-5"), (s.Version.Get(), s.BuildNumber.Get(), s.FirstInstallVersion.Get()));
        RowsHold((PropertyKeys.Version, "1.0.0"), (PropertyKeys.BuildNumber, "5"), (PropertyKeys.FirstInstallVersion, "1.0.0-5"));
        // The latest, previous and history rows are read without a wait of their own; the tests
        // rely on Refresh having stored them when it completes.
        Assert.Equal("1.0.0-5", Row(PropertyKeys.LatestInstallVersion));
        Assert.Equal<(string?, string?)>((null, null), (Row(PropertyKeys.PrevInstallVersion), Row(PropertyKeys.PreviousInstalledVersion)));
        Assert.True(s.FirstInstallTime.Get() > 0);
        // The stored time is compared as invariant digits, so the machine's culture cannot change
        // the expected text.
        Assert.Equal(Row(PropertyKeys.FirstInstallTime), s.FirstInstallTime.Get().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(s.IsInitialized);
    }

    [Fact]
    public void Upgrades_keep_the_previous_version_and_the_last_fifteen_in_the_history()
    {
        Start("1.0.0", "5");
        // The first install version is written in the background. Without this wait the next start
        // could read the database before the row exists and take itself for the first install.
        RowsHold((PropertyKeys.FirstInstallVersion, "1.0.0-5"));
        var s = Start("1.0.1", "6");
        Assert.Equal(("1.0.0-5", "1.0.1-6", "1.0.0-5|1.0.1-6"),
            (Row(PropertyKeys.PrevInstallVersion), Row(PropertyKeys.LatestInstallVersion), Row(PropertyKeys.PreviousInstalledVersion)));
        Assert.Equal("1.0.0-5", s.FirstInstallVersion.Get());

        // Together with builds 5 and 6 this makes 17 versions. The history keeps 15, so 1.0.0-5
        // and 1.0.1-6 drop out and 1.0.1-7 becomes the oldest entry.
        for (var build = 7; build <= 21; build++) Start("1.0.1", build.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var history = Row(PropertyKeys.PreviousInstalledVersion)!.Split('|');
        Assert.Equal(15, history.Length);
        Assert.Equal(("1.0.1-7", "1.0.1-21"), (history[0], history[^1]));
        Assert.Equal("1.0.1-20", Row(PropertyKeys.PrevInstallVersion));

        // The same version again is no upgrade.
        Start("1.0.1", "21");
        // Had the repeated start counted as an upgrade, the previous version would now be
        // 1.0.1-21.
        Assert.Equal("1.0.1-20", Row(PropertyKeys.PrevInstallVersion));
    }

    [Fact]
    public void A_refresh_and_the_writes_of_settings_are_pending_work_until_they_end_and_a_reset_starts_a_new_count()
    {
        // Does the steps of Start by hand, because Start waits for the refresh and the count has
        // to be seen while it is still running.
        BasicSettings.Reset();
        AppProperty.Reset(64);
        VersionManager.mockAppVersion = new AppVersion("1.0.0", "5");
        // Slows the database down so that the refresh cannot be over before the next assertion
        // looks at the count.
        Plugin.DelayMs = 20;
        var refresh = OrvoSettings.Instance.Refresh();
        Assert.True(PersistentSettings.PendingWork > 0);
        Wait(refresh);
        WaitUntil(() => PersistentSettings.PendingWork == 0);
        // Nothing of it is left on its way: the rows are there at once.
        Assert.Equal(("1.0.0", "5", "1.0.0-5"), (Row(PropertyKeys.Version), Row(PropertyKeys.BuildNumber), Row(PropertyKeys.FirstInstallVersion)));

        OrvoSettings.Instance.Music.Set(false);
        // One Set is one piece of pending work, counted by the time Set returns.
        Assert.Equal(1, PersistentSettings.PendingWork);
        WaitUntil(() => PersistentSettings.PendingWork == 0);
        Assert.Equal("0", Row(CommonPropertyKeys.Music));

        // A write still on its way at a reset belongs to the run before: the new count starts at 0, and the old write's end leaves it there.
        Plugin.DelayMs = 200;
        OrvoSettings.Instance.Music.Set(true);
        BasicSettings.Reset();
        Assert.Equal(0, PersistentSettings.PendingWork);
        // The late write still reaches its row as "1", so a reset forgets the count but does not
        // cancel the write.
        WaitUntil(() => Row(CommonPropertyKeys.Music) == "1");
        Assert.Equal(0, PersistentSettings.PendingWork);
    }

    [Fact]
    public void Values_set_before_a_restart_come_back_whatever_their_key_usage()
    {
        var s = Start("1.0.0", "5");
        s.Music.Set(false);
        s.IsNoAds.Set(true);
        s.ApiDebugMode.Set(true);
        // The restart reads nothing but rows, so the three writes have to be there first.
        RowsHold((PropertyKeys.IsNoAds, "1"), (CommonPropertyKeys.Music, "0"), (PropertyKeys.ApiDebugMode, "1"));

        s = Start("1.0.0", "5");
        // SoundEffect was never set and has no part in the writes above; its true is the default.
        Assert.Equal((false, true, true, true), (s.Music.Get(), s.IsNoAds.Get(), s.ApiDebugMode.Get(), s.SoundEffect.Get()));
        // A setting made after the refresh starts with its stored value of a setting-usage key.
        Assert.Equal("1.0.0", PersistentSettings.String(PropertyKeys.Version, "x").Get());
    }

    [Fact]
    public void One_key_gives_one_shared_object_and_the_first_default_wins()
    {
        // The registry goes by key: the second call gets the first object back, and its own
        // default of false is ignored.
        var key = PropertyKey.Setting("test_shared_flag", "Test");
        var a = PersistentSettings.Bool(key, true);
        var b = PersistentSettings.Bool(key, false);
        Assert.Same(a, b);
        Assert.True(b.Get());
        Assert.Same(a, PersistentSettings.TryGet(key));
        Assert.Same(OrvoSettings.Instance, BasicSettings.Instance);
        Assert.Same(PropertyKeys.ApiDebugMode, OrvoSettings.Instance.ApiDebugMode.Name);
        Assert.Same(PropertyKeys.IsNoAds, OrvoSettings.Instance.IsNoAds.Name);
    }

    [Fact]
    public void Interceptors_apply_to_set_and_init_value_but_not_to_restored_values()
    {
        var key = PropertyKey.Setting("test_volume", "Test");
        var volume = PersistentSettings.Int(key, 5);
        // Interceptors run in the order given: 50 is clamped to 10 and doubled to 20, while
        // doubling first would end at 10. In the same way -3 becomes 0.
        volume.BindInterceptors(new SettingInterceptor<int>[] { v => Math.Clamp(v, 0, 10), v => v * 2 });
        var seen = new List<int>();
        using var sub = volume.Observe().Subscribe(seen.Add);

        volume.Set(50);
        volume.InitValue(-3);
        volume.Init(new PropertyBundle().SetInt(key, 99));
        // The leading 5 is the current value, handed over on subscribing. The 99 passes unclamped
        // because Init restores a value and skips the interceptors.
        Assert.Equal(new[] { 5, 20, 0, 99 }, seen);
        RowsHold((key, "20"));  // Set writes, InitValue and Init do not
        // A bundle without the key puts the setting back to its default of 5, not to the last
        // value.
        volume.Init(new PropertyBundle());
        Assert.Equal(5, volume.Get());
    }

    [Fact]
    public void Views_and_boxed_access_keep_the_origin_in_step()
    {
        var flag = PersistentSettings.Bool(PropertyKey.Setting("test_view_flag", "Test"), false);
        var asInt = flag.ToIntData(b => b ? 1 : 0, i => i != 0);
        var seen = new List<int>();
        using var sub = asInt.Observe().Subscribe(seen.Add);
        // The view stores nothing itself: 7 turns the flag true, and reading it back through the
        // first function gives 1, which is also what observers see.
        asInt.Set(7);
        Assert.Equal((true, 1), (flag.Get(), asInt.Get()));
        Assert.Equal(new[] { 0, 1 }, seen);

        IPersistentSettingData boxed = flag;
        boxed.SetValue(false);
        Assert.Equal(false, boxed.GetValue());
        // Boxed access does not convert: a value of another type throws.
        Assert.Throws<InvalidCastException>(() => boxed.SetValue("no"));
        // A constant ignores the default passed to Get, so 9 has no effect.
        Assert.Equal(3, new ConstantSettingData<int>(3).Get(9));
    }

    [Fact]
    public void A_write_that_fails_is_logged_with_its_key()
    {
        var s = Start("1.0.0", "5");
        // Swapped in after Start, so the refresh still runs on the real database and only the
        // write below meets the failing store.
        AppProperty.SetMock(new FailingStore());
        s.Music.Set(false);
        // The failed write does not roll back the value in memory.
        Assert.False(s.Music.Get());
        // The log is checked without waiting, which works because the storage returns tasks that
        // have already failed. The lock is needed as other threads may add log lines.
        lock (Logs) Assert.Contains(Logs, l => l.Message.Contains("Setting write of " + CommonPropertyKeys.Music + " failed: disk full"));
    }

    private sealed class FailingStore() : AppProperty(new ThrowingStorage(), 4);

    private sealed class ThrowingStorage : IPropertyStorage
    {
        /// <summary>
        /// Gives back a failed task instead of throwing, so the error shows up where the task is
        /// awaited, as with real asynchronous storage.
        /// </summary>
        private static Task<T> Fail<T>() => Task.FromException<T>(new IOException("disk full"));
        public Task<bool> SetProperty(PropertyKey key, string value) => Fail<bool>();
        public Task<string?> GetProperty(PropertyKey key) => Fail<string?>();
        public Task<string> GetOrCreateProperty(PropertyKey key, Func<string> ifAbsent) => Fail<string>();
        public Task<Dictionary<PropertyKey, string>> GetProperties(IEnumerable<PropertyKey> keys) => Fail<Dictionary<PropertyKey, string>>();
        public Task<bool> SetProperties(IReadOnlyDictionary<PropertyKey, string> properties) => Fail<bool>();
        public Task<Dictionary<PropertyKey, string>> GetPropertiesByTag(string tag) => Fail<Dictionary<PropertyKey, string>>();
        public Task<Dictionary<PropertyKey, string>> GetPropertiesByUsage(PropertyUsage usage) => Fail<Dictionary<PropertyKey, string>>();
        public Task<bool> RemoveProperty(PropertyKey key) => Fail<bool>();
        public Task<List<PropertyKey>> RemoveAllWithTag(string tag) => Fail<List<PropertyKey>>();
        public Task<Dictionary<PropertyKey, string>> LoadAllProperties() => Fail<Dictionary<PropertyKey, string>>();
        public Task ClearProperties() => Fail<bool>();
    }
}
