/*
 * Tests EventKit, which calls handlers at once or, with async: true, queues the delivery until
 * Update. Each test registers delegates that write to a list or counter, dispatches, and compares
 * what was recorded. Two timing rules run through the tests: a queued event looks up its handlers
 * when it is delivered, and a delivery already under way keeps the handlers it started with. xUnit
 * creates a new instance for each test, so _kit starts out empty.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Kits;

public class EventKitTests : EngineTest
{
    private readonly EventKit _kit = new();

    [Fact]
    public void Immediate_and_queued_delivery_follow_the_handlers_present_at_delivery()
    {
        var calls = new List<string>();
        EventDelegate<int> a = v => calls.Add("a" + v);
        EventDelegate<int> b = v => calls.Add("b" + v);

        _kit.DispatchEvent("none", 1, async: true);      // no handler: nothing is queued
        _kit.AddEvent("none", a);
        // A handler exists by now, yet nothing arrives, because the earlier dispatch was dropped
        // and not kept for later subscribers.
        _kit.Update();
        Assert.Empty(calls);

        _kit.AddEvent("e", a);
        _kit.DispatchEvent("e", 1);
        Assert.Equal(new[] { "a1" }, calls);

        var value = 2;
        _kit.DispatchEvent("e", value, async: true);
        value = 99;                                      // the queued delivery keeps the value at dispatch
        _kit.AddEvent("e", b);                           // added after the dispatch: called
        _kit.RemoveEvent("e", a);                        // removed in between: not called
        Assert.Single(calls);
        // Handlers are looked up here: a has been removed and b added since the dispatch, so only
        // b runs, with the stored value 2.
        _kit.Update();
        Assert.Equal(new[] { "a1", "b2" }, calls);
    }

    [Fact]
    public void Handlers_added_or_removed_during_a_delivery_count_from_the_next_one()
    {
        var calls = new List<string>();
        EventDelegate? self = null;
        EventDelegate late = () => calls.Add("late");
        // Changes the handler list from inside a delivery. The first dispatch still runs self and
        // other; the second runs other and then late, which was added at the end.
        self = () => { calls.Add("self"); _kit.RemoveEvent("e", self!); _kit.AddEvent("e", late); };
        EventDelegate other = () => calls.Add("other");
        _kit.AddEvent("e", self);
        _kit.AddEvent("e", other);

        _kit.DispatchEvent("e");
        Assert.Equal(new[] { "self", "other" }, calls);
        calls.Clear();
        _kit.DispatchEvent("e");
        Assert.Equal(new[] { "other", "late" }, calls);
    }

    [Fact]
    public void A_handler_that_queues_the_same_id_runs_again_in_the_same_update()
    {
        var count = 0;
        EventDelegate h = null!;
        // Runs one and two queue the event again and run three doesn't, which ends the chain. A
        // single Update reaches 3 because it also takes deliveries queued while it is running.
        h = () => { if (++count < 3) _kit.DispatchEvent("e", async: true); };
        _kit.AddEvent("e", h);
        _kit.DispatchEvent("e", async: true);
        _kit.Update();
        Assert.Equal(3, count);
    }

    [Fact]
    public void Same_callback_twice_removed_once_leaves_one_and_type_mismatch_registers_nothing()
    {
        var n = 0;
        EventDelegate h = () => n++;
        _kit.AddEvent("e", h);
        _kit.AddEvent("e", h);
        // Removes one registration, not every equal one, so the next dispatch raises n by 1.
        _kit.RemoveEvent("e", h);
        _kit.DispatchEvent("e");
        Assert.Equal(1, n);

        EventDelegate<int> wrong = _ => n += 100;
        // The handlers already on "e" take no argument, so this one is logged and left out. The
        // next dispatch moves n from 1 to 2; had it been registered and run, n would have jumped
        // by 100.
        _kit.AddEvent("e", wrong);
        Assert.True(Logged(LogLevel.Error, "参数类型或者数量错误！！！"));
        _kit.DispatchEvent("e");
        Assert.Equal(2, n);

        // dispatching with other argument types is a type error and no handler runs
        Assert.Throws<InvalidCastException>(() => _kit.DispatchEvent("e", 5));
        Assert.Equal(2, n);
    }

    [Fact]
    public void Targets_drop_their_registrations_and_removers_outlive_RemoveEvent()
    {
        var owner = new object();
        var n = 0;
        EventDelegate h = () => n++;
        _kit.AddEvent("e", h, owner);
        _kit.RemoveEvent("e", h);
        _kit.AddEvent("e", h);                 // again, without a target
        // The owner's remover was created with the first AddEvent and survives RemoveEvent. It
        // matches by id and callback, so it also takes away the later registration that was made
        // without a target.
        _kit.RemoveEventTarget(owner);         // the remover still removes it
        _kit.DispatchEvent("e");
        Assert.Equal(0, n);
        _kit.RemoveEventTarget(owner);         // second call: nothing

        _kit.AddEvent("x", h, owner);
        // Clearing the whole id doesn't discard the owner's remover either, so the same thing
        // happens on "x".
        _kit.RemoveEventAll("x");
        _kit.AddEvent("x", h);
        _kit.RemoveEventTarget(owner);
        _kit.DispatchEvent("x");
        Assert.Equal(0, n);
    }

    [Fact]
    public void A_throwing_handler_ends_the_drain_and_keeps_later_deliveries()
    {
        var seen = new List<int>();
        EventDelegate<int> h = v => { if (v == 1) throw new InvalidOperationException("boom"); seen.Add(v); };
        _kit.AddEvent("e", h);
        _kit.DispatchEvent("e", 1, async: true);
        _kit.DispatchEvent("e", 2, async: true);
        // The exception leaves Update with delivery 1 already taken off the queue and delivery 2
        // still on it. The next Update therefore yields only 2 and doesn't repeat the failure.
        Assert.Throws<InvalidOperationException>(() => _kit.Update());
        Assert.Empty(seen);
        _kit.Update();
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void Four_arguments_arrive_in_order_and_the_lock_is_reentrant_across_threads()
    {
        string? got = null;
        // The type arguments are written out because C# can't infer them from a lambda with
        // untyped parameters.
        _kit.AddEvent<int, string, bool, double>("e", (a, b, c, d) => got = $"{a}{b}{c}{d}");
        _kit.DispatchEvent("e", 1, "x", true, 2.5);
        Assert.Equal("1xTrue2.5", got);

        var total = 0;
        EventDelegate<int> add = v => Interlocked.Add(ref total, v);
        Parallel.For(0, 200, i =>
        {
            // Captures only total, so the delegates of all 200 iterations compare equal and each
            // RemoveEvent takes off one of them. They add 0, which leaves the 3 dispatched after
            // the loop as the only change to total.
            EventDelegate<int> mine = v => Interlocked.Add(ref total, 0);
            _kit.AddEvent("p", mine);
            _kit.DispatchEvent("p", 0);
            _kit.RemoveEvent("p", mine);
        });
        _kit.AddEvent("p", add);
        _kit.DispatchEvent("p", 3);
        Assert.Equal(3, total);
    }
}
