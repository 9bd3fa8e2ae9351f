namespace Velk.EventSystem;

/// <summary>A payload-free event that the pool prepares for one dispatch.</summary>
public interface IEventBase : IEvent
{
    void Initialize();
}

/// <summary>An event with 1 payload field; <c>Initialize</c> stamps it and stores the payload.</summary>
public interface IEventBase<in T1> : IEvent
{
    void Initialize(T1 param1);
}

/// <summary>An event with 2 payload fields; <c>Initialize</c> stamps it and stores the payload.</summary>
public interface IEventBase<in T1, in T2> : IEvent
{
    void Initialize(T1 param1, T2 param2);
}

/// <summary>An event with 3 payload fields; <c>Initialize</c> stamps it and stores the payload.</summary>
public interface IEventBase<in T1, in T2, in T3> : IEvent
{
    void Initialize(T1 param1, T2 param2, T3 param3);
}

/// <summary>An event with 4 payload fields; <c>Initialize</c> stamps it and stores the payload.</summary>
public interface IEventBase<in T1, in T2, in T3, in T4> : IEvent
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4);
}

/// <summary>An event with 5 payload fields; <c>Initialize</c> stamps it and stores the payload.</summary>
public interface IEventBase<in T1, in T2, in T3, in T4, in T5> : IEvent
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5);
}

/// <summary>An event with 6 payload fields; <c>Initialize</c> stamps it and stores the payload.</summary>
public interface IEventBase<in T1, in T2, in T3, in T4, in T5, in T6> : IEvent
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5, T6 param6);
}

/// <summary>An event with 7 payload fields; <c>Initialize</c> stamps it and stores the payload.</summary>
public interface IEventBase<in T1, in T2, in T3, in T4, in T5, in T6, in T7> : IEvent
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5, T6 param6, T7 param7);
}
