namespace Engine;

/// <summary>One pending wait: the task to complete, when, its place in the order of making, and its cancellation registration.</summary>
internal struct PendingWait
{
    public double Due;
    public long Made;
    public int MinFrame;
    public TaskCompletionSource Source;
    public CancellationTokenRegistration Registration;
}

/// <summary>
/// A binary min-heap of waits by due value (seconds or a frame number), and among waits due alike by the order
/// they were made, so routines that wait for the same frame resume in the order they began to wait (a heap alone
/// keeps no order among equals, and the order would then hang on whatever else was waiting). Checking for due
/// waits costs nothing when none is due, so thousands of pending delays cost a comparison a frame. Grows, never shrinks.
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
            if (!Before(wait, _items[parent])) break;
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
            if (child + 1 < _count && Before(_items[child + 1], _items[child])) child++;
            if (!Before(_items[child], item)) break;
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

    private static bool Before(in PendingWait a, in PendingWait b) => a.Due < b.Due || (a.Due == b.Due && a.Made < b.Made);

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
