namespace Velk.EventSystem;

/// <summary>Read access to an event; the payload-free form has nothing to read.</summary>
public interface IReadableEvent : IEvent
{
}

/// <summary>Read-only access to the 1 payload field of an event.</summary>
public interface IReadableEvent<out T1> : IEvent
{
    T1 Field1 { get; }
}

/// <summary>Read-only access to the 2 payload fields of an event.</summary>
public interface IReadableEvent<out T1, out T2> : IEvent
{
    T1 Field1 { get; }
    T2 Field2 { get; }
}

/// <summary>Read-only access to the 3 payload fields of an event.</summary>
public interface IReadableEvent<out T1, out T2, out T3> : IEvent
{
    T1 Field1 { get; }
    T2 Field2 { get; }
    T3 Field3 { get; }
}

/// <summary>Read-only access to the 4 payload fields of an event.</summary>
public interface IReadableEvent<out T1, out T2, out T3, out T4> : IEvent
{
    T1 Field1 { get; }
    T2 Field2 { get; }
    T3 Field3 { get; }
    T4 Field4 { get; }
}

/// <summary>Read-only access to the 5 payload fields of an event.</summary>
public interface IReadableEvent<out T1, out T2, out T3, out T4, out T5> : IEvent
{
    T1 Field1 { get; }
    T2 Field2 { get; }
    T3 Field3 { get; }
    T4 Field4 { get; }
    T5 Field5 { get; }
}

/// <summary>Read-only access to the 6 payload fields of an event.</summary>
public interface IReadableEvent<out T1, out T2, out T3, out T4, out T5, out T6> : IEvent
{
    T1 Field1 { get; }
    T2 Field2 { get; }
    T3 Field3 { get; }
    T4 Field4 { get; }
    T5 Field5 { get; }
    T6 Field6 { get; }
}

/// <summary>Read-only access to the 7 payload fields of an event.</summary>
public interface IReadableEvent<out T1, out T2, out T3, out T4, out T5, out T6, out T7> : IEvent
{
    T1 Field1 { get; }
    T2 Field2 { get; }
    T3 Field3 { get; }
    T4 Field4 { get; }
    T5 Field5 { get; }
    T6 Field6 { get; }
    T7 Field7 { get; }
}
