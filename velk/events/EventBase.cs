namespace Velk.EventSystem;

/// <summary>
/// Base of a payload-free event. Objects come from the dispatcher's pool and are reused: a handler may read
/// one only until it returns.
/// </summary>
public abstract class EventBase : Event, IEventBase, IReadableEvent
{
    protected EventBase()
    {
    }

    void IEventBase.Initialize() => Initialize();
}

/// <summary>
/// Base of an event with 1 payload field. The pool writes the payload through <c>Initialize</c> at every
/// dispatch; concrete events publish it through named getters over <c>Field1</c>, <c>Field2</c>, ...
/// </summary>
public abstract class EventBase<T1> : Event, IEventBase<T1>, IReadableEvent<T1>
{
    private T1 _field1 = default!;

    protected EventBase()
    {
    }

    protected T1 Field1 => Return(_field1);

    T1 IReadableEvent<T1>.Field1 => Field1;

    void IEventBase<T1>.Initialize(T1 param1)
    {
        Initialize();
        _field1 = param1;
    }
}

/// <summary>
/// Base of an event with 2 payload fields. The pool writes the payload through <c>Initialize</c> at every
/// dispatch; concrete events publish it through named getters over <c>Field1</c>, <c>Field2</c>, ...
/// </summary>
public abstract class EventBase<T1, T2> : Event, IEventBase<T1, T2>, IReadableEvent<T1, T2>
{
    private T1 _field1 = default!;
    private T2 _field2 = default!;

    protected EventBase()
    {
    }

    protected T1 Field1 => Return(_field1);
    protected T2 Field2 => Return(_field2);

    T1 IReadableEvent<T1, T2>.Field1 => Field1;
    T2 IReadableEvent<T1, T2>.Field2 => Field2;

    void IEventBase<T1, T2>.Initialize(T1 param1, T2 param2)
    {
        Initialize();
        _field1 = param1;
        _field2 = param2;
    }
}

/// <summary>
/// Base of an event with 3 payload fields. The pool writes the payload through <c>Initialize</c> at every
/// dispatch; concrete events publish it through named getters over <c>Field1</c>, <c>Field2</c>, ...
/// </summary>
public abstract class EventBase<T1, T2, T3> : Event, IEventBase<T1, T2, T3>, IReadableEvent<T1, T2, T3>
{
    private T1 _field1 = default!;
    private T2 _field2 = default!;
    private T3 _field3 = default!;

    protected EventBase()
    {
    }

    protected T1 Field1 => Return(_field1);
    protected T2 Field2 => Return(_field2);
    protected T3 Field3 => Return(_field3);

    T1 IReadableEvent<T1, T2, T3>.Field1 => Field1;
    T2 IReadableEvent<T1, T2, T3>.Field2 => Field2;
    T3 IReadableEvent<T1, T2, T3>.Field3 => Field3;

    void IEventBase<T1, T2, T3>.Initialize(T1 param1, T2 param2, T3 param3)
    {
        Initialize();
        _field1 = param1;
        _field2 = param2;
        _field3 = param3;
    }
}

/// <summary>
/// Base of an event with 4 payload fields. The pool writes the payload through <c>Initialize</c> at every
/// dispatch; concrete events publish it through named getters over <c>Field1</c>, <c>Field2</c>, ...
/// </summary>
public abstract class EventBase<T1, T2, T3, T4> : Event, IEventBase<T1, T2, T3, T4>, IReadableEvent<T1, T2, T3, T4>
{
    private T1 _field1 = default!;
    private T2 _field2 = default!;
    private T3 _field3 = default!;
    private T4 _field4 = default!;

    protected EventBase()
    {
    }

    protected T1 Field1 => Return(_field1);
    protected T2 Field2 => Return(_field2);
    protected T3 Field3 => Return(_field3);
    protected T4 Field4 => Return(_field4);

    T1 IReadableEvent<T1, T2, T3, T4>.Field1 => Field1;
    T2 IReadableEvent<T1, T2, T3, T4>.Field2 => Field2;
    T3 IReadableEvent<T1, T2, T3, T4>.Field3 => Field3;
    T4 IReadableEvent<T1, T2, T3, T4>.Field4 => Field4;

    void IEventBase<T1, T2, T3, T4>.Initialize(T1 param1, T2 param2, T3 param3, T4 param4)
    {
        Initialize();
        _field1 = param1;
        _field2 = param2;
        _field3 = param3;
        _field4 = param4;
    }
}

/// <summary>
/// Base of an event with 5 payload fields. The pool writes the payload through <c>Initialize</c> at every
/// dispatch; concrete events publish it through named getters over <c>Field1</c>, <c>Field2</c>, ...
/// </summary>
public abstract class EventBase<T1, T2, T3, T4, T5> : Event, IEventBase<T1, T2, T3, T4, T5>, IReadableEvent<T1, T2, T3, T4, T5>
{
    private T1 _field1 = default!;
    private T2 _field2 = default!;
    private T3 _field3 = default!;
    private T4 _field4 = default!;
    private T5 _field5 = default!;

    protected EventBase()
    {
    }

    protected T1 Field1 => Return(_field1);
    protected T2 Field2 => Return(_field2);
    protected T3 Field3 => Return(_field3);
    protected T4 Field4 => Return(_field4);
    protected T5 Field5 => Return(_field5);

    T1 IReadableEvent<T1, T2, T3, T4, T5>.Field1 => Field1;
    T2 IReadableEvent<T1, T2, T3, T4, T5>.Field2 => Field2;
    T3 IReadableEvent<T1, T2, T3, T4, T5>.Field3 => Field3;
    T4 IReadableEvent<T1, T2, T3, T4, T5>.Field4 => Field4;
    T5 IReadableEvent<T1, T2, T3, T4, T5>.Field5 => Field5;

    void IEventBase<T1, T2, T3, T4, T5>.Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5)
    {
        Initialize();
        _field1 = param1;
        _field2 = param2;
        _field3 = param3;
        _field4 = param4;
        _field5 = param5;
    }
}

/// <summary>
/// Base of an event with 6 payload fields. The pool writes the payload through <c>Initialize</c> at every
/// dispatch; concrete events publish it through named getters over <c>Field1</c>, <c>Field2</c>, ...
/// </summary>
public abstract class EventBase<T1, T2, T3, T4, T5, T6> : Event, IEventBase<T1, T2, T3, T4, T5, T6>, IReadableEvent<T1, T2, T3, T4, T5, T6>
{
    private T1 _field1 = default!;
    private T2 _field2 = default!;
    private T3 _field3 = default!;
    private T4 _field4 = default!;
    private T5 _field5 = default!;
    private T6 _field6 = default!;

    protected EventBase()
    {
    }

    protected T1 Field1 => Return(_field1);
    protected T2 Field2 => Return(_field2);
    protected T3 Field3 => Return(_field3);
    protected T4 Field4 => Return(_field4);
    protected T5 Field5 => Return(_field5);
    protected T6 Field6 => Return(_field6);

    T1 IReadableEvent<T1, T2, T3, T4, T5, T6>.Field1 => Field1;
    T2 IReadableEvent<T1, T2, T3, T4, T5, T6>.Field2 => Field2;
    T3 IReadableEvent<T1, T2, T3, T4, T5, T6>.Field3 => Field3;
    T4 IReadableEvent<T1, T2, T3, T4, T5, T6>.Field4 => Field4;
    T5 IReadableEvent<T1, T2, T3, T4, T5, T6>.Field5 => Field5;
    T6 IReadableEvent<T1, T2, T3, T4, T5, T6>.Field6 => Field6;

    void IEventBase<T1, T2, T3, T4, T5, T6>.Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5, T6 param6)
    {
        Initialize();
        _field1 = param1;
        _field2 = param2;
        _field3 = param3;
        _field4 = param4;
        _field5 = param5;
        _field6 = param6;
    }
}

/// <summary>
/// Base of an event with 7 payload fields. The pool writes the payload through <c>Initialize</c> at every
/// dispatch; concrete events publish it through named getters over <c>Field1</c>, <c>Field2</c>, ...
/// </summary>
public abstract class EventBase<T1, T2, T3, T4, T5, T6, T7> : Event, IEventBase<T1, T2, T3, T4, T5, T6, T7>, IReadableEvent<T1, T2, T3, T4, T5, T6, T7>
{
    private T1 _field1 = default!;
    private T2 _field2 = default!;
    private T3 _field3 = default!;
    private T4 _field4 = default!;
    private T5 _field5 = default!;
    private T6 _field6 = default!;
    private T7 _field7 = default!;

    protected EventBase()
    {
    }

    protected T1 Field1 => Return(_field1);
    protected T2 Field2 => Return(_field2);
    protected T3 Field3 => Return(_field3);
    protected T4 Field4 => Return(_field4);
    protected T5 Field5 => Return(_field5);
    protected T6 Field6 => Return(_field6);
    protected T7 Field7 => Return(_field7);

    T1 IReadableEvent<T1, T2, T3, T4, T5, T6, T7>.Field1 => Field1;
    T2 IReadableEvent<T1, T2, T3, T4, T5, T6, T7>.Field2 => Field2;
    T3 IReadableEvent<T1, T2, T3, T4, T5, T6, T7>.Field3 => Field3;
    T4 IReadableEvent<T1, T2, T3, T4, T5, T6, T7>.Field4 => Field4;
    T5 IReadableEvent<T1, T2, T3, T4, T5, T6, T7>.Field5 => Field5;
    T6 IReadableEvent<T1, T2, T3, T4, T5, T6, T7>.Field6 => Field6;
    T7 IReadableEvent<T1, T2, T3, T4, T5, T6, T7>.Field7 => Field7;

    void IEventBase<T1, T2, T3, T4, T5, T6, T7>.Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5, T6 param6, T7 param7)
    {
        Initialize();
        _field1 = param1;
        _field2 = param2;
        _field3 = param3;
        _field4 = param4;
        _field5 = param5;
        _field6 = param6;
        _field7 = param7;
    }
}
