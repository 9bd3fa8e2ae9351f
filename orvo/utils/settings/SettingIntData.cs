/*
 * Writes with AppProperty.SetInt under Name and restores with PropertyValues.ParseInt, taking
 * DefaultValue when the parser answers null for the bundle's entry.
 */
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

public sealed class SettingIntData(PropertyKey name, int defaultValue) : PersistentSettingData<int>(name, defaultValue)
{
    protected override Task<bool> Write(AppProperty store, int value) => store.SetInt(Name, value);

    protected override int Read(PropertyBundle bundle) => PropertyValues.ParseInt(bundle.Data.GetValueOrDefault(Name)) ?? DefaultValue;
}
