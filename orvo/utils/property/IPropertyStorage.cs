/*
 * Declares a storage that takes and returns text only, so numbers and booleans must be encoded
 * before they reach it; SqlitePropertyStorage implements it with one table row per key.
 */
namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>Where the property store keeps its values. Every operation is asynchronous; failures end the task.</summary>
public interface IPropertyStorage
{
    Task<bool> SetProperty(PropertyKey key, string value);
    Task<string?> GetProperty(PropertyKey key);
    /// <summary>
    /// In SqlitePropertyStorage the function runs only when no row exists, inside the transaction
    /// that then stores its result.
    /// </summary>
    Task<string> GetOrCreateProperty(PropertyKey key, Func<string> ifAbsent);
    Task<Dictionary<PropertyKey, string>> GetProperties(IEnumerable<PropertyKey> keys);
    Task<bool> SetProperties(IReadOnlyDictionary<PropertyKey, string> properties);
    Task<Dictionary<PropertyKey, string>> GetPropertiesByTag(string tag);
    Task<Dictionary<PropertyKey, string>> GetPropertiesByUsage(PropertyUsage usage);
    Task<bool> RemoveProperty(PropertyKey key);
    Task<List<PropertyKey>> RemoveAllWithTag(string tag);
    Task<Dictionary<PropertyKey, string>> LoadAllProperties();
    Task ClearProperties();
}
