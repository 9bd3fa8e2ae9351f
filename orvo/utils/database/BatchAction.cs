namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>One step of a <see cref="BatchData{T}"/>: a method, the items it concerns and its result.</summary>
public sealed class BatchAction<T>
{
    public BatchAction(BatchMethod method, List<T>? items = null, BatchResult? result = null, Func<T, bool>? where = null,
        Func<T, T>? updater = null)
    {
        Method = method;
        Items = items ?? new List<T>();
        Result = result ?? BatchResult.Success;
        Where = where;
        Updater = updater;
    }

    public BatchMethod Method { get; }

    public List<T> Items { get; }

    public BatchResult Result { get; }

    /// <summary>The predicate of a Remove or Replace step; null accepts every item.</summary>
    public Func<T, bool>? Where { get; }

    public Func<T, T>? Updater { get; }

    public int Length => Items.Count;

    /// <summary>Adds <paramref name="item"/>; null is ignored.</summary>
    public void Append(T? item)
    {
        if (item is null) return;
        Items.Add(item);
    }

    public void AppendAll(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items) Append(item);
    }
}
