/*
 * Checks the typed property operations by comparing two views of the same data: what the store
 * answers and what the database row holds. The constructor opens a database in the test's data
 * folder, starts AppProperty over it, and installs a settable clock and a key storage of its own.
 * Tests act through Store and read through Row, which goes around the store's cache, so they can
 * tell a cached answer from a written one. The clock, the key storage and AppProperty are static
 * state, and Dispose puts the first two back before the base cleanup.
 */
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Storage;
using OrvoSqlite;
using Platform.Security;

namespace Orvo.Tests.Core;

/// <summary>The typed operations over the SDK's stored keys, on a real database so the stored rows can be read raw.</summary>
public sealed class PropertyExtensionTests : SqliteFixture
{
    private readonly TestDatabase _db;
    private readonly FakeClock _clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));

    public PropertyExtensionTests()
    {
        _db = new TestDatabase(Path.Combine(DataDir, "orvosdk"));
        // The database must be ready before AppProperty is initialized on top of it, so each step
        // is waited for in turn.
        Wait(_db.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(_db), 64));
        DateTimeUtils.Clock = _clock;
        // Keys live inside the test's data folder, so sealing here does not touch the default key
        // storage.
        ProtectedKeyStorage.Instance = new ProtectedKeyStorage(Path.Combine(DataDir, "keystore"));
    }

    public override void Dispose()
    {
        DateTimeUtils.Clock = TimeProvider.System;
        ProtectedKeyStorage.Instance = new ProtectedKeyStorage();
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use rather than kept in a field, so tests that call Reset carry on with
    /// the current instance.
    /// </summary>
    private static AppProperty Store => AppProperty.Instance;

    /// <summary>
    /// Reads the row straight from the database, past the cache. Null means that there is no such
    /// row.
    /// </summary>
    private string? Row(PropertyKey key) => Wait(_db.GetDatabase().FindProperty(key))?.Value;

    [Fact]
    public void Lifetime_days_count_distinct_utc_days_and_survive_a_clock_set_back()
    {
        var seen = new List<int>();
        void Run() => seen.Add(Wait(Store.CalculateLtDays()));

        Run();                                            // first run ever
        _clock.Advance(TimeSpan.FromHours(11));           // 23:00 the same UTC day
        Run();
        _clock.Advance(TimeSpan.FromHours(2));            // 01:00 the next UTC day
        Run();
        _clock.Set(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero)); // set back ten days
        // Going back from the 21st to the 10th adds no day, but the stored date must follow the
        // clock down. Had it stayed at the 21st, the 11th would still look like the past and the
        // next run would give 2 instead of 3.
        Run();
        _clock.Set(new DateTimeOffset(2026, 12, 11, 12, 0, 0, TimeSpan.Zero)); // forward one day from there
        Run();

        Assert.Equal(new[] { 1, 1, 2, 2, 3 }, seen);
        // The date is stored as year, month and day digits of the UTC day, and the count as plain
        // text.
        Assert.Equal(("20261211", "3"), (Row(PropertyKeys.LatestLtDate), Row(PropertyKeys.LtDays)));
    }

    [Fact]
    public void Google_dma_is_written_only_when_it_changes()
    {
        // An empty value on a fresh store is no change: the result is false and no row appears.
        Assert.False(Wait(Store.UpdateGoogleDma("")));
        Assert.Null(Row(PropertyKeys.GoogleDma));

        Assert.True(Wait(Store.UpdateGoogleDma("1111")));
        Assert.Equal("1111", Row(PropertyKeys.GoogleDma));

        // The cache still answers "1111"; a write would put that back over the marker in the row.
        Wait(_db.GetDatabase().InsertOrReplaceProperty(new PropertyEntity(PropertyKeys.GoogleDma, "marker")));
        Assert.False(Wait(Store.UpdateGoogleDma("1111")));
        Assert.Equal("marker", Row(PropertyKeys.GoogleDma));
        // A value that differs from the cached one is written, which replaces the marker.
        Assert.True(Wait(Store.UpdateGoogleDma("0101")));
        Assert.Equal("0101", Row(PropertyKeys.GoogleDma));
    }

    [Fact]
    public void An_empty_id_never_replaces_a_stored_one()
    {
        Store.SetAdId("ad-1");
        // SetAdId returns nothing to wait on, so the test polls the row until the write lands.
        WaitUntil(() => Row(PropertyKeys.AnalyticsAdId) == "ad-1");
        Store.SetAdId("");
        Store.SetAdId(null);
        // This write is issued after the two blank ones. Waiting for its row gives them time to
        // land, so the check on the ad id would notice a lost value.
        Store.SetIdfa("idfa-1");
        WaitUntil(() => Row(PropertyKeys.AnalyticsIdfa) == "idfa-1");
        Assert.Equal("ad-1", Row(PropertyKeys.AnalyticsAdId));
    }

    [Fact]
    public void Counters_and_consent_records_round_trip()
    {
        Assert.False(Wait(Store.IsPaidUser()));
        Assert.Equal(1, Wait(Store.IncreaseAndGetIapCount()));
        Assert.True(Wait(Store.IsPaidUser()));
        // The tuple is evaluated left to right, so the running total goes 0 + 5 = 5, then 5 + 7 =
        // 12. The next line gives 3 and not 15, because the other total is kept under its own key.
        Assert.Equal((5, 12), (Wait(Store.AccumulateIapIgc(5)), Wait(Store.AccumulateIapIgc(7))));
        Assert.Equal(3, Wait(Store.AccumulateNoIapIgc(3)));

        Assert.Equal<(string?, int?)>((null, null), (Wait(Store.GetConsentTestDeviceId()), Wait(Store.GetConsentDebugGeography())));
        Wait(Store.SetConsentTestDeviceId("dev"));
        Wait(Store.SetConsentDebugGeography(2));
        Assert.Equal<(string?, int?)>(("dev", 2), (Wait(Store.GetConsentTestDeviceId()), Wait(Store.GetConsentDebugGeography())));
        Wait(Store.RemoveConsentTestDeviceId());
        Wait(Store.RemoveConsentDebugGeography());
        // The rows are read directly to show that removal reaches the database and not just the
        // cache. ParseInt turns the missing row into null.
        Assert.Equal<(string?, int?)>((null, null), (Row(PropertyKeys.ConsentTestDeviceId), PropertyValues.ParseInt(Row(PropertyKeys.ConsentDebugGeography))));
    }

    /// <summary>
    /// The lower-case parameter names become the JSON names, and JsonSerializer matches them by
    /// case by default, so renaming them changes the stored text.
    /// </summary>
    private sealed record Order(string orderId, string purchaseToken, int amount);

    [Fact]
    public void Failed_transactions_are_kept_protected_under_their_own_keys()
    {
        Wait(Store.SaveFailedIapTransaction(new Order("GPA.1", "token-secret-1", 1)));
        Wait(Store.SaveFailedIapTransaction(new Order("GPA.2", "token-secret-2", 2)));

        var loaded = Wait(Store.LoadAllFailedIapTransactions());
        Assert.Equal(2, loaded.Count);
        // Key names are random, so the order of loading is not fixed and the ids are sorted before
        // comparing.
        Assert.Equal(new[] { "GPA.1", "GPA.2" }, loaded.Select(p => System.Text.Json.JsonSerializer.Deserialize<Order>(p.Value)!.orderId).Order());
        foreach (var (key, _) in loaded)
        {
            // The loaded value is readable JSON while the row behind it is sealed, so the token
            // must not show up in the raw text.
            var raw = Row(key)!;
            Assert.True(ProtectedKeyStorage.IsProtected(raw), raw);
            Assert.DoesNotContain("token-secret", raw);
        }

        Wait(Store.RemoveReportSuccessTransaction(loaded.First().Key));
        // Reset drops what is cached, so the single record left proves that the removal was
        // stored.
        AppProperty.Reset(64);
        Assert.Single(Wait(Store.LoadAllFailedIapTransactions()));
    }

    [Fact]
    public void A_plain_report_of_an_earlier_build_is_read_and_written_back_protected()
    {
        var key = PropertyKeys.BuildReportFailedIapRecordKey();
        const string json = "{\"orderId\":\"GPA.9\",\"purchaseToken\":\"plain-token\"}";
        Wait(_db.GetDatabase().InsertOrReplaceProperty(new PropertyEntity(key, json)));

        var loaded = Wait(Store.LoadAllFailedIapTransactions());
        Assert.Equal(json, loaded.GetString(key, ""));
        // Loading also writes: the plain row has been replaced by its sealed form. The load after
        // Reset then shows that the sealed row opens to the same JSON.
        Assert.True(ProtectedKeyStorage.IsProtected(Row(key)));
        AppProperty.Reset(64);
        Assert.Equal(json, Wait(Store.LoadAllFailedIapTransactions()).GetString(key, ""));
    }

    [Fact]
    public void A_report_that_does_not_open_is_left_stored_and_out_of_the_bundle()
    {
        // A key storage in another folder has different keys, so text it seals cannot be opened by
        // the one under test.
        var other = new ProtectedKeyStorage(Path.Combine(DataDir, "other-keystore"));
        var foreign = PropertyKeys.BuildReportFailedIapRecordKey();
        Wait(_db.GetDatabase().InsertOrReplaceProperty(new PropertyEntity(foreign, other.Protect("{\"orderId\":\"x\"}"))));
        // A readable record next to the foreign one shows that one failure does not stop the rest
        // from loading.
        Wait(Store.SaveFailedIapTransaction(new Order("GPA.3", "t", 3)));

        var loaded = Wait(Store.LoadAllFailedIapTransactions());
        Assert.Single(loaded);
        Assert.False(loaded.Data.ContainsKey(foreign));
        Assert.NotNull(Row(foreign));
        Assert.True(Logged(LogLevel.Warning, "Failed to read the failed iap transaction " + foreign.Name));
    }

    [Fact]
    public void A_report_sealed_in_a_newer_format_is_left_exactly_as_it_is()
    {
        var key = PropertyKeys.BuildReportFailedIapRecordKey();
        const string newer = "kps2:c2VhbGVkIGJ5IGEgbmV3ZXIgYnVpbGQ=";
        Wait(_db.GetDatabase().InsertOrReplaceProperty(new PropertyEntity(key, newer)));

        Assert.True(ProtectedKeyStorage.IsProtected(newer));
        // The marker needs a number between kps and the colon: the first has no number, the second
        // a letter, the third no colon. The newer text passes, so it counts as sealed and is not
        // taken for a plain report and sealed again.
        Assert.False(ProtectedKeyStorage.IsProtected("kps:x") || ProtectedKeyStorage.IsProtected("kpsx:y") || ProtectedKeyStorage.IsProtected("kps1"));
        var loaded = Wait(Store.LoadAllFailedIapTransactions());
        Assert.False(loaded.Data.ContainsKey(key));
        Assert.Equal(newer, Row(key));
        Assert.True(Logged(LogLevel.Warning, "sealed in format 2 by a newer build"));
    }
}
