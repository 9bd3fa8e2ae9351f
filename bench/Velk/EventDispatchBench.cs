/*
 * Compares the cost of the event system's dispatch with three plain delegate calls. Setup
 * subscribes the very delegates that the baseline calls by hand, so the handler work is the same
 * and the difference is the cost of dispatch. Both benchmarks return _sum, which the handlers
 * change, so the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Velk.EventSystem;

namespace Kestrolan.Bench.Velk;

public sealed class BenchMoveEvent : EventBase<int, long>
{
    public int Frame => Field1;
    public long Amount => Field2;
}

/// <summary>A two-field event to three handlers, against calling the same three handlers directly.</summary>
[MemoryDiagnoser]
public class EventDispatchBench : IEventSender
{
    private readonly EventSubscriber _subscriber = new();
    private readonly BenchMoveEvent _direct = new();
    private Action<BenchMoveEvent> _a = null!, _b = null!, _c = null!;
    private long _sum;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _a = e => _sum += e.Frame;
        _b = e => _sum += e.Amount;
        _c = e => _sum ^= e.Frame;
        _subscriber.Subscribe(_a);
        _subscriber.Subscribe(_b);
        _subscriber.Subscribe(_c);
        ((IEventBase<int, long>)_direct).Initialize(1, 2L);
        this.DispatchEvent(Witness<BenchMoveEvent>._, 0, 0L); // the pool holds its one object from now on
    }

    [GlobalCleanup]
    public void Cleanup() => _subscriber.Dispose();

    [Benchmark(Baseline = true)]
    public long DirectHandlers()
    {
        var e = _direct;
        _a(e);
        _b(e);
        _c(e);
        return _sum;
    }

    [Benchmark]
    public long Dispatch()
    {
        // A new frame value goes out on each call, 1 on the first; the baseline's event stays at 1
        // and 2.
        this.DispatchEvent(Witness<BenchMoveEvent>._, ++_frame, 2L);
        return _sum;
    }
}
