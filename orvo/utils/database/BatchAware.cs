using Orvo.SDK.Framework.Utils.Extensions;
using R3;

namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>
/// An in-memory map from <see cref="IIdentifiable.Id"/> to item, kept current by replaying the
/// <see cref="BatchData{T}"/> that table code returns, and published through a behaviour subject. Every change
/// publishes a new map; a published map is never changed afterwards. Main thread; subscribers are called
/// synchronously from <see cref="ProcessBatchData"/>.
/// </summary>
public class BatchAware<T> where T : IIdentifiable
{
    private Dictionary<string, T> _current = new();

    public BatchAware() => Subject = new BehaviorSubject<Dictionary<string, T>>(_current);

    public BehaviorSubject<Dictionary<string, T>> Subject { get; }

    public Observable<Dictionary<string, T>> ObservableData => Subject;

    /// <summary>The current map; read-only by contract, since subscribers hold it too.</summary>
    public Dictionary<string, T> AllData => _current;

    public T? GetData(string key) => _current.TryGetValue(key, out var item) ? item : default;

    public bool Exists(string key) => _current.ContainsKey(key);

    public List<T> DataList => new(_current.Values);

    public bool IsDataEmpty => _current.Count == 0;

    /// <summary>Publishes the current map again.</summary>
    public void Touch() => Subject.AddEx(_current);

    public void ProcessBatchData(BatchData<T> batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        foreach (var action in batch.Actions)
        {
            switch (action.Method)
            {
                case BatchMethod.Insert:
                case BatchMethod.Update:
                case BatchMethod.Select:
                {
                    var map = new Dictionary<string, T>(_current);
                    foreach (var item in action.Items)
                        if (item is not null) map[item.Id] = item;
                    Publish(map);
                    break;
                }
                case BatchMethod.Delete:
                {
                    var map = new Dictionary<string, T>(_current);
                    foreach (var item in action.Items)
                        if (item is not null) map.Remove(item.Id);
                    Publish(map);
                    break;
                }
                case BatchMethod.Clear:
                    Publish(new Dictionary<string, T>());
                    break;
                case BatchMethod.Remove:
                {
                    var map = new Dictionary<string, T>();
                    foreach (var (key, item) in _current)
                        if (action.Where == null || action.Where(item)) map[key] = item;
                    Publish(map);
                    break;
                }
                default: // Replace and Error change nothing and publish nothing
                    break;
            }
        }
    }

    /// <summary>Completes and disposes the subject; later batches change the map but reach nobody.</summary>
    public void DisposeBatch()
    {
        if (Subject.IsDisposed) return;
        Subject.OnCompleted();
        Subject.Dispose();
    }

    private void Publish(Dictionary<string, T> map)
    {
        _current = map;
        Subject.AddEx(map);
    }
}
