using Engine;
using R3;

namespace Orvo.SDK.Framework.Utils.Reactive;

/// <summary>
/// A frame provider driven by the frame loop: registered work items run in the task phase on the main thread,
/// from the frame after their registration, until they answer false or throw (the failure goes to the
/// reactive streams' unhandled-exception handler). Registration is safe from any thread.
/// </summary>
public sealed class FrameLoopFrameProvider : FrameProvider
{
    private readonly object _lock = new();
    private readonly List<IFrameRunnerWorkItem> _pending = new();
    private readonly List<IFrameRunnerWorkItem> _items = new();

    public override long GetFrameCount() => Time.frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock) _pending.Add(callback);
    }

    public int RunningItems => _items.Count;

    internal void Run()
    {
        lock (_lock)
        {
            if (_pending.Count > 0)
            {
                _items.AddRange(_pending);
                _pending.Clear();
            }
        }
        if (_items.Count == 0) return;
        var frame = GetFrameCount();
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            bool more;
            try
            {
                more = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                more = false;
                ObservableSystem.GetUnhandledExceptionHandler()(e);
            }
            if (more) _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }

    internal void Clear()
    {
        lock (_lock) _pending.Clear();
        _items.Clear();
    }
}
