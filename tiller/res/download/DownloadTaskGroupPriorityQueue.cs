namespace Tiller;

/// <summary>
/// The waiting download groups in queue order: priority descending; at equal priority a re-activated group
/// behind the others; otherwise first come, first served. Main thread only.
/// </summary>
public class DownloadTaskGroupPriorityQueue
{
    private readonly List<DownloadTaskGroup> _taskGroupQueue = new();

    internal int Count => _taskGroupQueue.Count;

    public void Enqueue(DownloadTaskGroup? group)
    {
        if (group == null) return;
        // A stable insertion by the group order (a general sort would need a consistent comparer).
        var index = _taskGroupQueue.Count;
        for (var i = 0; i < _taskGroupQueue.Count; i++)
        {
            if (ComesBefore(group, _taskGroupQueue[i]))
            {
                index = i;
                break;
            }
        }
        _taskGroupQueue.Insert(index, group);
    }

    private static bool ComesBefore(DownloadTaskGroup group, DownloadTaskGroup queued)
    {
        var p = group.GetGroupPriority();
        var q = queued.GetGroupPriority();
        if (p != q) return p > q;
        return !group.IsReActiveTaskGroup && queued.IsReActiveTaskGroup;
    }

    public DownloadTaskGroup? Dequeue()
    {
        if (_taskGroupQueue.Count == 0) return null;
        var first = _taskGroupQueue[0];
        _taskGroupQueue.RemoveAt(0);
        return first;
    }

    public DownloadTaskGroup? Peek() => _taskGroupQueue.Count == 0 ? null : _taskGroupQueue[0];

    public bool IsEmpty() => _taskGroupQueue.Count == 0;

    public DownloadTaskGroup? GetTaskGroupByPriority(EDownloadTaskPriority priority)
    {
        foreach (var g in _taskGroupQueue)
            if (g.GetGroupPriority() == priority) return g;
        return null;
    }

    public DownloadTask? GetTask(string packageName)
    {
        if (string.IsNullOrEmpty(packageName)) return null;
        foreach (var g in _taskGroupQueue)
        {
            var t = g.TryGetTask(packageName);
            if (t != null) return t;
        }
        return null;
    }

    internal void Clear() => _taskGroupQueue.Clear();
}
