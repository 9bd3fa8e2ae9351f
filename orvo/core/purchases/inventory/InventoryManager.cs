using Engine;
using Orvo.SDK.Framework.Core.Financial;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Core.Inventory.Data;
using Orvo.SDK.Framework.Core.Inventory.Data.Database;
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Product;
using OrvoSqlite;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Inventory;

/// <summary>
/// What the player owns as countable stock, in the SDK database's inventory table and in memory, grouped by SKU.
/// Adding stock raises an earn event, taking it a spend event; items with a window are spent first and purged
/// once it ended. Taking more than the valid balances hold, or a negative amount, is refused and changes
/// nothing. Main thread. Every change (an acquisition, or a consumption with its balance check) runs alone, behind
/// one gate, from its plan to its replay: two spends started together are checked one after the other against
/// the live balance, so they never spend past it. A consumption shows in the store before its write and is taken
/// back when the write fails.
/// </summary>
public sealed class InventoryManager : GroupedBatchAware<InventoryItem>
{
    public const string Tag = "InventoryManager";

    private static Lazy<InventoryManager> LazyInstance = NewLazy();

    private static readonly Dictionary<string, string> SkuToVirtualCurrencyName = new() { [IgcManager.IgcSku] = "coin" };

    static InventoryManager()
    {
        EngineLoop.AfterReset += () =>
        {
            LazyInstance = NewLazy();
            lock (SkuToVirtualCurrencyName)
            {
                SkuToVirtualCurrencyName.Clear();
                SkuToVirtualCurrencyName[IgcManager.IgcSku] = "coin";
            }
        };
    }

    // Serialises the changes of this store; waits are asynchronous, so the main thread is never blocked.
    private readonly SemaphoreSlim _gate = new(1, 1);

    private InventoryManager() { }

    public static InventoryManager Instance => LazyInstance.Value;

    internal static AppDatabase Db => OrvoDatabase.Instance;

    public async Task Initialize()
    {
        await EnterGate();
        try
        {
            var batch = await InventoryDatabase.LoadInventoryItems(Db);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            ProcessBatchData(batch);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task Acquire(IReadOnlyList<StockItem> items, TransactionMethod method, string specific, string scene)
    {
        if (!AllAmountsValid(items, "Acquire")) return;
        await EnterGate();
        try
        {
            foreach (var stock in items)
            {
                var item = PlanAcquire(stock, null);
                var batch = await InventoryDatabase.UpdateInventoryItemAsync(Db, item);
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                ProcessBatchData(batch);
                LogEarn(stock, item, method, specific, scene);
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task EnterGate()
    {
        await _gate.WaitAsync();
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    /// <summary>
    /// Runs <paramref name="work"/> behind the gate, as one change of the store: a caller that plans stock with
    /// <see cref="AcquireIn"/> and puts it in with <see cref="ApplyAcquired"/> does both inside, so no spend lands
    /// between the plan and the store's update. The work must not call the gated operations itself.
    /// </summary>
    internal async Task<T> Exclusive<T>(Func<Task<T>> work)
    {
        await EnterGate();
        try
        {
            return await work();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Writes the stock through a transaction the caller runs and answers the new items, which
    /// <see cref="ApplyAcquired"/> puts into the store once the transaction committed. Both run inside
    /// <see cref="Exclusive{T}"/>.
    /// </summary>
    internal async Task<List<InventoryItem>> AcquireIn(IDatabaseExecutor txn, IReadOnlyList<StockItem> items)
    {
        var planned = new Dictionary<string, InventoryItem>();
        var result = new List<InventoryItem>();
        foreach (var stock in items)
        {
            var item = PlanAcquire(stock, planned);
            planned[item.ItemId] = item;
            await InventoryDatabase.UpdateInventoryItemAsync(txn, item);
            result.Add(item);
        }
        return result;
    }

    internal void ApplyAcquired(IReadOnlyList<StockItem> items, IReadOnlyList<InventoryItem> written, TransactionMethod method, string specific, string scene)
    {
        for (var i = 0; i < written.Count; i++)
        {
            ProcessBatchData(BatchData<InventoryItem>.SingleSuccess(BatchMethod.Update, written[i]));
            LogEarn(items[i], written[i], method, specific, scene);
        }
    }

    internal static bool AllAmountsValid(IReadOnlyList<StockItem> items, string operation)
    {
        foreach (var stock in items)
        {
            if (stock.Amount >= 0) continue;
            SdkLog.W(string.Format("{0} refused: negative amount {1} of {2}", operation, stock.Amount, stock.Sku), Tag);
            return false;
        }
        return true;
    }

    private InventoryItem PlanAcquire(StockItem stock, Dictionary<string, InventoryItem>? planned)
    {
        long? begin = stock.DateTimeSpan?.BeginTimeInMillis, end = stock.DateTimeSpan?.EndTimeInMillis;
        var id = InventoryItem.BuildItemId(stock.Sku, stock.Attr, begin, end);
        InventoryItem? found = null;
        if (planned != null) planned.TryGetValue(id, out found);
        found ??= GetGroupItem(stock.Sku, id);
        return found != null ? found.Acquire(stock.Amount) : InventoryItem.FromStockItem(stock);
    }

    private static void LogEarn(StockItem stock, InventoryItem item, TransactionMethod method, string specific, string scene)
    {
        if (method == TransactionMethod.Compensate || scene == "migrate") return;
        PurchaseAnalytics.Instance.LogEarnVirtualCurrency(GetVirtualCurrencyName(stock.Sku), TransactionUtils.ConvertTransactionMethodName(method),
            item.Balance, stock.Amount, specific ?? "", scene ?? "");
    }

    public async Task<bool> Consume(IReadOnlyList<StockItem> items, Manifest? redeemed)
    {
        if (!AllAmountsValid(items, "Consume")) return false;
        await EnterGate();
        try
        {
            return await ConsumeAlone(items, redeemed);
        }
        finally
        {
            _gate.Release();
        }
    }

    // Behind the gate: the check, the plan and the store's update happen with no other change in between.
    private async Task<bool> ConsumeAlone(IReadOnlyList<StockItem> items, Manifest? redeemed)
    {
        // Every SKU's valid balance must cover what the call takes of it before anything changes.
        var wanted = new Dictionary<string, long>();
        foreach (var stock in items) wanted[stock.Sku] = wanted.GetValueOrDefault(stock.Sku) + stock.Amount;
        foreach (var (sku, amount) in wanted)
        {
            var group = GetGroupData(sku);
            if (group == null || group.Count == 0)
            {
                LogConsole.Error("consume failed! Not Found inventory item: " + sku);
                return false;
            }
            long valid = 0;
            foreach (var item in group.Values)
                if (!item.IsExpired) valid += item.Balance;
            if (valid < amount)
            {
                SdkLog.W(string.Format("consume failed! {0} holds {1}, {2} asked", sku, valid, amount), Tag);
                return false;
            }
        }

        var changed = new List<InventoryItem>();
        var before = new Dictionary<string, InventoryItem>();
        var touched = new Dictionary<string, Dictionary<string, InventoryItem>>();
        var sawExpired = false;
        foreach (var stock in items)
        {
            if (!touched.TryGetValue(stock.Sku, out var group))
                group = new Dictionary<string, InventoryItem>(GetGroupData(stock.Sku) ?? new Dictionary<string, InventoryItem>());
            var ordered = group.Values.Where(i => i.IsTimeSensitive()).OrderBy(i => i.End).ThenBy(i => i.Begin)
                .Concat(group.Values.Where(i => !i.IsTimeSensitive())).ToList();
            var remaining = stock.Amount;
            var covered = false;
            foreach (var item in ordered)
            {
                if (item.IsExpired)
                {
                    sawExpired = true;
                    if (covered) break;
                    continue;
                }
                if (covered) continue;
                var result = item.Consume(remaining);
                remaining = result.Excess;
                changed.Add(result.Item);
                before.TryAdd(item.ItemId, item);
                group[result.Item.ItemId] = result.Item;
                covered = result.IsConsumed;
            }
            touched[stock.Sku] = group;
        }
        if (changed.Count == 0) return false;

        for (var i = 0; i < items.Count && i < changed.Count; i++)
            PurchaseAnalytics.Instance.LogSpendCredits(redeemed?.ContentId ?? "", redeemed?.Category ?? "", items[i].Amount,
                GetVirtualCurrencyName(changed[i].Sku), "", redeemed?.Scene ?? "", changed[i].Balance);

        // The spent balances are in the store at once; the write's own batch then removes what it deleted.
        ProcessBatchData(new BatchData<InventoryItem>(BatchMethod.Update, LastOfEach(changed), BatchResult.Success));
        BatchData<InventoryItem> batch;
        try
        {
            batch = sawExpired
                ? await InventoryDatabase.UpdateInventoryItemsAndRemoveExpiredItemsAsync(Db, changed)
                : await InventoryDatabase.UpdateInventoryItemsAsync(Db, changed);
        }
        catch (Exception e)
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.W("the consumption could not be written; the balances are given back: " + e.Message, Tag);
            ProcessBatchData(new BatchData<InventoryItem>(BatchMethod.Update, before.Values, BatchResult.Success));
            throw;
        }
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        ProcessBatchData(batch);
        return true;
    }

    // An item spent by two stock entries of one call appears twice; the later copy holds the final balance.
    private static List<InventoryItem> LastOfEach(List<InventoryItem> changed)
    {
        var last = new Dictionary<string, InventoryItem>();
        foreach (var item in changed) last[item.ItemId] = item;
        return last.Values.ToList();
    }

    public static string GetInventoryCategory(ProductId id) => InventoryCategory.Prop;

    public static string GetVirtualCurrencyName(string sku)
    {
        lock (SkuToVirtualCurrencyName) return SkuToVirtualCurrencyName.TryGetValue(sku, out var name) ? name : sku;
    }

    public static void BindVirtualCurrencyName(string? sku, string? virtualCurrencyName)
    {
        if (string.IsNullOrEmpty(sku) || string.IsNullOrEmpty(virtualCurrencyName))
        {
            SdkLog.W("BindVirtualCurrencyName failed: sku or virtualCurrencyName is null or empty", Tag);
            return;
        }
        lock (SkuToVirtualCurrencyName) SkuToVirtualCurrencyName[sku] = virtualCurrencyName;
    }

    private static Lazy<InventoryManager> NewLazy() => new(() => new InventoryManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}
