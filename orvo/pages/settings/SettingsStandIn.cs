using R3;

namespace Orvo.SDK.Framework.Utils.Settings;

// The shared settings are being built beside the pages; until they land, the pages see this small in-memory
// form of the names they use. It goes when the real settings are merged.

public abstract class SettingData<T>
{
    public abstract Observable<T> Observe();
    public virtual void InitValue(T value) { }
    public virtual void Set(T value) { }
    public virtual void Remove() { }
    public abstract T Get(T overrideDefault = default!);
}

public class ReactiveSettingData<T>(T defaultValue) : SettingData<T>
{
    private readonly BehaviorSubject<T> _subject = new(defaultValue);
    public T DefaultValue { get; } = defaultValue;
    public override Observable<T> Observe() => _subject;
    public override void InitValue(T value) => _subject.OnNext(value);
    public override void Set(T value) => Update(value);
    public virtual void Update(T value) => _subject.OnNext(value);
    public override T Get(T overrideDefault = default!) => _subject.Value;
}

public sealed class ConstantSettingData<T>(T value) : SettingData<T>
{
    private readonly T _value = value;
    public override Observable<T> Observe() => Observable.Return(_value);
    public override T Get(T overrideDefault = default!) => _value;
}

public class BasicSettings
{
    private static BasicSettings? _instance;
    public static BasicSettings Instance => _instance ??= new BasicSettings();

    public ReactiveSettingData<bool> SoundEffect { get; } = new(true);
    public ReactiveSettingData<bool> Music { get; } = new(true);
    public ReactiveSettingData<bool> Vibration { get; } = new(true);
}
