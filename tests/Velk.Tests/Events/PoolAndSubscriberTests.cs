/*
 * Exercises event dispatch from the outside: how event objects are pooled and how an
 * EventSubscriber adds and drops its handlers. Events go out through Sender.Instance, with a
 * Witness field that only selects the event type. The pool is static and outlives a test, so tests
 * that count idle objects or compare identities clear it first. The subscriber belongs to the test
 * instance and is disposed with it.
 */
using Engine;
using Kestrolan.Fixtures;
using Velk.EventSystem;

namespace Velk.Tests.Events;

public class PoolAndSubscriberTests : EngineTest
{
    private readonly EventSubscriber _sub = new();

    public override void Dispose()
    {
        // Handlers go before the base teardown. Tests may already have disposed the subscriber
        // themselves, which is fine because a repeated Dispose does nothing more.
        _sub.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Pool_reuses_objects_last_in_first_out_across_nested_dispatches()
    {
        EventDispatcher.Pool.Clear();
        var seen = new List<(PairEvent Evt, int Small)>();
        var nested = false;
        _sub.Subscribe<PairEvent>(e =>
        {
            seen.Add((e, e.Small));
            // Only the outer event, with Small 1, dispatches again. The nested one carries 2 and
            // ends the recursion, so seen holds the outer event first and the inner one second.
            if (e.Small == 1 && !nested)
            {
                nested = true;
                Sender.Instance.DispatchEvent(Witness<PairEvent>._, 2, 20L);
            }
        });

        Sender.Instance.DispatchEvent(Witness<PairEvent>._, 1, 10L);
        Assert.Equal(2, seen.Count);
        var outer = seen[0].Evt;
        var inner = seen[1].Evt;
        Assert.NotSame(outer, inner);
        // The outer object was still in use when the nested dispatch needed one, so a second was
        // created. Both are idle now.
        Assert.Equal(2, EventDispatcher.Pool.IdleCount(typeof(PairEvent)));

        // The outer object went back last, so it comes out first, carrying the new payload.
        Sender.Instance.DispatchEvent(Witness<PairEvent>._, 3, 5_000_000_000L);
        Assert.Same(outer, seen[2].Evt);
        Assert.Equal((3, 5_000_000_000L), (outer.Small, outer.Big));
        Sender.Instance.DispatchEvent(Witness<PairEvent>._, 4, 0L);
        Assert.Same(outer, seen[3].Evt);

        EventDispatcher.Pool.Clear();
        // With the pool emptied, dispatch has to create an object. The seen list still references
        // the old two, so the identity checks compare live objects.
        Sender.Instance.DispatchEvent(Witness<PairEvent>._, 5, 0L);
        Assert.NotSame(outer, seen[4].Evt);
        Assert.NotSame(inner, seen[4].Evt);
    }

    [Fact]
    public void Dispatch_without_handlers_still_pools_the_object()
    {
        EventDispatcher.Pool.Clear();
        Sender.Instance.DispatchEvent(Witness<PlainEvent>._);
        Assert.Equal(1, EventDispatcher.Pool.IdleCount(typeof(PlainEvent)));
        // Takes the idle object and puts it back, so the count stays at 1 instead of growing to 2.
        Sender.Instance.DispatchEvent(Witness<PlainEvent>._);
        Assert.Equal(1, EventDispatcher.Pool.IdleCount(typeof(PlainEvent)));
        Assert.Empty(Logs);
    }

    [Fact]
    public void Dispose_inside_a_handler_queues_removals_until_the_dispatch_ends()
    {
        var calls = new List<string>();
        // The holder gets the same subscriber, so First can dispose it while TagEvent is being
        // dispatched. First must be subscribed before Second and Third to show that both still run
        // after the Dispose.
        var holder = new Holder(calls, _sub);
        _sub.Subscribe<TagEvent>(holder.First);
        _sub.Subscribe<TagEvent>(holder.Second);
        _sub.Subscribe<OtherEvent>(holder.Other);
        _sub.Subscribe<TagEvent>(holder.Third);

        Sender.Instance.DispatchEvent(Witness<TagEvent>._, "x");
        Assert.Equal(["First", "Second", "Third"], calls);

        // OtherEvent was not being dispatched, so its handler went at once; the TagEvent ones waited.
        Assert.Equal(
        [
            "EventDispatcher: Processing pending unregister - Event: 'TagEvent', Target: 'Holder.First'",
            "EventDispatcher: Processing pending unregister - Event: 'TagEvent', Target: 'Holder.Second'",
            "EventDispatcher: Processing pending unregister - Event: 'TagEvent', Target: 'Holder.Third'",
            "EventDispatcher: Processed pending operations for event type 'TagEvent': 0 registers, 3 unregisters. This indicates Register/Unregister was called during event execution, which is handled safely but may indicate a design issue.",
        ], LogMessages(LogLevel.Warning));

        calls.Clear();
        Sender.Instance.DispatchEvent(Witness<TagEvent>._, "y");
        Sender.Instance.DispatchEvent(Witness<OtherEvent>._, "y");
        Assert.Empty(calls);

        // The subscriber stays usable.
        _sub.Subscribe<TagEvent>(holder.Third);
        Sender.Instance.DispatchEvent(Witness<TagEvent>._, "z");
        Assert.Equal(["Third"], calls);
    }

    [Fact]
    public void Subscribe_twice_registers_twice_and_one_dispose_drops_both()
    {
        var count = 0;
        Action<TagEvent> h = _ => count++;
        _sub.Subscribe(h);
        _sub.Subscribe(h);
        Sender.Instance.DispatchEvent(Witness<TagEvent>._, "a");
        Assert.Equal(2, count);

        _sub.Dispose();
        // The first Dispose already removed both registrations, so this one finds nothing to do.
        _sub.Dispose();
        Sender.Instance.DispatchEvent(Witness<TagEvent>._, "b");
        Assert.Equal(2, count);

        _sub.Subscribe(h);
        Sender.Instance.DispatchEvent(Witness<TagEvent>._, "c");
        Assert.Equal(3, count);
        Assert.Empty(Logs);
    }

    /// <summary>
    /// Uses named methods because the expected warnings contain texts such as 'Holder.First';
    /// renaming the class or a method changes those messages.
    /// </summary>
    private sealed class Holder(List<string> calls, EventSubscriber sub)
    {
        public void First(TagEvent e)
        {
            calls.Add("First");
            sub.Dispose();
        }

        public void Second(TagEvent e) => calls.Add("Second");
        public void Third(TagEvent e) => calls.Add("Third");
        public void Other(OtherEvent e) => calls.Add("Other");
    }
}
