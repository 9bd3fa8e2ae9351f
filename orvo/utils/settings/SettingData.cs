using Orvo.SDK.Framework.Utils.Property;
using R3;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>A typed setting: read, observe, set and remove; the base does nothing and answers defaults.</summary>
public abstract class SettingData<T> : BaseSettingData
{
    public override void Init(PropertyBundle bundle) { }

    public virtual Observable<T> Observe() => Observable.Return(Get());

    /// <summary>Publishes a value (through the interceptors) without writing it to the store.</summary>
    public virtual void InitValue(T value) { }

    public virtual void Set(T value) { }

    public virtual void Remove() { }

    public virtual T Get(T overrideDefault = default!) => overrideDefault;

    public ConvertibleSettingData<T, int> ToIntData(Func<T, int> convert, Func<int, T> revert) => new(this, convert, revert);

    public ConvertibleSettingData<T, bool> ToBoolData(Func<T, bool> convert, Func<bool, T> revert) => new(this, convert, revert);

    public ConvertibleSettingData<T, string> ToStringData(Func<T, string> convert, Func<string, T> revert) => new(this, convert, revert);

    public ConvertibleSettingData<T, double> ToDoubleData(Func<T, double> convert, Func<double, T> revert) => new(this, convert, revert);
}
