/*
 * Collects property values in memory as encoded text in one dictionary. The setters encode through
 * PropertyValues and return the bundle for chaining, while the typed getters decode on each call.
 * Since only text is kept, a value may be written as one type and read as another: SetInt with 5
 * reads back as 5.0 through GetDouble.
 */
using System.Collections;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>Property values by key, with the store's value encoding.</summary>
public sealed class PropertyBundle : IEnumerable<KeyValuePair<PropertyKey, string>>
{
    /// <summary>
    /// Makes a new bundle on each access, because bundles are mutable and a shared one would gather
    /// the entries of all its users.
    /// </summary>
    public static PropertyBundle Empty => new();

    public Dictionary<PropertyKey, string> Data { get; } = new();

    public PropertyBundle() { }

    public PropertyBundle(IEnumerable<KeyValuePair<PropertyKey, string>> pairs)
    {
        // The indexer lets a repeated key overwrite the earlier value, where Add would throw.
        foreach (var (k, v) in pairs) Data[k] = v;
    }

    public PropertyBundle SetString(PropertyKey key, string value) { Data[key] = value; return this; }
    public PropertyBundle SetInt(PropertyKey key, int value) { Data[key] = PropertyValues.Encode(value); return this; }
    public PropertyBundle SetLong(PropertyKey key, long value) { Data[key] = PropertyValues.Encode(value); return this; }
    public PropertyBundle SetDouble(PropertyKey key, double value) { Data[key] = PropertyValues.Encode(value); return this; }
    public PropertyBundle SetBool(PropertyKey key, bool value) { Data[key] = PropertyValues.Encode(value); return this; }

    public string GetString(PropertyKey key, string defValue) => Data.TryGetValue(key, out var v) ? v : defValue;
    /// <summary>
    /// An absent key reaches the parser as null and gives the default, as does text that is no
    /// integer, such as "12.5".
    /// </summary>
    public int GetInt(PropertyKey key, int defValue) => PropertyValues.ParseInt(Data.GetValueOrDefault(key)) ?? defValue;
    public long GetLong(PropertyKey key, long defValue) => PropertyValues.ParseLong(Data.GetValueOrDefault(key)) ?? defValue;
    public double GetDouble(PropertyKey key, double defValue) => PropertyValues.ParseDouble(Data.GetValueOrDefault(key)) ?? defValue;
    /// <summary>
    /// Only an absent key gives the default; stored text other than "1" reads as false.
    /// </summary>
    public bool GetBool(PropertyKey key, bool defValue) => PropertyValues.ParseBool(Data.GetValueOrDefault(key)) ?? defValue;

    /// <summary>
    /// Scans the keys and compares the name alone, so the match may come from any group.
    /// </summary>
    public bool ContainsName(string name) => Data.Keys.Any(k => k.Name == name);

    /// <summary>The pairs of this bundle whose keys <paramref name="other"/> also holds.</summary>
    public PropertyBundle Intersection(PropertyBundle other) => new(Data.Where(p => other.Data.ContainsKey(p.Key)));

    public void ForEach(Action<PropertyKey, string> action)
    {
        // The action must not add entries to this bundle, since the running dictionary enumeration
        // would then throw.
        foreach (var (k, v) in Data) action(k, v);
    }

    public void Clear() => Data.Clear();
    public bool IsEmpty => Data.Count == 0;
    public bool IsNotEmpty => Data.Count > 0;
    public int Count => Data.Count;

    public IEnumerator<KeyValuePair<PropertyKey, string>> GetEnumerator() => Data.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
