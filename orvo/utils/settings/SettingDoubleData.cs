/*
 * Writes with AppProperty.SetDouble under Name and restores with PropertyValues.ParseDouble,
 * taking DefaultValue when the parser answers null for the bundle's entry.
 */
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

public sealed class SettingDoubleData(PropertyKey name, double defaultValue) : PersistentSettingData<double>(name, defaultValue)
{
    protected override Task<bool> Write(AppProperty store, double value) => store.SetDouble(Name, value);

    protected override double Read(PropertyBundle bundle) => PropertyValues.ParseDouble(bundle.Data.GetValueOrDefault(Name)) ?? DefaultValue;
}
