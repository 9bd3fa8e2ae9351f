namespace Engine;

/// <summary>One pending wait: the task to complete, when, and its cancellation registration.</summary>
internal struct PendingWait
{
    public double Due;
    public int MinFrame;
    public TaskCompletionSource Source;
    public CancellationTokenRegistration Registration;
}

/// <summary>
/// A binary min-heap of waits by due value (seconds or a frame number). Checking for due waits costs nothing
/// when none is due, so thousands of pending delays cost a comparison a frame. Grows, never shrinks.
/// </summary>
internal sealed class WaitHeap
{
    private PendingWait[] _items = new PendingWait[64];
    private int _count;

    public int Count => _count;

    public ref PendingWait Top => ref _items[0];

    public void Push(in PendingWait wait)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var i = _count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_items[parent].Due <= wait.Due) break;
            _items[i] = _items[parent];
            i = parent;
        }
        _items[i] = wait;
    }

    public PendingWait Pop()
    {
        var top = _items[0];
        var last = _items[--_count];
        _items[_count] = default;
        if (_count > 0) SiftDown(0, last);
        return top;
    }

    private void SiftDown(int i, PendingWait item)
    {
        var half = _count >> 1;
        while (i < half)
        {
            var child = 2 * i + 1;
            if (child + 1 < _count && _items[child + 1].Due < _items[child].Due) child++;
            if (item.Due <= _items[child].Due) break;
            _items[i] = _items[child];
            i = child;
        }
        _items[i] = item;
    }

    /// <summary>Drops waits whose task already ended (cancelled), then restores heap order.</summary>
    public void RemoveCompleted()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            if (_items[r].Source.Task.IsCompleted)
            {
                _items[r].Registration.Dispose();
                continue;
            }
            _items[w++] = _items[r];
        }
        for (var i = w; i < _count; i++) _items[i] = default;
        _count = w;
        for (var i = (_count >> 1) - 1; i >= 0; i--) SiftDown(i, _items[i]);
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
