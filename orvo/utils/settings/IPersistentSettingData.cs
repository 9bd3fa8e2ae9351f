using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>A stored setting seen without its type, for tools that list and edit settings.</summary>
public interface IPersistentSettingData
{
    PropertyKey Name { get; }

    object? GetValue();

    /// <summary>Sets a value of the setting's own type; any other type is an <see cref="InvalidCastException"/>.</summary>
    void SetValue(object? value);

    void Remove();
}
