namespace Tiller;

// The callback types of string-keyed events; delegates compare by target and method, so a registration
// can be found again for removal.
public delegate void EventDelegate();
public delegate void EventDelegate<T>(T arg);
public delegate void EventDelegate<T1, T2>(T1 arg1, T2 arg2);
public delegate void EventDelegate<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);
public delegate void EventDelegate<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);
