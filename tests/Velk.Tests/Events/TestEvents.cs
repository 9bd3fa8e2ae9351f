/*
 * Supplies the event tests with small events carrying no payload, one string or an int with a
 * long, plus a shared sender.
 */
using Velk.EventSystem;

namespace Velk.Tests.Events;

public sealed class TagEvent : EventBase<string>
{
    public string Tag => Field1;
}

public sealed class OtherEvent : EventBase<string>
{
    public string Tag => Field1;
}

public sealed class PairEvent : EventBase<int, long>
{
    public int Small => Field1;
    public long Big => Field2;
}

public sealed class PlainEvent : EventBase
{
}

public sealed class Sender : IEventSender
{
    public static readonly Sender Instance = new();
}
