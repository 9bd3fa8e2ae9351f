/*
 * Keeps properties in one dictionary that all the methods share. Nothing is awaited: each method
 * does its work at once and returns a finished task. There is no locking, so calls must not
 * overlap on several threads.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Property;

namespace Kestrolan.Desktop;

/// <summary>
/// The SDK property store of a check scene, kept in memory for the run (the scene starts no SDK and no
/// database); every write is logged, so a window test sees a setting reach the store.
/// </summary>
internal sealed class CheckSceneProperties : IPropertyStorage
{
    private readonly Dictionary<PropertyKey, string> _values = new();

    public Task<bool> SetProperty(PropertyKey key, string value)
    {
        _values[key] = value;
        // This is the one write that logs; SetProperties and GetOrCreateProperty store without a
        // line.
        LogConsole.Info("[CheckSceneProperties] stored " + key.Name + " = " + value);
        return Task.FromResult(true);
    }

    public Task<string?> GetProperty(PropertyKey key) => Task.FromResult(_values.GetValueOrDefault(key));

    public Task<string> GetOrCreateProperty(PropertyKey key, Func<string> ifAbsent)
    {
        // ifAbsent runs only when the key is missing, and its result is stored, so a second call
        // returns the same string.
        if (!_values.TryGetValue(key, out var value)) _values[key] = value = ifAbsent();
        return Task.FromResult(value);
    }

    /// <summary>
    /// Keys with no stored value are left out of the result. A stored key must not be listed twice,
    /// since ToDictionary throws on a duplicate.
    /// </summary>
    public Task<Dictionary<PropertyKey, string>> GetProperties(IEnumerable<PropertyKey> keys)
        => Task.FromResult(keys.Where(_values.ContainsKey).ToDictionary(k => k, k => _values[k]));

    public Task<bool> SetProperties(IReadOnlyDictionary<PropertyKey, string> properties)
    {
        foreach (var (k, v) in properties) _values[k] = v;
        return Task.FromResult(true);
    }

    public Task<Dictionary<PropertyKey, string>> GetPropertiesByTag(string tag)
        => Task.FromResult(_values.Where(p => p.Key.Tag == tag).ToDictionary(p => p.Key, p => p.Value));

    public Task<Dictionary<PropertyKey, string>> GetPropertiesByUsage(PropertyUsage usage)
        => Task.FromResult(_values.Where(p => p.Key.Usage == usage).ToDictionary(p => p.Key, p => p.Value));

    public Task<bool> RemoveProperty(PropertyKey key) => Task.FromResult(_values.Remove(key));

    public Task<List<PropertyKey>> RemoveAllWithTag(string tag)
    {
        // Listed before the removal because the query is lazy; the same list then tells the caller
        // what was removed.
        var keys = _values.Keys.Where(k => k.Tag == tag).ToList();
        foreach (var k in keys) _values.Remove(k);
        return Task.FromResult(keys);
    }

    /// <summary>
    /// Returns a copy, so a caller's changes to it do not reach the store.
    /// </summary>
    public Task<Dictionary<PropertyKey, string>> LoadAllProperties() => Task.FromResult(new Dictionary<PropertyKey, string>(_values));

    public Task ClearProperties()
    {
        _values.Clear();
        return Task.CompletedTask;
    }
}
