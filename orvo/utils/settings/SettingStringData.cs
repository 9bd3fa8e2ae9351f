/*
 * Needs no parsing: a stored entry comes back as it is, even when empty, and DefaultValue applies
 * only if the bundle lacks the key.
 */
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

public sealed class SettingStringData(PropertyKey name, string defaultValue) : PersistentSettingData<string>(name, defaultValue)
{
    protected override Task<bool> Write(AppProperty store, string value) => store.SetString(Name, value);

    protected override string Read(PropertyBundle bundle) => bundle.Data.TryGetValue(Name, out var v) ? v : DefaultValue;
}
