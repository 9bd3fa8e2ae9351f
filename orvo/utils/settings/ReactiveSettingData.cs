using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using R3;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>
/// A setting held in a behaviour subject: observers get the current value on subscription and every later one.
/// <see cref="Set"/> and <see cref="InitValue"/> pass the value through the interceptors in order; values restored
/// from the store by <see cref="SettingData{T}.Init"/> do not. Main thread.
/// </summary>
public abstract class ReactiveSettingData<T> : SettingData<T>
{
    protected readonly BehaviorSubject<T> _subject;
    protected List<SettingInterceptor<T>> _interceptors = new();

    protected ReactiveSettingData(PropertyKey name, T defaultValue)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        DefaultValue = defaultValue;
        _subject = new BehaviorSubject<T>(defaultValue);
    }

    public PropertyKey Name { get; }

    public T DefaultValue { get; }

    public override Observable<T> Observe() => _subject;

    public override void InitValue(T value) => _subject.AddEx(Intercept(value));

    public override void Set(T value) => Update(Intercept(value));

    public override T Get(T overrideDefault = default!) => _subject.Value;

    /// <summary>Publishes the value; the persistent kinds also write it to the store.</summary>
    public virtual void Update(T value) => _subject.AddEx(value);

    public void BindInterceptors(IEnumerable<SettingInterceptor<T>> interceptors)
        => _interceptors = new List<SettingInterceptor<T>>(interceptors ?? throw new ArgumentNullException(nameof(interceptors)));

    private T Intercept(T value)
    {
        foreach (var interceptor in _interceptors) value = interceptor(value);
        return value;
    }
}
