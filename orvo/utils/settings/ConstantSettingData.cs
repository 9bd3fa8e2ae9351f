/*
 * Answers reads from the value given at construction and touches neither the store nor a bundle.
 */
using Orvo.SDK.Framework.Utils.Property;
using R3;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>A setting that always holds one value; writes are ignored.</summary>
public sealed class ConstantSettingData<T>(T value) : SettingData<T>
{
    private readonly T _value = value;

    public override void Init(PropertyBundle bundle) { }

    /// <summary>
    /// Emits the value and then completes, since no change can follow.
    /// </summary>
    public override Observable<T> Observe() => Observable.Return(_value);

    public override void InitValue(T value) { }

    public override void Set(T value) { }

    public override void Remove() { }

    public override T Get(T overrideDefault = default!) => _value;
}
