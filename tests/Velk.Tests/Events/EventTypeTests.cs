/*
 * Checks how an event object's payload and stamp behave when no dispatcher is involved, by calling
 * Initialize through its interfaces directly.
 */
using Velk.EventSystem;

namespace Velk.Tests.Events;

public class EventTypeTests
{
    [Fact]
    public void Fresh_event_is_unstamped_and_reuse_overwrites_payload_and_stamp()
    {
        var evt = new PairEvent();
        Assert.Equal(0, evt.Timestamp);
        Assert.Equal(0, evt.Small);
        Assert.Equal(0L, evt.Big);

        IEventBase<int, long> prepare = evt;
        prepare.Initialize(-9, -9);
        // Both fields must be replaced. 5_000_000_000 does not fit in an int, so a narrowed second
        // field would fail below.
        prepare.Initialize(3, 5_000_000_000L);
        IReadableEvent<int, long> read = evt;
        Assert.Equal(3, read.Field1);
        Assert.Equal(5_000_000_000L, read.Field2);
        Assert.NotEqual(0, evt.Timestamp);

        var stamp = evt.Timestamp;
        // Release clears nothing: the old values stay readable until the next Initialize.
        evt.Release();
        Assert.Equal((3, 5_000_000_000L, stamp), (evt.Small, evt.Big, evt.Timestamp));
    }

    [Fact]
    public void Payload_free_initialize_only_stamps_and_witness_is_no_object()
    {
        var evt = new PlainEvent();
        ((IEventBase)evt).Initialize();
        Assert.NotEqual(0, evt.Timestamp);
        Assert.Null(Witness<PlainEvent>._);
        Assert.Null(Witness<TagEvent>._);
    }
}
