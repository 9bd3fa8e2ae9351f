/*
 * Checks how purchases are stored and spent against a real SQLite database: the schema text,
 * transaction rows, inventory balances and coin sales. Tests that touch storage call Open first,
 * which creates the database, the property storage and the SDK object; the managers are
 * initialized after that, so they start from what the tables hold. Balances are often read twice,
 * once from the manager's memory and once through Table, which queries SQL directly, so that a
 * difference between memory and disk shows up. Asynchronous work is finished with Wait, except
 * where a test leaves a task running to look at the state in between.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial;
using R3;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Core.Inventory;
using Orvo.SDK.Framework.Core.Inventory.Data;
using Orvo.SDK.Framework.Core.Inventory.Data.Database;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Product;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.Tests.Purchases;

/// <summary>The transactions and inventory tables, product ids, the inventory's consumption and the coins' sales.</summary>
public sealed class TableTests : PurchaseFixture
{
    private static OrvoDatabase Db => OrvoDatabase.Instance;

    /// <summary>
    /// The order matters: the property storage is built on the database, so the database has to be
    /// initialized first, and the SDK object comes last, when both are ready.
    /// </summary>
    private void Open()
    {
        Wait(Db.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(Db), 64));
        OrvoSdk.EnsureCreated(new Spec(Profile()), new Protocol(), new OrvoRoot(null, 0));
    }

    /// <summary>
    /// Builds a pending row unless told otherwise. Method 0 is what the queries for
    /// TransactionMethod.Iap match, and the default timestamp of 1 is low enough that a later
    /// rewrite with the current time is easy to see.
    /// </summary>
    private static TransactionItem Row(string oid, int attr, int state = TransactionState.Pending, string sku = "s", long ts = 1)
        => new() { OrderId = oid, Sku = sku, State = state, Attr = attr, Method = 0, Currency = "USD", Cost = 0.99, Timestamp = ts };

    [Fact]
    public void The_database_creates_the_transactions_and_inventory_tables_with_their_statements()
    {
        Open();
        // An index carries its table's name in tbl_name, so this finds the indexes as well as the
        // tables. The filter on sql drops the index SQLite makes by itself for a TEXT PRIMARY KEY,
        // which has no statement.
        var sql = Wait(Db.GetDatabase().RawQuery("SELECT name, sql FROM sqlite_master WHERE tbl_name IN ('transactions', 'inventory') AND sql IS NOT NULL"))
            .ToDictionary(r => r.GetString("name")!, r => r.GetString("sql"));
        // SQLite keeps the statement as it was written, so this compares text and not only
        // structure: a changed space, default or column order fails here even where the table
        // would behave the same.
        Assert.Equal("CREATE TABLE transactions (oid TEXT PRIMARY KEY,sku TEXT NOT NULL,state INTEGER NOT NULL,attr INTEGER NOT NULL,category TEXT DEFAULT '',method INTEGER NOT NULL,errinfo TEXT DEFAULT '',currency TEXT NOT NULL,cost REAL DEFAULT 0.0,ts INTEGER NOT NULL,manifest TEXT DEFAULT '')",
            sql["transactions"]);
        Assert.Equal("CREATE INDEX trans_sku_idx ON transactions (sku)", sql["trans_sku_idx"]);
        Assert.Equal("CREATE INDEX trans_category_idx ON transactions (category)", sql["trans_category_idx"]);
        Assert.Equal("CREATE TABLE inventory (itid TEXT PRIMARY KEY,sku TEXT NOT NULL DEFAULT '',bal INTEGER NOT NULL DEFAULT 0,cat TEXT NOT NULL DEFAULT '',attr INTEGER NOT NULL DEFAULT 1,det TEXT NOT NULL DEFAULT '',bg INTEGER DEFAULT -1,ed INTEGER DEFAULT -1,crt INTEGER NOT NULL DEFAULT 0,upt INTEGER NOT NULL DEFAULT 0)",
            sql["inventory"]);
        // Comparing the full list of names also catches an additional index or a missing one,
        // which the single lookups above would not report.
        Assert.Equal(["inventory", "inventory_item_category_idx", "inventory_item_idx", "trans_category_idx", "trans_sku_idx", "transactions"], sql.Keys.Order());
    }

    [Fact]
    public void Rows_upsert_by_order_id_complete_by_kind_and_take_quoted_values_as_values()
    {
        Open();
        Wait(TransactionDatabase.UpsertTransaction(Db, Row("a", 1)));
        // The second write has the same order id, which is the primary key, so it must replace the
        // first row instead of failing or adding another one.
        Wait(TransactionDatabase.UpsertTransaction(Db, Row("a", 1).CopyWith(errorInfo: "second")));
        Assert.Equal("second", Assert.Single(Rows()).ErrorInfo);

        // Completion depends on the kind. The row of kind 1 is removed once it succeeds, while the
        // row of kind 5 stays as the lasting record, marked successful and with a newer timestamp
        // than the 1 it was written with.
        Wait(TransactionDatabase.CompleteTransaction(Db, Row("a", 1).Success));
        Assert.Empty(Rows());
        Wait(TransactionDatabase.UpsertTransaction(Db, Row("b", 5)));
        Wait(TransactionDatabase.CompleteTransaction(Db, Row("b", 5).Success));
        var b = Assert.Single(Rows());
        Assert.True(b.IsSuccess && b.Timestamp > 1);

        // The quotes must reach SQLite as part of the value. Were the id pasted into the
        // statement, the condition would hold for every row and the delete would not report 0. Two
        // rows remain, "b" and the quoted one, until the pending consumable "o'neil" is completed
        // and thereby removed.
        Wait(TransactionDatabase.UpsertTransaction(Db, Row("x' OR '1'='1", 1, sku: "o'neil")));
        Assert.Equal(0, Wait(TransactionDatabase.DeleteTransaction(Db, Row("nothing' OR '1'='1", 1))));
        Assert.Equal(2, Rows().Count);
        Wait(TransactionDatabase.CompletePendingTransactions(Db, [new ProductId("o'neil", TransactionAttribute.Consumable)], TransactionMethod.Iap));
        Assert.Equal("b", Assert.Single(Rows()).OrderId);
    }

    [Fact]
    public void Queries_select_by_method_state_and_kind_and_read_rows_back()
    {
        Open();
        // Five rows that differ in one or two respects each: two pending with different times, one
        // failed, one success of kind 5, and one success with the kind number 42, which matches no
        // kind the SDK knows.
        Wait(TransactionDatabase.UpsertTransactions(Db, [Row("p1", 1, ts: 1), Row("p2", 1, ts: 5), Row("e", 1, TransactionState.Error, ts: 9),
            Row("s", 5, TransactionState.Success), Row("odd", 42, TransactionState.Success, sku: "q")]));
        // Results come newest first: p2 has timestamp 5 and p1 has 1. The invalid query below adds
        // the failed row to the pending ones, and its timestamp of 9 puts it in front.
        Assert.Equal(["p2", "p1"], Wait(TransactionDatabase.GetPendingTransactions(Db, new ProductId("s", TransactionAttribute.Consumable), TransactionMethod.Iap)).Select(r => r.OrderId));
        Assert.Equal(["e", "p2", "p1"], Wait(TransactionDatabase.GetInvalidTransactions(Db, new ProductId("s", TransactionAttribute.Consumable), TransactionMethod.Iap)).Select(r => r.OrderId));
        // The list of kinds narrows the result to 5 and 10, which leaves "s". An empty list means
        // no restriction on the kind, not an empty answer, so the next query returns both
        // successful rows.
        Assert.Equal(["s"], Wait(TransactionDatabase.SelectTransactions(Db, TransactionMethod.Iap, [5, 10], TransactionState.Success)).Select(r => r.OrderId));
        Assert.Equal(2, Wait(TransactionDatabase.SelectTransactions(Db, TransactionMethod.Iap, [], TransactionState.Success)).Count);
        var odd = Rows().Single(r => r.OrderId == "odd");
        // A row written without a manifest reads back as null, and a kind number that is not known
        // falls back to Consumable instead of throwing.
        Assert.Null(odd.Manifest);
        Assert.Equal(TransactionAttribute.Consumable, odd.ProductId.Attr);
    }

    /// <summary>
    /// The text up to and including the ".a." or ".i." marker gives way to "iap_", and the
    /// remaining dots become underscores. In "x.a.y.i.z.w" the cut is made after the later marker,
    /// leaving "z.w" and so "iap_z_w". A sku without a marker gets no prefix and only has its dots
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData("kstl.a.iap.hint1", "iap_iap_hint1")]
    [InlineData("kstl.i.iap.noads1", "iap_iap_noads1")]
    [InlineData("x.a.y.i.z.w", "iap_z_w")]
    [InlineData("plain.sku", "plain_sku")]
    public void The_per_product_event_name_replaces_the_store_prefix(string sku, string expected)
        => Assert.Equal(expected, new ProductId(sku, TransactionAttribute.Consumable).IapEventName);

    [Fact]
    public void The_profile_finds_assets_first_and_ids_compare_without_their_ios_sku()
    {
        // The same sku is present under two kinds, which the set keeps apart because the kind
        // takes part in equality. Find must then prefer the asset, whatever order the set is
        // walked in.
        var profile = new ProductProfile(new HashSet<ProductId> { new("x", TransactionAttribute.Consumable), new("x", TransactionAttribute.Asset) }, null, null, null, null, null, null);
        Assert.Equal(TransactionAttribute.Asset, profile.Find("x")!.Attr);
        Assert.Null(profile.Find(""));
        // Equality ignores the iOS sku, so ids that differ only there count as the same product in
        // sets and lookups.
        Assert.Equal(new ProductId("a", "ios1", TransactionAttribute.Asset), new ProductId("a", "ios2", TransactionAttribute.Asset));
        Assert.Equal("sub", new ProductId("sub", TransactionAttribute.Subscriptions, basePlan: "monthly").FullSku);
        var origin = new ProductId("sub", TransactionAttribute.Subscriptions);
        // An offer points back to the subscription it belongs to. Define registers that origin and
        // not the offer itself, so the set of ids holds "sub" once without its plan and offer.
        var offer = new ProductId("sub", "sub", TransactionAttribute.Subscriptions, "monthly", "trial", false, origin);
        profile.Define(offer, TransactionMethod.Iap);
        Assert.Contains(origin, profile.IapIds);
        Assert.DoesNotContain(offer, profile.IapIds);
        // A method number outside the enum has no set to go to and is rejected with an exception
        // instead of being ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => profile.Define(origin, (TransactionMethod)77));
    }

    [Fact]
    public void Item_ids_carry_the_window_only_when_both_bounds_count()
    {
        // The id is the sku and the kind, followed by the bounds that are above zero. With begin 0
        // and end 9 the 0 is left out, giving "s_1_9", and such an item does not count as time
        // sensitive although its end is set.
        Assert.Equal("s_1", InventoryItem.BuildItemId("s", 1));
        Assert.Equal("s_1_5_9", InventoryItem.BuildItemId("s", 1, 5, 9));
        Assert.Equal("s_1_9", InventoryItem.BuildItemId("s", 1, 0, 9));
        Assert.False(new InventoryItem("s", "prop", 1, 3, begin: 0, end: 9).IsTimeSensitive());
    }

    /// <summary>
    /// Reads the clock anew on each use, so two windows built in one test may differ by some
    /// milliseconds. The tests therefore keep their bounds at least a second away from the present.
    /// </summary>
    private static long Now => DateTimeUtils.CurrentTimeInMillis;

    /// <summary>
    /// Writes the rows straight to the table and only then initializes the manager, which loads its
    /// balances from there. Rows added after Initialize would be on disk but not in the manager's
    /// memory.
    /// </summary>
    private void Stock(params InventoryItem[] items)
    {
        foreach (var i in items) Wait(InventoryDatabase.UpdateInventoryItemAsync(Db, i));
        Wait(InventoryManager.Instance.Initialize());
    }

    /// <summary>
    /// Goes around the manager and reads the stored balances by item id, to show what a restart
    /// would find.
    /// </summary>
    private Dictionary<string, int> Table()
        => Wait(Db.GetDatabase().RawQuery("SELECT itid, bal FROM inventory")).ToDictionary(r => r.GetString("itid")!, r => (int)r.GetLong("bal")!);

    /// <summary>
    /// Spending 5 takes the 3 of the timed item, which ends first, and the other 2 from the 10
    /// without an end, leaving 8. The emptied timed row and the expired one both disappear from the
    /// table, and the spend is reported once with the full 5, not once per row touched.
    /// </summary>
    [Fact]
    public void Consuming_spends_the_soonest_ending_item_first_skips_and_purges_expired_ones()
    {
        Open();
        var timed = new InventoryItem("gem", "prop", 1, 3, begin: Now - 1000, end: Now + 60_000);
        var expired = new InventoryItem("gem", "prop", 1, 50, begin: Now - 9000, end: Now - 1000);
        Stock(new InventoryItem("gem", "prop", 1, 10), timed, expired);
        Assert.True(Wait(InventoryManager.Instance.Consume([new StockItem("gem", 5, 1)], null)));
        Assert.Equal(new Dictionary<string, int> { ["gem_1"] = 8 }, Table());
        Assert.Equal(8, InventoryManager.Instance.GetGroupData("gem")!.Values.Sum(i => i.Balance));
        Assert.Equal(["spend gem 5 0"], Analytics.Calls);
    }

    [Theory]
    [InlineData("gem", 11)] // more than the valid balance, the expired 50 does not count
    [InlineData("gem", -1)]
    [InlineData("none", 1)]
    public void A_consumption_that_cannot_be_covered_is_refused_and_changes_nothing(string sku, int amount)
    {
        Open();
        Stock(new InventoryItem("gem", "prop", 1, 10), new InventoryItem("gem", "prop", 1, 50, begin: Now - 9000, end: Now - 1000));
        var before = Table();
        // The first entry alone could be paid, so this also shows that a list is all or nothing:
        // one refused entry must leave the others unspent.
        Assert.False(Wait(InventoryManager.Instance.Consume([new StockItem("gem", 1, 1), new StockItem(sku, amount, 1)], null)));
        Assert.Equal(before, Table());
        // The sum is 10 valid plus 50 expired. A refused consumption does not purge expired items
        // either, so both are still in memory.
        Assert.Equal(60, InventoryManager.Instance.GetGroupData("gem")!.Values.Sum(i => i.Balance));
        Assert.Empty(Analytics.Calls);
    }

    [Fact]
    public void Acquiring_adds_up_per_id_and_logs_earn_events_except_for_compensation_and_migration()
    {
        Open();
        Wait(InventoryManager.Instance.Initialize());
        // Both entries have the same item id, so they build on each other and end in one row: 2 +
        // 3, then 1 for compensation and 1 for migration, makes 7. The later acquisition of -4
        // changes nothing.
        Wait(InventoryManager.Instance.Acquire([new StockItem("gem", 2, 1), new StockItem("gem", 3, 1)], TransactionMethod.Reward, "x", "shop"));
        Wait(InventoryManager.Instance.Acquire([new StockItem("gem", 1, 1)], TransactionMethod.Compensate, "x", "shop"));
        Wait(InventoryManager.Instance.Acquire([new StockItem("gem", 1, 1)], TransactionMethod.Migrate, "x", "migrate"));
        Wait(InventoryManager.Instance.Acquire([new StockItem("gem", -4, 1)], TransactionMethod.Reward, "x", "shop"));
        Assert.Equal(new Dictionary<string, int> { ["gem_1"] = 7 }, Table());
        // The first number is the balance after the entry and the second the amount added, hence
        // "2 2" and then "5 3". Compensation and migration raise the balance without an event.
        Assert.Equal(["earn gem reward 2 2 shop", "earn gem reward 5 3 shop"], Analytics.Calls);
        Assert.Equal("coin", InventoryManager.GetVirtualCurrencyName(IgcManager.IgcSku));
    }

    /// <summary>
    /// Starting from 10 coins, the cost may equal the balance, and a cost of 0 is a valid sale that
    /// takes nothing. A cost of 11 is more than the balance and a negative one is refused, which
    /// keeps a sale from adding coins.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(0, true, 10)]
    [InlineData(11, false, 10)]
    [InlineData(-1, false, 10)]
    public void Selling_for_coins_needs_the_balance_to_cover_the_cost(int cost, bool sold, int left)
    {
        Open();
        Wait(IgcManager.Instance.Initialize());
        Assert.True(Wait(IgcManager.Instance.Accumulate(10, TransactionMethod.Reward, "shop", null)));
        var product = new IgcProduct(new ProductId("skin", TransactionAttribute.Asset), new Manifest("skin", null, null), cost);
        Assert.Equal(sold, Wait(IgcManager.Instance.Request(product)));
        Assert.Equal(left, IgcManager.Instance.Balance);
        // A product that is not an IgcProduct has no coin price, so the request is answered with
        // false instead of an exception.
        Assert.False(Wait(IgcManager.Instance.Request(new NotIgc())));
    }

    /// <summary>Closes the database and starts a fresh run on the same folder, as the next start of the game would.</summary>
    private void Restart()
    {
        // The database is closed before the engine loop is reset, so the next Open reads from the
        // file. The analytics recorder is assigned again before anything else runs, and the coin
        // balance then comes from the table alone.
        Wait(Db.GetDatabase().Close());
        Engine.EngineLoop.Reset();
        PurchaseAnalytics.Instance = Analytics;
        Open();
        Wait(IgcManager.Instance.Initialize());
    }

    [Fact]
    public void Two_coin_purchases_started_together_never_spend_past_the_balance_and_the_balance_is_kept_after_a_restart()
    {
        Open();
        Wait(IgcManager.Instance.Initialize());
        Assert.True(Wait(IgcManager.Instance.Accumulate(10, TransactionMethod.Reward, "shop", null)));
        var lowest = IgcManager.Instance.Balance;
        // Follows every published balance, because a short dip below zero that is corrected later
        // would not show in the final value.
        using var watch = IgcManager.Instance.ObservableBalance.Subscribe(b => lowest = Math.Min(lowest, b));

        IgcProduct Skin(string name) => new(new ProductId(name, TransactionAttribute.Asset), new Manifest(name, null, null), 7);
        // None of the three is awaited before the next one starts. Each costs 7 and 10 coins cover
        // only one of them, so a check made against a balance that is already being spent would
        // let a second one through. Which one wins is left open; exactly one must.
        var first = IgcManager.Instance.Request(Skin("skin1"));
        var second = IgcManager.Instance.Request(Skin("skin2"));
        var third = IgcManager.Instance.Consume(7, null);
        Assert.Equal(1, new[] { Wait(first), Wait(second), Wait(third) }.Count(sold => sold));
        Assert.Equal(3, IgcManager.Instance.Balance);
        Assert.True(lowest >= 0, "the balance went down to " + lowest);
        Assert.Equal(new Dictionary<string, int> { [IgcManager.IgcSku + "_1"] = 3 }, Table());

        // The balance of 3 must come from disk now, and a purchase for 7 must be refused against
        // it just as it would have been before the restart.
        Restart();
        Assert.Equal(3, IgcManager.Instance.Balance);
        Assert.False(Wait(IgcManager.Instance.Request(Skin("skin3"))));
        Assert.Equal(3, IgcManager.Instance.Balance);
    }

    [Fact]
    public void A_consumption_shows_in_the_store_before_its_write_and_a_failed_write_gives_the_balance_back()
    {
        Open();
        Stock(new InventoryItem("gem", "prop", 1, 10));
        var spending = InventoryManager.Instance.Consume([new StockItem("gem", 4, 1)], null);
        // Read before the task is awaited: the 4 are already gone from memory, so a second spender
        // sees the reduced balance without waiting for the database.
        Assert.Equal(6, InventoryManager.Instance.GetGroupData("gem")!.Values.Sum(i => i.Balance));
        Assert.True(Wait(spending));
        Assert.Equal(new Dictionary<string, int> { ["gem_1"] = 6 }, Table());

        // Closing the database makes the next write fail. The 5 taken from memory must then be
        // added back, returning to 6, and the caller gets the exception instead of a plain false.
        Wait(Db.GetDatabase().Close());
        Assert.IsType<InvalidOperationException>(Failure(InventoryManager.Instance.Consume([new StockItem("gem", 5, 1)], null)));
        Assert.Equal(6, InventoryManager.Instance.GetGroupData("gem")!.Values.Sum(i => i.Balance));
    }

    /// <summary>
    /// A product of another class, used to show that the coin manager decides by type and not by
    /// the product id.
    /// </summary>
    private sealed class NotIgc : Orvo.SDK.Framework.Core.Financial.Product.Product
    {
        public override ProductId ProductId => Hint1Id;
        public override Manifest Manifest => new();
    }
}

/// <summary>The currency switched off by the deployment.</summary>
public sealed class DisabledCurrencyTests : PurchaseFixture
{
    /// <summary>
    /// Differs from the normal spec in the deployment flag, so the refusals below can be put down
    /// to the switch.
    /// </summary>
    private sealed class Off() : AppSpec("Test", "qa", new AppDetails(), new Deployment { DisableOrvoIgc = true }, null, Profile(), null);

    [Fact]
    public void With_the_currency_switched_off_every_operation_answers_false_and_changes_nothing()
    {
        Wait(OrvoDatabase.Instance.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(OrvoDatabase.Instance), 64));
        // Open is not used here because it would create the SDK object with the normal spec. This
        // one has to be in place before the coin manager is initialized.
        OrvoSdk.EnsureCreated(new Off(), new Protocol(), new OrvoRoot(null, 0));
        Wait(IgcManager.Instance.Initialize());
        Assert.False(Wait(IgcManager.Instance.Accumulate(5, TransactionMethod.Reward, "shop", null)));
        Assert.False(Wait(IgcManager.Instance.Consume(0, null)));
        // A cost of 0 is sold when the currency is on, whatever the balance, so a false here comes
        // from the switch and not from missing coins. The empty table below shows that no row is
        // written either, not even one with a balance of 0.
        Assert.False(Wait(IgcManager.Instance.Request(new IgcProduct(Hint1Id, new Manifest(), 0))));
        Assert.Equal(0, IgcManager.Instance.Balance);
        Assert.Empty(Wait(OrvoDatabase.Instance.GetDatabase().RawQuery("SELECT * FROM inventory")));
    }
}
