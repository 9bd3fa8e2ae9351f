/*
 * Writes with AppProperty.SetLong under Name and restores with PropertyValues.ParseLong, taking
 * DefaultValue when the parser answers null for the bundle's entry.
 */
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

public sealed class SettingLongData(PropertyKey name, long defaultValue) : PersistentSettingData<long>(name, defaultValue)
{
    protected override Task<bool> Write(AppProperty store, long value) => store.SetLong(Name, value);

    protected override long Read(PropertyBundle bundle) => PropertyValues.ParseLong(bundle.Data.GetValueOrDefault(Name)) ?? DefaultValue;
}
