/*
 * Checks that raising an older SDK database to the current version adds the purchase tables
 * without losing data. One test writes a version 1 file by hand before the SDK starts and then
 * makes real purchases on the upgraded file. The other lets the current code fill the database,
 * sets its version number back to 1 and opens it again, so the upgrade meets tables that already
 * exist.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Orvo.Tests.Purchases;

/// <summary>A data folder made by a build from before the purchases, opened by this one.</summary>
public sealed class UpgradeTests : PurchaseFixture
{
    // The SDK database of that build: version 1, the properties table and nothing else.
    private void WriteBuildBeforePurchases()
    {
        // The folder and file name have to be the ones the SDK opens, otherwise Start would create
        // a new database and the upgrade would not run.
        var dir = Path.Combine(DataDir, OrvoDatabase.FolderName);
        Directory.CreateDirectory(dir);
        var db = Wait(Factory.OpenDatabase(Path.Combine(dir, "orvo.db"), new OpenDatabaseOptions { SingleInstance = false }));
        Wait(db.Execute("CREATE TABLE IF NOT EXISTS properties (k TEXT PRIMARY KEY,v TEXT DEFAULT '',g TEXT DEFAULT '',u INTEGER DEFAULT 0,t TEXT DEFAULT '',s INTEGER DEFAULT 0,upt INTEGER DEFAULT 0);"));
        Wait(db.Execute("CREATE INDEX property_idx ON properties (k);"));
        Wait(db.Execute("CREATE INDEX property_group_idx ON properties (g);"));
        Wait(db.Execute("CREATE INDEX property_usage_idx ON properties (u);"));
        // Two properties of different use: a text, and a number stored as text that is later read
        // through GetInt.
        Wait(db.Execute("INSERT INTO properties (k, v, g, u, t, s, upt) VALUES ('orvo@device_id', 'device-from-before', 'orvo', 0, '', 1, 5)"));
        Wait(db.Execute("INSERT INTO properties (k, v, g, u, t, s, upt) VALUES ('orvo@lt_days', '12', 'orvo', 0, '', 0, 5)"));
        // A new SQLite file has user_version 0. Setting it to 1 marks the file as an existing
        // database, so opening it upgrades it. The close that follows releases the file before the
        // SDK opens it.
        Wait(db.Execute("PRAGMA user_version = 1"));
        Wait(db.Close());
    }

    [Fact]
    public void A_version_1_database_from_before_the_purchases_gets_the_purchase_tables_and_keeps_every_property()
    {
        WriteBuildBeforePurchases();
        Start();

        Assert.Equal("device-from-before", Wait(AppProperty.Instance.GetString(CommonPropertyKeys.DeviceId, "")));
        Assert.Equal(12, Wait(AppProperty.Instance.GetInt(CommonPropertyKeys.LtDays, 0)));
        Assert.Equal(OrvoDatabase.Instance.Version, Wait(OrvoDatabase.Instance.GetDatabase().GetVersion()));

        // Buying proves that the new tables can be used, not only that they exist. The hint
        // credits 10 coins and leaves no transaction row behind, while the no-ads purchase stays
        // as the one successful row.
        Assert.True(Wait(Iap.Request(Product(Hint1Id)), 20000));
        Assert.True(Wait(Iap.Request(Product(NoAdsId)), 20000));
        Assert.Equal(10, IgcManager.Instance.Balance);
        var bal = Wait(OrvoDatabase.Instance.GetDatabase().RawQuery("SELECT bal FROM inventory WHERE sku = ?", [IgcManager.IgcSku]));
        Assert.Equal(10L, Assert.Single(bal).GetLong("bal"));
        var noAds = Assert.Single(Rows());
        Assert.Equal((NoAds, TransactionState.Success), (noAds.Sku, noAds.State));
        // A missing table could be caught and logged without failing a purchase, so the log is
        // searched too, under its lock because other code may be adding lines.
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Message.Contains("no such table", StringComparison.Ordinal));
    }

    [Fact]
    public void A_version_1_database_that_already_has_the_purchase_tables_keeps_their_rows()
    {
        Start();
        Assert.True(Wait(Iap.Request(Product(Hint1Id)), 20000));
        var db = OrvoDatabase.Instance.GetDatabase();
        // Only the version number goes back; tables and rows stay. The next opening therefore
        // repeats the upgrade over tables that are already there, and has to leave the 10 coins
        // untouched.
        Wait(db.SetVersion(1));
        Wait(db.Close());

        Engine.EngineLoop.Reset();
        Wait(OrvoDatabase.Instance.InitDatabase());
        db = OrvoDatabase.Instance.GetDatabase();
        Assert.Equal(OrvoDatabase.Instance.Version, Wait(db.GetVersion()));
        var bal = Wait(db.RawQuery("SELECT bal FROM inventory WHERE sku = ?", [IgcManager.IgcSku]));
        Assert.Equal(10L, Assert.Single(bal).GetLong("bal"));
        // Two indexes for each of the two tables, as after a fresh creation. The filter on sql
        // leaves out the ones SQLite adds for primary keys.
        Assert.Equal(4, Wait(db.RawQuery("SELECT name FROM sqlite_master WHERE type = 'index' AND sql IS NOT NULL AND tbl_name IN ('transactions', 'inventory')")).Count);
    }
}
