using Orvo.SDK.Framework.Utils.Extensions;
using R3;

namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>
/// An in-memory map from group id to (item id to item), kept current by replaying <see cref="BatchData{T}"/>
/// and published through a behaviour subject after every action, also when the action changed nothing. A map
/// once published never changes: each action works on a new outer map and copies every group it changes, so a
/// subscriber can compare the previous map with the new one. Main thread; subscribers are called synchronously.
/// </summary>
public class GroupedBatchAware<T> where T : IGroupIdentifiable
{
    private Dictionary<string, Dictionary<string, T>> _current = new();

    public GroupedBatchAware() => Subject = new BehaviorSubject<Dictionary<string, Dictionary<string, T>>>(_current);

    public BehaviorSubject<Dictionary<string, Dictionary<string, T>>> Subject { get; }

    public Observable<Dictionary<string, Dictionary<string, T>>> ObservableData => Subject;

    /// <summary>The current map; read-only by contract, since subscribers hold it too.</summary>
    public Dictionary<string, Dictionary<string, T>> AllData => _current;

    public Dictionary<string, T>? GetGroupData(string groupId) => _current.TryGetValue(groupId, out var group) ? group : null;

    public T? GetGroupItem(string groupId, string itemId)
        => _current.TryGetValue(groupId, out var group) && group.TryGetValue(itemId, out var item) ? item : default;

    public bool ExistsGroup(string groupId) => _current.ContainsKey(groupId);

    /// <summary>The group's map from each published map; an empty map while the group is missing.</summary>
    public Observable<Dictionary<string, T>> ObservableGroupData(string groupId) => Subject.Select(ToGroupData(groupId));

    public Func<Dictionary<string, Dictionary<string, T>>, Dictionary<string, T>> ToGroupData(string groupId)
        => map => map.TryGetValue(groupId, out var group) ? group : new Dictionary<string, T>();

    public void ProcessBatchData(BatchData<T> batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var copied = new HashSet<string>();
        foreach (var action in batch.Actions)
        {
            var map = new Dictionary<string, Dictionary<string, T>>(_current);
            copied.Clear();
            switch (action.Method)
            {
                case BatchMethod.Insert:
                case BatchMethod.Update:
                case BatchMethod.Select:
                    foreach (var item in action.Items)
                    {
                        if (item is null) continue;
                        Writable(map, copied, item.GroupId)[item.ItemId] = item;
                    }
                    break;
                case BatchMethod.Delete:
                    foreach (var item in action.Items)
                    {
                        if (item is null || !map.TryGetValue(item.GroupId, out var group) || !group.ContainsKey(item.ItemId)) continue;
                        group = Writable(map, copied, item.GroupId);
                        group.Remove(item.ItemId);
                        if (group.Count == 0) map.Remove(item.GroupId);
                    }
                    break;
                case BatchMethod.Clear:
                    map.Clear();
                    break;
                case BatchMethod.Remove:
                {
                    var kept = new Dictionary<string, Dictionary<string, T>>();
                    foreach (var (groupId, group) in map)
                    {
                        var filtered = new Dictionary<string, T>();
                        foreach (var (itemId, item) in group)
                            if (action.Where == null || action.Where(item)) filtered[itemId] = item;
                        if (filtered.Count > 0) kept[groupId] = filtered;
                    }
                    map = kept;
                    break;
                }
                default: // Replace and Error change nothing; the copy is still published
                    break;
            }
            _current = map;
            Subject.AddEx(map);
        }
    }

    // The group's map, copied into this action's outer map the first time the action changes it.
    private static Dictionary<string, T> Writable(Dictionary<string, Dictionary<string, T>> map, HashSet<string> copied, string groupId)
    {
        if (copied.Add(groupId))
        {
            var group = map.TryGetValue(groupId, out var old) ? new Dictionary<string, T>(old) : new Dictionary<string, T>();
            map[groupId] = group;
            return group;
        }
        return map[groupId];
    }
}
