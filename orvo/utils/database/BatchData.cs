namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>
/// What one piece of table code did: an ordered list of actions (insert these, delete those, clear, …), each
/// with its result. Appending merges into the last action only when it has the same method and an explicit
/// result of the same state was given, so appends without a result never merge. Built by one caller, then
/// read and dropped; not thread-safe.
/// </summary>
public sealed class BatchData<T>
{
    private readonly List<BatchAction<T>> _actions = new();

    public BatchData() { }

    public BatchData(BatchMethod method, IEnumerable<T> items, BatchResult? result = null)
    {
        var action = new BatchAction<T>(method, null, result);
        action.AppendAll(items);
        _actions.Add(action);
    }

    public IReadOnlyList<BatchAction<T>> Actions => _actions;

    public static BatchData<T> SingleSuccess(BatchMethod method, T item)
    {
        var batch = new BatchData<T>();
        batch._actions.Add(new BatchAction<T>(method, new List<T> { item }, BatchResult.Success));
        return batch;
    }

    public static BatchData<T> SingleSuccess(BatchMethod method)
    {
        var batch = new BatchData<T>();
        batch._actions.Add(new BatchAction<T>(method, null, BatchResult.Success));
        return batch;
    }

    public static BatchData<T> SingleError(BatchMethod method, T item, BatchResult result)
    {
        var batch = new BatchData<T>();
        batch._actions.Add(new BatchAction<T>(method, new List<T> { item }, result));
        return batch;
    }

    public static BatchData<T> SingleError(BatchMethod method, BatchResult? result = null)
    {
        var batch = new BatchData<T>();
        batch._actions.Add(new BatchAction<T>(method, null, result ?? new BatchResult(BatchState.Error)));
        return batch;
    }

    public static BatchData<T> Empty() => new();

    public void Append(BatchMethod method, T item, BatchResult? result = null)
    {
        if (CanMerge(method, result, out var last))
        {
            last.Append(item);
            return;
        }
        var action = new BatchAction<T>(method, null, result);
        action.Append(item);
        _actions.Add(action);
    }

    public void AppendAll(BatchMethod method, IEnumerable<T> items, BatchResult? result = null)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (CanMerge(method, result, out var last))
        {
            last.AppendAll(items);
            return;
        }
        var action = new BatchAction<T>(method, null, result);
        action.AppendAll(items);
        _actions.Add(action);
    }

    public void Insert(T item, BatchResult? result = null) => Append(BatchMethod.Insert, item, result);
    public void InsertAll(IEnumerable<T> items, BatchResult? result = null) => AppendAll(BatchMethod.Insert, items, result);
    public void Update(T item, BatchResult? result = null) => Append(BatchMethod.Update, item, result);
    public void UpdateAll(IEnumerable<T> items, BatchResult? result = null) => AppendAll(BatchMethod.Update, items, result);
    public void Delete(T item, BatchResult? result = null) => Append(BatchMethod.Delete, item, result);
    public void DeleteAll(IEnumerable<T> items, BatchResult? result = null) => AppendAll(BatchMethod.Delete, items, result);
    public void Query(T item, BatchResult? result = null) => Append(BatchMethod.Select, item, result);
    public void QueryAll(IEnumerable<T> items, BatchResult? result = null) => AppendAll(BatchMethod.Select, items, result);

    /// <summary>Records a replacement of the items that match <paramref name="where"/> (all when null) through <paramref name="updater"/>.</summary>
    public void Replace(Func<T, bool>? where = null, Func<T, T>? updater = null, BatchResult? result = null)
        => _actions.Add(new BatchAction<T>(BatchMethod.Replace, null, result ?? BatchResult.Success, where ?? AcceptAll,
            updater ?? Identity));

    /// <summary>Records a removal of the items that match <paramref name="where"/> (all when null).</summary>
    public void RemoveWhere(Func<T, bool>? where = null)
        => _actions.Add(new BatchAction<T>(BatchMethod.Remove, null, BatchResult.Success, where ?? AcceptAll));

    /// <summary>Records that everything was cleared; the action holds one default item.</summary>
    public void Clear() => _actions.Add(new BatchAction<T>(BatchMethod.Clear, new List<T> { default! }, BatchResult.Success));

    public bool IsEmpty => _actions.Count == 0;

    public bool IsNotEmpty => _actions.Count != 0;

    /// <summary>The number of items over all actions.</summary>
    public int Length
    {
        get
        {
            var n = 0;
            foreach (var a in _actions) n += a.Length;
            return n;
        }
    }

    public bool ContainsMethodResult(BatchMethod method, IEnumerable<BatchState> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        var set = states as ICollection<BatchState> ?? states.ToList();
        foreach (var a in _actions)
            if (a.Method == method && set.Contains(a.Result.State)) return true;
        return false;
    }

    /// <summary>Only an action of method Error with state Error counts; a failed insert does not.</summary>
    public bool HasError => ContainsMethodResult(BatchMethod.Error, new[] { BatchState.Error });

    public bool HasInsertSuccess => ContainsMethodResult(BatchMethod.Insert, new[] { BatchState.Success });

    public bool HasUpdateSuccess => ContainsMethodResult(BatchMethod.Update, new[] { BatchState.Success });

    public bool HasDeleteSuccess => ContainsMethodResult(BatchMethod.Delete, new[] { BatchState.Success });

    /// <summary>The actions whose method is in <paramref name="methods"/> (all when null) and, when a result is given, whose state is its state.</summary>
    public List<BatchAction<T>> GetActions(IEnumerable<BatchMethod>? methods = null, BatchResult? result = null)
    {
        var set = ToSet(methods ?? BatchMethods.AllMethods);
        var list = new List<BatchAction<T>>();
        foreach (var a in _actions)
            if (Matches(a, set, result)) list.Add(a);
        return list;
    }

    /// <summary>The items of the matching actions, in order, as a new list.</summary>
    public List<T> Data(IEnumerable<BatchMethod>? methods = null, BatchResult? result = null)
    {
        var set = ToSet(methods ?? BatchMethods.AllMethods);
        var list = new List<T>();
        foreach (var a in _actions)
            if (Matches(a, set, result)) list.AddRange(a.Items);
        return list;
    }

    /// <summary>The first item of the first matching action that has one, else the default value.</summary>
    public T? First(IEnumerable<BatchMethod>? methods = null, BatchResult? result = null)
    {
        var set = ToSet(methods ?? BatchMethods.AllMethods);
        foreach (var a in _actions)
            if (a.Items.Count > 0 && Matches(a, set, result)) return a.Items[0];
        return default;
    }

    /// <summary>The number of items of the matching actions.</summary>
    public int Size(IEnumerable<BatchMethod> methods, BatchResult? result = null)
    {
        ArgumentNullException.ThrowIfNull(methods);
        var set = ToSet(methods);
        var n = 0;
        foreach (var a in _actions)
            if (Matches(a, set, result)) n += a.Length;
        return n;
    }

    private bool CanMerge(BatchMethod method, BatchResult? result, out BatchAction<T> last)
    {
        last = _actions.Count > 0 ? _actions[^1] : null!;
        return last != null && result != null && last.Method == method && last.Result.State == result.State;
    }

    private static bool Matches(BatchAction<T> a, HashSet<BatchMethod> methods, BatchResult? result)
        => methods.Contains(a.Method) && (result == null || a.Result.State == result.State);

    private static HashSet<BatchMethod> ToSet(IEnumerable<BatchMethod> methods) => new(methods);

    private static bool AcceptAll(T _) => true;

    private static T Identity(T item) => item;
}
