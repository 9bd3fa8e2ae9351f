using System.Collections.Concurrent;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>
/// The key of one stored property: name, group, tag, usage and scope; stored as <see cref="Key"/> = group + "@" +
/// name. Keys are interned by that stored key for the life of the process: the first definition wins, and a later
/// one with another scope or usage logs a warning.
/// </summary>
public sealed class PropertyKey : IEquatable<PropertyKey>
{
    public const string DefaultGroup = "orvo";

    /// <summary>Every key made so far, by stored key.</summary>
    public static readonly ConcurrentDictionary<string, PropertyKey> KeySet = new(StringComparer.Ordinal);

    private PropertyKey(string name, string tag, string group, PropertyUsage usage, PropertyScope scope)
    {
        Name = name;
        Tag = tag;
        Group = group;
        Usage = usage;
        Scope = scope;
        Key = group + "@" + name;
    }

    public string Name { get; }
    public string Group { get; }
    public string Tag { get; }
    public PropertyUsage Usage { get; }
    public PropertyScope Scope { get; }

    /// <summary>The stored key.</summary>
    public string Key { get; }

    public bool IsDeviceSharedProperty => Scope == PropertyScope.Device;

    public static PropertyKey Create(string name, string? tag = "", string? group = DefaultGroup, PropertyUsage usage = PropertyUsage.General, PropertyScope scope = PropertyScope.Isolation)
    {
        ArgumentNullException.ThrowIfNull(name);
        var candidate = new PropertyKey(name, tag ?? "", group ?? "", usage, scope);
        var key = KeySet.GetOrAdd(candidate.Key, candidate);
        if (!ReferenceEquals(key, candidate) && (key.Scope != scope || key.Usage != usage))
            SdkLog.W("Key " + name + " already exists with different scope or usage", "PropertyKey");
        return key;
    }

    public static PropertyKey General(string name, string tag = "", string group = DefaultGroup) => Create(name, tag, group, PropertyUsage.General, PropertyScope.Isolation);
    public static PropertyKey Setting(string name, string tag = "", string group = DefaultGroup) => Create(name, tag, group, PropertyUsage.Setting, PropertyScope.Isolation);
    public static PropertyKey DeviceScopeGeneral(string name, string tag = "", string group = DefaultGroup) => Create(name, tag, group, PropertyUsage.General, PropertyScope.Device);
    public static PropertyKey DeviceScopeSetting(string name, string tag = "", string group = DefaultGroup) => Create(name, tag, group, PropertyUsage.Setting, PropertyScope.Device);

    /// <summary>The key of a stored row: the name is the stored key after "group@", or the whole stored key.</summary>
    public static PropertyKey From(PropertyEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        var prefix = entity.Group + "@";
        var name = entity.Key.StartsWith(prefix, StringComparison.Ordinal) ? entity.Key[prefix.Length..] : entity.Key;
        return Create(name, entity.Tag, entity.Group,
            entity.Usage == 1 ? PropertyUsage.Setting : PropertyUsage.General,
            entity.Scope == 1 ? PropertyScope.Device : PropertyScope.Isolation);
    }

    public bool Equals(PropertyKey? other)
        => other != null && Name == other.Name && Group == other.Group && Tag == other.Tag && Usage == other.Usage && Scope == other.Scope;

    public override bool Equals(object? obj) => obj is PropertyKey k && Equals(k);

    public override int GetHashCode() => HashCode.Combine(Name, Group, Tag, Usage, Key);

    public override string ToString() => string.Format("#{0}#[{1}]({2})", Tag, Key, Usage);
}
