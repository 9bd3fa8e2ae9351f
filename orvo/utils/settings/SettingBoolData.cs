/*
 * Writes with AppProperty.SetBool under Name and restores with PropertyValues.ParseBool, taking
 * DefaultValue when the parser answers null for the bundle's entry.
 */
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

public sealed class SettingBoolData(PropertyKey name, bool defaultValue) : PersistentSettingData<bool>(name, defaultValue)
{
    protected override Task<bool> Write(AppProperty store, bool value) => store.SetBool(Name, value);

    protected override bool Read(PropertyBundle bundle) => PropertyValues.ParseBool(bundle.Data.GetValueOrDefault(Name)) ?? DefaultValue;
}
