namespace Velk.UI;

/// <summary>
/// The data object of a view: named values of any type with a change event. Derived view models wrap
/// <see cref="SetProperty{T}"/> and <see cref="GetProperty{T}"/> in typed properties. Used on the main thread;
/// the subscriber list is swapped atomically, so a handler may subscribe or unsubscribe during a raise (the raise
/// in progress goes on with the list it started with).
/// </summary>
public abstract class ViewModel
{
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private Action<string, object?>? _onPropertyChanged;

    /// <summary>Raised with the property's name and its new value.</summary>
    public event Action<string, object?> OnPropertyChanged
    {
        add
        {
            Action<string, object?>? seen, current = _onPropertyChanged;
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref _onPropertyChanged, (Action<string, object?>?)Delegate.Combine(seen, value), seen);
            } while (!ReferenceEquals(current, seen));
        }
        remove
        {
            Action<string, object?>? seen, current = _onPropertyChanged;
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref _onPropertyChanged, (Action<string, object?>?)Delegate.Remove(seen, value), seen);
            } while (!ReferenceEquals(current, seen));
        }
    }

    /// <summary>Stores the value and raises the event, unless the name already holds an equal value.</summary>
    /// <exception cref="InvalidCastException">The name holds a value of another type.</exception>
    protected void SetProperty<T>(string name, T value)
    {
        if (_properties.TryGetValue(name, out var stored))
        {
            var old = Read<T>(name, stored);
            if (EqualityComparer<T>.Default.Equals(old, value)) return;
        }
        _properties[name] = value;
        _onPropertyChanged?.Invoke(name, value);
    }

    /// <summary>The stored value, or <typeparamref name="T"/>'s default when the name was never set (nothing is stored then).</summary>
    /// <exception cref="InvalidCastException">The name holds a value of another type.</exception>
    protected T GetProperty<T>(string name)
        => _properties.TryGetValue(name, out var stored) ? Read<T>(name, stored) : default!;

    /// <summary>Raises the event once for every stored value, in the map's order.</summary>
    protected void NotifyAllPropertiesChanged()
    {
        foreach (var (name, value) in _properties)
            _onPropertyChanged?.Invoke(name, value);
    }

    private T Read<T>(string name, object? stored)
    {
        if (stored is T t) return t;
        if (stored == null && default(T) == null) return default!;
        throw new InvalidCastException(
            $"[{GetType().Name}] property '{name}' holds {(stored == null ? "none" : stored.GetType().Name)}, not {typeof(T).Name}");
    }
}
