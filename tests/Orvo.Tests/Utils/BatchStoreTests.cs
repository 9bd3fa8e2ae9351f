/*
 * Checks batches of recorded changes and the two stores that replay them, one keyed by item id and
 * one by group and item id. A batch is a list of actions, each with a method, items and an
 * optional result, and ProcessBatchData applies them in order. Subscribers receive maps as the
 * actions are applied, and a map already handed out must not change later, so the tests keep
 * earlier maps and look at them again. The stores differ in how they treat Replace and Remove.
 */
using Orvo.SDK.Framework.Utils.Database;
using R3;

namespace Orvo.Tests.Utils;

public sealed class BatchStoreTests
{
    private sealed record Item(string Id, int Count = 0) : IIdentifiable;

    private sealed record Slot(string GroupId, string ItemId, int Count = 0) : IGroupIdentifiable;

    private static readonly BatchResult Ok = new(BatchState.Success);
    private static readonly BatchResult Failed = new(BatchState.Error, "disk");

    /// <summary>
    /// Each case appends one item and then two more. Merging leaves one action holding three items,
    /// otherwise there are two actions. Ok and BatchResult.Success are separate objects with the
    /// same state, so the state is what gets compared. A missing result prevents merging even when
    /// both sides lack it.
    /// </summary>
    public static TheoryData<string, BatchResult?, BatchMethod, BatchResult?, int> MergeCases => new()
    {
        // first method and result, second method and result, number of actions after both appends
        { "same state merges", Ok, BatchMethod.Insert, BatchResult.Success, 1 },
        { "no result never merges", null, BatchMethod.Insert, null, 2 },
        { "the second without result", Ok, BatchMethod.Insert, null, 2 },
        { "another state", Ok, BatchMethod.Insert, Failed, 2 },
        { "another method", Ok, BatchMethod.Update, Ok, 2 },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Appends_merge_only_with_the_same_method_and_an_explicit_result_of_the_same_state(
        string name, BatchResult? first, BatchMethod secondMethod, BatchResult? second, int actions)
    {
        var batch = new BatchData<Item>();
        batch.Append(BatchMethod.Insert, new Item("a"), first);
        batch.AppendAll(secondMethod, new[] { new Item("b"), new Item("c") }, second);
        Assert.True(actions == batch.Actions.Count, name);
        // Merged or not, the length counts items and their order is kept.
        Assert.Equal(3, batch.Length);
        Assert.Equal(new[] { "a", "b", "c" }, batch.Data().Select(i => i.Id));
    }

    [Fact]
    public void Queries_and_selections()
    {
        var batch = new BatchData<Item>();
        batch.Insert(new Item("a"), Failed);
        // No result is given here, yet the action is later counted and selected as a success, so a
        // missing result reads as success in queries although it blocks merging.
        batch.Update(new Item("b"));
        batch.DeleteAll(new[] { new Item("c"), new Item("d") });
        batch.RemoveWhere();

        Assert.False(batch.HasError); // a failed insert is not an Error action
        Assert.False(batch.HasInsertSuccess);
        Assert.True(batch.HasUpdateSuccess && batch.HasDeleteSuccess);
        Assert.True(batch.ContainsMethodResult(BatchMethod.Insert, new[] { BatchState.Error, BatchState.Ignore }));
        Assert.Equal(new[] { "b", "c", "d" }, batch.Data(result: BatchResult.Success).Select(i => i.Id));
        Assert.Equal(new[] { "c", "d" }, batch.Data(new[] { BatchMethod.Delete }).Select(i => i.Id));
        // The two deleted items make up the size; the Remove action carries a condition and no
        // items, so it adds 0. GetActions below does count it.
        Assert.Equal(2, batch.Size(new[] { BatchMethod.Delete, BatchMethod.Remove }));
        Assert.Equal("b", batch.First(result: Ok)?.Id);
        Assert.Equal(2, batch.GetActions(new[] { BatchMethod.Insert, BatchMethod.Remove }).Count);
        Assert.True(BatchData<Item>.SingleError(BatchMethod.Error).HasError);

        var empty = BatchData<Item>.Empty();
        Assert.True(empty.IsEmpty);
        Assert.Empty(empty.Data());
        Assert.Equal(0, empty.Size(BatchMethods.AllMethods));
        // Emptiness depends on actions and not on items: this batch has no item to return from
        // First but is still not empty.
        var onlyEmptyActions = BatchData<Item>.SingleSuccess(BatchMethod.Insert);
        onlyEmptyActions.Replace();
        Assert.Null(onlyEmptyActions.First());
        Assert.True(onlyEmptyActions.IsNotEmpty);
    }

    [Fact]
    public void Keyed_store_replays_each_action_and_publishes_new_maps()
    {
        var store = new BatchAware<Item>();
        var published = new List<Dictionary<string, Item>>();
        using var _ = store.ObservableData.Subscribe(published.Add);

        var batch = new BatchData<Item>();
        batch.InsertAll(new[] { new Item("a", 1), new Item("b", 1) });
        batch.Update(new Item("a", 2));
        batch.Delete(new Item("b"));
        // The keyed store passes over Replace: item a ends with Count 2 from the update, not 99.
        batch.Replace(_ => true, i => i with { Count = 99 });
        batch.Append(BatchMethod.Error, new Item("z"));
        store.ProcessBatchData(batch);

        Assert.Equal(4, published.Count); // the first value, then insert, update and delete; Replace and Error publish nothing
        Assert.Equal(2, published[1].Count);
        Assert.Equal(1, published[1]["a"].Count); // earlier maps are left as they were
        Assert.Equal(new[] { "a" }, store.AllData.Keys);
        Assert.Equal(2, store.GetData("a")?.Count);
        Assert.Null(store.GetData("b"));

        var removeAndClear = new BatchData<Item>();
        // Item a has Count 2 at this point. The check that follows covers the two Remove actions
        // together, not each alone.
        removeAndClear.RemoveWhere(i => i.Count > 5);
        removeAndClear.RemoveWhere();
        store.ProcessBatchData(removeAndClear);
        Assert.True(store.IsDataEmpty);
        store.ProcessBatchData(new BatchData<Item>(BatchMethod.Insert, new[] { new Item("c") }));
        var cleared = new BatchData<Item>();
        cleared.Clear();
        store.ProcessBatchData(cleared);
        Assert.Empty(store.DataList);

        // Touch publishes the current map again as the same object, so subscribers cannot rely on
        // a new reference for every notification.
        store.Touch();
        Assert.Same(published[^2], published[^1]);
        // After DisposeBatch the store still accepts a batch and updates its data; the check reads
        // the data directly and not through the subscription.
        store.DisposeBatch();
        store.ProcessBatchData(new BatchData<Item>(BatchMethod.Insert, new[] { new Item("late") }));
        Assert.True(store.Exists("late"));
    }

    [Fact]
    public void Grouped_store_replays_deletes_removes_and_replaces()
    {
        var store = new GroupedBatchAware<Slot>();
        var published = new List<Dictionary<string, Dictionary<string, Slot>>>();
        using var _ = store.ObservableData.Subscribe(published.Add);
        var coins = new List<int>();
        // A group that does not exist yet is delivered as an empty map, which gives the first 0.
        // The insert, the two deletes and the Replace then each deliver a count of 1, so even the
        // delete for a missing group causes a notification.
        using var __ = store.ObservableGroupData("coins").Subscribe(g => coins.Add(g.Count));

        store.ProcessBatchData(new BatchData<Slot>(BatchMethod.Insert, new[] { new Slot("coins", "gold", 5), new Slot("gems", "red") }));
        Assert.Equal(5, store.GetGroupItem("coins", "gold")?.Count);
        Assert.Null(store.GetGroupItem("coins", "silver"));
        Assert.Null(store.GetGroupItem("keys", "gold"));

        var batch = new BatchData<Slot>();
        batch.Delete(new Slot("gems", "red")); // the last item: the group goes
        batch.Delete(new Slot("keys", "old")); // a missing group: nothing changes
        batch.Replace();
        store.ProcessBatchData(batch);

        Assert.False(store.ExistsGroup("gems"));
        Assert.Equal(new[] { "coins" }, published[^1].Keys);
        Assert.Equal(published[^2].Keys, published[^1].Keys);
        Assert.NotSame(published[^2], published[^1]); // Replace republishes an unchanged map
        Assert.Equal(new[] { 0, 1, 1, 1, 1 }, coins);

        // Remove without a predicate keeps every entry and drops groups left empty.
        var removeAll = new BatchData<Slot>();
        removeAll.RemoveWhere();
        store.ProcessBatchData(removeAll);
        Assert.Equal(5, store.GetGroupItem("coins", "gold")?.Count);
        // The predicate names the entries to keep: gold has Count 5, fails s.Count < 5 and is
        // removed, and its emptied group goes with it.
        var removeRich = new BatchData<Slot>();
        removeRich.RemoveWhere(s => s.Count < 5);
        store.ProcessBatchData(removeRich);
        Assert.Empty(store.AllData);
        // ToGroupData returns a function over the whole map; for a missing group it yields an
        // empty map, whereas GetGroupItem yields null.
        Assert.Empty(store.ToGroupData("coins")(store.AllData));
    }

    [Fact]
    public void A_published_map_never_changes_afterwards()
    {
        var store = new GroupedBatchAware<Slot>();
        store.ProcessBatchData(new BatchData<Slot>(BatchMethod.Insert, new[] { new Slot("coins", "gold", 1) }));
        // Holds both the outer map and an inner group map. The next batches overwrite gold, add
        // silver and delete gold, so the store has to copy the group as well as the outer map
        // before writing; copying the outer map alone would change the old gold count from 1 to 2.
        var earlier = store.AllData;
        var earlierCoins = store.GetGroupData("coins")!;

        store.ProcessBatchData(new BatchData<Slot>(BatchMethod.Insert, new[] { new Slot("coins", "gold", 2), new Slot("coins", "silver") }));
        var delete = new BatchData<Slot>();
        delete.Delete(new Slot("coins", "gold"));
        store.ProcessBatchData(delete);

        Assert.Equal(1, earlier["coins"]["gold"].Count);
        Assert.Equal(new[] { "gold" }, earlierCoins.Keys);
        Assert.Equal(new[] { "silver" }, store.GetGroupData("coins")!.Keys);
    }
}
