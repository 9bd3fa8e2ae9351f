namespace Velk.EventSystem;

/// <summary>
/// Names an event class in a dispatch call (<c>Witness&lt;T&gt;._</c>) so that the payload types can be inferred from
/// the other arguments. The value is never read; it is always the default of <typeparamref name="T"/>.
/// </summary>
public static class Witness<T> where T : new()
{
    public static readonly T _ = default!;
}
